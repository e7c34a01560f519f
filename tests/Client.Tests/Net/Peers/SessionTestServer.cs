/*
 * The constructor binds, listens and starts AcceptLoop, so clients can connect as soon as it
 * returns. AcceptLoop wraps each socket in a PeerConnection, publishes it to Connections and runs
 * the script as a separate task, so a slow script does not hold up the next client. ServeAsync,
 * the default script, publishes whole messages to Received and answers by their first byte. One
 * cancellation token ends both the accept loop and the default script's reads.
 */
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Tavrin.Client.Tests.Net.Peers;

/// <summary>
/// A loopback peer of the session protocol. Each accepted connection runs the test's script; the
/// default script serves: answers requests by echoing the data with <see cref="ErrorCode"/>,
/// answers pings unless <see cref="IgnorePings"/>, and records pushes and other messages.
/// </summary>
public sealed class SessionTestServer : IAsyncDisposable
{
    private readonly Socket _listener;
    private readonly Func<PeerConnection, Task> _script;
    private readonly CancellationTokenSource _cts = new();
    private readonly List<PeerConnection> _connections = new();
    private readonly Task _acceptLoop;

    public IPEndPoint EndPoint { get; }
    public int Port => EndPoint.Port;
    public int Accepted { get; private set; }

    public ushort ErrorCode { get; set; }
    public bool IgnorePings { get; set; }
    public Channel<byte[]> Received { get; } = Channel.CreateUnbounded<byte[]>();
    public Channel<PeerConnection> Connections { get; } = Channel.CreateUnbounded<PeerConnection>();

    public SessionTestServer(IPAddress address, Func<PeerConnection, Task>? script = null, int port = 0, int backlog = 64)
    {
        _listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        if (address.AddressFamily == AddressFamily.InterNetworkV6) _listener.DualMode = false;
        _listener.Bind(new IPEndPoint(address, port));
        _listener.Listen(backlog);
        // Read after Bind, when a requested port of 0 has become the port the system chose.
        EndPoint = (IPEndPoint)_listener.LocalEndPoint!;
        _script = script ?? ServeAsync;
        // Must come last: the loop runs at once up to its first await and needs the listener and
        // the script.
        _acceptLoop = AcceptLoop();
    }

    public static bool IPv6Available { get; } = ProbeIPv6();

    private static bool ProbeIPv6()
    {
        try
        {
            using var s = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
            // The bind is the real test, since a machine may support the address family yet have
            // no ::1 address.
            s.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
            return true;
        }
        catch (Exception) { return false; }
    }

    private async Task AcceptLoop()
    {
        while (!_cts.IsCancellationRequested)
        {
            Socket s;
            try { s = await _listener.AcceptAsync(_cts.Token); }
            catch (Exception) { return; }
            var c = new PeerConnection(s);
            // The lock is shared with DisposeAsync, which may walk the list while a late accept
            // adds to it.
            lock (_connections) _connections.Add(c);
            // Raised before the connection is published, so the count already includes what
            // NextConnectionAsync returns.
            Accepted++;
            Connections.Writer.TryWrite(c);
            _ = Task.Run(async () =>
            {
                try { await _script(c); }
                catch (Exception) { /* the connection went away under the script */ }
            });
        }
    }

    /// <summary>The default script: request echo with <see cref="ErrorCode"/>, pongs, recording.</summary>
    public async Task ServeAsync(PeerConnection c)
    {
        while (true)
        {
            var m = await c.ReadMessageAsync(_cts.Token);
            if (m is null) return;
            // Recorded before any answer, so pings left unanswered show up here too.
            Received.Writer.TryWrite(m);
            switch (m[0])
            {
                case 1:
                    // Bytes 1 and 2 hold the request's number, low byte first, and the data starts
                    // at byte 3: 44 and 1 give 44 + 256 = 300, which the response carries back.
                    await c.SendMessageAsync(Wire.Response(m[1] | (m[2] << 8), ErrorCode, m[3..]));
                    break;
                case 3 when !IgnorePings:
                    await c.SendMessageAsync(Wire.Pong(m[1]));
                    break;
            }
        }
    }

    public async Task<byte[]> NextReceivedAsync(Func<byte[], bool>? match = null)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            var m = await Received.Reader.ReadAsync(cts.Token);
            // Messages that do not match are dropped, and later calls will not see them. The 10
            // seconds cover the whole search, not each message.
            if (match is null || match(m)) return m;
        }
    }

    public async Task<PeerConnection> NextConnectionAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await Connections.Reader.ReadAsync(cts.Token);
    }

    public void StopListening() => _listener.Close();

    public async ValueTask DisposeAsync()
    {
        _cts.Cancel();
        _listener.Close();
        // Waiting for the loop first lets the list settle before its connections are disposed.
        try { await _acceptLoop.WaitAsync(TimeSpan.FromSeconds(5)); } catch (Exception) { }
        lock (_connections)
            foreach (var c in _connections)
                try { c.Dispose(); } catch (Exception) { }
    }
}
