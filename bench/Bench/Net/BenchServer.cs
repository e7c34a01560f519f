using System.Net;
using System.Net.Sockets;
using wexo;

namespace Tavrin.Bench.Net;

/// <summary>
/// Loopback peers for the benchmarks. In raw mode the bytes carry no framing: echo returns blocks of
/// the agreed size, flood writes a count of blocks, sink reads a count of bytes. In session mode the
/// same jobs are done with session-protocol frames, parsed in place out of large reads and answered
/// from reused buffers, so the peer costs about as little per message as the raw one and the
/// comparison measures the client side.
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
            using var owned = s;
            switch (mode)
            {
                case Job.CloseAfterAccept:
                    s.Shutdown(SocketShutdown.Both);
                    return;
                case Job.Echo when !_session:
                {
                    var buf = new byte[Size];
                    while (ReadExact(s, buf, Size)) s.Send(buf, 0, Size, SocketFlags.None);
                    return;
                }
                case Job.Echo:
                    SessionEcho(s);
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
                        s.Send(batch, 0, n * block.Length, SocketFlags.None);
                        left -= n;
                    }
                    ReadExact(s, new byte[1], 1);   // hold the line open until the client goes
                    return;
                }
                case Job.Sink when !_session:
                {
                    var buf = new byte[1 << 16];
                    long want = Count * Size, got = 0;
                    while (got < want)
                    {
                        int n = s.Receive(buf);
                        if (n == 0) return;
                        got += n;
                    }
                    SinkDone.Set();
                    return;
                }
                case Job.Sink:
                {
                    var reader = new FrameReader(s);
                    long seen = 0;
                    while (seen < Count)
                    {
                        if (!reader.Next(out int at, out _)) return;
                        if (reader.Buffer[at] == 1) seen++;
                    }
                    SinkDone.Set();
                    ReadExact(s, new byte[1], 1);
                    return;
                }
            }
        }
        catch (Exception) { /* the bench client went away */ }
    }

    /// <summary>Answers requests with code 0 and the same data, and pings with pongs.</summary>
    private static void SessionEcho(Socket s)
    {
        var reader = new FrameReader(s);
        var message = new byte[Packer.MaxMessageSize];
        var output = new byte[Packer.FramedLength(Packer.MaxMessageSize)];
        while (true)
        {
            int length = 0;
            byte[] m;
            int start;
            if (!reader.Next(out int at, out int len)) return;
            if (reader.Buffer[at] == 1)
            {
                // A one-frame message is answered straight from the read buffer.
                m = reader.Buffer;
                start = at + 1;
                length = len - 1;
            }
            else
            {
                while (true)
                {
                    int remaining = reader.Buffer[at];
                    reader.Buffer.AsSpan(at + 1, len - 1).CopyTo(message.AsSpan(length));
                    length += len - 1;
                    if (remaining == 1) break;
                    if (!reader.Next(out at, out len)) return;
                }
                m = message;
                start = 0;
            }
            var msg = m.AsSpan(start, length);
            int n;
            if (msg[0] == (byte)Pattern.Request)
                n = WriteFrames([(byte)Pattern.Response, msg[1], msg[2], 0, 0], msg[3..], output);
            else if (msg[0] == (byte)Pattern.Ping)
                n = WriteFrames([(byte)Pattern.Pong, msg[1]], default, output);
            else
                continue;
            s.Send(output, 0, n, SocketFlags.None);
        }
    }

    /// <summary>Frames the message head + data into output (slices of 4095 bytes); returns the bytes written.</summary>
    private static int WriteFrames(ReadOnlySpan<byte> head, ReadOnlySpan<byte> data, byte[] output)
    {
        int length = head.Length + data.Length, count = (length + 4094) / 4095, o = 0;
        for (int i = 0, m = 0; i < count; i++)
        {
            int size = Math.Min(4095, length - m);
            output[o] = (byte)(size + 1);
            output[o + 1] = (byte)((size + 1) >> 8);
            output[o + 2] = (byte)(count - i);
            o += 3;
            for (int end = m + size; m < end;)
            {
                if (m < head.Length) output[o++] = head[m++];
                else
                {
                    int d = end - m;
                    data.Slice(m - head.Length, d).CopyTo(output.AsSpan(o));
                    o += d;
                    m += d;
                }
            }
        }
        return o;
    }

    private static bool ReadExact(Socket s, byte[] buf, int n)
    {
        int got = 0;
        while (got < n)
        {
            int r = s.Receive(buf, got, n - got, SocketFlags.None);
            if (r == 0) return false;
            got += r;
        }
        return true;
    }

    /// <summary>Reads the socket in large blocks and hands out frame bodies where they lie.</summary>
    private sealed class FrameReader(Socket socket)
    {
        public readonly byte[] Buffer = new byte[1 << 18];
        private int _head, _tail;

        /// <summary>The next frame body (count byte and slice) at Buffer[at..at+length); valid until the next call.</summary>
        public bool Next(out int at, out int length)
        {
            while (true)
            {
                if (_tail - _head >= 2)
                {
                    int len = Buffer[_head] | (Buffer[_head + 1] << 8);
                    if (_tail - _head >= 2 + len)
                    {
                        at = _head + 2;
                        length = len;
                        _head += 2 + len;
                        return true;
                    }
                }
                if (_head > 0)
                {
                    Buffer.AsSpan(_head, _tail - _head).CopyTo(Buffer);
                    _tail -= _head;
                    _head = 0;
                }
                int n = socket.Receive(Buffer, _tail, Buffer.Length - _tail, SocketFlags.None);
                if (n == 0)
                {
                    at = length = 0;
                    return false;
                }
                _tail += n;
            }
        }
    }

    public void Dispose()
    {
        _cts.Cancel();
        _listener.Close();
    }
}
