/*
 * Measures the per-frame cost of particles and of animated objects without a window. ParticleBench
 * keeps one particle system and a set of plain arrays, and each benchmark advances its own state
 * from call to call. AnimatedFrameBench keeps two engine hosts alive, one empty and one filled,
 * and makes the right one current before stepping it. The animated content is described by two
 * JSON texts that Setup parses once and shares among the objects.
 */
using BenchmarkDotNet.Attributes;
using Tavrin.Engine;

namespace Tavrin.Bench.Sim;

/// <summary>
/// 2,000 particles updated one frame and drawn into the draw list, against a baseline that moves
/// 2,000 plain particle records and writes their quads into an array.
/// </summary>
[BenchArea("sim")]
[MemoryDiagnoser]
public class ParticleBench
{
    private EngineHost host = null!;
    private ParticleSystem system = null!;
    /// <summary>
    /// Baseline state, carried over between calls: the records keep moving, but the work per call
    /// stays the same.
    /// </summary>
    private Vector3[] pos = null!, vel = null!;
    private DrawVertex[] quads = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavrin-bench") });
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var go = new GameObject("fx");
        // The object stays inactive until the system is configured, so activation sees the final
        // settings.
        go.SetActive(false);
        system = go.AddComponent<ParticleSystem>();
        system.UseAutoRandomSeed = false;
        system.MaxParticles = 2000;
        // At 1/30 s per update this lifetime spans 30,000 updates, which keeps the particle count
        // level for that long.
        system.StartLifetime = 1000f;
        system.RateOverTime = 0f;
        system.GravityModifier = 0.1f;
        system.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.5f);
        // With a zero emission rate, this burst at time 0 is the source of the particles, and its
        // size equals MaxParticles.
        system.Bursts.Add(new ParticleBurst(0f, 2000));
        system.PlayOnAwake = false;
        go.SetActive(true);
        // Moves past time 0, so the burst is emitted before anything is measured.
        system.Simulate(0.05f);
        pos = new Vector3[2000];
        vel = new Vector3[2000];
        for (int i = 0; i < 2000; i++) vel[i] = new Vector3(i % 7, i % 5, 1);
        quads = new DrawVertex[2000 * 4];
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, Description = "plain records: move and write quads")]
    public int Plain()
    {
        // A tenth of 9.81, to match the system's gravity modifier of 0.1.
        var g = new Vector3(0, -0.981f, 0);
        for (int i = 0; i < pos.Length; i++)
        {
            vel[i] += g * (1f / 30f);
            pos[i] += vel[i] * (1f / 30f);
            var p = pos[i];
            // Four corners per particle, from bottom left round to top left, each half a unit from
            // the centre. Particle 3 fills entries 12 to 15.
            quads[i * 4] = new DrawVertex(p.X - 0.5f, p.Y - 0.5f, p.Z, 0, 0);
            quads[i * 4 + 1] = new DrawVertex(p.X + 0.5f, p.Y - 0.5f, p.Z, 1, 0);
            quads[i * 4 + 2] = new DrawVertex(p.X + 0.5f, p.Y + 0.5f, p.Z, 1, 1);
            quads[i * 4 + 3] = new DrawVertex(p.X - 0.5f, p.Y + 0.5f, p.Z, 0, 1);
        }
        return quads.Length;
    }

    [Benchmark(Description = "2,000 particles: update and draw list")]
    public int UpdateAndDraw()
    {
        // Without a restart the call continues from the previous state; a restart would replay the
        // system from its beginning.
        system.Simulate(1f / 30f, withChildren: false, restart: false);
        // Index 0 relies on the single camera made in Setup. Returning a sum of both results keeps
        // the work from being optimized away.
        return RenderPipeline.Build(host, 1136, 640).CameraPasses[0].DrawOrder.Count + system.ParticleCount;
    }
}

/// <summary>
/// One headless frame with 50 animated skeletons and 200 animators (a two-state controller with
/// position and scale curves and a clip event), against the same frame with nothing animated;
/// the allocation column is the garbage each frame leaves (the aim is none).
/// </summary>
[BenchArea("sim")]
[MemoryDiagnoser]
public class AnimatedFrameBench
{
    private EngineHost empty = null!;
    private EngineHost busy = null!;

