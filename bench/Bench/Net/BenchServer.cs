using System.Net;
using System.Net.Sockets;
using wexo;

namespace Tavrin.Bench.Net;

/// <summary>
/// Loopback peers for the benchmarks. In raw mode the bytes carry no framing: echo returns blocks of
/// the agreed size, flood writes a count of blocks, sink reads a count of bytes. In session mode the
/// same jobs are done with session-protocol frames.
/// </summary>
internal sealed class BenchServer : IDisposable
{
    public enum Job { Echo, Flood, Sink, CloseAfterAccept }

    private readonly Socket _listener;
    private readonly bool _session;
    private readonly CancellationTokenSource _cts = new();

    public Job Mode { get; set; }
    public int Size { get; set; } = 64;
    public long Count { get; set; }
    public ManualResetEventSlim SinkDone { get; } = new();
    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    public BenchServer(bool session)
    {
        _session = session;
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(64);
        new Thread(AcceptLoop) { IsBackground = true, Name = "bench-accept" }.Start();
    }

    private void AcceptLoop()
    {
        while (!_cts.IsCancellationRequested)
        {
            Socket s;
            try { s = _listener.Accept(); }
            catch (Exception) { return; }
            s.NoDelay = true;
            var mode = Mode;
            new Thread(() => Serve(s, mode)) { IsBackground = true, Name = "bench-peer" }.Start();
        }
    }

    private void Serve(Socket s, Job mode)
    {
        try
        {
            using var stream = new NetworkStream(s, ownsSocket: true);
            using var input = new BufferedStream(stream, 1 << 16);
            switch (mode)
            {
                case Job.CloseAfterAccept:
                    s.Shutdown(SocketShutdown.Both);
                    return;
                case Job.Echo when !_session:
                {
                    var buf = new byte[Size];
                    while (ReadExact(input, buf, Size)) stream.Write(buf, 0, Size);
                    return;
                }
                case Job.Echo:
                    while (ReadMessage(input) is { } m)
                    {
                        if (m[0] == (byte)Pattern.Request)
                            stream.Write(Packer.Frame([(byte)Pattern.Response, m[1], m[2], 0, 0], m.AsSpan(3)));
                        else if (m[0] == (byte)Pattern.Ping)
                            stream.Write(Packer.Frame([(byte)Pattern.Pong, m[1]]));
                    }
                    return;
                case Job.Flood:
                {
                    byte[] block = _session ? Packer.Frame([(byte)Pattern.Push], new byte[Size - 1]) : new byte[Size];
                    // Write in batches so small blocks do not cost one system call each.
                    int per = Math.Max(1, (1 << 16) / block.Length);
                    var batch = new byte[block.Length * per];
                    for (int i = 0; i < per; i++) block.CopyTo(batch, i * block.Length);
                    long left = Count;
                    while (left > 0)
                    {
                        int n = (int)Math.Min(per, left);
                        stream.Write(batch, 0, n * block.Length);
                        left -= n;
                    }
                    ReadExact(input, new byte[1], 1);   // hold the line open until the client goes
                    return;
                }
                case Job.Sink when !_session:
                {
                    var buf = new byte[1 << 16];
                    long want = Count * Size, got = 0;
                    while (got < want)
                    {
                        int n = input.Read(buf, 0, buf.Length);
                        if (n == 0) return;
                        got += n;
                    }
                    SinkDone.Set();
                    return;
                }
                case Job.Sink:
                {
                    long seen = 0;
                    var skip = new byte[4096];
                    var head = new byte[2];
                    while (seen < Count)
                    {
                        if (!ReadExact(input, head, 2)) return;
                        int len = head[0] | (head[1] << 8);
                        if (!ReadExact(input, skip, len)) return;
                        if (skip[0] == 1) seen++;
                    }
                    SinkDone.Set();
                    ReadExact(input, new byte[1], 1);
                    return;
                }
            }
        }
        catch (Exception) { /* the bench client went away */ }
    }

    private static bool ReadExact(Stream s, byte[] buf, int n)
    {
        int got = 0;
        while (got < n)
        {
            int r = s.Read(buf, got, n - got);
            if (r == 0) return false;
            got += r;
        }
        return true;
    }

    private static byte[]? ReadMessage(Stream s)
    {
        var head = new byte[3];
        List<byte[]>? parts = null;
        while (true)
        {
            if (!ReadExact(s, head, 2)) return null;
            int len = head[0] | (head[1] << 8);
            var body = new byte[len];
            if (!ReadExact(s, body, len)) return null;
            if (body[0] == 1 && parts is null) return body[1..];
            (parts ??= new()).Add(body[1..]);
            if (body[0] == 1)
            {
                var m = new byte[parts.Sum(p => p.Length)];
                int o = 0;
                foreach (var p in parts) { p.CopyTo(m, o); o += p.Length; }
                return m;
            }
        }
    }

    public void Dispose()
    {
        _cts.Cancel();
        _listener.Close();
    }
}
