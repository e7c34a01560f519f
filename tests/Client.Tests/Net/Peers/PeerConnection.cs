using System.Net.Sockets;

namespace Tavrin.Client.Tests.Net.Peers;

/// <summary>One accepted connection of a test peer, read and written with the test codec.</summary>
public sealed class PeerConnection : IDisposable
{
    private readonly NetworkStream _stream;
    public Socket Socket { get; }

    public PeerConnection(Socket socket)
    {
        Socket = socket;
        Socket.NoDelay = true;
        _stream = new NetworkStream(socket, ownsSocket: false);
    }

    public Task SendAsync(byte[] bytes) => _stream.WriteAsync(bytes).AsTask();

    public Task SendMessageAsync(byte[] message) => SendAsync(Wire.Frames(message));

    /// <summary>Writes one byte per send, each in its own segment.</summary>
    public async Task SendBytewiseAsync(byte[] bytes)
    {
        foreach (var b in bytes) await _stream.WriteAsync(new[] { b });
    }

    private async Task<byte[]?> ReadExactAsync(int n, CancellationToken ct)
    {
        var buf = new byte[n];
        int got = 0;
        while (got < n)
        {
            int r = await _stream.ReadAsync(buf.AsMemory(got), ct);
            if (r == 0) return null;
            got += r;
        }
        return buf;
    }

    /// <summary>Reads one frame: (remaining, slice), or null at the end of the stream.</summary>
    public async Task<(int Remaining, byte[] Slice)?> ReadFrameAsync(CancellationToken ct = default)
    {
        var len = await ReadExactAsync(2, ct);
        if (len is null) return null;
        int length = len[0] | (len[1] << 8);
        var body = await ReadExactAsync(length, ct);
        if (body is null || length == 0) return null;
        return (body[0], body[1..]);
    }

    /// <summary>Reads frames until one with remaining 1 and returns the joined message, or null at the end.</summary>
    public async Task<byte[]?> ReadMessageAsync(CancellationToken ct = default)
    {
        var parts = new List<byte[]>();
        while (true)
        {
            var f = await ReadFrameAsync(ct);
            if (f is null) return null;
            parts.Add(f.Value.Slice);
            if (f.Value.Remaining == 1) return parts.SelectMany(p => p).ToArray();
        }
    }

    public async Task<byte[]?> ReadMessageAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try { return await ReadMessageAsync(cts.Token); }
        catch (OperationCanceledException) { return null; }
    }

    /// <summary>Ends the stream in an orderly way (the client reads 0 bytes).</summary>
    public void Close()
    {
        try { Socket.Shutdown(SocketShutdown.Both); } catch (SocketException) { }
        Socket.Close();
    }

    /// <summary>Aborts the connection with a reset.</summary>
    public void Reset()
    {
        Socket.LingerState = new LingerOption(true, 0);
        Socket.Close();
    }

    public void Dispose()
    {
        _stream.Dispose();
        Socket.Dispose();
    }
}
