/*
 * Setup builds one live tree and turns it into a template by way of JSON, so both benchmarks copy
 * the same content from different sources. Each benchmark destroys its copy within the same
 * operation, so copies do not pile up in the host between calls.
 */
using BenchmarkDotNet.Attributes;
using Tavrin.Engine;

namespace Tavrin.Bench.Engine;

/// <summary>
/// Instancing a 20-node object template read from its JSON form (what archives hold) and destroying
/// the copy, against the baseline of copying the same live tree.
/// </summary>
[BenchArea("engine")]
[MemoryDiagnoser]
public class TemplateBench
{
    private EngineHost host = null!;
    private GameObject live = null!;
    private ObjectTemplate template = null!;

    public sealed class Node : Behaviour
    {
        public Transform? Link;
        public GameObject? Owner;
        public float Value;
        public Vector3 Offset;
        [SerializeField] private int id;
        public int Id { get => id; set => id = value; }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavrin-bench") });
        ComponentTypes.Register(typeof(Node));
        live = BenchTree.Build<Node>(static (n, root, previous, i) =>
        {
            n.Owner = root;
            // The root has no predecessor, so its Link stays null; node 5, the second branch,
            // links to node 4, the first branch's last leaf.
            n.Link = previous?.Transform;
            n.Value = i;
            n.Offset = new Vector3(i, 0, 0);
            n.Id = i;
        });
        // The round trip through JSON text happens here, so neither writing nor FromJson is part
        // of the measured call.
        template = ObjectTemplate.FromJson(ObjectTemplate.FromObject(live).ToJson(), "tree");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void CopyLiveTree() => EngineObject.DestroyImmediate(EngineObject.Instantiate(live));

    [Benchmark]
    public void InstantiateTemplate() => EngineObject.DestroyImmediate(template.Instantiate());
}
