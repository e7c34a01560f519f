/*
 * Drives the client's networking end to end, from Lua calls through real loopback sockets and back
 * into Lua callbacks. Each test passes its body to LuaNet.Within, starts a local peer on a free
 * port, runs a script that opens a session under a tag, and then compares the strings the
 * callbacks recorded in Events and Answers. Network results wait in the pump's queue until frames
 * are stepped, so a test has to step before it reads them. The launcher, the shared network loop
 * and the current pump are static state, which is why the class belongs to a collection whose
 * tests run one after another.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tavrin.Client.Tests.App;
using Tavrin.Client.Tests.Host;
using Tavrin.Client.Tests.Net.Peers;
using Tavrin.Lua;

namespace Tavrin.Client.Tests.Net;

/// <summary>Tagged sessions driven from the real Lua state through IO.Launcher, delivered by IO.UiLoop.</summary>
[Collection(HostCollection.Name)]
public sealed class LauncherLuaTests
{
    /// <summary>
    /// One character becomes one byte, so payload text in a test can be compared directly with the
    /// bytes a peer receives.
    /// </summary>
    private static byte[] B(string s) => Encoding.ASCII.GetBytes(s);

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The socket never listens and is disposed
    /// on return, so a connect to the returned port is refused.
    /// </summary>
    private static int ClosedPort()
    {
        using var l = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        l.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)l.LocalEndPoint!).Port;
    }

    /// <summary>True when the client ends the connection (end of stream or reset) within the time, sending nothing.</summary>
    private static bool EndsWithin(PeerConnection c, TimeSpan time)
    {
        // The token bounds the read: running out of time means the connection was still open and
        // gives false. A received message also gives false, because the read is then not null.
        using var cts = new CancellationTokenSource(time);
        try { return LuaNet.Await(c.ReadMessageAsync(cts.Token)) is null; }
        catch (OperationCanceledException) { return false; }
        catch (Exception e) when (e is IOException or SocketException) { return true; }
    }

    /// <summary>
    /// Scripts must find the classes under the short names, while the prefixed C# names must stay
    /// nil. The argument defaults are checked from Lua too, where numbers come back as doubles,
    /// hence 1000.0 and not 1000.
    /// </summary>
    [Fact]
    public void Scripts_see_the_network_classes_under_their_unprefixed_names() => LuaNet.Within(net =>
    {
        foreach (var name in new[] { "IO.Launcher", "IO.LauncherArgs", "IO.UiLoop", "SocketClient" })
            Assert.Equal("table", net.Eval("type(" + name + ")"));
        foreach (var name in new[] { "IO.Tavrin_Launcher", "IO.Tavrin_LauncherArgs", "Tavrin_SocketClient" })
            Assert.Equal("nil", net.Eval("type(" + name + ")"));
        net.Run("a = IO.LauncherArgs.New()");
        Assert.Equal("127.0.0.1:5001", net.Eval("a.ConnectionStr"));
        Assert.Equal(1000.0, net.Eval("a.ReconnectDelay"));
        Assert.Equal(10000.0, net.Eval("a.KeepAliveInterval"));
        Assert.Equal(5.0, net.Eval("a.KeepAliveCountDeadLine"));
        Assert.Equal(true, net.Eval("a.AutoReconnectEnabled"));
    });

    /// <summary>
    /// Walks one session through its whole life. The server's ErrorCode of 3 comes back in front of
    /// the echoed body, so the request 'AB' is answered as "3|AB".
    /// </summary>
    [Fact]
    public void A_session_opens_pushes_answers_and_stops_with_the_trigger_called_on_the_main_thread() => LuaNet.Within(net =>
    {
        var server = net.Track(new SessionTestServer(IPAddress.Loopback) { ErrorCode = 3 });
        net.Run($"start('hall', '127.0.0.1:{server.Port}')");
        Assert.True(net.StepUntilEvents(1));
        Assert.Equal(new[] { "OnOpen|0|" }, net.Events);

        var c = LuaNet.Await(server.NextConnectionAsync());
        LuaNet.Await(c.SendMessageAsync(Wire.Push(B("hello"))));
        // Nothing reaches the script between frames: the push waits in the pump's queue.
        Assert.True(SpinWait.SpinUntil(() => net.Pump.PendingJobs > 0, 5000));
        // A job is queued at this point, yet the script has still seen just the open event, which
        // shows that delivery happens in a stepped frame and not on the network thread.
        Assert.Single(net.Events);
        Assert.True(net.StepUntilEvents(2));
        Assert.Equal("OnPush|0|hello", net.Events[1]);

        net.Run("IO.Launcher.Request('hall', 'AB', onAnswer) IO.Launcher.Lag('hall', onLag)");
        Assert.True(net.StepUntilAnswers(2));
        Assert.Equal("3|AB", net.Answers[0]);
        Assert.StartsWith("lag|", net.Answers[1]);
        // Skipping the four characters of "lag|" leaves the number. The upper bound of 10000 also
        // rules out 2147483647, the value reported when a ping fails.
        Assert.InRange(int.Parse(net.Answers[1][4..]), 0, 10000);

        net.Run("IO.Launcher.Push('hall', 'data') IO.Launcher.Sub('hall', 'topic')");
        // The first byte tells the message kind, 0 for a push and 5 for a subscription, and the
        // raw text follows it. Selecting by that byte keeps the earlier request and ping from
        // being mistaken for these messages.
        Assert.Equal(Wire.Cat([0], B("data")), LuaNet.Await(server.NextReceivedAsync(m => m[0] == 0)));
        Assert.Equal(Wire.Cat([5], B("topic")), LuaNet.Await(server.NextReceivedAsync(m => m[0] == 5)));

        net.Run("IO.Launcher.Stop('hall')");
        // The tag is gone as soon as Stop returns, before any frame is stepped; the OnClose event
        // still needs the pump and arrives afterwards.
        Assert.Equal(0, IO.Tavrin_Launcher.Count);
        Assert.True(net.StepUntilEvents(3));
        Assert.Equal("OnClose|Stop|", net.Events[2]);
        net.StepFor(150);
        Assert.Equal(1, server.Accepted);
    });

    /// <summary>
    /// The servers get different error codes, 1 and 2, so an answer shows which session it came
    /// through.
    /// </summary>
    [Fact]
    public void Two_tags_are_independent_sessions_on_one_network_loop_thread() => LuaNet.Within(net =>
    {
        var a = net.Track(new SessionTestServer(IPAddress.Loopback) { ErrorCode = 1 });
        var b = net.Track(new SessionTestServer(IPAddress.Loopback) { ErrorCode = 2 });
        net.Run($"start('a', '127.0.0.1:{a.Port}')");
        // Taken after the first start, so the later comparison proves that the second start joined
        // the running loop and made no new thread.
        var loopThread = IO.SharedNetLoop.LoopThread;
        Assert.NotNull(loopThread);
        net.Run($"start('b', '127.0.0.1:{b.Port}')");
        Assert.Same(loopThread, IO.SharedNetLoop.LoopThread);
        Assert.Equal(2, IO.Tavrin_Launcher.Count);
        Assert.True(net.StepUntilEvents(2));
        // Both opens give the same text, so the check holds whichever session connects first.
        Assert.Equal(new[] { "OnOpen|0|", "OnOpen|0|" }, net.Events);

        net.Run("IO.Launcher.Push('a', 'to-a') IO.Launcher.Push('b', 'to-b')");
        Assert.Equal(Wire.Cat([0], B("to-a")), LuaNet.Await(a.NextReceivedAsync(m => m[0] == 0)));
        Assert.Equal(Wire.Cat([0], B("to-b")), LuaNet.Await(b.NextReceivedAsync(m => m[0] == 0)));

        // Stopping one tag leaves the other's session answering.
        net.Run("IO.Launcher.Stop('a')");
        net.Run("IO.Launcher.Request('b', 'B1', onAnswer)");
        Assert.True(net.StepUntilAnswers(1));
        Assert.Equal("2|B1", net.Answers[0]);
        Assert.True(net.StepUntilEvents(3));
        Assert.Equal("OnClose|Stop|", net.Events[2]);
        Assert.Equal(1, IO.Tavrin_Launcher.Count);
        // Stopping 'a' must not end the shared loop while 'b' still uses it.
        Assert.True(loopThread!.IsAlive);
        Assert.Equal((1, 1), (a.Accepted, b.Accepted));
    });

    /// <summary>
    /// The reconnect delay of 50 ms keeps the wait short. Two accepted connections after a single
    /// start call show that the second open is a new socket made by the client itself.
    /// </summary>
    [Fact]
    public void The_server_closing_gives_ClosedByRemotePeer_and_automatic_reconnect_opens_again() => LuaNet.Within(net =>
    {
        var server = net.Track(new SessionTestServer(IPAddress.Loopback));
        net.Run($"start('hall', '127.0.0.1:{server.Port}', 50)");
        Assert.True(net.StepUntilEvents(1));
        (LuaNet.Await(server.NextConnectionAsync())).Close();
        Assert.True(net.StepUntilEvents(3));
        Assert.Equal(new[] { "OnOpen|0|", "OnClose|ClosedByRemotePeer|", "OnOpen|0|" }, net.Events);
        Assert.Equal(2, server.Accepted);
    });

    /// <summary>
    /// The server's handler returns at once and does nothing, so whatever crosses the connection is
    /// sent by this test or by the client.
    /// </summary>
    [Fact]
    public void A_request_from_the_server_gets_no_answer_and_its_warning_reaches_the_engine_log_at_a_drain() => LuaNet.Within(net =>
    {
        var server = net.Track(new SessionTestServer(IPAddress.Loopback, _ => Task.CompletedTask));
        var warnings = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Other log lines can appear meanwhile, so both the kind and the text are checked before a
        // message is counted.
        Tavrin.Engine.LogHandler onLog = (message, _, kind) =>
        {
            if (kind == Tavrin.Engine.LogKind.Warning && message.Contains("Client shouldn't handle request!")) warnings.Enqueue(message);
        };
        // The event is static and would keep calling this handler in later tests, so the finally
        // block has to take it off again.
        Tavrin.Engine.Debug.MessageLogged += onLog;
        try
        {
            net.Run($"start('hall', '127.0.0.1:{server.Port}')");
            Assert.True(net.StepUntilEvents(1));
            var c = LuaNet.Await(server.NextConnectionAsync());
            LuaNet.Await(c.SendMessageAsync(Wire.Request(1, B("q"))));
            Assert.True(SpinWait.SpinUntil(() => net.Pump.PendingJobs > 0, 5000));
            // The job is already queued but nothing is logged yet: the warning is written when the
            // pump drains, not when the request arrives.
            Assert.Empty(warnings);
            Assert.True(net.StepUntil(() => warnings.Count == 1));
            // Null means that no message came back within 300 ms, so the client logged the request
            // and did not reply to it.
            Assert.Null(LuaNet.Await(c.ReadMessageAsync(TimeSpan.FromMilliseconds(300))));
        }
        finally { Tavrin.Engine.Debug.MessageLogged -= onLog; }
    });

    /// <summary>
    /// With reconnecting turned off there is a single attempt and so a single event. Its detail
    /// ends in the SocketError name, ConnectionRefused.
    /// </summary>
    [Fact]
    public void A_refused_connect_raises_OnError_with_the_client_text() => LuaNet.Within(net =>
    {
        net.Run($"start('hall', '127.0.0.1:{ClosedPort()}', 1000, false)");
        Assert.True(net.StepUntilEvents(1));
        Assert.Equal("OnError|Connection failed, detail ConnectionRefused|", net.Events[0]);
    });

    [Theory]
    [InlineData("127.0.0.1:{0}:", true)]
    [InlineData("127.0.0.1::{0}", true)]
    [InlineData("127.0.0.1: {0} ", true)]
    [InlineData("127.0.0.1:+{0}", true)]
    [InlineData(":{0}", false)]
    [InlineData("127.0.0.1", false)]
    [InlineData("fe80::1:{0}", false)]
    [InlineData("[::1]:{0}", false)]
    public void Connection_strings_are_split_at_colons_dropping_empty_pieces(string format, bool valid) => LuaNet.Within(net =>
    {
        var server = net.Track(new SessionTestServer(IPAddress.Loopback));
        var connection = string.Format(format, server.Port);
        // pcall turns an error raised by start into ok = false with the message in err, so the
        // script itself goes on and both can be read afterwards.
        net.Run($"ok, err = pcall(start, 't', '{connection}')");
        Assert.Equal(valid, net.Eval("ok"));
        Assert.Equal(valid ? 1 : 0, IO.Tavrin_Launcher.Count);
        if (valid)
        {
            Assert.True(net.StepUntilEvents(1));
            Assert.Equal("OnOpen|0|", net.Events[0]);
        }
        else
        {
            Assert.Contains("Invalid connection string : " + connection, (string)net.Eval("tostring(err)")!);
            // Frames are stepped after the failure so that an event raised late by a half-made
            // session would show up.
            net.StepFor(100);
            Assert.Empty(net.Events);
        }
    });

    [Theory]
    [InlineData("127.0.0.1:50x1", "Invalid port : 50x1")]
    [InlineData("127.0.0.1:0", "Invalid port : 0")]
    [InlineData("127.0.0.1:-1", "Invalid port : -1")]
    [InlineData("127.0.0.1:65536", "Invalid port : 65536")]
    [InlineData("hall.test:99999999999", "Invalid port : 99999999999")]
    [InlineData("127.0.0.1:", "Invalid connection string : 127.0.0.1:")]
    public void A_port_that_cannot_connect_is_refused_at_start_with_a_script_error(string connection, string message) => LuaNet.Within(net =>
    {
        net.Run($"ok, err = pcall(start, 'a', '{connection}')");
        Assert.Equal(false, net.Eval("ok"));
        Assert.Contains(message, (string)net.Eval("tostring(err)")!);
        // Nothing may be registered by the failed start, or the start below would raise the
        // "already started" error for the same tag.
        Assert.Equal(0, IO.Tavrin_Launcher.Count);
        // The tag stays free for a corrected start.
        net.Run($"start('a', '127.0.0.1:{ClosedPort()}', 1000, false)");
        Assert.Equal(1, IO.Tavrin_Launcher.Count);
        Assert.True(net.StepUntilEvents(1));
        Assert.Equal("OnError|Connection failed, detail ConnectionRefused|", net.Events[0]);
    });

    [Fact]
    public void A_silent_peer_closes_with_ClosedByRemotePeer_after_its_pings_go_unanswered() => LuaNet.Within(net =>
    {
        // The server stays connected but does not answer pings, so the close has to come from the
        // client's own count of unanswered ones, even though the reason reads ClosedByRemotePeer.
        var server = net.Track(new SessionTestServer(IPAddress.Loopback) { IgnorePings = true });
        net.Run($@"local a = IO.LauncherArgs.New()
            a.ConnectionStr = '127.0.0.1:{server.Port}'
            a.AutoReconnectEnabled = false
            a.KeepAliveInterval = 40
            a.KeepAliveCountDeadLine = 1
            IO.Launcher.Start('quiet', a, trigger)");
        Assert.True(net.StepUntilEvents(2));
        Assert.Equal(new[] { "OnOpen|0|", "OnClose|ClosedByRemotePeer|" }, net.Events);
        // Two pings went out unanswered before the client gave up.
        for (int i = 0; i < 2; i++) LuaNet.Await(server.NextReceivedAsync(m => m[0] == 3));
        // The loop above has taken both pings out of the channel, so anything still readable would
        // be an extra message from the client.
        Assert.False(server.Received.Reader.TryRead(out _), "nothing is sent after the close");
    });

    /// <summary>
    /// Code 8 with an empty body is the answer when there is no session to send through. It differs
    /// from code 2, which a request gets when its session ends while it is pending.
    /// </summary>
    [Fact]
    public void Without_a_session_requests_answer_8_lags_answer_the_failure_value_and_pushes_vanish() => LuaNet.Within(net =>
    {
        // All the calls run in one script with no frame between them, and the port refuses
        // connections, so no session exists at any time.
        net.Run($"start('hall', '127.0.0.1:{ClosedPort()}', 1000, false) " +
                "IO.Launcher.Request('hall', 'x', onAnswer) IO.Launcher.Lag('hall', onLag) IO.Launcher.Push('hall', 'p')");
        Assert.True(net.StepUntilAnswers(2));
        // 2147483647 is int.MaxValue, which stands for a failed lag measurement. The push has no
        // callback, so two answers are expected from three calls.
        Assert.Equal(new[] { "8|", "lag|2147483647" }, net.Answers);
        net.StepFor(100);
        Assert.Equal(2, net.Answers.Length);
    });

    /// <summary>
    /// Each call is tried against both endings. A caller must get its one answer either way, 2 with
    /// an empty body for a request and int.MaxValue for a ping, or a script would wait for ever on
    /// its callback.
    /// </summary>
    [Theory]
    [InlineData("IO.Launcher.Request('hall', 'AB', onAnswer)", "2|", false)]
    [InlineData("IO.Launcher.Lag('hall', onLag)", "lag|2147483647", false)]
    [InlineData("IO.Launcher.Request('hall', 'AB', onAnswer)", "2|", true)]
    [InlineData("IO.Launcher.Lag('hall', onLag)", "lag|2147483647", true)]
    public void A_request_or_ping_pending_when_the_session_closes_or_reconnects_is_answered(string call, string answer, bool reconnect) => LuaNet.Within(net =>
    {
        // The server reads the request or ping and never answers it; then it closes, or the script reconnects.
        var server = net.Track(new SessionTestServer(IPAddress.Loopback, async c =>
        {
            var m = await c.ReadMessageAsync();
            // In the reconnect cases the handler does not close the connection, so the session is
            // ended by the script and the reason is Stop.
            if (reconnect) return;
            await Task.Delay(50);
            c.Close();
        }));
        net.Run($"start('hall', '127.0.0.1:{server.Port}', 1000, false)");
        Assert.True(net.StepUntilEvents(1));
        net.Run(call);
        if (reconnect)
        {
            // Waits until the call is registered in the session, so the reconnect is sure to find
            // it pending. The sum serves both kinds of call, since a request raises one counter
            // and a ping the other.
            Assert.True(SpinWait.SpinUntil(() => IO.Tavrin_Launcher.ClientOf("hall")!.Session!.PendingRequests + IO.Tavrin_Launcher.ClientOf("hall")!.Session!.PendingPings > 0, 5000));
            net.Run("IO.Launcher.Reconnect('hall')");
        }
        Assert.True(net.StepUntilAnswers(1));
        Assert.Equal(new[] { answer }, net.Answers);
        Assert.True(net.StepUntilEvents(2));
        // A reconnect asked for by the script closes the old session with reason Stop and then
        // opens a new one, which is why a third event is expected below even though automatic
        // reconnecting is off.
        Assert.Equal(reconnect ? "OnClose|Stop|" : "OnClose|ClosedByRemotePeer|", net.Events[1]);
        if (reconnect)
        {
            Assert.True(net.StepUntilEvents(3));
            Assert.Equal("OnOpen|0|", net.Events[2]);
        }
    });

    /// <summary>
    /// Ping serials run through 256 values. A ping that would reuse one still in flight is answered
    /// with the failure value straight away, and the earlier ping keeps its place.
    /// </summary>
    [Fact]
    public void A_ping_whose_serial_is_still_waiting_is_answered_at_once() => LuaNet.Within(net =>
    {
        // Unanswered pings keep their serials taken, which the test needs in order to use all of
        // them up.
        var server = net.Track(new SessionTestServer(IPAddress.Loopback) { IgnorePings = true });
        net.Run($"start('hall', '127.0.0.1:{server.Port}', 1000, false)");
        Assert.True(net.StepUntilEvents(1));
        // 256 pings take every serial; the 257th finds its serial busy.
        net.Run("for i = 1, 257 do IO.Launcher.Lag('hall', onLag) end");
        Assert.True(net.StepUntilAnswers(1));
        net.StepFor(100);
        // Exactly one answer after further frames: the 256 earlier pings are still waiting, and
        // the session has not been closed by the clash.
        Assert.Equal(new[] { "lag|2147483647" }, net.Answers);
        Assert.Single(net.Events);
        net.Run("IO.Launcher.Stop('hall')");
        // Stopping answers the 256 pings still waiting, which with the earlier one makes 257.
        Assert.True(net.StepUntilAnswers(257));
        Assert.All(net.Answers, a => Assert.Equal("lag|2147483647", a));
    });

    [Fact]
    public void A_second_start_of_a_tag_is_a_Lua_error_and_unknown_tags_are_logged() => LuaNet.Within(net =>
    {
        // The port refuses connections, which does not matter here: the tag is taken by the start
        // call itself and not by a successful connect.
        var conn = $"127.0.0.1:{ClosedPort()}";
        net.Run($"start('hall', '{conn}', 1000, false)");
        net.Run($"ok, err = pcall(start, 'hall', '{conn}')");
        Assert.Equal(false, net.Eval("ok"));
        Assert.Contains("already started", (string)net.Eval("tostring(err)")!);
        Assert.Equal(1, IO.Tavrin_Launcher.Count);

        // Qualified with App because this namespace has a LogCapture of its own, which records the
        // session library's log instead.
        using var log = new App.LogCapture("No TcpClient Tag nope");
        net.Run("IO.Launcher.Stop('nope') IO.Launcher.Request('nope', 'x', onAnswer) IO.Launcher.Lag('nope', onLag)");
        // One line for each of the three calls. With an unknown tag the request and lag callbacks
        // are not called at all, unlike with a known tag that has no session.
        Assert.Equal(3, log.Lines.Count);
        net.StepFor(100);
        Assert.Empty(net.Answers);
    });

    /// <summary>
    /// Start and Stop run in the same script, so Stop can land at any stage of the connect. The
    /// test therefore fixes no exact number of connections, but checks that whatever opened was
    /// closed and that nothing comes back.
    /// </summary>
    [Fact]
    public void Stop_right_after_start_leaves_no_session_and_no_reconnect() => LuaNet.Within(net =>
    {
        var server = net.Track(new SessionTestServer(IPAddress.Loopback));
        for (int i = 0; i < 5; i++)
            net.Run($"start('t{i}', '127.0.0.1:{server.Port}', 20) IO.Launcher.Stop('t{i}')");
        Assert.Equal(0, IO.Tavrin_Launcher.Count);
        // A tag left running on the same server shows that connects and events do get through.
        net.Run($"start('live', '127.0.0.1:{server.Port}', 20)");
        Assert.True(net.StepUntil(() => net.Events.Contains("OnOpen|0|") && server.Accepted >= 1));
        net.Run("IO.Launcher.Stop('live')");
        // Some stopped tags may have got as far as opening, so opens are compared with closes and
        // not with a fixed number.
        Assert.True(net.StepUntil(() => net.Events.Count(e => e == "OnOpen|0|") == net.Events.Count(e => e == "OnClose|Stop|")));
        // Every connection the server got is ended by the client, none is left open.
        int accepted = server.Accepted;
        // At least the live tag connected, and at most all six did: five stopped ones and the live
        // one.
        Assert.InRange(accepted, 1, 6);
        for (int i = 0; i < accepted; i++)
            Assert.True(EndsWithin(LuaNet.Await(server.NextConnectionAsync()), TimeSpan.FromSeconds(8)), "a connection was left open");
        Assert.All(net.Events, e => Assert.True(e is "OnOpen|0|" or "OnClose|Stop|", e));
        // No stopped tag reconnects (their delay is 20 ms).
        net.StepFor(300);
        // At a delay of 20 ms, a reconnect that had survived Stop would have raised the count
        // during these frames.
        Assert.Equal(accepted, server.Accepted);
    });

    /// <summary>
    /// The fake resolver blocks inside the lookup until its Gate is set, which holds the start at
    /// the stage where Stop has to cope with it.
    /// </summary>
    [Fact]
    public void Stop_returns_at_once_while_the_host_name_is_still_being_looked_up() => LuaNet.Within(net =>
    {
        var resolver = new FakeResolver { Answer = [IPAddress.Loopback], Gate = new ManualResetEventSlim() };
        // The resolver is static, so it is put back to null in the finally block; otherwise later
        // tests would look names up through this one.
        IO.Tavrin_Launcher.Resolver = resolver;
        try
        {
            var server = net.Track(new SessionTestServer(IPAddress.Loopback));
            net.Run($"start('slow', 'slow.test:{server.Port}', 20)");
            // Without this wait Stop could run before the lookup began, and the test would prove
            // nothing.
            Assert.True(resolver.Entered.Wait(5000));
            var watch = System.Diagnostics.Stopwatch.StartNew();
            net.Run("IO.Launcher.Stop('slow')");
            // The lookup holds for up to ten seconds; the main thread must not wait for it.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"Stop took {watch.Elapsed}");
            // The gate is still shut, so Stop came back during the lookup and not after it.
            Assert.False(resolver.Gate.IsSet);
            Assert.Equal(0, IO.Tavrin_Launcher.Count);
            // Now the lookup finishes with a usable address. Its late result must be dropped, so
            // no connection and no event may follow.
            resolver.Gate.Set();
            net.StepFor(300);
            Assert.Equal(0, server.Accepted);
            Assert.Empty(net.Events);
        }
        finally { IO.Tavrin_Launcher.Resolver = null; }
    });

    /// <summary>
    /// The listener's accept queue is filled beforehand, so the client's connect neither succeeds
    /// nor fails while Stop is called. Once the queue is drained, no more connections than the
    /// fillers may come out.
    /// </summary>
    [Fact]
    public void Stop_during_a_connect_in_flight_ends_it_for_good() => LuaNet.Within(net =>
    {
        using var hang = new HangingListener();
        Assert.True(hang.Hangs, "the accept queue did not fill");
        net.Run($"start('hall', '127.0.0.1:{hang.Port}', 20)");
        net.StepFor(100);
        // Fetched before Stop, because stopping removes the tag and the client could no longer be
        // found by name.
        var client = IO.Tavrin_Launcher.ClientOf("hall")!;
        Assert.Null(client.Session);
        net.Run("IO.Launcher.Stop('hall')");
        // Stop does not wait for the client to finish, so the flag is polled. No frames are
        // stepped here, which shows that the shutdown does not depend on the pump.
        Assert.True(SpinWait.SpinUntil(() => client.Stopped, 5000));
        // The server accepting again lets no stopped connect (or reconnect) through.
        Assert.InRange(hang.Drain(TimeSpan.FromSeconds(2)), 0, hang.Fillers);
        net.StepFor(100);
        Assert.Empty(net.Events);
        Assert.Null(client.Session);
    });

    /// <summary>
    /// Destroying the pump takes the sessions and the shared loop down with it. The checks follow
    /// directly, with no frame between, since there is no pump left to deliver anything.
    /// </summary>
    [Fact]
    public void Destroying_the_pump_stops_the_sessions_and_networking_and_later_posts_are_dropped() => LuaNet.Within(net =>
    {
        var server = net.Track(new SessionTestServer(IPAddress.Loopback));
        net.Run($"start('hall', '127.0.0.1:{server.Port}')");
        Assert.True(net.StepUntilEvents(1));
        var c = LuaNet.Await(server.NextConnectionAsync());

        Tavrin.Engine.EngineObject.DestroyImmediate(net.Pump.GameObject);
        Assert.Null(IO.UiLoop.Ins);
        Assert.False(IO.UiLoop.Active);
        Assert.Equal("nil", net.Eval("type(IO.UiLoop.Ins)"));
        Assert.True(IO.SharedNetLoop.IsShutDown);
        // A null read is the end of the stream: the client closed its socket and did not leave the
        // server waiting.
        Assert.Null(LuaNet.Await(c.ReadMessageAsync(TimeSpan.FromSeconds(5))));

        int ran = 0;
        // Both ways of posting are tried, the static one and the one on the destroyed instance.
        // The jobs must be neither queued nor run, so PendingJobs and ran both stay at 0.
        IO.UiLoop.Post(() => ran++, "test");
        net.Pump.Perform(() => ran++);
        Assert.Equal(0, net.Pump.PendingJobs);
        // With no pump alive a start fails with an error and does not bring up a new loop, unlike
        // a start after StopAll, where the pump still exists.
        net.Run($"ok, err = pcall(start, 'again', '127.0.0.1:{server.Port}')");
        Assert.Equal(false, net.Eval("ok"));
        Assert.Contains("shut down", (string)net.Eval("tostring(err)")!);
        Assert.Equal(0, ran);
    });

    /// <summary>
    /// The loop is held by named users and shuts down when the last of them lets go. This test acts
    /// as a second user through Acquire and Release.
    /// </summary>
    [Fact]
    public void StopAll_of_one_launcher_leaves_the_loop_running_for_another_user() => LuaNet.Within(net =>
    {
        var server = net.Track(new SessionTestServer(IPAddress.Loopback));
        const string other = "WebSocketLauncher";
        Assert.True(IO.SharedNetLoop.Acquire(other));
        net.Run($"start('hall', '127.0.0.1:{server.Port}')");
        Assert.True(net.StepUntilEvents(1));
        net.Run("IO.Launcher.StopAll()");
        Assert.False(IO.SharedNetLoop.IsShutDown);
        var ran = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // A job that completes proves that the loop still runs, which the flag alone would not.
        // The continuation is kept off the loop thread by the option on the completion source.
        IO.SharedNetLoop.Loop.Perform(() => ran.SetResult());
        LuaNet.Await(ran.Task);

        // The TCP launcher can start again on the loop that still runs.
        net.Run($"start('hall', '127.0.0.1:{server.Port}')");
        // Opens are counted, not events, because the OnClose of the first session lies between the
        // two.
        Assert.True(net.StepUntil(() => net.Events.Count(e => e == "OnOpen|0|") == 2));
        Assert.Contains("OnClose|Stop|", net.Events);

        net.Run("IO.Launcher.StopAll()");
        // StopAll has given up the launcher's hold, so this release is the last one and shuts the
        // loop down.
        IO.SharedNetLoop.Release(other);
        Assert.True(IO.SharedNetLoop.IsShutDown);
    });

    /// <summary>
    /// When the launcher is the loop's one user, StopAll ends the loop and its thread. A later
    /// start then has to create both anew, as long as the pump is alive.
    /// </summary>
    [Fact]
    public void After_StopAll_a_start_with_a_live_pump_brings_up_a_fresh_loop() => LuaNet.Within(net =>
    {
        var server = net.Track(new SessionTestServer(IPAddress.Loopback) { ErrorCode = 4 });
        net.Run($"start('hall', '127.0.0.1:{server.Port}')");
        Assert.True(net.StepUntilEvents(1));
        var first = IO.SharedNetLoop.LoopThread!;
        net.Run("IO.Launcher.StopAll()");
        Assert.True(IO.SharedNetLoop.IsShutDown);
        // Waiting for the old thread to end shows that it does not linger beside the new one.
        Assert.True(first.Join(TimeSpan.FromSeconds(10)), "the stopped loop's thread did not end");

        net.Run($"start('hall', '127.0.0.1:{server.Port}')");
        Assert.False(IO.SharedNetLoop.IsShutDown);
        Assert.NotSame(first, IO.SharedNetLoop.LoopThread);
        Assert.True(net.StepUntil(() => net.Events.Count(e => e == "OnOpen|0|") == 2));
        net.Run("IO.Launcher.Request('hall', 'R', onAnswer)");
        Assert.True(net.StepUntilAnswers(1));
        Assert.Equal("4|R", net.Answers[0]);
    });

    /// <summary>
    /// Only the current pump may end networking when it is destroyed. Here the first is destroyed
    /// while current, and the second after a newer one has replaced it.
    /// </summary>
    [Fact]
    public void Rebuilding_the_pump_networks_again_and_a_stale_pump_ends_nothing() => LuaNet.Within(net =>
    {
        var server = net.Track(new SessionTestServer(IPAddress.Loopback) { ErrorCode = 6 });
        net.Run($"start('hall', '127.0.0.1:{server.Port}')");
        Assert.True(net.StepUntilEvents(1));
        Tavrin.Engine.EngineObject.DestroyImmediate(net.Pump.GameObject);
        Assert.True(IO.SharedNetLoop.IsShutDown);

        // The scene is rebuilt with a new pump; a second, newer one makes the first stale.
        var rebuilt = new Tavrin.Engine.GameObject("net-again").AddComponent<IO.UiLoop>();
        // A shorter interval than the default 0.2 s, so that queued events are delivered within
        // fewer stepped frames.
        rebuilt.DispatchInterval = 0.05f;
        net.Run($"start('hall', '127.0.0.1:{server.Port}')");
        Assert.True(net.StepUntil(() => net.Events.Count(e => e == "OnOpen|0|") == 2));
        var newest = new Tavrin.Engine.GameObject("net-newest").AddComponent<IO.UiLoop>();
        newest.DispatchInterval = 0.05f;
        Tavrin.Engine.EngineObject.DestroyImmediate(rebuilt.GameObject);
        // Destroying the replaced pump must leave the loop, the current pump and the session as
        // they were.
        Assert.False(IO.SharedNetLoop.IsShutDown);
        Assert.Same(newest, IO.UiLoop.Ins);
        Assert.Equal(1, IO.Tavrin_Launcher.Count);
        net.Run("IO.Launcher.Request('hall', 'S', onAnswer)");
        // The answer can reach the script only through a live pump, so this shows that the newest
        // one has taken over delivery.
        Assert.True(net.StepUntilAnswers(1));
        Assert.Equal("6|S", net.Answers[0]);
    });

    [Fact]
    public void The_pump_runs_jobs_in_order_and_a_failing_job_ends_only_its_pass() => LuaNet.Within(net =>
    {
        var pump = net.Pump;
        var order = new List<string>();
        pump.Perform(() => order.Add("a"));
        pump.Perform(() => throw new InvalidOperationException("job failed"));
        // Posted from another thread and joined before the dispatch, so the job is in the queue
        // behind the failing one and the order is certain.
        var t = new Thread(() => pump.Perform(() => order.Add("b")));
        t.Start();
        t.Join();
        // The exception leaves OnDispatch and ends that pass. The failed job has already been
        // taken out, so the next pass goes on with "b" and does not fail again.
        Assert.Throws<InvalidOperationException>(pump.OnDispatch);
        Assert.Equal(new[] { "a" }, order);
        pump.OnDispatch();
        Assert.Equal(new[] { "a", "b" }, order);

        // The Lua function is queued like a C# job, so the global stays nil until a frame drains
        // the pump.
        net.Run("IO.UiLoop.Ins:Perform(function() performed = (performed or 0) + 1 end)");
        Assert.Equal("nil", net.Eval("type(performed)"));
        Assert.True(net.StepUntil(() => net.Eval("performed") is double));
        Assert.Equal(true, net.Eval("IO.UiLoop.Active"));
    });

    /// <summary>
    /// Frames last 1/30 s. Four of them make about 0.13 s, short of the 0.2 s interval, and ten
    /// make about 0.33 s, past it. The default interval is passed in at the end so that the test
    /// does not run with another one.
    /// </summary>
    [Fact]
    public void The_pump_drains_first_after_its_interval() => LuaNet.Within(net =>
    {
        int ran = 0;
        net.Pump.Perform(() => ran++);
        net.Harness.Steps(4);          // 4/30 s: before the first drain
        Assert.Equal(0, ran);
        net.Harness.Steps(6);          // past 0.2 s
        Assert.Equal(1, ran);
    }, IO.UiLoop.DefaultDispatchInterval);

    [Fact]
    public void Game_server_frames_reach_OnSocketMessage_through_the_message_queue() => LuaNet.Within(net =>
    {
        var peer = net.Track(new GameServerPeer());
        // Each message is kept as code, body and whether the client passed in is the same object
        // as sc, so a wrong sender would show as false.
        net.Run("got = {} NotificationToLua.OnSocketMessage = function(c, code, body) " +
                "got[#got + 1] = tostring(code) .. '|' .. tostring(body) .. '|' .. tostring(c == sc) end " +
                $"sc = SocketClient.New() sc:Connect('127.0.0.1', {peer.Port})");
        var s = LuaNet.Await(peer.NextConnectionAsync());
        // The first message, code -1 with a nil body, arrives before the server has sent anything
        // and tells the script of the connection.
        Assert.True(net.StepUntil(() => net.Strings("got").Length >= 1));
        // Both frames go out in one write, so the client has to split them by itself. They must
        // arrive as two messages in the order sent, whatever their frame kind.
        LuaNet.Await(s.SendAsync(Wire.Cat(GameServerPeer.Frame(100, B("hi")), GameServerPeer.GameDataFrame(70000, B("yo"), 5))));
        Assert.True(net.StepUntil(() => net.Strings("got").Length >= 3));
        Assert.Equal(new[] { "-1|nil|true", "100|hi|true", "70000|yo|true" }, net.Strings("got"));
        Assert.Equal(1.0, net.Eval("sc.ConnectionStatus"));

        net.Run("sc:Send(5, 'abc', 39, 9)");
        var frame = LuaNet.Await(GameServerPeer.ReadFrameAsync(s));
        // The peer reads 5 back as the command and 9 as the server number, with the body
        // unchanged.
        Assert.Equal((5, 9, "abc"), (frame!.Command, frame.Server, Encoding.ASCII.GetString(frame.Body)));
        net.Run("sc:Close()");
        Assert.True(LuaNet.Await(GameServerPeer.SeesEndAsync(s)));
    });
}
