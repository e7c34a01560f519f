/*
 * Exercises Tavrin_SocketClient over a loopback connection and checks the bytes that reach the
 * server and the events the client posts to the main-thread message queue. Connected starts most
 * tests: it connects a client, accepts its socket on the peer and waits for code -1. SocketEvents
 * drains the queue on the test thread whenever a test reads events. Codes -1, -2 and -3 mean
 * connected, failed and ended by the server; a received frame is posted under its command with its
 * body. The time-out, the size caps and the current client are static, so a test that changes a
 * limit must put it back.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tavrin.Client.Tests.Host;
using Tavrin.Client.Tests.Net.Peers;

namespace Tavrin.Client.Tests.Net;

/// <summary>The game-server socket client against a loopback game server; events read from the message queue.</summary>
[Collection(HostCollection.Name)]
public sealed class SocketClientTests
{
    private static byte[] B(string s) => Encoding.ASCII.GetBytes(s);

    /// <summary>Shortens the client's connect time-out for one test; disposing puts the old value back.</summary>
    private sealed class ConnectTimeout : IDisposable
    {
        private readonly int _saved = Tavrin_SocketClient.ConnectTimeoutMs;

        public ConnectTimeout(int ms) => Tavrin_SocketClient.ConnectTimeoutMs = ms;

        public void Dispose() => Tavrin_SocketClient.ConnectTimeoutMs = _saved;
    }

    /// <summary>
    /// The caller must create events before calling this, because the SocketEvents constructor
    /// clears the queue and registers the handler that catches the -1. The returned client is open,
    /// and the caller has to see that it is closed.
    /// </summary>
    private static async Task<(Tavrin_SocketClient Client, Socket Server)> Connected(GameServerPeer peer, SocketEvents events)
    {
        var client = new Tavrin_SocketClient();
        client.Connect("127.0.0.1", peer.Port);
        var server = await peer.NextConnectionAsync();
        Assert.True(events.WaitFor(e => e.Any(x => ReferenceEquals(x.Client, client) && x.Code == -1)));
        return (client, server);
    }

    /// <summary>
    /// Targets 1 and 2 use an 11-byte header: target, low 16 bits of the server id, zeros, 16-bit
    /// command. Target 39 uses 15 bytes: type 4, the full 32-bit id, zeros, 0F04 and a 32-bit
    /// command. Numbers are little-endian, so id 70000 (0x11170) is cut to 7011 in the short form
    /// and kept as 70110100 in the long one, and command 300 (0x12C) becomes 2C01.
    /// </summary>
    [Theory]
    // target, server id, command, body -> the header the server reads
    [InlineData(1, 7, 300, "ab", "01 0700 0000 00000000 2C01")]
    [InlineData(2, 70000, 5, "", "02 7011 0000 00000000 0500")]
    [InlineData(39, 70000, 65535, "xyz", "04 70110100 00000000 0F04 FFFF0000")]
    [InlineData(39, -2, 12, "", "04 FEFFFFFF 00000000 0F04 0C000000")]
    public async Task Sent_frames_carry_the_header_of_their_target_type(int target, int server, int command, string body, string header)
    {
        await using var peer = new GameServerPeer();
        using var events = new SocketEvents();
        var (client, s) = await Connected(peer, events);
        try
        {
            client.Send((ushort)command, B(body), (byte)target, server);
            var frame = await GameServerPeer.ReadFrameAsync(s);
            Assert.NotNull(frame);
            Assert.Equal(Wire.Bytes(header), frame!.Header);
            Assert.Equal(B(body), frame.Body);
            Assert.Equal(command, frame.Command);
        }
        finally { client.Close(); }
    }

    /// <summary>
    /// Voice command 10147 is dropped in both header forms, and a ten-byte frame, one byte less
    /// than the short header, is skipped without closing the connection. The frames behind them
    /// must still arrive, which shows that the client keeps its place in the stream.
    /// </summary>
    [Fact]
    public async Task Server_frames_of_both_forms_are_posted_in_order_and_voice_and_short_frames_are_dropped()
    {
        await using var peer = new GameServerPeer();
        using var events = new SocketEvents();
        var (client, s) = await Connected(peer, events);
        try
        {
            // Sent last and in two pieces: two bytes at the end of the burst and the rest after a
            // pause, so the client has to keep a partly read length between receives.
            var split = GameServerPeer.Frame(77, B("split"));
            var burst = Wire.Cat(
                GameServerPeer.Frame(100, B("x")),
                GameServerPeer.GameDataFrame(5000, B("yz")),
                GameServerPeer.Frame(10147, B("voice")),
                GameServerPeer.GameDataFrame(10147, B("voice")),
                GameServerPeer.Frame(9, []),                              // header only: empty body
                GameServerPeer.Raw(10, new byte[10]),                     // ten bytes: dropped
                split[..2]);                                              // cut inside the length field
            await s.SendAsync(burst);
            await Task.Delay(50);
            await s.SendAsync(split[2..]);
            // Five events are the -1 and the four kept frames. The split frame comes last, so a
            // frame that should have been dropped but was posted would already be in the list by
            // now.
            Assert.True(events.WaitCount(5));
            Assert.Equal(new[] { "-1", "100:78", "5000:797A", "9:", "77:" + Convert.ToHexString(B("split")) }, events.Codes(client));
            Assert.All(events.All, e => Assert.Same(client, e.Client));
            Assert.Equal(1, client.ConnectionStatus);
        }
        finally { client.Close(); }
    }

    /// <summary>
    /// A cap of 0 leaves the client's default in place, which the last row shows to be no more than
    /// 4 MiB. A length equal to the cap still passes: 1000 is accepted and 1001 refused. The
    /// lengths 0x80000000 and uint.MaxValue turn negative when read as a signed int, and must be
    /// refused all the same.
    /// </summary>
    [Theory]
    [InlineData(1000u, 1000u, false)]
    [InlineData(1000u, 1001u, true)]
    [InlineData(0u, 0x80000000u, true)]
    [InlineData(0u, uint.MaxValue, true)]
    [InlineData(0u, 4u * 1024 * 1024 + 1, true)]
    public async Task A_length_over_the_cap_closes_the_connection_and_reports_minus_two(uint cap, uint length, bool refused)
    {
        int saved = Tavrin_SocketClient.MaxFrameLength;
        if (cap != 0) Tavrin_SocketClient.MaxFrameLength = (int)cap;
        await using var peer = new GameServerPeer();
        using var events = new SocketEvents();
        var (client, s) = await Connected(peer, events);
        try
        {
            // One type byte, eight zero bytes and the 16-bit command make the 11-byte short
            // header, so a frame of length 1000 carries 989 body bytes.
            var header = Wire.Cat([1], new byte[8], GameServerPeer.U16(42));
            // Only the length field and the header go out for a refused frame: the client must not wait for the rest.
            var rest = refused ? header : Wire.Cat(header, new byte[length - 11]);
            await s.SendAsync(GameServerPeer.Raw(length, rest));
            if (refused)
            {
                Assert.True(events.WaitCount(2));
                Assert.Equal(new[] { "-1", "-2" }, events.Codes());
                Assert.True(await GameServerPeer.SeesEndAsync(s));
                Assert.False(client.IsConnected);
            }
            else
            {
                Assert.True(events.WaitCount(2));
                Assert.Equal(42, events.All[1].Code);
                Assert.Equal((int)length - 11, events.All[1].Body!.Length);
                Assert.True(client.IsConnected);
            }
        }
        finally
        {
            client.Close();
            Tavrin_SocketClient.MaxFrameLength = saved;
        }
    }

    /// <summary>
    /// The type byte 4 and 1039 announce the 15-byte header, but the frame holds only 1 + 8 + 2 + 2
    /// = 13 bytes, so the command is cut in half. Unlike the ten-byte frame that is merely dropped,
    /// this one ends the connection.
    /// </summary>
    [Fact]
    public async Task A_game_data_frame_shorter_than_its_header_closes_with_minus_two()
    {
        await using var peer = new GameServerPeer();
        using var events = new SocketEvents();
        var (client, s) = await Connected(peer, events);
        await s.SendAsync(GameServerPeer.Raw(13, Wire.Cat([4], new byte[8], GameServerPeer.U16(1039), [1, 2])));
        Assert.True(events.WaitCount(2));
        Assert.Equal(new[] { "-1", "-2" }, events.Codes());
        Assert.True(await GameServerPeer.SeesEndAsync(s));
    }

    [Fact]
    public async Task The_server_closing_reports_minus_three()
    {
        await using var peer = new GameServerPeer();
        using var events = new SocketEvents();
        var (client, s) = await Connected(peer, events);
        // Shutdown before Close ends the stream in an orderly way, which the client reports as -3
        // and not as the -2 of a failure.
        s.Shutdown(SocketShutdown.Both);
        s.Close();
        Assert.True(events.WaitCount(2));
        Assert.Equal(new[] { "-1", "-3" }, events.Codes(client));
        Assert.False(client.IsConnected);
    }

    /// <summary>
    /// The refused connect and the time-out watcher could both report the same attempt, so the test
    /// waits for twice the time-out and still expects a single -2.
    /// </summary>
    [Fact]
    public void A_refused_connect_reports_minus_two_once_and_the_watcher_stays_silent()
    {
        int port;
        // Port 0 lets the system pick a free port. The socket never listens and is closed at once,
        // so a connect to that port is refused.
        using (var l = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            l.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)l.LocalEndPoint!).Port;
        }
        using var timeout = new ConnectTimeout(200);
        using var events = new SocketEvents();
        var client = new Tavrin_SocketClient();
        client.Connect("127.0.0.1", port);
        Assert.True(events.WaitCount(1));
        Thread.Sleep(400);
        Assert.Equal(new[] { "-2" }, events.Codes());
        Assert.Equal(0, client.ConnectionStatus);
    }

    [Fact]
    public void A_connect_that_hangs_times_out_with_minus_two_and_its_socket_is_let_go()
    {
        using var hang = new HangingListener();
        // Precondition: with room in the accept queue the connect would succeed at once and the
        // time-out would never be reached.
        Assert.True(hang.Hangs, "the accept queue did not fill");
        using var timeout = new ConnectTimeout(300);
        using var events = new SocketEvents();
        using var log = new App.LogCapture("SocketErrorCode: Socket Connect Timeout.");
        var client = new Tavrin_SocketClient();
        client.Connect("127.0.0.1", hang.Port);
        Assert.True(events.WaitCount(1));
        Assert.Equal(new[] { "-2" }, events.Codes());
        // The client posts the code first and logs after it, on the watcher thread.
        Assert.True(log.WaitForLines(1));
        Assert.Single(log.Lines);
        Assert.Equal(-1, client.ConnectionStatus);
        // Once the server accepts again, the abandoned connect must not get through.
        Assert.InRange(hang.Drain(TimeSpan.FromSeconds(2)), 0, hang.Fillers);
        Assert.Equal(new[] { "-2" }, events.Codes());
    }

    [Fact]
    public void Close_during_a_connect_ends_the_attempt_without_any_event()
    {
        using var hang = new HangingListener();
        Assert.True(hang.Hangs, "the accept queue did not fill");
        using var timeout = new ConnectTimeout(300);
        using var events = new SocketEvents();
        var client = new Tavrin_SocketClient();
        client.Connect("127.0.0.1", hang.Port);
        // Long enough for the attempt to be under way and well short of the 300 ms time-out, so
        // Close meets a connect in progress.
        Thread.Sleep(50);
        client.Close();
        Assert.InRange(hang.Drain(TimeSpan.FromSeconds(2)), 0, hang.Fillers);
        Assert.Empty(events.Codes());
    }

    [Fact]
    public async Task ReConnect_closes_the_old_connection_first_and_its_late_callbacks_stay_silent()
    {
        await using var peer = new GameServerPeer();
        using var events = new SocketEvents();
        var (client, first) = await Connected(peer, events);
        try
        {
            client.ReConnect();
            var second = await peer.NextConnectionAsync();
            Assert.True(await GameServerPeer.SeesEndAsync(first));
            Assert.True(events.WaitCount(2));
            // The old connection's end is not reported, and frames go out on the new one only.
            try { await first.SendAsync(GameServerPeer.Frame(5, B("old"))); } catch (SocketException) { }
            await second.SendAsync(GameServerPeer.Frame(6, B("new")));
            Assert.True(events.WaitCount(3));
            Thread.Sleep(100);
            // The two -1 are the first connection and its replacement. A -3 for the old socket or
            // a frame 5 would mean that its callbacks still reach the queue.
            Assert.Equal(new[] { "-1", "-1", "6:" + Convert.ToHexString(B("new")) }, events.Codes());
            client.Send(8, B("q"), 1, 0);
            var got = await GameServerPeer.ReadFrameAsync(second);
            Assert.Equal(8, got!.Command);
        }
        finally { client.Close(); }
    }

    /// <summary>
    /// Covers a client that never connected and one that was closed. The idle client posts nothing,
    /// so the only event is the -1 of the second client.
    /// </summary>
    [Fact]
    public async Task Sending_while_not_connected_writes_and_reports_nothing_and_Close_posts_nothing()
    {
        using var events = new SocketEvents();
        var idle = new Tavrin_SocketClient();
        idle.Send(1, B("a"), 1, 0);
        idle.SendVoice(1, B("a"), 39, 0);
        idle.Close();

        await using var peer = new GameServerPeer();
        var (client, s) = await Connected(peer, events);
        client.Close();
        client.Send(1, B("late"), 1, 0);
        Assert.True(await GameServerPeer.SeesEndAsync(s));
        Thread.Sleep(50);
        Assert.Equal(new[] { "-1" }, events.Codes());
    }

    [Theory]
    [MemberData(nameof(Loopbacks.Both), MemberType = typeof(Loopbacks))]
    public async Task Frames_go_both_ways_over_each_loopback_family(string address)
    {
        await using var peer = new GameServerPeer(IPAddress.Parse(address));
        using var events = new SocketEvents();
        var client = new Tavrin_SocketClient();
        client.Connect(address, peer.Port);
        var s = await peer.NextConnectionAsync();
        try
        {
            Assert.True(events.WaitCount(1));
            client.Send(21, B("up"), 39, 3);
            var got = await GameServerPeer.ReadFrameAsync(s);
            Assert.Equal((21, 3, "up"), (got!.Command, got.Server, Encoding.ASCII.GetString(got.Body)));
            await s.SendAsync(GameServerPeer.GameDataFrame(22, B("down")));
            Assert.True(events.WaitCount(2));
            Assert.Equal(new[] { "-1", "22:" + Convert.ToHexString(B("down")) }, events.Codes());
        }
        finally { client.Close(); }
    }

    [Fact]
    public void An_address_that_does_not_resolve_reports_minus_two_with_its_text()
    {
        using var events = new SocketEvents();
        // Longer than any host name: refused before any lookup, so the test needs no name service.
        var host = new string('a', 300);
        using var log = new App.LogCapture("SocketErrorCode: Parse ip from " + host + " failed");
        var client = new Tavrin_SocketClient();
        client.Connect(host, 1);
        // Read without waiting, so the -2 must be in the queue by the time Connect returns.
        Assert.Equal(new[] { "-2" }, events.Codes(client));
        Assert.Single(log.Lines);
        Assert.False(client.IsConnected);
        Assert.Equal(-1, client.ConnectionStatus);
    }

    /// <summary>
    /// Send does not wait for a slow server; frames that cannot go out yet are held back. The cap
    /// bounds how much may wait, and passing it closes the connection and logs one line.
    /// </summary>
    [Fact]
    public async Task Frames_piling_up_for_a_server_that_does_not_read_close_the_connection_with_minus_two()
    {
        long saved = Tavrin_SocketClient.MaxPendingSendBytes;
        // 256 KiB is the 262144 in the expected log line. Each body is 64 KiB, a quarter of it, so
        // few waiting frames are needed once the socket buffers are full.
        Tavrin_SocketClient.MaxPendingSendBytes = 256 * 1024;
        await using var peer = new GameServerPeer();
        using var events = new SocketEvents();
        var (client, s) = await Connected(peer, events);
        try
        {
            using var log = new App.LogCapture("bytes wait to be sent, more than 262144");
            var body = new byte[64 * 1024];
            // The server reads nothing: once the socket buffers are full, frames wait until the cap is passed.
            int sent = 0;
            while (client.IsConnected && sent < 4000)
            {
                client.Send(1, body, 1, 0);
                sent++;
            }
            Assert.False(client.IsConnected, $"still connected after {sent} frames");
            Assert.True(events.WaitCount(2));
            Assert.Equal(new[] { "-1", "-2" }, events.Codes(client));
            Assert.True(log.WaitForLines(1));
            Assert.Single(log.Lines);
            Assert.True(await GameServerPeer.SeesEndAsync(s, TimeSpan.FromSeconds(30)));
        }
        finally
        {
            client.Close();
            Tavrin_SocketClient.MaxPendingSendBytes = saved;
        }
    }

    /// <summary>
    /// Creating a client makes it the current one, so b replaces a without any further call, and
    /// SetSocketClient can bring the older one back. A client that has not connected yet has status
    /// -1.
    /// </summary>
    [Fact]
    public void The_newest_client_is_the_current_one_until_replaced()
    {
        var a = new Tavrin_SocketClient();
        Assert.Same(a, Tavrin_SocketClient.GetSocketClient());
        var b = new Tavrin_SocketClient();
        Assert.Same(b, Tavrin_SocketClient.GetSocketClient());
        Tavrin_SocketClient.SetSocketClient(a);
        Assert.Same(a, Tavrin_SocketClient.GetSocketClient());
        Assert.Equal(-1, a.ConnectionStatus);
        Assert.Equal("", a.iSocketAddress);
    }
    /// <summary>
    /// Dispose closes the socket without posting -2 or -3, clears the current client because this
    /// one held that place, and makes a later ReConnect log a line instead of connecting.
    /// </summary>
    [Fact]
    public async Task Destroying_a_connected_client_closes_its_connection_silently_and_it_connects_no_more()
    {
        await using var peer = new GameServerPeer();
        using var events = new SocketEvents();
        var (client, s) = await Connected(peer, events);
        Assert.Same(client, Tavrin_SocketClient.GetSocketClient());
        using var log = new App.LogCapture("SocketClient ReConnect: the client was destroyed");

        ((IDisposable)client).Dispose();
        Assert.True(await GameServerPeer.SeesEndAsync(s));
        Assert.False(client.IsConnected);
        Assert.Null(Tavrin_SocketClient.GetSocketClient());

        // Nothing goes out and nothing new is attempted once destroyed; a second destroy is harmless.
        client.Send(1, B("late"), 1, 0);
        client.ReConnect();
        ((IDisposable)client).Dispose();
        Assert.Single(log.Lines);
        Thread.Sleep(200);
        Assert.Equal(1, peer.Accepted);
        Assert.Equal(new[] { "-1" }, events.Codes());
    }

    /// <summary>
    /// The client named other is created second and so becomes the current one; disposing the first
    /// must clear that place only when the first itself holds it.
    /// </summary>
    [Fact]
    public void Destroying_a_client_during_its_connect_ends_the_attempt_without_any_event()
    {
        using var hang = new HangingListener();
        Assert.True(hang.Hangs, "the accept queue did not fill");
        using var timeout = new ConnectTimeout(300);
        using var events = new SocketEvents();
        var client = new Tavrin_SocketClient();
        var other = new Tavrin_SocketClient();
        client.Connect("127.0.0.1", hang.Port);
        Thread.Sleep(50);
        ((IDisposable)client).Dispose();
        // Another client being current is left alone.
        Assert.Same(other, Tavrin_SocketClient.GetSocketClient());
        // Past the time-out and after the server accepts again: still no event.
        Assert.InRange(hang.Drain(TimeSpan.FromSeconds(2)), 0, hang.Fillers);
        Thread.Sleep(Tavrin_SocketClient.ConnectTimeoutMs);
        Assert.Empty(events.Codes());
    }
}
