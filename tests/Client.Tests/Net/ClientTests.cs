/*
 * Runs wexo's client against loopback servers and checks how it connects, reconnects, stops and
 * keeps a line alive. A test builds a TestLoop and a RecordingDispatcher, hands both to Make,
 * starts the client and then awaits the opens, closes and errors that the dispatcher has recorded.
 * Once a client is running, calls that change it are passed through loop.Run, so they take their
 * turn with the network work. That something does not happen is shown by Quiet, which watches one
 * recorded channel for a set time, so the client's delays must be shorter than that window.
 */
using System.Net;
using System.Net.Sockets;
using Tavrin.Client.Tests.Net.Peers;
using wexo;
using TcpClient = wexo.Client;

namespace Tavrin.Client.Tests.Net;

[Collection(NetCollection.Name)]
public class ClientTests
{
    public static TheoryData<string> Addresses => Loopbacks.Both;

    /// <summary>
    /// The short default reconnect delay lets retries arrive within a test's waits, and the long
    /// keep-alive interval keeps pings out of tests that are not about them. Without a resolver the
    /// host is expected to be an address literal.
    /// </summary>
    private static TcpClient Make(TestLoop loop, RecordingDispatcher sink, string host, int port,
        FakeResolver? resolver = null, uint reconnectDelay = 50, bool auto = true, uint keepAlive = 10000)
        => new(new TcpClient.Config
        {
            Host = host,
            Port = port,
            Dispatcher = sink,
            Loop = loop.Loop,
            Resolver = resolver,
            ReconnectDelay = reconnectDelay,
            AutoReconnectEnabled = auto,
            KeepAliveInterval = keepAlive,
        });

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The socket is disposed on return, so
    /// connects to that port are refused until a test binds a server there.
    /// </summary>
    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    [Theory]
    [MemberData(nameof(Addresses))]
    public async Task Connects_to_an_address_literal_and_talks(string address)
    {
        // The code 9 set here must come back as r.Err together with the request's own bytes, which
        // proves a full round trip and not just an open socket.
        await using var server = new SessionTestServer(IPAddress.Parse(address)) { ErrorCode = 9 };
        using var loop = new TestLoop();
        var sink = new RecordingDispatcher();
        var client = Make(loop, sink, address, server.Port);
        client.Start();
        var session = await sink.NextOpen();
        Assert.Same(session, client.Session);
        Assert.Equal("Session:0", session.Name);
        Assert.Equal(IPAddress.Parse(address), client.Address);
        // SetResult is called inside the request's callback. Without this option the rest of the
        // test could run inline on the thread that runs the callback and hold it up.
        var result = new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously);
        await loop.Run(() => client.Session!.Request([1, 2], r => result.SetResult(r)));
        var r = await result.Task.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(9, r.Err);
        Assert.Equal([1, 2], r.Data);
        await loop.Run(client.Stop);
        Assert.Equal(SessionCloseReason.Stop, (await sink.NextClose()).Reason);
        Assert.Null(client.Session);
    }

    [Fact]
    public async Task A_name_with_both_families_connects_over_IPv6_and_falls_back_to_IPv4()
    {
        await using var v4 = new SessionTestServer(IPAddress.Loopback);
        // The IPv4 address is listed first on purpose: when the client still opens over IPv6, the
        // choice cannot come from the order of the answer.
        var resolver = new FakeResolver { Answer = [IPAddress.Loopback, IPAddress.IPv6Loopback] };
        using var loop = new TestLoop();
        var sink = new RecordingDispatcher();
        var client = Make(loop, sink, "hall.test", v4.Port, resolver);
        if (SessionTestServer.IPv6Available)
        {
            // Both servers share one port because the client's configuration has a single port for
            // every address. This server lives only inside the block, so leaving it frees the IPv6
            // side before the client is started again.
            await using var v6 = new SessionTestServer(IPAddress.IPv6Loopback, port: v4.Port);
            client.Start();
            await sink.NextOpen();
            Assert.Equal(AddressFamily.InterNetworkV6, client.Address!.AddressFamily);
            Assert.Equal(0, v4.Accepted);
            await loop.Run(client.Stop);
            await sink.NextClose();
        }
        // Nothing listens on [::1] at this port now: the IPv4 address is tried next.
        await loop.Run(client.Start);
        await sink.NextOpen();
        Assert.Equal(AddressFamily.InterNetwork, client.Address!.AddressFamily);
        // The refused IPv6 attempt must stay unreported, since a later address of the same lookup
        // succeeded.
        Assert.True(await RecordingDispatcher.Quiet(sink.Errors, 50));
        await loop.Run(client.Stop);
    }

    [Theory]
    [InlineData("close")]
    [InlineData("reset")]
    public async Task Reconnects_after_the_server_drops_the_connection(string how)
    {
        await using var server = new SessionTestServer(IPAddress.Loopback);
        using var loop = new TestLoop();
        var sink = new RecordingDispatcher();
        var client = Make(loop, sink, "127.0.0.1", server.Port);
        client.Start();
        var first = await sink.NextOpen();
        var peer = await server.NextConnectionAsync();
        // An orderly close ends the client's read with zero bytes, while a reset makes the read
        // fail. That is why the two cases expect different close reasons below, though both lead
        // to a reconnect.
        if (how == "close") peer.Close(); else peer.Reset();
        var (closed, reason) = await sink.NextClose();
        Assert.Same(first, closed);
        Assert.Equal(how == "close" ? SessionCloseReason.ClosedByRemotePeer : SessionCloseReason.ReadError, reason);
        var second = await sink.NextOpen();
        Assert.NotSame(first, second);
        // One accept for each of the two sessions: the drop led to exactly one new connect.
        Assert.Equal(2, server.Accepted);
        await loop.Run(client.Stop);
    }

    [Fact]
    public async Task Refused_connects_are_reported_and_retried_until_the_server_comes()
    {
        int port = FreePort();
        using var loop = new TestLoop();
        var sink = new RecordingDispatcher();
        var client = Make(loop, sink, "127.0.0.1", port);
        client.Start();
        Assert.Equal("Connection failed, detail ConnectionRefused", await sink.NextError());
        // The second error can only come from a retry, so it proves that a refused connect
        // schedules another one. Only then is a server bound to the same port, for a later retry
        // to find.
        Assert.Equal("Connection failed, detail ConnectionRefused", await sink.NextError());
        await using var server = new SessionTestServer(IPAddress.Loopback, port: port);
        await sink.NextOpen();
        await loop.Run(client.Stop);
    }

    [Fact]
    public async Task A_failed_connect_without_auto_reconnect_is_reported_once()
    {
        using var loop = new TestLoop();
        var sink = new RecordingDispatcher();
        // The delay of 10 is far below the quiet window of 200, so a retry that was scheduled
        // despite the setting would show up as a second error.
        var client = Make(loop, sink, "127.0.0.1", FreePort(), auto: false, reconnectDelay: 10);
        client.Start();
        await sink.NextError();
        Assert.True(await RecordingDispatcher.Quiet(sink.Errors, 200));
        Assert.False(client.ReconnectPending);
    }

    [Theory]
    [InlineData("lookup throws")]
    [InlineData("no addresses")]
    [InlineData("bad port")]
    public async Task An_address_that_cannot_be_resolved_is_reported_and_retried(string how)
    {
        // The captured log is shared by the tests, so an earlier "ParseAddress" entry would
        // satisfy the check at the end.
        LogCapture.Instance.Clear();
        // Three ways to fail: the lookup throws, it answers with an empty list, or it answers well
        // but the port is -5, outside the 0 to 65535 that an endpoint accepts. All three must give
        // the same error text.
        var resolver = new FakeResolver
        {
            Failure = how == "lookup throws" ? new SocketException((int)SocketError.HostNotFound) : null,
            Answer = how == "bad port" ? [IPAddress.Loopback] : [],
        };
        using var loop = new TestLoop();
        var sink = new RecordingDispatcher();
        int port = how == "bad port" ? -5 : 5001;
        var client = Make(loop, sink, "nowhere.test", port, resolver);
        client.Start();
        Assert.Equal($"Parse address nowhere.test:{port} failed.", await sink.NextError());
        await sink.NextError();                       // the retry after the reconnect delay
        Assert.True(resolver.Calls >= 2);
        // An empty answer raises no exception, so that case alone is not required to leave one in
        // the log.
        if (how != "no addresses") Assert.True(LogCapture.Instance.Has("exception", "ParseAddress"));
        await loop.Run(client.Stop);
    }

    [Fact]
    public void Port_zero_is_refused_at_start()
    {
        using var loop = new TestLoop();
        var client = Make(loop, new RecordingDispatcher(), "127.0.0.1", 0);
        // Start throws straight to its caller here, without going through the dispatcher. The
        // message is compared letter for letter, so its wording has to stay as it is in the
        // client.
        var e = Assert.Throws<InvalidOperationException>(client.Start);
        Assert.Equal("Address must be setted before start!", e.Message);
    }

    [Fact]
    public async Task Stop_during_the_lookup_voids_the_attempt()
    {
        await using var server = new SessionTestServer(IPAddress.Loopback);
        // The gate holds the lookup until the test sets it, and Entered tells that the lookup has
        // begun. Together they place the stop inside the lookup without relying on timing.
        var resolver = new FakeResolver { Answer = [IPAddress.Loopback], Gate = new ManualResetEventSlim() };
        using var loop = new TestLoop();
        var sink = new RecordingDispatcher();
        var client = Make(loop, sink, "hall.test", server.Port, resolver);
        // Start gets a thread of its own, so that a call held up by the gated lookup cannot block
        // the test, which still has to stop the client and open the gate.
        var starter = new Thread(client.Start);
        starter.Start();
        Assert.True(resolver.Entered.Wait(5000));
        await loop.Run(client.Stop);
        // The answer arrives only now, after the stop. It must neither open a session nor leave a
        // reconnect pending.
        resolver.Gate.Set();
        Assert.True(starter.Join(5000));
        Assert.True(await RecordingDispatcher.Quiet(sink.Opens, 300));
        Assert.Null(client.Session);
        Assert.False(client.ReconnectPending);
        Assert.True(client.Stopped);
    }

    [Fact]
    public async Task Stop_while_the_connect_is_in_flight_closes_the_socket_and_never_opens()
    {
        // A listener whose accept queue is full leaves further connects waiting for an answer.
        using var full = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        var ep = (IPEndPoint)full.LocalEndPoint!;
        var fillers = new List<Socket>();
        // Nobody accepts on this listener, so these connects use up its queue. They are not
        // awaited because some of them may never finish; the delay after the loop gives them time
        // to take their places.
        for (int i = 0; i < 4; i++)
        {
            var f = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            fillers.Add(f);
            _ = f.ConnectAsync(ep);
        }
        await Task.Delay(100);
        using var loop = new TestLoop();
        var sink = new RecordingDispatcher();
        var client = Make(loop, sink, "127.0.0.1", ep.Port);
        client.Start();
        // This also guards the setup: had the queue not been full, the client would have opened
        // and the stop below would not meet a connect in flight.
        Assert.True(await RecordingDispatcher.Quiet(sink.Opens, 150));    // still connecting
        Assert.Null(client.Session);
        await loop.Run(client.Stop);
        // A connect that was stopped reports nothing: neither an open nor a failure, later either.
        Assert.True(await RecordingDispatcher.Quiet(sink.Opens, 300));
        Assert.True(await RecordingDispatcher.Quiet(sink.Errors, 300));
        Assert.Null(client.Session);
        Assert.False(client.ReconnectPending);
        foreach (var f in fillers) f.Dispose();
    }

    [Fact]
    public async Task After_stop_nothing_reconnects_and_stop_logs_once()
    {
        LogCapture.Instance.Clear();
        await using var server = new SessionTestServer(IPAddress.Loopback);
        using var loop = new TestLoop();
        var sink = new RecordingDispatcher();
        var client = Make(loop, sink, "127.0.0.1", server.Port, reconnectDelay: 30);
        client.Start();                                   // the first start logs the stop it begins with
        await sink.NextOpen();
        // Both stops run in one loop job, so nothing else on the loop comes between them.
        await loop.Run(() => { client.Stop(); client.Stop(); });
        Assert.Equal(SessionCloseReason.Stop, (await sink.NextClose()).Reason);
        // The start logs one entry and the first stop the second. The repeated stop finds the
        // client already stopped and must add none.
        Assert.Equal(2, LogCapture.Instance.Count("debug", "Client stopped!"));
        Assert.True(await RecordingDispatcher.Quiet(sink.Opens, 200));
        Assert.Equal(1, server.Accepted);
    }

    [Fact]
    public async Task A_reconnect_scheduled_before_stop_does_not_run()
    {
        int port = FreePort();
        using var loop = new TestLoop();
        var sink = new RecordingDispatcher();
        // The long delay leaves room to see the pending reconnect and to stop the client before it
        // is due.
        var client = Make(loop, sink, "127.0.0.1", port, reconnectDelay: 200);
        client.Start();
        await sink.NextError();
        Assert.True(await loop.Run(() => client.ReconnectPending));
        await loop.Run(client.Stop);
        Assert.False(await loop.Run(() => client.ReconnectPending));
        // The server appears only after the stop. A reconnect that survived would now succeed, and
        // the window of 400 outlasts the delay of 200, so it would be seen as an open or an
        // accept.
        await using var server = new SessionTestServer(IPAddress.Loopback, port: port);
        Assert.True(await RecordingDispatcher.Quiet(sink.Opens, 400));
        Assert.Equal(0, server.Accepted);
    }

    [Fact]
    public async Task Reconnect_while_connected_replaces_the_session_and_answers_what_was_pending()
    {
        // The handler never finishes, so the request below is still unanswered when the reconnect
        // replaces its session.
        await using var server = new SessionTestServer(IPAddress.Loopback, c => Task.Delay(Timeout.Infinite));
        using var loop = new TestLoop();
        var sink = new RecordingDispatcher();
        var client = Make(loop, sink, "127.0.0.1", server.Port, reconnectDelay: 30);
        client.Start();
        var first = await sink.NextOpen();
        var answer = new TaskCompletionSource<ushort>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Request and reconnect share one job, so no loop work can settle the request in between.
        // The callback then has to be answered with SendFailed and not left hanging.
        await loop.Run(() =>
        {
            client.Session!.Request([1], r => answer.SetResult(r.Err));
            client.Reconnect();
        });
        Assert.Equal(Result.SendFailed, await answer.Task.WaitAsync(TimeSpan.FromSeconds(5)));
        var (closed, reason) = await sink.NextClose();
        Assert.Same(first, closed);
        Assert.Equal(SessionCloseReason.Stop, reason);
        var second = await sink.NextOpen();
        Assert.NotSame(first, second);
        // A replaced session must not also trigger the ordinary reconnect after a drop. That would
        // give a third connection, while the test allows two accepts in all.
        Assert.True(await RecordingDispatcher.Quiet(sink.Opens, 200));
        Assert.Equal(2, server.Accepted);
        await loop.Run(client.Stop);
    }

    /// <summary>Waits (on real time, generously) until every ping of the session has been answered.</summary>
    private static async Task PongsIn(TestLoop loop, Session session)
    {
        // The deadline uses the real clock even where the loop runs on a fake one, because the
        // pongs travel over real sockets.
        var end = DateTime.UtcNow.AddSeconds(10);
        while (await loop.Run(() => session.KeepAliveCounter) > 0)
        {
            Assert.True(DateTime.UtcNow < end, "the server's pongs did not arrive");
            await Task.Delay(5);
        }
    }

    [Fact]
    public async Task A_slow_host_lookup_does_not_hold_the_network_loop()
    {
        await using var server = new SessionTestServer(IPAddress.Loopback);
        var resolver = new FakeResolver { Answer = [IPAddress.Loopback], Gate = new ManualResetEventSlim() };
        using var loop = new TestLoop();
        var sink = new RecordingDispatcher();
        var client = Make(loop, sink, "slow.test", server.Port, resolver);
        // Started on the loop, as a reconnect is: the lookup must not run on the loop thread.
        loop.Loop.Perform(client.Start);
        Assert.True(resolver.Entered.Wait(5000));
        // The loop has to answer while the lookup is still held by the gate. If the lookup ran on
        // the loop thread, this would time out after five seconds.
        Assert.Equal(42, await loop.Run(() => 42).WaitAsync(TimeSpan.FromSeconds(5)));
        resolver.Gate.Set();
        await sink.NextOpen();
        await loop.Run(client.Stop);
    }

    [Fact]
    public async Task A_stop_during_a_lookup_on_the_loop_drops_its_answer()
    {
        await using var server = new SessionTestServer(IPAddress.Loopback);
        var resolver = new FakeResolver { Answer = [IPAddress.Loopback], Gate = new ManualResetEventSlim() };
        using var loop = new TestLoop();
        var sink = new RecordingDispatcher();
        var client = Make(loop, sink, "slow.test", server.Port, resolver);
        // This await completes although the gate is still closed, because a start made on the loop
        // does not wait for the lookup.
        await loop.Run(client.Start);
        Assert.True(resolver.Entered.Wait(5000));
        await loop.Run(client.Stop);
        resolver.Gate.Set();
        Assert.True(await RecordingDispatcher.Quiet(sink.Opens, 300));
        // The late answer is dropped silently: a stop is not reported as a failed connect.
        Assert.True(await RecordingDispatcher.Quiet(sink.Errors, 50));
        Assert.Equal(0, server.Accepted);
        Assert.False(client.ReconnectPending);
    }

    [Theory]
    [InlineData(true, 8, null)]
    [InlineData(false, 7, SessionCloseReason.ClosedByRemotePeer)]
    public async Task Keep_alive_pings_a_quiet_line_and_gives_up_on_a_silent_peer(bool answerPings, int _, SessionCloseReason? expected)
    {
        const uint interval = 1000;
        // The session's time moves only when the test advances this clock, so ten intervals pass
        // without real waiting.
        var clock = new FakeClock();
        await using var server = new SessionTestServer(IPAddress.Loopback) { IgnorePings = !answerPings };
        using var loop = new TestLoop(clock);
        var sink = new RecordingDispatcher();
        // Reconnecting is off so that a session that was given up is not followed by a new one,
        // whose traffic would blur the counts.
        var client = Make(loop, sink, "127.0.0.1", server.Port, keepAlive: interval, auto: false);
        client.Start();
        var session = await sink.NextOpen();
        int pings = 0;
        for (int step = 1; step <= 7; step++)
        {
            // The order matters: advance the clock, let the loop run its check, count the pings
            // that have arrived, then wait for the pongs. Without that last wait the fake clock
            // could outrun the real sockets, and a peer that does answer would look silent.
            clock.Advance(interval);
            await loop.Settle();
            while (server.Received.Reader.TryRead(out var m)) if (m[0] == 3) pings++;
            if (answerPings) await PongsIn(loop, session);
        }
        // Seven intervals in: still open either way.
        Assert.False(session.IsClosed);
        for (int step = 8; step <= 10; step++)
        {
            clock.Advance(interval + 10);
            await loop.Settle();
            if (answerPings) await PongsIn(loop, session);
            // The eighth check finds six pings unanswered and gives up: within eight intervals.
            if (step == 8 && expected is not null) Assert.True(session.IsClosed, "a silent peer is given up at the eighth check");
        }
        if (expected is null)
        {
            Assert.False(session.IsClosed);
            Assert.True(await RecordingDispatcher.Quiet(sink.Closes, 50));
            // A lower bound is enough: only the first seven steps count, and TryRead takes what
            // has reached the server by then without waiting.
            Assert.True(pings >= 3);
            await loop.Run(client.Stop);
        }
        else
        {
            // Giving up on a silent peer is reported with the same reason as an orderly close by
            // the peer, so a dispatcher cannot tell the two apart by the reason.
            Assert.Equal(expected, (await sink.NextClose()).Reason);
            // Six pings went unanswered before the check that gave up; no seventh was sent.
            while (pings < 6) if ((await server.NextReceivedAsync())[0] == 3) pings++;
            Assert.True(await RecordingDispatcher.Quiet(server.Received, 50));
        }
    }
}
