/*
 * Covers how objects are arranged and looked up: paths, tags, sibling order, activity inherited
 * from parents, component searches, layers and scenes. Tests build a small tree, often with the
 * Child helper, and assert straight after a change, because these operations take effect within
 * the call and no frame is stepped. Inactive objects recur throughout, since some lookups skip
 * them and others see them.
 */
namespace Tavrin.Engine.Tests.Core;

public sealed class HierarchyTests : IDisposable
{
    private readonly TestHost t = new();
    public void Dispose() => t.Dispose();

    /// <summary>
    /// Appends the new object after the parent's existing children, so the order of Child calls is
    /// the sibling order that tests rely on. Returns it so that calls can be chained into deeper
    /// levels.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// A query with a slash is a path that must begin at a root, so A/Leaf finds nothing although
    /// Leaf alone does. The leading slash is optional. Hidden is inactive and is found neither by
    /// path nor by name.
    /// </summary>
    [Theory]
    [InlineData("Root/A/Leaf", "Leaf")]
    [InlineData("/Root/A/Leaf", "Leaf")]
    [InlineData("Root", "Root")]
    [InlineData("Leaf", "Leaf")]
    [InlineData("Root/Missing", null)]
    [InlineData("Root/Hidden", null)]
    [InlineData("Hidden", null)]
    [InlineData("A/Leaf", null)]
    public void Find_by_path_from_roots_or_by_name_among_active_objects(string query, string? expected)
    {
        var root = new GameObject("Root");
        var a = Child(root, "A");
        Child(a, "Leaf");
        Child(root, "Hidden").SetActive(false);
        // The null-conditional turns a failed search into null, so hits and misses share one
        // assertion.
        Assert.Equal(expected, GameObject.Find(query)?.Name);
    }

    [Fact]
    public void Transform_Find_sees_inactive_children_and_relative_paths()
    {
        var root = new GameObject("Root");
        var a = Child(root, "A");
        var hidden = Child(a, "Hidden");
        hidden.SetActive(false);
        // The path is relative to the transform it is called on, so it starts with the child A and
        // not with Root. Unlike GameObject.Find, it does see inactive objects.
        Assert.Same(hidden.Transform, root.Transform.Find("A/Hidden"));
        // Two dots climb one level: Hidden to A, then A to Root.
        Assert.Same(root.Transform, hidden.Transform.Find("../.."));
        Assert.Null(root.Transform.Find("A/Nope"));
    }

    [Fact]
    public void Find_by_tag_returns_active_objects_in_hierarchy_order()
    {
        var root = new GameObject("Root") { Tag = "Player" };
        var a = Child(root, "A");
        a.Tag = "Player";
        var off = Child(root, "Off");
        off.Tag = "Player";
        off.SetActive(false);
        Assert.Same(root, GameObject.FindWithTag("Player"));
        // Off carries the tag too, but is left out because it is inactive.
        Assert.Equal(new[] { "Root", "A" }, GameObject.FindGameObjectsWithTag("Player").Select(g => g.Name));
        // No match gives an empty result, not null.
        Assert.Empty(GameObject.FindGameObjectsWithTag("Nope"));
        Assert.True(a.CompareTag("Player"));
        Assert.Equal(GameObject.Untagged, new GameObject("n").Tag);
    }

    /// <summary>
    /// The children start as a, b, c. The first row moves c and the others move a. For index1 the
    /// position is counted with a already taken out: b, c becomes b, a, c. An index of 99 is past
    /// the end and lands last.
    /// </summary>
    [Theory]
    [InlineData("first", new[] { "c", "a", "b" })]
    [InlineData("last", new[] { "b", "c", "a" })]
    [InlineData("index1", new[] { "b", "a", "c" })]
    [InlineData("index99", new[] { "b", "c", "a" })]
    public void Sibling_order_can_be_changed(string op, string[] expected)
    {
        var root = new GameObject("Root");
        var a = Child(root, "a");
        Child(root, "b");
        var c = Child(root, "c");
        switch (op)
        {
            case "first": c.Transform.SetAsFirstSibling(); break;
            case "last": a.Transform.SetAsLastSibling(); break;
            case "index1": a.Transform.SetSiblingIndex(1); break;
            case "index99": a.Transform.SetSiblingIndex(99); break;
        }
        Assert.Equal(expected, root.Transform.Select(x => x.Name));
        Assert.Equal(Array.IndexOf(expected, "a"), a.Transform.GetSiblingIndex());
    }

    [Fact]
    public void Active_in_hierarchy_follows_parents()
    {
        var root = new GameObject("Root");
        var a = Child(root, "A");
        var p = a.AddComponent<Probe>();
        root.SetActive(false);
        // Turning off the parent leaves the child's own flag alone; only the combined state
        // changes.
        Assert.True(a.ActiveSelf);
        Assert.False(a.ActiveInHierarchy);
        Assert.False(p.IsActiveAndEnabled);
        // Detaching makes A a root of its own, so the inactive parent stops counting at once, with
        // no frame in between.
        a.Transform.SetParent(null);
        Assert.True(a.ActiveInHierarchy);
        Assert.True(p.IsActiveAndEnabled);
    }

