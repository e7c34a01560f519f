using System.Diagnostics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Tavrin.Engine;
using Tavrin.Engine.Raylib;

namespace Tavrin.Bench.Render;

/// <summary>
/// The render area. In a window (a display is needed; <c>./hall bench</c> gives one): CPU time per
/// frame of the engine's whole draw (building the draw list, then drawing it through the backend)
/// against the same draw list, built once, submitted straight through raylib; draw calls and
/// allocations per frame. Frames are timed on the window's thread with a stopwatch, since a GL
/// context cannot move between the threads a benchmark harness would use.
/// </summary>
public static class RenderBench
{
    private const int Warmup = 30, Frames = 150;

    public static void Run(string resultsDir)
    {
        var rows = new List<object>();
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render: no display; the window comparison is skipped (./hall bench render provides one)");
        }
        else
        {
            using var backend = new RaylibBackend(title: "Tavrin render bench", withAudio: false);
            using var host = new EngineHost(new EngineHostOptions { Backend = backend, PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavrin-bench") });
            host.Timing.TargetFrameRate = 0;
            RenderScene.Build();
            for (int i = 0; i < Warmup; i++) host.Step();

            var (engineMs, engineBytes) = Time(() => host.Step());
            int batches = backend.LastFrameBatches;

            var list = RenderPipeline.Build(host, host.ScreenState.Width, host.ScreenState.Height);
            using var direct = new DirectDrawListSubmitter();
            void DirectFrame()
            {
                Raylib_cs.Raylib.BeginDrawing();
                direct.Draw(list);
                Raylib_cs.Raylib.EndDrawing();
            }
            for (int i = 0; i < Warmup; i++) DirectFrame();
            var (directMs, directBytes) = Time(DirectFrame);

            var (buildMs, buildBytes) = Time(() => RenderPipeline.Build(host, host.ScreenState.Width, host.ScreenState.Height));
            Console.WriteLine($"render: engine frame {engineMs:F2} ms, {batches} draw calls, {engineBytes:F0} B allocated per frame");
            Console.WriteLine($"render: same draw list straight through raylib {directMs:F2} ms, {direct.Batches} draw calls, {directBytes:F0} B per frame");
            Console.WriteLine($"render: ratio engine / straight {engineMs / directMs:F2}x; draw list build alone {buildMs:F2} ms, {buildBytes:F0} B per frame");
            rows.Add(new { name = "EngineFrame", meanMs = engineMs, drawCalls = batches, allocatedBytesPerFrame = engineBytes, ratioToBaseline = engineMs / directMs });
            rows.Add(new { name = "StraightThroughRaylib", meanMs = directMs, drawCalls = direct.Batches, allocatedBytesPerFrame = directBytes, ratioToBaseline = 1.0 });
            rows.Add(new { name = "DrawListBuildOnly", meanMs = buildMs, allocatedBytesPerFrame = buildBytes, ratioToBaseline = buildMs / directMs });
        }
        Directory.CreateDirectory(resultsDir);
        File.WriteAllText(Path.Combine(resultsDir, "render-window.json"),
            JsonSerializer.Serialize(new { area = "render", scene = $"{RenderScene.Meshes} textured meshes, {RenderScene.Sprites} sprites, 2 cameras, 1 image effect", results = rows },
                new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>Mean milliseconds and bytes allocated on this thread per call, over <see cref="Frames"/> calls.</summary>
    private static (double Ms, double Bytes) Time(Action frame)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) frame();
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (sw.Elapsed.TotalMilliseconds / Frames, (after - before) / (double)Frames);
    }
}

/// <summary>
/// The model side of the same scene without a window: building the frame's draw list (cameras,
/// culling, sorting, mesh batches, the image effect's blits) against writing the same cubes'
/// world-space vertices into a plain array.
/// </summary>
[BenchArea("render")]
[MemoryDiagnoser]
public class RenderDrawListBench
{
    private EngineHost host = null!;
    private Matrix4x4[] placements = null!;
    private DrawVertex[] plain = null!;
    private Vector3[] cube = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavrin-bench") });
        RenderScene.Build();
        host.Step();
        var renderers = GameObject.FindObjectsOfType<MeshRenderer>();
        placements = renderers.Select(r => r.Transform.LocalToWorldMatrix).ToArray();
        cube = PrimitiveMeshes.Cube(0.8f).Vertices;
        plain = new DrawVertex[placements.Length * cube.Length];
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainVertices()
    {
        int k = 0;
        foreach (var m in placements)
            foreach (var v in cube)
            {
                var p = m.MultiplyPoint3x4(v);
                plain[k++] = new DrawVertex(p.X, p.Y, p.Z, 0, 0);
            }
        return k;
    }

    [Benchmark]
    public int BuildDrawList() => RenderPipeline.Build(host, 1136, 640).CameraPasses.Count;
}
