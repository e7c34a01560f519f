/*
 * Pins down the order in which a Behaviour receives its callbacks, and when destroyed objects stop
 * counting as alive. Each test adds Probe components, which append the name of each callback to
 * the static Probe.Journal, then advances frames with t.Step and compares the journal. The
 * constructor empties the journal before each test, because it outlives the test instance.
 */
namespace Tavrin.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestHost t = new();

    public LifecycleTests() { Probe.Journal.Clear(); }
    public void Dispose() => t.Dispose();

    [Fact]
    public void Added_to_active_object_wakes_and_enables_inside_AddComponent_then_starts_before_first_update()
    {
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, Probe.Journal);
        // Must be set before the step, or a FixedUpdate entry could land in the exact list
        // compared below.
        t.Host.Timing.FixedDeltaTime = 1f;   // no fixed step in the first frame
        t.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, Probe.Journal);
    }

    /// <summary>
    /// The first probe adds a second one from inside its own Update. That one may wake at once, but
    /// neither its Start nor its Update may run until the following frame, and Start has to come
    /// first.
    /// </summary>
    [Fact]
    public void Component_added_during_a_frame_starts_on_the_next_frame()
    {
        var go = new GameObject("a");
        Probe? added = null;
        var first = go.AddComponent<Probe>();
        first.Label = "first";
        // The null check makes this happen once, although the action runs in each Update. Label is
        // set only after AddComponent returns, so the wake-up entries of the new probe lack the
        // "added." prefix.
        first.OnUpdateAction = p => { if (added is null) { added = p.GameObject.AddComponent<Probe>(); added.Label = "added"; } };
        t.Step();
        Assert.DoesNotContain("added.Start", Probe.Journal);
        Assert.DoesNotContain("added.Update", Probe.Journal);
        t.Step();
        int start = Probe.Journal.IndexOf("added.Start");
        Assert.True(start >= 0);
        Assert.True(Probe.Journal.IndexOf("added.Update") > start);
    }

    /// <summary>
    /// Awake happens once, on the first activation; later switches bring only OnDisable and
    /// OnEnable.
    /// </summary>
    [Fact]
    public void Inactive_object_wakes_on_first_activation_only()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        go.AddComponent<Probe>();
        Assert.Empty(Probe.Journal);
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void Disabled_component_gets_no_update_and_start_waits_for_enable()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        p.Enabled = false;
        t.Step(2);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, Probe.Journal);
        p.Enabled = true;
        t.Step();
        // FixedUpdate entries are filtered out because the number of fixed steps in a frame is not
        // the subject here. The earlier comparison is unfiltered, so it also shows that a disabled
        // component gets no FixedUpdate.
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "Update", "LateUpdate" }, Probe.Journal.Where(s => s != "FixedUpdate"));
    }

    /// <summary>
    /// Two frames give two logged exceptions, so the throwing component is neither removed nor
    /// disabled, and b still gets its Update in both.
    /// </summary>
    [Fact]
    public void Exception_in_update_is_logged_and_the_frame_goes_on()
    {
        var a = new GameObject("a").AddComponent<Probe>();
        a.Label = "a";
        a.ThrowInUpdate = true;
        var b = new GameObject("b").AddComponent<Probe>();
        b.Label = "b";
        t.Step(2);
        Assert.Equal(2, Probe.Journal.Count(s => s == "b.Update"));
        Assert.Equal(2, t.Logs.Count(l => l.Kind == LogKind.Exception && l.Message.Contains("boom")));
    }

    [Fact]
    public void Destroy_is_deferred_to_end_of_frame_and_then_compares_equal_to_null()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        // Destroy only marks the object during the frame: inside the same Update it must still
        // compare as not null.
        p.OnUpdateAction = self => { EngineObject.Destroy(self.GameObject); Assert.False(self.GameObject == null); };
        t.Step();
        Assert.True(go.IsDestroyed && !EngineObject.IsAlive(go));
        Assert.Equal("OnDestroy", Probe.Journal.Last());
        Assert.Null(GameObject.Find("a"));
        // The C# references still point at real objects, as reading go.IsDestroyed shows; it is
        // the engine's own equality that reports a destroyed object as null.
        Assert.True(p == null);
        Assert.True(go.Equals(null));
        Assert.True(go == null);
    }

    /// <summary>
    /// Destroying the parent takes the child and its component along, and the journal is complete
    /// without any call to Step.
    /// </summary>
    [Fact]
    public void DestroyImmediate_runs_disable_and_destroy_before_returning()
    {
        var go = new GameObject("a");
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform);
        var p = child.AddComponent<Probe>();
        EngineObject.DestroyImmediate(go);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnDestroy" }, Probe.Journal);
        Assert.True(child == null);
        Assert.True(p == null);
    }

    [Fact]
    public void Only_types_overriding_update_join_the_update_list()
    {
        new GameObject("a").AddComponent<Quiet>();
        new GameObject("b").AddComponent<Probe>();
        t.Step();
        Assert.Equal(1, t.Host.UpdateCount);
    }

    /// <summary>
    /// Overrides no callback, so only the Probe beside it may raise UpdateCount, which has to be 1.
    /// </summary>
    private sealed class Quiet : Behaviour { }
}