    /// <summary>
    /// The run clip's event names the function Step, so renaming this method means changing the
    /// controller text too.
    /// </summary>
    public sealed class Footsteps : Behaviour
    {
        public int Steps;
        public void Step() => Steps++;
    }

    /// <summary>
    /// The bool "run" drives both transitions: true leads from idle to run, and ifNot leads back,
    /// each blending for 0.1 s. The run clip loops every 0.5 s with its event at 0.25, so a running
    /// animator fires it twice a second.
    /// </summary>
    private const string Controller = """
        { "parameters": [ { "name": "run", "type": "bool" } ],
          "clips": [
            { "name": "idle", "length": 1, "loop": true, "curves": [ { "property": "localScale.y", "keys": [[0, 1], [0.5, 1.1], [1, 1]] } ] },
            { "name": "run", "length": 0.5, "loop": true,
              "curves": [ { "property": "localPosition.y", "keys": [[0, 0], [0.25, 0.3], [0.5, 0]] } ],
              "events": [ { "time": 0.25, "function": "Step" } ] } ],
          "layers": [ { "states": [
            { "name": "idle", "clip": "idle", "transitions": [ { "to": "run", "duration": 0.1, "conditions": [ { "parameter": "run" } ] } ] },
            { "name": "run", "clip": "run", "transitions": [ { "to": "idle", "duration": 0.1, "conditions": [ { "parameter": "run", "mode": "ifNot" } ] } ] } ] } ] }
        """;

    /// <summary>
    /// Each bone follows its parent in the list. The walk moves body, arm, hand and leg, and since
    /// hand hangs from arm and arm from body, their motions add up along the chain.
    /// </summary>
    private const string Skeleton = """
        { "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "y": 20 }, { "name": "arm", "parent": "body", "x": 10 },
                     { "name": "hand", "parent": "arm", "x": 10 }, { "name": "leg", "parent": "root", "x": -5 } ],
          "events": { "step": {} },
          "animations": { "walk": {
            "bones": { "body": { "translate": [[0, 0, 0], [0.25, 0, 3], [0.5, 0, 0]] }, "arm": { "rotate": [[0, -30], [0.5, 30], [1, -30]] },
                       "hand": { "rotate": [[0, 0], [1, 90]] }, "leg": { "rotate": [[0, 20], [0.5, -20], [1, 20]], "scale": [[0, 1, 1], [1, 1.2, 1]] } },
            "events": [ { "time": 0.5, "name": "step" } ] } } }
        """;

    [GlobalSetup]
    public void Setup()
    {
        empty = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavrin-bench"), MakeCurrent = true });
        for (int i = 0; i < 10; i++) empty.Step();
        busy = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavrin-bench") });
        // Must come before the objects below are created, because new game objects go to the
        // current host; otherwise they would fill the empty one.
        busy.MakeCurrent();
        var controller = AnimationJson.ReadController(Controller);
        var skeleton = SkeletonData.FromJson(Skeleton);
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("a" + i);
            go.AddComponent<Footsteps>();
            var a = go.AddComponent<Animator>();
            a.RuntimeAnimatorController = controller;
            // Even indices run and odd ones idle, 100 of each, so both clips are exercised.
            a.SetBool("run", i % 2 == 0);
        }
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("s" + i);
            var sr = go.AddComponent<SkeletonRenderer>();
            sr.SkeletonData = skeleton;
            sr.AnimationState!.SetAnimation(0, "walk", true);
        }
        // Gets first-frame work and the opening idle-to-run transitions started before measuring.
        for (int i = 0; i < 60; i++) busy.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        busy.Dispose();
        empty.Dispose();
    }

    [Benchmark(Baseline = true, Description = "empty headless frame")]
    public bool EmptyFrame()
    {
        // The other host may be current at this point. Both benchmarks make this call, so its cost
        // is on both sides of the ratio.
        empty.MakeCurrent();
        return empty.Step();
    }

    [Benchmark(Description = "frame with 50 skeletons and 200 animators")]
    public bool AnimatedFrame()
    {
        busy.MakeCurrent();
        return busy.Step();
    }
}
