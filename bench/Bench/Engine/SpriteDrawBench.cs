using BenchmarkDotNet.Attributes;
using Tavrin.Engine;

namespace Tavrin.Bench.Engine;

/// <summary>
/// The engine side of drawing 10,000 sprites each frame (collecting cameras and renderers,
/// sorting, building world-space quads into the draw list), against a baseline that only
/// writes the same 10,000 quads into a plain vertex array. The window backend then hands the
/// list to the GPU; that part needs a display and is left out here.
/// </summary>
[BenchArea("engine")]
[MemoryDiagnoser]
public class SpriteDrawBench
{
    private const int Sprites = 10_000;
    private EngineHost host = null!;
    private DrawVertex[] plain = null!;
    private Matrix4x4[] placements = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavrin-bench") });
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var tex = new Texture2D(64, 64);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
        var rng = new Random(7);
        placements = new Matrix4x4[Sprites];
        for (int i = 0; i < Sprites; i++)
        {
            var go = new GameObject("s" + i);
            go.Transform.Position = new Vector3(rng.NextSingle() * 10 - 5, rng.NextSingle() * 6 - 3, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.SortingOrder = i % 4;
            placements[i] = go.Transform.LocalToWorldMatrix;
        }
        host.Step();
        plain = new DrawVertex[Sprites * 4];
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainQuads()
    {
        for (int i = 0; i < Sprites; i++)
        {
            var m = placements[i];
            for (int k = 0; k < 4; k++)
            {
                var p = m.MultiplyPoint3x4(new Vector3(k is 1 or 2 ? 0.32f : -0.32f, k >= 2 ? 0.32f : -0.32f, 0));
                plain[i * 4 + k] = new DrawVertex(p.X, p.Y, p.Z, k is 1 or 2 ? 1 : 0, k >= 2 ? 1 : 0);
            }
        }
        return plain.Length;
    }

    [Benchmark]
    public int BuildDrawList() => RenderPipeline.Build(host, 1136, 640).CameraPasses[0].DrawOrder.Count;
}
