/*
 * Compares the engine's collision queries and trigger step with brute-force loops over the same
 * spheres. PhysicsQueryBench builds a static cloud once, and its methods return hit counts, so a
 * tree query can be checked against its brute-force partner. TriggerStepBench changes with each
 * call: a shared frame counter drives the motion in both of its benchmarks. Seeds are fixed, so
 * each run starts from the same layout.
 */
using BenchmarkDotNet.Attributes;
using Tavrin.Engine;

namespace Tavrin.Bench.Sim;

/// <summary>
/// Ray casts and sphere sweeps among 100, 1,000 and 5,000 colliders (spheres scattered in a
/// 100-unit cube), 64 queries per operation: the engine's queries through its bounding-volume
/// tree against brute force that tests every collider (each collider's own ray test, and the
/// sphere-sweep formula written out over all of them).
/// </summary>
[BenchArea("sim")]
[MemoryDiagnoser]
public class PhysicsQueryBench
{
    [Params(100, 1000, 5000)]
    public int Colliders;

    private EngineHost host = null!;
    private SphereCollider[] all = null!;
    private Ray[] rays = null!;
    private const float SweepRadius = 0.5f;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavrin-bench") });
        var rng = new Random(11);
        all = new SphereCollider[Colliders];
        for (int i = 0; i < Colliders; i++)
        {
            var go = new GameObject("c" + i);
            go.Transform.Position = new Vector3(rng.NextSingle() * 100 - 50, rng.NextSingle() * 100 - 50, rng.NextSingle() * 100 - 50);
            all[i] = go.AddComponent<SphereCollider>();
            // Radii run from 0.5 up to 1.5.
            all[i].Radius = 0.5f + rng.NextSingle();
        }
        rays = new Ray[64];
        // Rays start at z = -60, in front of every sphere, since none reaches below -51.5. The
        // sideways slope stays within 0.5 per unit of z, so a ray needs under 137 units to pass
        // the whole cloud and the 200 limit cuts nothing off.
        for (int i = 0; i < rays.Length; i++)
            rays[i] = new Ray(new Vector3(rng.NextSingle() * 100 - 50, rng.NextSingle() * 100 - 50, -60), new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 1f));
        // No physics step runs in this benchmark, so the new positions are handed to the query
        // structures here.
        Physics.SyncTransforms();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, Description = "ray, brute force")]
    public int RayBruteForce()
    {
        int hits = 0;
        foreach (var r in rays)
        {
            // Infinity marks a ray with no hit. However many spheres it crosses, a ray adds at
            // most 1, as in RayNearest.
            float best = float.PositiveInfinity;
            foreach (var c in all)
                if (c.Raycast(r, out var h, 200f) && h.Distance < best) best = h.Distance;
            if (best < float.PositiveInfinity) hits++;
        }
        return hits;
    }

    [Benchmark(Description = "ray, nearest (tree)")]
    public int RayNearest()
    {
        int hits = 0;
        foreach (var r in rays)
            if (Physics.Raycast(r, out _, 200f)) hits++;
        return hits;
    }

    [Benchmark(Description = "sphere sweep, brute force")]
    public int SweepBruteForce()
    {
        // Counts each sphere touched by each sweep, not each ray, to match the summed array
        // lengths in SweepAll.
        int hits = 0;
        foreach (var r in rays)
        {
            var o = r.Origin;
            var d = r.Direction;
            foreach (var c in all)
            {
                var centre = c.Transform.Position;
                // Sweeping a sphere of radius 0.5 against one of radius R is the same as casting a
                // ray against radius R + 0.5.
                float rr = c.Radius + SweepRadius;
                var m = o - centre;
                // Terms of the ray-sphere quadratic, with no d·d factor, so d must have unit
                // length. For a centre 10 ahead and rr = 2, b is -10, cc is 96 and disc is 4, so
                // contact comes at 10 - 2 = 8.
                float b = Vector3.Dot(m, d), cc = Vector3.Dot(m, m) - rr * rr;
                // The sweep already overlaps the sphere at its start, which counts as a hit
                // whatever the direction.
                if (cc <= 0f) { hits++; continue; }
                // Outside and moving away, so it can no longer touch.
                if (b > 0f) continue;
                float disc = b * b - cc;
                // A negative disc means the path passes by. The smaller root is the first contact,
                // and that is what the range limits.
                if (disc >= 0f && -b - MathF.Sqrt(disc) <= 200f) hits++;
            }
        }
        return hits;
    }

    [Benchmark(Description = "sphere sweep, all hits (tree)")]
    public int SweepAll()
    {
        int hits = 0;
        foreach (var r in rays) hits += Physics.SphereCastAll(r, SweepRadius, 200f).Length;
        return hits;
    }
}

