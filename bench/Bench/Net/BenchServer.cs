using System.Net;
using System.Net.Sockets;
using wexo;

namespace Tavrin.Bench.Net;

/// <summary>
/// Loopback peers for the benchmarks. In raw mode the bytes carry no framing: echo returns blocks of
/// the agreed size, flood writes a count of blocks, sink reads a count of bytes. In session mode the
/// same jobs are done with session-protocol frames, parsed in place out of large reads and answered
/// from reused buffers (a long request by relabelling its own frames, with no copy, as the raw echo
/// sends back what it read), so the peer costs about as little per message as the raw one and the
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

    /// <summary>
    /// Answers requests with code 0 and the same data, and pings with pongs. A message is read whole
    /// into the read buffer. A request of several frames is answered without copying its data, as
    /// the raw echo answers: a first frame carries the answer's head, and the request's own frames
    /// follow, relabelled in place (the first loses the request's head). A one-frame message is
    /// framed anew from the read buffer with one copy.
    /// </summary>
    private static void SessionEcho(Socket s)
    {
        var reader = new FrameReader(s);
        var output = new byte[Packer.FramedLength(Packer.MaxMessageSize)];
        var head = new byte[8];
        var parts = new ArraySegment<byte>[2];
        while (true)
        {
            if (!reader.NextMessage(out int at, out int frames, out int bytes)) return;
            var m = new FramedMessage(reader.Buffer, at, frames);
            int n;
            if (m.Length < 1) continue;
            byte pattern = m.Byte(0);
            if (pattern == (byte)Pattern.Request && frames > 1 && TryRelabel(reader.Buffer, at, head))
            {
                parts[0] = head;
                parts[1] = new ArraySegment<byte>(reader.Buffer, at + 3, bytes - 3);
                s.Send(parts, SocketFlags.None);
                continue;
            }
            if (pattern == (byte)Pattern.Request && m.Length >= 3)
                n = m.Answer([(byte)Pattern.Response, m.Byte(1), m.Byte(2), 0, 0], 3, output);
            else if (pattern == (byte)Pattern.Ping && m.Length >= 2)
                n = m.Answer([(byte)Pattern.Pong, m.Byte(1)], m.Length, output);
            else
                continue;
            s.Send(output, 0, n, SocketFlags.None);
        }
    }

    /// <summary>
    /// Turns the request whose first frame is at Buffer[at] into the frames of its answer after
    /// <paramref name="head"/>: the head frame (the response pattern, the serial, code 0) is written
    /// into <paramref name="head"/>, and the request's first frame header moves over the request's
    /// own head, so the answer is head + Buffer[at + 3, end). False when the first slice is too
    /// short for the request's head or there is no count left for one more frame.
    /// </summary>
    private static bool TryRelabel(byte[] buffer, int at, byte[] head)
    {
        int len = buffer[at] | (buffer[at + 1] << 8);
        int count = buffer[at + 2];
        if (len < 4 || count >= Packer.MaxSlices) return false;
        head[0] = 6;
        head[1] = 0;
        head[2] = (byte)(count + 1);
        head[3] = (byte)Pattern.Response;
        head[4] = buffer[at + 4];
        head[5] = buffer[at + 5];
        head[6] = 0;
        head[7] = 0;
        int shorter = len - 3;
        buffer[at + 3] = (byte)shorter;
        buffer[at + 4] = (byte)(shorter >> 8);
        buffer[at + 5] = (byte)count;
        return true;
    }

    /// <summary>A message as the frames it came in, read where they lie in the read buffer.</summary>
    private readonly struct FramedMessage
    {
        private readonly byte[] _buffer;
        private readonly int _at, _frames;
        public readonly int Length;

        public FramedMessage(byte[] buffer, int at, int frames)
        {
            _buffer = buffer;
            _at = at;
            _frames = frames;
            for (int i = 0, p = at; i < frames; i++)
            {
                int len = buffer[p] | (buffer[p + 1] << 8);
                Length += len - 1;
                p += 2 + len;
            }
        }

        public byte Byte(int i)
        {
            for (int p = _at; ; )
            {
                int slice = (_buffer[p] | (_buffer[p + 1] << 8)) - 1;
                if (i < slice) return _buffer[p + 3 + i];
                i -= slice;
                p += 3 + slice;
            }
        }

        /// <summary>
        /// Frames the answer <paramref name="head"/> + this message's bytes from <paramref name="from"/>
        /// into output, in slices of 4095 bytes; returns the bytes written.
        /// </summary>
        public int Answer(ReadOnlySpan<byte> head, int from, byte[] output)
        {
            int length = head.Length + Length - from;
            int count = Packer.SliceCount(length), o = 0, slice = 0, left = 0;
            void Put(ReadOnlySpan<byte> bytes, byte[] output, ref int o)
            {
                while (!bytes.IsEmpty)
                {
                    if (left == 0)
                    {
                        int size = Math.Min(Packer.SliceSize, length - slice * Packer.SliceSize);
                        output[o] = (byte)(size + 1);
                        output[o + 1] = (byte)((size + 1) >> 8);
                        output[o + 2] = (byte)(count - slice);
                        o += 3;
                        slice++;
                        left = size;
                    }
                    int n = Math.Min(left, bytes.Length);
                    bytes[..n].CopyTo(output.AsSpan(o));
                    o += n;
                    left -= n;
                    bytes = bytes[n..];
                }
            }
            Put(head, output, ref o);
            for (int i = 0, p = _at; i < _frames; i++)
            {
                int sliceLength = (_buffer[p] | (_buffer[p + 1] << 8)) - 1;
                int skip = Math.Min(from, sliceLength);
                from -= skip;
                Put(_buffer.AsSpan(p + 3 + skip, sliceLength - skip), output, ref o);
                p += 3 + sliceLength;
            }
            return o;
        }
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

    /// <summary>Reads the socket in large blocks and hands out frames and whole messages where they lie.</summary>
    private sealed class FrameReader(Socket socket)
    {
        // Room for the longest message with all its frame headers.
        public readonly byte[] Buffer = new byte[1 << 21];
        private const int ReadBytes = 1 << 18;
        private int _head, _tail;

        /// <summary>The next frame body (count byte and slice) at Buffer[at..at+length); valid until the next call.</summary>
        public bool Next(out int at, out int length)
        {
            at = length = 0;
            if (!Ensure(2)) return false;
            int len = Buffer[_head] | (Buffer[_head + 1] << 8);
            if (!Ensure(2 + len)) return false;
            at = _head + 2;
            length = len;
            _head += 2 + len;
            return true;
        }

        /// <summary>
        /// The next whole message: <paramref name="frames"/> frames, <paramref name="bytes"/> in all,
        /// starting at Buffer[at], each with its length field; valid until the next call.
        /// </summary>
        public bool NextMessage(out int at, out int frames, out int bytes)
        {
            at = frames = bytes = 0;
            int offset = 0;
            while (true)
            {
                if (!Ensure(offset + 3)) return false;
                int len = Buffer[_head + offset] | (Buffer[_head + offset + 1] << 8);
                if (len < 1 || !Ensure(offset + 2 + len)) return false;
                int remaining = Buffer[_head + offset + 2];
                offset += 2 + len;
                frames++;
                if (remaining <= 1) break;
            }
            at = _head;
            bytes = offset;
            _head += offset;
            return true;
        }

        /// <summary>Reads until <paramref name="n"/> bytes from the read position are in; false when the stream ended.</summary>
        private bool Ensure(int n)
        {
            while (_tail - _head < n)
            {
                if (_head > 0)
                {
                    Buffer.AsSpan(_head, _tail - _head).CopyTo(Buffer);
                    _tail -= _head;
                    _head = 0;
                }
                // Reads of at most 256 KiB beyond what is needed keep the buffer's used part in the cache.
                int want = Math.Min(Buffer.Length - _tail, Math.Max(n - _tail, ReadBytes));
                int r = socket.Receive(Buffer, _tail, want, SocketFlags.None);
                if (r == 0) return false;
                _tail += r;
            }
            return true;
        }
    }

    public void Dispose()
    {
        _cts.Cancel();
        _listener.Close();
    }
}
