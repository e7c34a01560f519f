using BenchmarkDotNet.Attributes;
using Tavrin.Engine;

namespace Tavrin.Bench.Pools;

/// <summary>A node's payload in the benchmark templates: a few plain fields, like a game component.</summary>
public sealed class PoolBenchNode : Behaviour
{
    public float Speed;
    public int Score;
    public Vector3 Offset;
}

internal static class PoolBenchTemplates
{
    /// <summary>An object template of <paramref name="nodes"/> nodes (a root and a flat row of children), each with a component.</summary>
    public static ObjectTemplate Make(int nodes)
    {
        var root = new GameObject("Item");
        root.AddComponent<PoolBenchNode>().Speed = 1;
        for (int i = 1; i < nodes; i++)
        {
            var child = new GameObject("Part" + i);
            child.AddComponent<PoolBenchNode>().Score = i;
            child.Transform.SetParent(root.Transform, false);
        }
        var template = ObjectTemplate.FromObject(root, "Item");
        EngineObject.DestroyImmediate(root);
        return template;
    }

    public static EngineHost Host() =>
        new(new EngineHostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavrin-bench") });
}

/// <summary>
/// Showing and hiding an object through a spawn pool against making and destroying a copy of the
/// template each time, for templates of 1, 20 and 100 nodes with a component on every node.
/// </summary>
[BenchArea("pools")]
[MemoryDiagnoser]
public class SpawnDespawnBench
{
    private EngineHost host = null!;
    private ObjectTemplate template = null!;
    private GameObject model = null!;
    private DGS_SpawnPool pool = null!;

    [Params(1, 20, 100)]
    public int Nodes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = PoolBenchTemplates.Host();
        template = PoolBenchTemplates.Make(Nodes);
        model = template.Instantiate();
        model.SetActive(false);
        pool = new GameObject("BenchPool").AddComponent<DGS_SpawnPool>();
        pool.Despawn(pool.Spawn(template)!);   // the template pool exists and one instance is parked
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void InstantiateTemplateAndDestroy() => EngineObject.DestroyImmediate(template.Instantiate());

    [Benchmark]
    public void CopyLiveObjectAndDestroy() => EngineObject.DestroyImmediate(EngineObject.Instantiate(model));

    [Benchmark]
    public void SpawnAndDespawn() => pool.Despawn(pool.Spawn(template)!);

    /// <summary>The engine's part of a spawn and despawn: activating the tree and the two messages to every node.</summary>
    [Benchmark]
    public void ActivationAndMessagesAlone()
    {
        model.SetActive(true);
        model.BroadcastMessage("OnSpawned", pool);
        model.BroadcastMessage("OnDespawned", pool);
        model.SetActive(false);
    }
}

/// <summary>A despawn and re-spawn of the oldest instance while 1,000 instances of the template are out, against an empty pool.</summary>
[BenchArea("pools")]
[MemoryDiagnoser]
public class ManySpawnedBench
{
    private EngineHost host = null!;
    private ObjectTemplate template = null!;
    private DGS_SpawnPool empty = null!;
    private DGS_SpawnPool full = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = PoolBenchTemplates.Host();
        template = PoolBenchTemplates.Make(1);
        empty = new GameObject("EmptyPool").AddComponent<DGS_SpawnPool>();
        empty.Despawn(empty.Spawn(template)!);
        full = new GameObject("FullPool").AddComponent<DGS_SpawnPool>();
        for (int i = 0; i < 1000; i++)
            full.Spawn(template);
        full.Despawn(full[0]);
        full.Spawn(template);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void DespawnAndSpawnAlone() => empty.Despawn(empty.Spawn(template)!);

    [Benchmark]
    public void DespawnOldestAndSpawnWith1000Out()
    {
        full.Despawn(full[0]);
        full.Spawn(template);
    }

    [Benchmark]
    public void DespawnNewestAndSpawnWith1000Out()
    {
        full.Despawn(full[full.Count - 1]);
        full.Spawn(template);
    }
}

/// <summary>Spawn and despawn of the last-made template of 500 template pools in one spawn pool, against a pool of one template.</summary>
[BenchArea("pools")]
[MemoryDiagnoser]
public class ManyTemplatePoolsBench
{
    private EngineHost host = null!;
    private DGS_SpawnPool single = null!;
    private DGS_SpawnPool many = null!;
    private ObjectTemplate first = null!;
    private ObjectTemplate last = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = PoolBenchTemplates.Host();
        first = PoolBenchTemplates.Make(1);
        single = new GameObject("SinglePool").AddComponent<DGS_SpawnPool>();
        single.Despawn(single.Spawn(first)!);
        many = new GameObject("ManyPool").AddComponent<DGS_SpawnPool>();
        for (int i = 0; i < 500; i++)
        {
            last = PoolBenchTemplates.Make(1);
            many.Despawn(many.Spawn(last)!);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void OneTemplatePool() => single.Despawn(single.Spawn(first)!);

    [Benchmark]
    public void LastOf500TemplatePools() => many.Despawn(many.Spawn(last)!);
}
