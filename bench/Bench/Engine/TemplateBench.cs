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
        live = new GameObject("root");
        live.AddComponent<Node>().Owner = live;
        var nodes = new List<GameObject> { live };
        for (int b = 0; b < 4; b++)
        {
            var branch = new GameObject("branch" + b);
            branch.Transform.SetParent(live.Transform, false);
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
            n.Owner = live;
            n.Value = i;
            n.Offset = new Vector3(i, 0, 0);
            n.Id = i;
        }
        template = ObjectTemplate.FromJson(ObjectTemplate.FromObject(live).ToJson(), "tree");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void CopyLiveTree() => EngineObject.DestroyImmediate(EngineObject.Instantiate(live));

    [Benchmark]
    public void InstantiateTemplate() => EngineObject.DestroyImmediate(template.Instantiate());
}
