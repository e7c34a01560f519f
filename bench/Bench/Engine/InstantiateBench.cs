using BenchmarkDotNet.Attributes;
using Tavrin.Engine;

namespace Tavrin.Bench.Engine;

/// <summary>
/// Instantiate and destroy of a 20-node object tree built in code (each node with a component holding
/// references inside the tree), against a baseline that builds the same tree with new objects.
/// </summary>
[BenchArea("engine")]
[MemoryDiagnoser]
public class InstantiateBench
{
    private EngineHost host = null!;
    private GameObject template = null!;

    public sealed class Node : Behaviour
    {
        public Transform? Link;
        public GameObject? Owner;
        public float Value;
        [SerializeField] private int id;
        public int Id { get => id; set => id = value; }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavrin-bench") });
        template = Build();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Root, 4 branches, 15 leaves under them: 20 nodes, each linking to the one before it.</summary>
    private static GameObject Build() => BenchTree.Build<Node>(static (n, root, previous, i) =>
    {
        n.Owner = root;
        n.Link = previous?.Transform;
        n.Value = i;
        n.Id = i;
    });

    [Benchmark(Baseline = true)]
    public void BuildAndDestroyByHand() => EngineObject.DestroyImmediate(Build());

    [Benchmark]
    public void InstantiateAndDestroy() => EngineObject.DestroyImmediate(EngineObject.Instantiate(template));
}
