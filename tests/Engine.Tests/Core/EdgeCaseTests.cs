/*
 * Pins down behaviour at the edges of object lifetime, messaging, routines and activation, where a
 * change in the engine is easy to miss. xUnit builds a new instance of the class for each test, so
 * field t gives it a fresh host and Dispose ends it. Most tests build objects, trigger one call,
 * advance frames with t.Step and compare what the small nested behaviours recorded. Probe.Journal
 * is static and outlives a host, which is why the constructor empties it.
 */
using System.Collections;

namespace Tavrin.Engine.Tests.Core;

public sealed class EdgeCaseTests : IDisposable
{
    private readonly TestHost t = new();
    public EdgeCaseTests() { Probe.Journal.Clear(); }
    public void Dispose() => t.Dispose();

    /// <summary>
    /// Records calls in a list of its own per instance, so a test can tell which object in a
    /// hierarchy was reached.
    /// </summary>
    public sealed class Upward : Behaviour
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Private and found by its name as a string, so renaming it breaks the SendMessage tests
        /// without a compile error.
        /// </summary>
        private void Hello() => Got.Add("hello@" + Name);
        private IEnumerator Slow() { Got.Add("slow1"); yield return null; Got.Add("slow2"); }
    }

    [Fact]
    public void SendMessageUpwards_reaches_the_object_and_its_ancestors()
    {
        var root = new GameObject("root");
        var r = root.AddComponent<Upward>();
        var mid = new GameObject("mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = new GameObject("leaf");
        leaf.Transform.SetParent(mid.Transform);
        var l = leaf.AddComponent<Upward>();
        // The middle object has no Upward, so the message must pass over it to reach the root. The
        // exact lists also prove that each handler ran once.
        leaf.SendMessageUpwards("Hello");
        Assert.Equal(new[] { "hello@leaf" }, l.Got);
        Assert.Equal(new[] { "hello@root" }, r.Got);
    }

    [Fact]
    public void A_message_handler_written_as_a_routine_runs_as_one()
    {
        var go = new GameObject("x");
        var u = go.AddComponent<Upward>();
        go.SendMessage("Slow");
        // The part before the first yield has already run inside SendMessage, before a frame is
        // stepped.
        Assert.Equal(new[] { "slow1" }, u.Got);
        t.Step();
        Assert.Equal(new[] { "slow1", "slow2" }, u.Got);
    }

    [Fact]
    public void WaitWhile_holds_until_the_condition_clears()
    {
        bool hold = true, done = false;
        // The lambda captures the local itself, so setting hold to false further down is seen by
        // the waiting routine.
        IEnumerator Body() { yield return new WaitWhile(() => hold); done = true; }
        new GameObject("x").AddComponent<Upward>().StartRoutine(Body());
        t.Step(3);
        Assert.False(done);
        hold = false;
        t.Step();
        Assert.True(done);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_scaled_seconds()
    {
        var go = new GameObject("x");
        // Frames last 1/30 s here: two give about 0.067 s, short of 0.1, and the third reaches it.
        EngineObject.Destroy(go, 0.1f);
        t.Step(2);
        Assert.True(EngineObject.IsAlive(go));
        t.Step();
        Assert.False(EngineObject.IsAlive(go));
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object_and_its_other_components()
    {
        var go = new GameObject("x");
        var p = go.AddComponent<Probe>();
        var u = go.AddComponent<Upward>();
        EngineObject.Destroy(p);
        Assert.Same(p, go.GetComponent<Probe>());   // still there until the end of the frame
        t.Step();
        Assert.Null(go.GetComponent<Probe>());
        Assert.Same(u, go.GetComponent<Upward>());
        Assert.True(EngineObject.IsAlive(go));
    }

    [Fact]
    public void Destroying_a_transform_alone_is_refused()
    {
        var go = new GameObject("x");
        // The refusal is a logged error and not an exception, so the test steps a frame and then
        // counts the errors.
        EngineObject.Destroy(go.Transform);
        t.Step();
        Assert.True(EngineObject.IsAlive(go.Transform));
        Assert.Single(t.Errors);
    }

    [Fact]
    public void Destroy_called_from_OnDestroy_is_honoured_in_the_same_frame()
    {
        var other = new GameObject("other");
        var go = new GameObject("x");
        var chain = go.AddComponent<Chain>();
        chain.Next = other;
        EngineObject.Destroy(go);
        // One step has to cover both: the end-of-frame destruction of go runs Chain.OnDestroy,
        // which asks for other to be destroyed while that work is under way.
        t.Step();
        Assert.False(EngineObject.IsAlive(other));
    }

    public sealed class Chain : Behaviour
    {
        public GameObject? Next;
        protected override void OnDestroy() => EngineObject.Destroy(Next);
    }

    [Fact]
    public void Adding_to_a_destroyed_object_or_an_abstract_type_fails_clearly()
    {
        var go = new GameObject("x");
        // A type that can't be added gives ArgumentException, while a dead target object gives
        // InvalidOperationException below.
        Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(Behaviour)));
        Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(string)));
        // Takes effect within the call, so no frame is needed before the next assertion.
        EngineObject.DestroyImmediate(go);
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Probe>());
    }

    /// <summary>
    /// NaN has its own row because comparisons such as value &lt; 0 are false for it, so a plain
    /// range check would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_time_settings_are_refused(float value)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => new ManualClock().Advance(value));
    }

    [Fact]
    public void Exception_in_Awake_is_logged_and_the_component_stays()
    {
        var go = new GameObject("x");
        var bad = go.AddComponent<BadAwake>();
        // Awake runs inside AddComponent, so the error is there without a step, and AddComponent
        // still returns the component.
        Assert.Single(t.Errors);
        Assert.True(bad.IsActiveAndEnabled);
    }

    public sealed class BadAwake : Behaviour
    {
        protected override void Awake() => throw new InvalidOperationException("awake failed");
    }

    [Fact]
    public void Deactivating_from_OnEnable_stops_the_activation_walk()
    {
        var root = new GameObject("root");
        // Switched off before SelfOff is added, so that its OnEnable waits for the SetActive(true)
        // below.
        root.SetActive(false);
        root.AddComponent<SelfOff>();
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var p = child.AddComponent<Probe>();
        // Activation reaches SelfOff on the root first, which turns the root off again. The walk
        // must then stop, or the child's Probe would be enabled under an inactive parent.
        root.SetActive(true);
        Assert.False(root.ActiveSelf);
        Assert.False(p.IsActiveAndEnabled);
        Assert.DoesNotContain("OnEnable", Probe.Journal);
    }

    public sealed class SelfOff : Behaviour
    {
        protected override void OnEnable() => GameObject.SetActive(false);
    }

    [Fact]
    public void A_stopped_or_finished_routine_can_be_stopped_again_safely()
    {
        var u = new GameObject("x").AddComponent<Upward>();
        IEnumerator Body() { yield return null; }
        var r = u.StartRoutine(Body());
        // The first frame resumes the routine past its only yield and ends it; the second runs
        // with it already done.
        t.Step(2);
        Assert.True(r.IsDone);
        // These three calls pass simply by not throwing: a finished routine, a name that was never
        // started, and an empty set.
        u.StopRoutine(r);
        u.StopRoutine("nothing");
        u.StopAllRoutines();
    }

    public sealed class OffInAwake : Behaviour
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Clearing Enabled here comes before the first OnEnable, so the component has never been
        /// enabled and no OnDisable is owed.
        /// </summary>
        protected override void Awake() { Calls.Add("Awake"); Enabled = false; }
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void Start() => Calls.Add("Start");
    }

    [Fact]
    public void Switching_off_inside_Awake_skips_enable_disable_and_start()
    {
        var c = new GameObject("x").AddComponent<OffInAwake>();
        t.Step(2);
        Assert.Equal(new[] { "Awake" }, c.Calls);
        // Start was held back and not lost: it comes after OnEnable once the component is switched
        // on and a frame has run.
        c.Enabled = true;
        t.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, c.Calls);
    }
}