/// <summary>
/// One physics step with 200 moving trigger spheres among 100 solid ones (with listeners for
/// the trigger messages): the engine's step (sweep over x, exact tests, enter/stay/exit
/// delivery) against a brute-force pair test of all 300 spheres by distance.
/// </summary>
[BenchArea("sim")]
[MemoryDiagnoser]
public class TriggerStepBench
{
    private EngineHost host = null!;
    private Transform[] movers = null!;
    /// <summary>
    /// Orbit centres for Step and the actual sphere centres for BruteForcePairs. Indices are shared
    /// with radii, and the first 200 also with movers.
    /// </summary>
    private Vector3[] positions = null!;
    private float[] radii = null!;
    private int frame;

    /// <summary>
    /// The engine finds these handlers by name and delivers trigger messages to them; counting
    /// gives each message a small, visible effect.
    /// </summary>
    public sealed class Listener : Behaviour
    {
        public int Count;
        private void OnTriggerEnter(Collider other) => Count++;
        private void OnTriggerStay(Collider other) => Count++;
        private void OnTriggerExit(Collider other) => Count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavrin-bench") });
        var rng = new Random(5);
        positions = new Vector3[300];
        radii = new float[300];
        movers = new Transform[200];
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("s" + i);
            go.Transform.Position = positions[i] = new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 40 - 20, 0);
            var c = go.AddComponent<SphereCollider>();
            c.Radius = radii[i] = 0.5f;
            // The first 200 spheres become moving triggers with listeners, and the other 100 stay
            // solid and still.
            if (i < 200)
            {
                c.IsTrigger = true;
                go.AddComponent<Listener>();
                movers[i] = go.Transform;
            }
        }
        for (int i = 0; i < 60; i++) Step();   // settle into a steady state of pairs
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    private void Step()
    {
        frame++;
        for (int i = 0; i < movers.Length; i++)
        {
            // Each mover runs 0.35 radians ahead of the one before it, and a full circle takes
            // about 126 frames.
            float a = (frame + i * 7) * 0.05f;
            // Set from the fixed centre rather than added to the last position, so errors do not
            // build up. The radius of 2 gives about 0.1 units of travel per frame.
            movers[i].Position = positions[i] + new Vector3(MathF.Cos(a) * 2f, MathF.Sin(a) * 2f, 0f);
        }
        Physics.Simulate(0.02f);
    }

    [Benchmark(Baseline = true, Description = "all pairs by distance (brute force)")]
    public int BruteForcePairs()
    {
        frame++;
        int pairs = 0;
        for (int i = 0; i < 200; i++)
        {
            float a = (frame + i * 7) * 0.05f;
            // Nudges the centres in place so the input differs from call to call. The direction
            // turns by 0.05 radians each time, so the drift closes into a circle of radius about
            // 0.2 instead of wandering off.
            positions[i] += new Vector3(MathF.Cos(a) * 0.01f, MathF.Sin(a) * 0.01f, 0f);
        }
        // Starting j at i + 1 visits each pair once: 300 * 299 / 2 = 44,850 tests, with pairs of
        // solid spheres included.
        for (int i = 0; i < 300; i++)
            for (int j = i + 1; j < 300; j++)
            {
                float r = radii[i] + radii[j];
                // Comparing squares avoids a root. Both radii are 0.5, so a pair counts when its
                // squared distance is at most 1, touching included.
                if ((positions[i] - positions[j]).SqrMagnitude <= r * r) pairs++;
            }
        return pairs;
    }

    [Benchmark(Description = "physics step: move 200 triggers, contacts, messages")]
    public int PhysicsStep()
    {
        Step();
        return frame;
    }
}
