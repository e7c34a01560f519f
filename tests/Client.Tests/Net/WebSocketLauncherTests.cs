/*
 * Tests sessions that Lua scripts start under a tag with wsstart and use through
 * IO.WebSocketLauncher. Script callbacks leave lines in net.Events and net.Answers, while
 * WebSocketTestServer records what the client sends. Connection events arrive only while LuaNet
 * steps frames, so tests step until a count is reached and then compare the lists. The first byte
 * of a message is its type: 0 push, 3 ping, 4 pong, 5 sub. The number after the URL in wsstart is
 * the reconnect delay in milliseconds; a short one makes a reconnect visible, a long one keeps it
 * out of the test.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Tavrin.Client.Tests.App;
using Tavrin.Client.Tests.Host;
using Tavrin.Client.Tests.Net.Peers;

namespace Tavrin.Client.Tests.Net;

/// <summary>Tagged sessions over WebSockets, driven from Lua through IO.WebSocketLauncher against Kestrel.</summary>
[Collection(HostCollection.Name)]
public sealed class WebSocketLauncherTests
{
    private static byte[] B(string s) => Encoding.ASCII.GetBytes(s);

    /// <summary>
    /// The socket is bound to a free port and disposed on return without ever listening, so a
    /// connect to the port is refused.
    /// </summary>
    private static int ClosedPort()
    {
        using var l = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        l.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)l.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Hands the server to net to track, and runs setup before any client is given the address, so
    /// the settings hold from the first connection. A certificate makes the server speak wss.
    /// </summary>
    private static WebSocketTestServer Server(LuaNet net, Action<WebSocketTestServer>? setup = null, System.Security.Cryptography.X509Certificates.X509Certificate2? certificate = null)
    {
        var server = net.Track(LuaNet.Await(WebSocketTestServer.StartAsync(certificate)));
        setup?.Invoke(server);
        return server;
    }

    [Fact]
    public void A_session_opens_pushes_answers_and_stops_like_the_TCP_one() => LuaNet.Within(net =>
    {
        var server = Server(net, s => s.ErrorCode = 3);
        net.Run("IO.WebSocketLauncher.Init()");
        net.Run($"wsstart('hall', '{server.Url("/session")}')");
        Assert.Equal(1, IO.Tavrin_WebSocketLauncher.Count);
        Assert.True(net.StepUntilEvents(1));
        Assert.Equal(["OnOpen|0|"], net.Events);

        var peer = LuaNet.Await(server.NextConnectionAsync());
        LuaNet.Await(peer.SendMessageAsync(Wire.Push(B("hello"))));
        Assert.True(net.StepUntilEvents(2));
        Assert.Equal("OnPush|0|hello", net.Events[1]);

        net.Run("IO.WebSocketLauncher.Request('hall', 'AB', onAnswer) IO.WebSocketLauncher.Lag('hall', onLag)");
        Assert.True(net.StepUntilAnswers(2));
        Assert.Equal("3|AB", net.Answers[0]);
        Assert.StartsWith("lag|", net.Answers[1]);
        Assert.InRange(int.Parse(net.Answers[1][4..]), 0, 10000);

        net.Run("IO.WebSocketLauncher.Push('hall', 'data') IO.WebSocketLauncher.Sub('hall', 'topic')");
        Assert.Equal(Wire.Cat([0], B("data")), LuaNet.Await(server.NextReceivedAsync(m => m[0] == 0)));
        Assert.Equal(Wire.Cat([5], B("topic")), LuaNet.Await(server.NextReceivedAsync(m => m[0] == 5)));

        net.Run("IO.WebSocketLauncher.Stop('hall')");
        // Stop takes the tag away at once, while OnClose follows only once frames run.
        Assert.Equal(0, IO.Tavrin_WebSocketLauncher.Count);
        Assert.True(net.StepUntilEvents(3));
        Assert.Equal("OnClose|Stop|", net.Events[2]);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, LuaNet.Await(peer.ClosedByClient.Task));
        net.StepFor(200);
        Assert.Equal(1, server.Accepted);
        Assert.Equal(3, net.Events.Length);
    });

    /// <summary>
    /// A frame is a 16-bit little-endian length, a count of the frames left including this one, and
    /// up to 4095 payload bytes; the length covers the count byte and the payload. With no data the
    /// message is the push byte alone: length 2, count 1, byte 0. With 4094 bytes it is exactly
    /// 4095, length 0x1000. With 4095 bytes it is 4096, so a second frame with one byte follows and
    /// the counts run 2, 1.
    /// </summary>
    [Theory]
    [InlineData(0, "02 00 01 00")]
    [InlineData(4094, "00 10 01")]
    [InlineData(4095, "00 10 02 ... 02 00 01")]
    public void A_message_goes_out_as_all_its_frames_in_one_binary_message(int dataLength, string head) => LuaNet.Within(net =>
    {
        var server = Server(net);
        net.Run($"wsstart('hall', '{server.Url("/session")}')");
        Assert.True(net.StepUntilEvents(1));
        var data = new string('x', dataLength);
        net.Run($"IO.WebSocketLauncher.Push('hall', string.rep('x', {dataLength}))");
        var raw = LuaNet.Await(server.RawMessages.Reader.ReadAsync().AsTask());
        var message = Wire.Cat([0], B(data));
        Assert.Equal(Wire.Frames(message), raw);
        // The push byte plus the data: one frame up to 4095 bytes, two (4095 and 1) beyond.
        var first = head.Split(" ... ")[0];
        Assert.Equal(Wire.Bytes(first), raw[..Wire.Bytes(first).Length]);
        if (head.Contains("..."))
            Assert.Equal(Wire.Bytes("02 00 01"), raw[(3 + 4095)..(3 + 4095 + 3)]);
    });

    /// <summary>
    /// The push byte and 9000 bytes make 9001, sent as frames of 4095, 4095 and 811. With 3 header
    /// bytes each, the second frame starts at 4098, so the cut at 5000 falls inside it and the
    /// client has to keep the partial frame between WebSocket messages.
    /// </summary>
    [Fact]
    public void Server_messages_of_several_frames_are_put_together_even_across_WebSocket_messages() => LuaNet.Within(net =>
    {
        var server = Server(net);
        net.Run($"wsstart('hall', '{server.Url("/session")}')");
        Assert.True(net.StepUntilEvents(1));
        var peer = LuaNet.Await(server.NextConnectionAsync());
        var big = Wire.Data(9000, seed: 3);
        for (int i = 0; i < big.Length; i++) big[i] = (byte)('a' + big[i] % 26);
        var frames = Wire.Frames(Wire.Push(big));
        LuaNet.Await(peer.SendRawAsync(frames));                       // three frames in one message
        LuaNet.Await(peer.SendRawAsync(frames[..5000]));               // the same, cut across two messages
        LuaNet.Await(peer.SendRawAsync(frames[5000..]));
        // A message of type Text must be read the same way as a binary one.
        LuaNet.Await(peer.SendRawAsync(Wire.Frames(Wire.Push(B("z"))), WebSocketMessageType.Text));
        Assert.True(net.StepUntilEvents(4));
        string text = Encoding.ASCII.GetString(big);
        Assert.Equal(["OnOpen|0|", "OnPush|0|" + text, "OnPush|0|" + text, "OnPush|0|z"], net.Events);
    });

    /// <summary>
    /// Each case breaks one frame rule: a count of 0; a count that goes from 3 to 1 where 2 is due;
    /// and a length of 0x1001 (4097), one above the largest, 4096. The connection is then dropped
    /// with PackError and opened again after 30 ms.
    /// </summary>
    [Theory]
    [InlineData("count zero", "03 00 00 00 01")]
    [InlineData("count out of step", "03 00 03 00 01 03 00 01 00 02")]
    [InlineData("length too big", "01 10 01")]
    public void Broken_frames_close_with_PackError_and_reconnect(string what, string bytes) => LuaNet.Within(net =>
    {
        _ = what;
        var server = Server(net);
        net.Run("IO.WebSocketLauncher.Init()");
        net.Run($"wsstart('hall', '{server.Url("/session")}', 30)");
        Assert.True(net.StepUntilEvents(1));
        var peer = LuaNet.Await(server.NextConnectionAsync());
        LuaNet.Await(peer.SendRawAsync(Wire.Bytes(bytes)));
        Assert.True(net.StepUntilEvents(3));
        Assert.Equal(["OnOpen|0|", "OnClose|PackError|", "OnOpen|0|"], net.Events);
        Assert.Equal(2, server.Accepted);
    });

    [Fact]
    public void The_server_closing_gives_an_empty_reason_fails_what_waits_and_reconnects_once() => LuaNet.Within(net =>
    {
        // Neither kind of message is answered, so the request and the lag are still waiting when
        // the server closes.
        var server = Server(net, s => { s.IgnoreRequests = true; s.IgnorePings = true; });
        net.Run("IO.WebSocketLauncher.Init()");
        net.Run($"wsstart('hall', '{server.Url("/session")}', 30)");
        Assert.True(net.StepUntilEvents(1));
        var peer = LuaNet.Await(server.NextConnectionAsync());
        net.Run("IO.WebSocketLauncher.Request('hall', 'Q', onAnswer) IO.WebSocketLauncher.Lag('hall', onLag)");
        LuaNet.Await(server.NextReceivedAsync(m => m[0] == 3));
        LuaNet.Await(peer.CloseAsync());
        Assert.True(net.StepUntilEvents(3));
        Assert.Equal(["OnOpen|0|", "OnClose||", "OnOpen|0|"], net.Events);
        // What waited for the closed connection is answered as failed, not left hanging.
        Assert.Equal(["2|", "lag|2147483647"], net.Answers);
        // Ten times the reconnect delay, so a second reconnect would have been made by now.
        net.StepFor(300);
        Assert.Equal(2, server.Accepted);
        Assert.Equal(3, net.Events.Length);
    });

    /// <summary>
    /// Reconnect drops the old socket without an OnClose, so the script sees two opens in a row. If
    /// the old socket's close were still handled, it would start another reconnect, and that one
    /// the next.
    /// </summary>
    [Fact]
    public void A_reconnect_by_hand_ignores_the_old_socket_and_does_not_loop() => LuaNet.Within(net =>
    {
        var server = Server(net);
        net.Run("IO.WebSocketLauncher.Init()");
        net.Run($"wsstart('hall', '{server.Url("/session")}', 30)");
        Assert.True(net.StepUntilEvents(1));
        net.Run("IO.WebSocketLauncher.Reconnect('hall')");
        Assert.True(net.StepUntilEvents(2));
        // The old socket's close comes later and must neither reach the script nor reconnect again.
        net.StepFor(500);
        Assert.Equal(["OnOpen|0|", "OnOpen|0|"], net.Events);
        Assert.Equal(2, server.Accepted);
        net.Run("IO.WebSocketLauncher.Request('hall', 'R', onAnswer)");
        Assert.True(net.StepUntilAnswers(1));
        Assert.Equal("0|R", net.Answers[0]);
    });

    [Fact]
    public void A_silent_server_is_given_up_with_ClosedByRemotePeer_and_Lag_then_answers_at_once() => LuaNet.Within(net =>
    {
        var server = Server(net, s => s.IgnorePings = true);
        net.Run("IO.WebSocketLauncher.Init()");
        // Reconnecting only after a minute leaves time to look at the session while it has no
        // socket. Pings go out, get no answer, and the client gives the connection up by itself.
        net.Run($"wsstart('quiet', '{server.Url("/session")}', 60000, true, 40, 1)");
        Assert.True(net.StepUntilEvents(2));
        Assert.Equal(["OnOpen|0|", "OnClose|ClosedByRemotePeer|"], net.Events);
        // Waiting a minute to reconnect, the client has no socket: Lag and Request answer at once.
        net.Run("IO.WebSocketLauncher.Lag('quiet', onLag) IO.WebSocketLauncher.Request('quiet', 'x', onAnswer)");
        // Checked without stepping, so both callbacks have run by the time the calls return. Code
        // 8 is the answer without a socket, as opposed to 2 while still connecting; a failed lag
        // is given as int.MaxValue.
        Assert.Equal(["lag|2147483647", "8|"], net.Answers);
        Assert.True(LuaNet.Await(server.NextReceivedAsync(m => m[0] == 3)).Length == 2);
    });

    [Fact]
    public void Calls_before_the_open_and_after_the_stop() => LuaNet.Within(net =>
    {
        var server = Server(net);
        net.Run($"wsstart('hall', '{server.Url("/session")}')");
        // Still connecting: refused by the client at once.
        net.Run("IO.WebSocketLauncher.Request('hall', 'x', onAnswer) IO.WebSocketLauncher.Lag('hall', onLag)");
        Assert.Equal(["2|", "lag|2147483647"], net.Answers);
        // Still before the open, so an empty request gets 4 and not 2: it is checked ahead of the
        // connection state.
        net.Run("IO.WebSocketLauncher.Request('hall', '', onAnswer)");
        Assert.Equal("4|", net.Answers[2]);
        Assert.True(net.StepUntilEvents(1));
        // The second Stop finds no tag; the log capture is opened only after it, so it is not
        // meant to count among the six lines.
        net.Run("IO.WebSocketLauncher.Stop('hall') IO.WebSocketLauncher.Stop('hall')");
        using var log = new App.LogCapture("No WebSocketClient Tag hall");
        net.Run("IO.WebSocketLauncher.Request('hall', 'x', onAnswer) IO.WebSocketLauncher.Lag('hall', onLag) " +
                "IO.WebSocketLauncher.Push('hall', 'x') IO.WebSocketLauncher.Sub('hall', 'x') IO.WebSocketLauncher.Reconnect('hall') IO.WebSocketLauncher.Stop('hall')");
        Assert.True(log.WaitForLines(6));
        // Cuts out the text between the eight characters of the error mark and the message, which
        // is the name of the call that failed.
        Assert.Equal(["Request ", "Lag ", "Push ", "Sub ", "Reconnect ", "Stop "],
            log.Lines.Select(l => l[(l.IndexOf("\t[Error]", StringComparison.Ordinal) + 8)..l.IndexOf("No WebSocketClient", StringComparison.Ordinal)]).ToArray());
        // Requests and lags for an unknown tag are logged but their callbacks are not called, so
        // the count stays at three.
        Assert.Equal(3, net.Answers.Length);
    });

    [Fact]
    public void A_duplicate_tag_or_a_bad_URL_is_a_script_error_and_registers_nothing() => LuaNet.Within(net =>
    {
        var server = Server(net);
        net.Run($"wsstart('hall', '{server.Url("/session")}')");
        net.Run($"ok, err = pcall(wsstart, 'hall', '{server.Url("/session")}')");
        Assert.Equal(false, net.Eval("ok"));
        Assert.Contains("already started", (string)net.Eval("tostring(err)")!);
        // One text that is no URL, one without a host, and one with a scheme other than ws or wss;
        // none may leave its tag behind.
        foreach (var bad in new[] { "not a url", "/relative", "http://127.0.0.1/x" })
        {
            net.Run($"ok, err = pcall(wsstart, 'bad', '{bad}')");
            Assert.Equal(false, net.Eval("ok"));
        }
        Assert.Equal(1, IO.Tavrin_WebSocketLauncher.Count);
    });

    /// <summary>
    /// The failed attempt has a retry due after 50 ms when Stop is called, and that retry must be
    /// called off.
    /// </summary>
    [Fact]
    public void After_stop_an_earlier_error_schedules_no_reconnect() => LuaNet.Within(net =>
    {
        net.Run("IO.WebSocketLauncher.Init()");
        net.Run($"wsstart('hall', 'ws://127.0.0.1:{ClosedPort()}/session', 50)");
        Assert.True(net.StepUntilEvents(1));
        Assert.StartsWith("OnError|", net.Events[0]);
        net.Run("IO.WebSocketLauncher.Stop('hall')");
        int seen = net.Events.Length;
        // An attempt already under way may still report its end (its error, or the stop's close)...
        net.StepFor(300);
        int settled = net.Events.Length;
        Assert.InRange(settled - seen, 0, 1);
        // ...but nothing tries again, while an attempt every 50 ms would keep failing.
        net.StepFor(600);
        Assert.Equal(settled, net.Events.Length);
    });

    /// <summary>
    /// A serial has meaning only within one client. If the waiting pings were shared, the pong from
    /// server a or the reconnect of client a would settle the ping of b.
    /// </summary>
    [Fact]
    public void Each_client_keeps_its_own_pings() => LuaNet.Within(net =>
    {
        var a = Server(net);
        var b = Server(net, s => s.IgnorePings = true);
        net.Run($"wsstart('a', '{a.Url("/session")}') wsstart('b', '{b.Url("/session")}')");
        Assert.True(net.StepUntilEvents(2));
        var peerA = LuaNet.Await(a.NextConnectionAsync());
        var peerB = LuaNet.Await(b.NextConnectionAsync());
        net.Run("IO.WebSocketLauncher.Lag('b', onLag)");
        var ping = LuaNet.Await(b.NextReceivedAsync(m => m[0] == 3));
        // Server a sends a pong of b's serial, then reconnects: b's ping must stay pending.
        LuaNet.Await(peerA.SendMessageAsync(Wire.Pong(ping[1])));
        net.Run("IO.WebSocketLauncher.Reconnect('a')");
        Assert.True(net.StepUntilEvents(3));
        net.StepFor(100);
        Assert.Empty(net.Answers);
        Assert.Equal(1, IO.Tavrin_WebSocketLauncher.ClientOf("b")!.PendingPings);
        LuaNet.Await(peerB.SendMessageAsync(Wire.Pong(ping[1])));
        Assert.True(net.StepUntilAnswers(1));
        Assert.StartsWith("lag|", net.Answers[0]);
        Assert.NotEqual("lag|2147483647", net.Answers[0]);
        Assert.Equal(0, IO.Tavrin_WebSocketLauncher.ClientOf("b")!.KeepAliveCounter);
    });

    [Fact]
    public void A_server_ping_is_answered_and_a_stray_pong_never_lowers_the_counter_below_zero() => LuaNet.Within(net =>
    {
        var server = Server(net);
        net.Run($"wsstart('hall', '{server.Url("/session")}')");
        Assert.True(net.StepUntilEvents(1));
        var peer = LuaNet.Await(server.NextConnectionAsync());
        // No ping with serial 77 is waiting. The pong is sent ahead of the ping, so once the ping
        // is answered the stray one has been handled too and the counter can be checked.
        LuaNet.Await(peer.SendMessageAsync(Wire.Pong(77)));
        LuaNet.Await(peer.SendMessageAsync(Wire.Ping(9)));
        // The messages reach the client on the main thread, so frames must run for the answer.
        byte[]? pong = null;
        // TryRead takes one message at a time, and anything other than a pong is passed over.
        Assert.True(net.StepUntil(() => server.Received.Reader.TryRead(out pong) && pong[0] == 4));
        Assert.Equal(Wire.Pong(9), pong);
        Assert.Equal(0, IO.Tavrin_WebSocketLauncher.ClientOf("hall")!.KeepAliveCounter);
    });

    /// <summary>
    /// A query can carry a token, so the log line must hold the address only up to the path.
    /// </summary>
    [Fact]
    public void The_log_names_the_server_without_its_query() => LuaNet.Within(net =>
    {
        var server = Server(net);
        using var log = new App.LogCapture("connected!");
        net.Run($"wsstart('hall', '{server.Url("/session")}?token=secret-value')");
        Assert.True(net.StepUntilEvents(1));
        Assert.True(log.WaitForLines(1));
        Assert.Contains(server.Url("/session") + " connected!", log.Lines[0]);
        Assert.DoesNotContain("secret-value", log.Lines[0]);
    });

    public static TheoryData<string, bool> Certificates => new()
    {
        { "good", true },
        { "self-signed", false },
        { "wrong host", false },
        { "expired", false },
    };

    [Theory]
    [MemberData(nameof(Certificates))]
    public void Wss_trusts_only_a_valid_chain_for_the_host(string which, bool opens) => LuaNet.Within(net =>
    {
        var ca = TestAuthority.Shared;
        var cert = which switch
        {
            "good" => ca.Good,
            "self-signed" => ca.SelfSigned,
            "wrong host" => ca.WrongHost,
            _ => ca.Expired,
        };
        // Has to be set before the client connects, as the server's certificate is checked against
        // these roots during the handshake.
        IO.NetTls.TestRoots = ca.Roots;
        var server = Server(net, certificate: cert);
        Assert.StartsWith("wss://", server.BaseUrl);
        net.Run($"wsstart('hall', '{server.Url("/session")}', 1000, false)");
        Assert.True(net.StepUntilEvents(1));
        if (opens)
        {
            Assert.Equal("OnOpen|0|", net.Events[0]);
            net.Run("IO.WebSocketLauncher.Request('hall', 'T', onAnswer)");
            Assert.True(net.StepUntilAnswers(1));
            Assert.Equal("0|T", net.Answers[0]);
        }
        else
        {
            Assert.StartsWith("OnError|", net.Events[0]);
            Assert.Equal(0, server.Accepted);
        }
    });

    /// <summary>
    /// This test sets no TestRoots, so the same certificate that passes with the test roots has to
    /// fail.
    /// </summary>
    [Fact]
    public void Wss_with_the_system_store_refuses_the_test_authority() => LuaNet.Within(net =>
    {
        var server = Server(net, certificate: TestAuthority.Shared.Good);
        net.Run($"wsstart('hall', '{server.Url("/session")}', 1000, false)");
        Assert.True(net.StepUntilEvents(1));
        Assert.StartsWith("OnError|", net.Events[0]);
    });

    /// <summary>
    /// Five calls give four events, because OnRequest goes no further than a debug message. Nothing
    /// is delivered inside the script run: the calls are queued and come out in order when frames
    /// run.
    /// </summary>
    [Fact]
    public void Scripts_may_raise_a_dispatcher_events_by_hand_and_they_arrive_at_the_next_drain() => LuaNet.Within(net =>
    {
        using var log = new App.DebugMessages();
        net.Run("IO.WebSocketLauncher.Init()");
        net.Run("d = IO.WebSocketDispatcher.New(trigger) d:OnOpen() d:OnPush('abc') d:OnClose('') d:OnError('bad') d:OnRequest('q', nil)");
        Assert.Empty(net.Events);
        Assert.True(net.StepUntilEvents(4));
        Assert.Equal(["OnOpen|0|", "OnPush|0|abc", "OnClose||", "OnError|bad|"], net.Events);
        Assert.True(net.StepUntil(() => log.Lines.Any(l => l.Contains("Client shouldn't handle request!"))));
    });
}
