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

    /// <summary>Root, 4 branches, 15 leaves under them: 20 nodes.</summary>
    private static GameObject Build()
    {
        var root = new GameObject("root");
        root.AddComponent<Node>().Owner = root;
        var nodes = new List<GameObject> { root };
        for (int b = 0; b < 4; b++)
        {
            var branch = new GameObject("branch" + b);
            branch.Transform.SetParent(root.Transform, false);
            nodes.Add(branch);
            for (int l = 0; l < (b == 0 ? 3 : 4); l++)
            {
                var leaf = new GameObject("leaf" + l);
                leaf.Transform.SetParent(branch.Transform, false);
                nodes.Add(leaf);
            }
        }
        for (int i = 1; i < nodes.Count; i++)
        {
            var n = nodes[i].AddComponent<Node>();
            n.Link = nodes[i - 1].Transform;
            n.Owner = root;
            n.Value = i;
            n.Id = i;
        }
        return root;
    }

    [Benchmark(Baseline = true)]
    public void BuildAndDestroyByHand() => EngineObject.DestroyImmediate(Build());

    [Benchmark]
    public void InstantiateAndDestroy() => EngineObject.DestroyImmediate(EngineObject.Instantiate(template));
}
