using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Tavrin.Client.Tests.Net.Peers;

/// <summary>
/// A loopback game server: accepts connections, reads the client's command frames and writes
/// frames of its own. Its codec follows the frame tables directly (4-byte little-endian length,
/// 11-byte header, or the 15-byte header of target type 39) and shares nothing with the client.
/// </summary>
public sealed class GameServerPeer : IAsyncDisposable
{
    private readonly Socket _listener;
    private readonly CancellationTokenSource _cts = new();
    private readonly List<Socket> _accepted = new();
    private readonly Task _acceptLoop;

    public IPEndPoint EndPoint { get; }
    public int Port => EndPoint.Port;
    public int Accepted { get { lock (_accepted) return _accepted.Count; } }
    public Channel<Socket> Connections { get; } = Channel.CreateUnbounded<Socket>();

    public GameServerPeer(IPAddress? address = null)
    {
        address ??= IPAddress.Loopback;
        _listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(address, 0));
        _listener.Listen(16);
        EndPoint = (IPEndPoint)_listener.LocalEndPoint!;
        _acceptLoop = AcceptLoop();
    }

    private async Task AcceptLoop()
    {
        while (!_cts.IsCancellationRequested)
        {
            Socket s;
            try { s = await _listener.AcceptAsync(_cts.Token); }
            catch (Exception) { return; }
            s.NoDelay = true;
            lock (_accepted) _accepted.Add(s);
            Connections.Writer.TryWrite(s);
        }
    }

    public async Task<Socket> NextConnectionAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await Connections.Reader.ReadAsync(cts.Token);
    }

    public async ValueTask DisposeAsync()
    {
        _cts.Cancel();
        _listener.Close();
        try { await _acceptLoop.WaitAsync(TimeSpan.FromSeconds(5)); } catch (Exception) { }
        lock (_accepted)
            foreach (var s in _accepted)
                try { s.Dispose(); } catch (Exception) { }
    }

    // ---- the codec, from the frame tables ------------------------------------------------------

    public static byte[] U32(uint v) => [(byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24)];

    public static byte[] U16(int v) => [(byte)v, (byte)(v >> 8)];

    /// <summary>A frame with the 11-byte header: target, server id (16 bits), 0 (16), 0 (32), command (16).</summary>
    public static byte[] Frame(int command, byte[] body, byte target = 1, int server = 0)
        => Wire.Cat(U32((uint)(11 + body.Length)), [target], U16(server), U16(0), U32(0), U16(command), body);

    /// <summary>A frame with the 15-byte header: 4, server id (32), 0 (32), 1039 (16), command (32).</summary>
    public static byte[] GameDataFrame(int command, byte[] body, int server = 0)
        => Wire.Cat(U32((uint)(15 + body.Length)), [4], U32((uint)server), U32(0), U16(1039), U32((uint)command), body);

    /// <summary>A frame of any length field and content.</summary>
    public static byte[] Raw(uint length, byte[] rest) => Wire.Cat(U32(length), rest);

    /// <summary>One frame the client sent, decoded by the header's own rules.</summary>
    public sealed record ClientFrame(byte Target, int Server, int Command, byte[] Header, byte[] Body);

    public static async Task<ClientFrame?> ReadFrameAsync(Socket s, TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(10));
        var len = await ReadExactAsync(s, 4, cts.Token);
        if (len is null) return null;
        int length = len[0] | (len[1] << 8) | (len[2] << 16) | (len[3] << 24);
        var rest = await ReadExactAsync(s, length, cts.Token);
        if (rest is null) return null;
        int command = rest[9] | (rest[10] << 8);
        if (command == 1039)
        {
            int server = rest[1] | (rest[2] << 8) | (rest[3] << 16) | (rest[4] << 24);
            int cmd32 = rest[11] | (rest[12] << 8) | (rest[13] << 16) | (rest[14] << 24);
            return new ClientFrame(rest[0], server, cmd32, rest[..15], rest[15..]);
        }
        return new ClientFrame(rest[0], rest[1] | (rest[2] << 8), command, rest[..11], rest[11..]);
    }

    /// <summary>True when the peer closed its end (a read returns 0) within the time-out.</summary>
    public static async Task<bool> SeesEndAsync(Socket s, TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(10));
        var buf = new byte[4096];
        try
        {
            while (true)
            {
                int n = await s.ReceiveAsync(buf, SocketFlags.None, cts.Token);
                if (n == 0) return true;
            }
        }
        catch (OperationCanceledException) { return false; }
        catch (SocketException) { return true; }
    }

    private static async Task<byte[]?> ReadExactAsync(Socket s, int n, CancellationToken ct)
    {
        var buf = new byte[n];
        int got = 0;
        while (got < n)
        {
            int r = await s.ReceiveAsync(buf.AsMemory(got), SocketFlags.None, ct);
            if (r == 0) return null;
            got += r;
        }
        return buf;
    }
}
