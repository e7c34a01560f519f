/*
 * Checks what EngineObject.Instantiate carries over from a GameObject tree to its copy: hierarchy,
 * flags, serialized fields, references and wake-up order. Most tests build the same small tree
 * with Template, instantiate it, and compare the copy's Linker with the original's. Linker holds
 * one field for each copying rule, so a change to those rules shows up as a wrong value in one of
 * them. xUnit builds a new instance of the class for each test, which gives each one its own
 * TestHost, while Probe.Journal is static and has to be cleared by the constructor.
 */
namespace Tavrin.Engine.Tests.Core;

public sealed class InstantiateTests : IDisposable
{
    private readonly TestHost t = new();
    public InstantiateTests() { Probe.Journal.Clear(); }
    public void Dispose() => t.Dispose();

    [Serializable]
    public sealed class Settings
    {
        public int Count;
        public List<string> Names = new();
    }

    /// <summary>
    /// Awake stores the Config.Count it finds, which tells a later assertion whether the fields
    /// were filled before or after waking.
    /// </summary>
    public sealed class Linker : Behaviour
    {
        public GameObject? Target;
        public Linker? Peer;
        public Transform[] Points = Array.Empty<Transform>();
        public List<GameObject> Items = new();
        public GameObject? Outside;
        /// <summary>
        /// Private but marked SerializeField, so it is copied; notCopied below has no such mark and
        /// starts at its default in the copy.
        /// </summary>
        [SerializeField] private int secret;
        private int notCopied;
        public Settings Config = new();
        [NonSerialized] public int Transient;
        /// <summary>
        /// Stays at -1 until Awake runs. NonSerialized keeps the original's value out of the copy,
        /// so -1 on a copy means that this copy has not woken.
        /// </summary>
        [NonSerialized] public int AwakeSawCount = -1;

        public int Secret { get => secret; set => secret = value; }
        public int NotCopied { get => notCopied; set => notCopied = value; }
        protected override void Awake() => AwakeSawCount = Config.Count;
    }

    /// <summary>
    /// Builds tpl &gt; a &gt; b, with a Linker on tpl and another on a. The GameObject named
    /// "outside" is left out of the tree on purpose, to be the reference that must not be remapped.
    /// </summary>
    private static (GameObject Root, Linker L) Template()
    {
        var root = new GameObject("tpl");
        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform, false);
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        var b = new GameObject("b") { Layer = 5, Tag = "T" };
        b.Transform.SetParent(a.Transform, false);
        b.SetActive(false);
        // The root is active, so this Linker wakes here, while Config.Count is still 0; the 4 set
        // below comes too late for its AwakeSawCount.
        var l = root.AddComponent<Linker>();
        var peer = a.AddComponent<Linker>();
        l.Target = b;
        l.Peer = peer;
        l.Points = new[] { a.Transform, b.Transform };
        l.Items = new List<GameObject> { a, b };
        l.Outside = new GameObject("outside");
        l.Secret = 7;
        l.NotCopied = 9;
        l.Transient = 3;
        l.Config.Count = 4;
        l.Config.Names.Add("x");
        return (root, l);
    }

    [Fact]
    public void Copy_has_the_same_tree_with_clone_name_and_flags()
    {
        var (root, _) = Template();
        var copy = EngineObject.Instantiate(root);
        Assert.Equal("tpl(Clone)", copy.Name);
        var a = copy.Transform.Find("a")!;
        var b = copy.Transform.Find("a/b")!;
        Assert.Equal(new Vector3(1, 2, 3), a.LocalPosition);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.Equal(5, b.GameObject.Layer);
        Assert.Equal("T", b.GameObject.Tag);
        Assert.NotSame(root.Transform.Find("a"), a);
        Assert.Same(t.Host.Scenes.ActiveScene, copy.Scene);
    }

    /// <summary>
    /// A reference is remapped by where its target lies: b, a's Linker and the array and list
    /// entries lead to their copies, while Outside keeps the same object. Plain data such as Config
    /// is duplicated along with its nested list, so editing the copy leaves the original alone.
    /// </summary>
    [Fact]
    public void References_inside_the_tree_point_at_the_copies_and_outside_ones_are_kept()
    {
        var (root, l) = Template();
        var copy = EngineObject.Instantiate(root).GetComponent<Linker>()!;
        var ca = copy.Transform.Find("a")!;
        var cb = copy.Transform.Find("a/b")!;
        Assert.Same(cb.GameObject, copy.Target);
        Assert.Same(ca.GetComponent<Linker>(), copy.Peer);
        Assert.Equal(new[] { ca, cb }, copy.Points);
        Assert.Equal(new[] { ca.GameObject, cb.GameObject }, copy.Items);
        Assert.Same(l.Outside, copy.Outside);
        Assert.Equal(7, copy.Secret);
        Assert.Equal(0, copy.NotCopied);
        Assert.Equal(0, copy.Transient);
        Assert.Equal(4, copy.Config.Count);
        Assert.NotSame(l.Config, copy.Config);
        Assert.NotSame(l.Config.Names, copy.Config.Names);
        Assert.NotSame(l.Points, copy.Points);
    }

    /// <summary>
    /// The original woke with a count of 0, so reading 4 shows that the copy's Awake ran after
    /// Config was copied.
    /// </summary>
    [Fact]
    public void Copy_wakes_after_its_fields_are_filled()
    {
        var (root, _) = Template();
        var copy = EngineObject.Instantiate(root).GetComponent<Linker>()!;
        Assert.Equal(4, copy.AwakeSawCount);
    }

    [Fact]
    public void Inactive_original_gives_an_inactive_copy_that_has_not_woken()
    {
        var (root, _) = Template();
        root.SetActive(false);
        var copy = EngineObject.Instantiate(root);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(-1, copy.GetComponent<Linker>()!.AwakeSawCount);
    }

    /// <summary>
    /// Root's local (1, 0, 0) is kept under a parent at (10, 0, 0), so the copy lands at world (11,
    /// 0, 0) and not at the original's place.
    /// </summary>
    [Fact]
    public void Copy_under_a_parent_keeps_local_values_and_component_copy_returns_the_component()
    {
        var (root, l) = Template();
        root.Transform.LocalPosition = new Vector3(1, 0, 0);
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        var copy = EngineObject.Instantiate(l, parent);
        Assert.Same(parent, copy.Transform.Parent);
        Assert.Equal(new Vector3(11, 0, 0), copy.Transform.Position);
        Assert.NotSame(l, copy);
    }

    [Fact]
    public void Behaviour_enabled_flag_is_copied_and_lifecycle_runs_once_per_copy()
    {
        var go = new GameObject("p");
        var p = go.AddComponent<Probe>();
        p.Enabled = false;
        // Drops the entries the original wrote while being added and disabled, so that the journal
        // holds only the copy's calls. With the flag already off when it wakes, the copy gets
        // Awake without OnEnable.
        Probe.Journal.Clear();
        var copy = EngineObject.Instantiate(go).GetComponent<Probe>()!;
        Assert.False(copy.Enabled);
        Assert.Equal(new[] { "Awake" }, Probe.Journal);
    }

    [Fact]
    public void Destroyed_original_cannot_be_instantiated()
    {
        var go = new GameObject("x");
        EngineObject.DestroyImmediate(go);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(go));
    }
}