    [Fact]
    public void Parenting_under_own_descendant_is_refused()
    {
        var root = new GameObject("Root");
        var a = Child(root, "A");
        // This would close a loop in the tree. The call logs one error, does not throw, and leaves
        // the parent as it was.
        root.Transform.SetParent(a.Transform);
        Assert.Null(root.Transform.Parent);
        Assert.Single(t.Errors);
    }

    [Fact]
    public void GetComponent_family_searches_children_and_parents_honouring_inactive()
    {
        var root = new GameObject("Root");
        var a = Child(root, "A");
        var b = Child(a, "B");
        var pb = b.AddComponent<Probe>();
        var pr = root.AddComponent<Probe>();
        // The search starts with the object itself, so the root's own Probe wins over the one on
        // B.
        Assert.Same(pr, root.GetComponentInChildren<Probe>());
        Assert.Equal(2, root.GetComponentsInChildren<Probe>().Length);
        Assert.Same(pb, b.GetComponentInParent<Probe>());
        // A has no Probe, so the search goes on up to the root.
        Assert.Same(pr, a.GetComponentInParent<Probe>());
        a.SetActive(false);
        // B is still switched on itself, but sits under the inactive A, so its Probe counts as
        // inactive and only the root's is left.
        Assert.Single(root.GetComponentsInChildren<Probe>());
        Assert.Equal(2, root.GetComponentsInChildren<Probe>(true).Length);
        Assert.Same(pr, b.GetComponentInParent<Probe>());   // inactive B and A are skipped
        Assert.Same(pb, b.GetComponentInParent<Probe>(true));
        Assert.Same(pb, b.GetComponent(typeof(Probe)));
        Assert.Same(pb, b.GetComponent("Probe"));
    }

    [Fact]
    public void AddComponent_by_type_name_uses_the_registry()
    {
        ComponentTypes.Register(typeof(Probe), "test.probe");
        var go = new GameObject("x");
        // The registered name and the full type name both resolve, and the same object accepts a
        // second Probe.
        Assert.IsType<Probe>(go.AddComponent("test.probe"));
        Assert.IsType<Probe>(go.AddComponent(typeof(Probe).FullName!));
        Assert.Throws<ArgumentException>(() => go.AddComponent("No.Such.Type"));
    }

    [Fact]
    public void Layers_map_names_and_numbers()
    {
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal("Default", LayerMask.LayerToName(0));
        LayerMask.SetLayerName(9, "Cards");
        Assert.Equal(9, LayerMask.NameToLayer("Cards"));
        // An unknown name adds no bit, so the mask is 512 + 32 = 544. Looked up singly, the same
        // name gives -1.
        Assert.Equal((1 << 9) | (1 << 5), LayerMask.GetMask("Cards", "UI", "Unknown"));
        Assert.Equal(-1, LayerMask.NameToLayer("Unknown"));
        // A layer is a bit position in a 32-bit mask, so 31 is the highest and 32 the first one
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameObject("x").Layer = 32);
        LayerMask.SetLayerName(9, "");
    }

    [Fact]
    public void Objects_kept_across_loads_survive_a_single_load_others_are_destroyed()
    {
        var kept = new GameObject("kept");
        var keptChild = Child(kept, "child");
        var gone = new GameObject("gone");
        var p = gone.AddComponent<Probe>();
        EngineObject.KeepAcrossLoads(keptChild);   // keeps the whole tree
        // Drops the entries from setup, so the OnDestroy found below comes from the load.
        Probe.Journal.Clear();
        // Destruction happens inside this call: the next lines see the result without a step.
        var scene = t.Host.Scenes.BeginSingleLoad("Next");
        Assert.True(EngineObject.IsAlive(kept));
        Assert.False(EngineObject.IsAlive(gone));
        Assert.Contains("OnDestroy", Probe.Journal);
        Assert.Same(scene, t.Host.Scenes.ActiveScene);
        // Kept objects move to a scene of their own, apart from the newly active one, yet Find
        // still reaches them.
        Assert.Same(t.Host.Scenes.KeepScene, kept.Scene);
        Assert.Same(kept, GameObject.Find("kept"));
        Assert.Same(scene, new GameObject("new").Scene);
    }

    [Fact]
    public void Scenes_hold_their_roots_and_unload_destroys_them()
    {
        var first = t.Host.Scenes.ActiveScene;
        var a = new GameObject("a");
        var extra = t.Host.Scenes.CreateScene("Extra");
        // A new object joins the scene that is active when it is created, so a belongs to first
        // and b to extra.
        t.Host.Scenes.SetActiveScene(extra);
        var b = new GameObject("b");
        Assert.Equal(new[] { "a" }, first.RootObjects.Select(g => g.Name));
        Assert.Equal(new[] { "b" }, extra.RootObjects.Select(g => g.Name));
        // Unloading first takes its root a with it and leaves b, in the active scene, untouched.
        t.Host.Scenes.Unload(first);
        Assert.False(EngineObject.IsAlive(a));
        Assert.True(EngineObject.IsAlive(b));
        Assert.False(first.IsLoaded);
    }
}
