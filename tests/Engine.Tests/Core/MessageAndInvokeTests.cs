/*
 * Covers calls made by method name: SendMessage and BroadcastMessage, which run their target
 * during the call, and Invoke and InvokeRepeating, which run it in a later frame. Receiver's
 * methods append to its Got list, so a test reads from there who was called, with what argument
 * and, for Tick, in which frame. Failures surface in t.Errors and not as exceptions. The expected
 * frame numbers rest on a step of 1/30 s.
 */
namespace Tavrin.Engine.Tests.Core;

public sealed class MessageAndInvokeTests : IDisposable
{
    private readonly TestHost t = new();
    public void Dispose() => t.Dispose();

    /// <summary>
    /// These methods are private and reached by their names as strings, so renaming one breaks the
    /// tests at run time and not at compile time.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        private void OnPing() => Got.Add("ping");
        private void OnValue(string s) => Got.Add("value:" + s);
        private void OnNumber(int n) => Got.Add("number:" + n);
        private void Tick() => Got.Add("tick@" + Time.FrameCount);
        private void Fail() => throw new InvalidOperationException("handler failed");
    }

    /// <summary>
    /// The "off" object is deactivated only after its Receiver was added, so that component has
    /// already woken and is skipped purely for being inactive.
    /// </summary>
    private static (GameObject Root, Receiver Root_, Receiver Child, Receiver Inactive) Tree()
    {
        var root = new GameObject("root");
        var r = root.AddComponent<Receiver>();
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var c = child.AddComponent<Receiver>();
        var off = new GameObject("off");
        off.Transform.SetParent(root.Transform);
        var o = off.AddComponent<Receiver>();
        off.SetActive(false);
        return (root, r, c, o);
    }

    [Theory]
    [InlineData("OnPing", null, "ping")]
    [InlineData("OnValue", "abc", "value:abc")]
    [InlineData("OnNumber", 7, "number:7")]
    public void SendMessage_calls_the_matching_method_on_the_object_only(string method, object? arg, string expected)
    {
        var (root, r, c, _) = Tree();
        root.SendMessage(method, arg);
        Assert.Equal(new[] { expected }, r.Got);
        Assert.Empty(c.Got);
    }

    [Fact]
    public void BroadcastMessage_reaches_active_descendants()
    {
        var (root, r, c, o) = Tree();
        root.BroadcastMessage("OnPing");
        Assert.Single(r.Got);
        Assert.Single(c.Got);
        Assert.Empty(o.Got);
    }

    /// <summary>
    /// The same unanswered message logs nothing or exactly one error, depending on the option
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(SendMessageOptions.DontRequireReceiver, 0)]
    [InlineData(SendMessageOptions.RequireReceiver, 1)]
    public void Message_without_receiver_is_fine_unless_required(SendMessageOptions options, int errors)
    {
        var go = new GameObject("x");
        go.SendMessage("Nobody", null, options);
        Assert.Equal(errors, t.Errors.Count());
    }

    /// <summary>
    /// The exception stays inside SendMessage; if it escaped, the test would end before its
    /// assertion.
    /// </summary>
    [Fact]
    public void Exception_in_a_message_handler_is_logged()
    {
        var (root, _, _, _) = Tree();
        root.SendMessage("Fail");
        Assert.Contains(t.Errors, e => e.Contains("handler failed"));
    }

    /// <summary>
    /// A delay of 0.1 s is three steps of 1/30 s, hence tick@3. The three further steps show that
    /// it does not fire again.
    /// </summary>
    [Fact]
    public void Invoke_calls_once_after_the_delay()
    {
        var r = new GameObject("x").AddComponent<Receiver>();
        r.Invoke("Tick", 0.1f);
        Assert.True(r.IsInvoking("Tick"));
        t.Step(6);
        Assert.Equal(new[] { "tick@3" }, r.Got);
        Assert.False(r.IsInvoking());
    }

    /// <summary>
    /// Due times count from the call and not from the last tick: the first tick, due at 0, runs in
    /// frame 1, yet the second still falls in frame 2. The next would be due at 6/30 s, so the four
    /// steps after CancelInvoke would reveal a repeat that survived.
    /// </summary>
    [Fact]
    public void InvokeRepeating_repeats_until_cancelled()
    {
        var r = new GameObject("x").AddComponent<Receiver>();
        r.InvokeRepeating("Tick", 0f, 2f / 30f);
        t.Step(5);
        Assert.Equal(new[] { "tick@1", "tick@2", "tick@4" }, r.Got);   // due at t = 0, 2/30, 4/30 s
        r.CancelInvoke("Tick");
        t.Step(4);
        Assert.Equal(3, r.Got.Count);
    }

    /// <summary>
    /// The tick would be due in frame 2, as 0.05 s lies between 1/30 and 2/30, so five steps are
    /// enough to expose one that was not dropped. Got can still be read after the destroy because
    /// the C# object lives on.
    /// </summary>
    [Theory]
    [InlineData("cancel all")]
    [InlineData("destroy")]
    public void Pending_invokes_end(string how)
    {
        var r = new GameObject("x").AddComponent<Receiver>();
        r.Invoke("Tick", 0.05f);
        if (how == "cancel all") r.CancelInvoke(); else EngineObject.DestroyImmediate(r.GameObject);
        t.Step(5);
        Assert.Empty(r.Got);
    }

    /// <summary>
    /// The name is checked when Invoke is called: the error is there without a step, and nothing is
    /// left pending.
    /// </summary>
    [Fact]
    public void Invoke_of_a_missing_method_logs_an_error()
    {
        var r = new GameObject("x").AddComponent<Receiver>();
        r.Invoke("Missing", 0f);
        Assert.Single(t.Errors);
        Assert.False(r.IsInvoking());
    }

    [Fact]
    public void InvokeRepeating_with_zero_rate_is_refused()
    {
        var r = new GameObject("x").AddComponent<Receiver>();
        r.InvokeRepeating("Tick", 0f, 0f);
        Assert.Single(t.Errors);
        Assert.False(r.IsInvoking());
    }
}
