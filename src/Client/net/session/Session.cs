using System.Buffers;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace wexo;

/// <summary>
/// One connected stream talking the session protocol: frames outgoing messages, puts incoming
/// frames together, dispatches messages by pattern to its sink, keeps pending requests and pings,
/// and closes once with a reason. All work but the socket completions runs on the network loop.
/// </summary>
public sealed class Session : ILoopPoller
{
    /// <summary>The round-trip value reported for a ping that got no answer.</summary>
    public const int PingFailed = int.MaxValue;

    /// <summary>Default cap on bytes handed to the socket and not yet sent.</summary>
    public const long DefaultMaxPendingSendBytes = 8L * 1024 * 1024;

    /// <summary>
    /// Bytes one receive may bring in at first. Larger than a frame so that a burst of frames, or one
    /// long message, costs one receive and one hop to the loop instead of one per 4 KiB.
    /// </summary>
    public const int ReceiveBufferSize = ushort.MaxValue;

    /// <summary>
    /// Largest receive buffer: room for the longest message the frame count allows, with space to
    /// spare. The buffer grows towards it when a message announces more frames than fit, so the
    /// message arrives whole in one receive cycle and is handed on with one copy.
    /// </summary>
    public const int MaxReceiveBufferSize = 2 * 1024 * 1024;

    /// <summary>Queued bytes at which a job's messages start to go out before the job returns.</summary>
    public const int FlushBytes = 256 * 1024;

    /// <summary>Largest piece handed to one socket send, so progress is seen while a big batch drains.</summary>
    public const int SendChunkBytes = 256 * 1024;

    /// <summary>Default milliseconds the unsent bytes may stay above the cap with no send completing.</summary>
    public const uint DefaultSendStallTimeout = 10000;

    public readonly record struct PingInfo(long PingTime, Action<int>? Callback);

    private sealed class PendingRequest(Action<Result>? callback)
    {
        public readonly Action<Result>? Callback = callback;
        public readonly long SentAt = Stopwatch.GetTimestamp();
    }

    private readonly IDispatcher _dispatcher;
    private readonly Dictionary<ushort, PendingRequest> _requests = new();
    private readonly Dictionary<byte, PingInfo> _pings = new();
    // The message being put together from its slices, and the bytes of it so far.
    private byte[]? _assembly;
    private int _assembled;
    private readonly IClock _watch;
    private readonly long _watchStart;
    private int _closeFlag = 1;
    private volatile Extractor? _extractor;
    private long _lastResponseTime;
    private readonly SocketAsyncEventArgs _receiveAsyncEventArgs;
    private volatile CircularBuffer? _receiveBuffer;
    private ushort _serialSeed;
    private byte _pingSerialSeed;
    private readonly Loop _loop;
    private readonly EventHandler<SocketAsyncEventArgs> _sendCompleted;
    private readonly Action _flushAction;
    private readonly object _sendLock = new();
    private OutBatch _output = new();
    private OutBatch? _spare;
    private OutBatch? _inFlight;
    private bool _flushQueued;
    private readonly Action _dispatchJob;
    private int _expectedRemaining;
    private int _started;
    private int _receiving;
    private long _pendingSendBytes;
    // Pieces the socket has taken; moves on every completed send, so a stall shows as no change.
    private long _sendProgress;
    private long _stallProgress;
    private int _stallWatch;
    private volatile Socket? _socket;
    // Smoothed time from a request to its answer, in Stopwatch ticks; 0 before the first answer.
    // Loop thread only, as is the flag that the loop is checking the socket for this session.
    private long _answerTicks;
    private bool _polling;

    public ushort Id { get; }

    public Socket? UnderlineSocket => _socket;

    /// <summary>Pings sent minus pongs received; never below 0.</summary>
    public int KeepAliveCounter { get; set; }

    /// <summary>
    /// Unsent bytes above which the session watches its peer: when they stay above this for
    /// <see cref="SendStallTimeout"/> ms while the socket takes nothing, the peer does not read and
    /// the session closes with <see cref="SessionCloseReason.WriteError"/>. A burst the socket is
    /// taking never trips it.
    /// </summary>
    public long MaxPendingSendBytes { get; set; } = DefaultMaxPendingSendBytes;

    /// <summary>Milliseconds of the loop clock the unsent bytes may stay above the cap with no progress.</summary>
    public uint SendStallTimeout { get; set; } = DefaultSendStallTimeout;

    /// <summary>The reason the session closed with, once closed.</summary>
    public SessionCloseReason? CloseReason { get; private set; }

    public string Name => string.Format("{0}:{1}", nameof(Session), Id);

    public bool IsClosed => Volatile.Read(ref _closeFlag) == 1;

    public long PendingSendBytes => Interlocked.Read(ref _pendingSendBytes);

    public int PendingRequests => _requests.Count;

    public int PendingPings => _pings.Count;

    /// <summary>Milliseconds of the session clock since the last received message (or since construction).</summary>
    public long ElapsedSinceLastResponse => Now - _lastResponseTime;

    private long Now => _watch.ElapsedMilliseconds - _watchStart;

    public Session(Socket socket, ushort id, IDispatcher? dispatcher, Loop? loop = null)
    {
        _socket = socket ?? throw new ArgumentNullException(nameof(socket));
        Id = id;
        _dispatcher = dispatcher ?? new DefaultDispatcher();
        _loop = loop ?? Loop.Ins;
        _watch = _loop.Clock;
        _watchStart = _watch.ElapsedMilliseconds;
        _extractor = new Extractor(Packer.PackageMaxSize);
        _receiveBuffer = new CircularBuffer(ReceiveBufferSize);
        _receiveAsyncEventArgs = new SocketAsyncEventArgs();
        _receiveAsyncEventArgs.Completed += OnReceiveCompleted;
        _sendCompleted = OnSendCompleted;
        _flushAction = Flush;
        _dispatchJob = DispatchPackages;
    }

    /// <summary>Opens the session: posts the first receive and reports the open to the sink.</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0 || _socket is null) return;
        Interlocked.Exchange(ref _closeFlag, 0);
        ReceiveNext();
        _dispatcher.OnOpen(this);
    }

    // ---- sending -------------------------------------------------------------------------------

    public void Push(byte[]? data, Action<bool>? cb = null) => SendMessage([(byte)Pattern.Push], data, cb);

    public void Request(byte[]? data, Action<Result>? cb)
    {
        if (data is null || data.Length == 0)
        {
            cb?.Invoke(new Result(Result.NoData));
            return;
        }
        ushort serial = unchecked(++_serialSeed);
        if (_requests.ContainsKey(serial))
        {
            cb?.Invoke(new Result(Result.SerialBusy));
            return;
        }
        var entry = new PendingRequest(cb);
        _requests[serial] = entry;
        // The loop already checks the socket: keep it checking until the answer is about due.
        if (_loop.IsLoopThread && _polling) _loop.PollFor(this, PollMicroseconds());
        SendMessage([(byte)Pattern.Request, (byte)serial, (byte)(serial >> 8)], data, ok =>
        {
            // Answer once: only while this very request is still pending.
            if (ok || !_requests.TryGetValue(serial, out var current) || current != entry) return;
            _requests.Remove(serial);
            entry.Callback?.Invoke(new Result(Result.SendFailed));
        });
    }

    public void Response(ushort en, ushort serial, byte[]? data, Action<bool>? cb)
        => SendMessage([(byte)Pattern.Response, (byte)serial, (byte)(serial >> 8), (byte)en, (byte)(en >> 8)], data, cb);

    public void Ping(Action<int>? cb)
    {
        byte serial = unchecked(++_pingSerialSeed);
        if (_pings.ContainsKey(serial))
        {
            // The serial still waits for its pong: this ping cannot be told apart, so it is not sent.
            cb?.Invoke(PingFailed);
            return;
        }
        var info = new PingInfo(Now, cb);
        _pings[serial] = info;
        KeepAliveCounter++;
        SendMessage([(byte)Pattern.Ping, serial], null, ok =>
        {
            if (ok || !_pings.TryGetValue(serial, out var current) || current != info) return;
            _pings.Remove(serial);
            cb?.Invoke(PingFailed);
        });
    }

    public void Pong(byte serial) => SendMessage([(byte)Pattern.Pong, serial], null, null);

    public void Sub(string? subject)
        => SendMessage([(byte)Pattern.Sub], Encoding.ASCII.GetBytes(subject ?? string.Empty), null);

    /// <summary>Frames and writes one whole message; <paramref name="cb"/> learns whether it went out.</summary>
    public void Send(byte[]? data, Action<bool>? cb) => SendMessage(ReadOnlySpan<byte>.Empty, data, cb);

    private void SendMessage(ReadOnlySpan<byte> head, byte[]? data, Action<bool>? cb)
    {
        int length = head.Length + (data?.Length ?? 0);
        if (IsClosed || _socket is null || length == 0)
        {
            cb?.Invoke(false);
            return;
        }
        if (length > Packer.MaxMessageSize)
        {
            Logger.Ins.Error("{0}: message of {1} bytes is longer than {2} bytes and was not sent.", Name, length, Packer.MaxMessageSize);
            cb?.Invoke(false);
            return;
        }
        int framed = Packer.FramedLength(length);
        long pending = Interlocked.Add(ref _pendingSendBytes, framed);
        if (pending > MaxPendingSendBytes) WatchForStall();
        bool flushNow = false, early = false, closed = false;
        lock (_sendLock)
        {
            if (IsClosed)
            {
                // Closed on another thread meanwhile: the close has already answered the queue.
                closed = true;
            }
            else
            {
                // The message is framed straight into the session's output; it leaves with every
                // other message queued by the same job in one write when the job returns (or at once
                // when the caller is not on the loop), so frames of two messages never interleave.
                _output.Reserve(framed);
                _output.Length += Packer.FrameInto(head, data, _output.Free);
                _output.Add(cb, framed);
                if (_inFlight is null)
                {
                    if (_output.Length >= FlushBytes) early = true;
                    else if (!_flushQueued)
                    {
                        _flushQueued = true;
                        flushNow = true;
                    }
                }
            }
        }
        if (closed)
        {
            Interlocked.Add(ref _pendingSendBytes, -framed);
            cb?.Invoke(false);
            return;
        }
        if (early)
        {
            // A job that queues a lot keeps the line busy instead of holding it all to its end.
            Flush();
            return;
        }
        if (!flushNow) return;
        if (_loop.IsLoopThread) _loop.AfterJob(_flushAction);
        else Flush();
    }

    /// <summary>
    /// Starts watching the unsent bytes (once; any thread): a timer of the loop checks them every
    /// <see cref="SendStallTimeout"/> ms until they are back under the cap.
    /// </summary>
    private void WatchForStall()
    {
        if (Interlocked.Exchange(ref _stallWatch, 1) != 0) return;
        _loop.Perform(() =>
        {
            Interlocked.Exchange(ref _stallProgress, Interlocked.Read(ref _sendProgress));
            var timer = new Timer(SendStallTimeout, SendStallTimeout, _loop);
            timer.Arrived += CheckStall;
            timer.Start();
        });
    }

    private void CheckStall(Timer timer)
    {
        long pending = PendingSendBytes;
        if (IsClosed || pending <= MaxPendingSendBytes)
        {
            timer.Stop();
            Interlocked.Exchange(ref _stallWatch, 0);
            // Bytes queued between the check and the reset start a new watch themselves.
            if (!IsClosed && PendingSendBytes > MaxPendingSendBytes) WatchForStall();
            return;
        }
        long progress = Interlocked.Read(ref _sendProgress);
        if (progress != Interlocked.Exchange(ref _stallProgress, progress)) return;   // still draining
        timer.Stop();
        Logger.Ins.Error("{0}: {1} bytes wait to be sent, more than {2}, and none left for {3} ms; the peer does not read.",
            Name, pending, MaxPendingSendBytes, SendStallTimeout);
        Close(SessionCloseReason.WriteError);
    }

    /// <summary>Hands everything queued for sending to the socket as one write.</summary>
    private void Flush()
    {
        while (true)
        {
            OutBatch batch;
            Socket? socket;
            lock (_sendLock)
            {
                _flushQueued = false;
                if (_inFlight is not null || _output.Length == 0) return;
                socket = _socket;
                if (socket is null || IsClosed) return;      // the close answers what is left
                batch = _output;
                _output = _spare ?? new OutBatch();
                _spare = null;
                _inFlight = batch;
            }
            var started = StartSend(socket, batch);
            if (started == SendStart.Pending) return;
            // Done at once: the callbacks hear it here, on the sender's thread, and whatever they or
            // others queued meanwhile goes next.
            bool more = FinishSend(batch, started == SendStart.Sent);
            if (started == SendStart.Failed) Close(SessionCloseReason.WriteError);
            if (!more) return;
        }
    }

    private enum SendStart { Sent, Pending, Failed, Disposed }

    /// <summary>Starts the write of a batch.</summary>
    private SendStart StartSend(Socket socket, OutBatch batch)
    {
        SocketAsyncEventArgs? e = null;
        try
        {
            e = SocketAsyncEventArgsPool.Ins.Pop();
            e.Completed += _sendCompleted;
            e.UserToken = batch;
            batch.Sent = 0;
            var started = SendChunks(socket, batch, e);
            if (started != SendStart.Pending) ReturnRecord(e);
            return started;
        }
        catch (ObjectDisposedException ex)
        {
            Logger.Ins.Warn("Socket already closed! detail : {0}", ex.StackTrace);
            ReturnRecord(e);
            return SendStart.Disposed;
        }
        catch (Exception ex)
        {
            Logger.Ins.Exception("Send", ex);
            ReturnRecord(e);
            return SendStart.Failed;
        }
    }

    /// <summary>
    /// Hands the rest of the batch to the socket piece by piece, until a piece is pending (it
    /// completes on a socket thread), the batch is all sent, or a send fails.
    /// </summary>
    private SendStart SendChunks(Socket socket, OutBatch batch, SocketAsyncEventArgs e)
    {
        while (batch.Sent < batch.Length)
        {
            e.SetBuffer(batch.Buffer, batch.Sent, Math.Min(SendChunkBytes, batch.Length - batch.Sent));
            if (socket.SendAsync(e)) return SendStart.Pending;
            if (e.SocketError != SocketError.Success) return SendStart.Failed;
            batch.Sent += e.BytesTransferred;
            Interlocked.Increment(ref _sendProgress);
        }
        return SendStart.Sent;
    }

    private void ReturnRecord(SocketAsyncEventArgs? e)
    {
        if (e is null) return;
        e.Completed -= _sendCompleted;
        SocketAsyncEventArgsPool.Ins.Push(e);
    }

    /// <summary>
    /// Ends the write of <paramref name="batch"/>: tells its callbacks and frees the batch. True when
    /// more waits to be sent and the caller should flush it now.
    /// </summary>
    private bool FinishSend(OutBatch batch, bool ok)
    {
        Interlocked.Add(ref _pendingSendBytes, -batch.Bytes);
        var callbacks = batch.TakeCallbacks();
        bool more;
        lock (_sendLock)
        {
            if (ReferenceEquals(_inFlight, batch)) _inFlight = null;
            batch.Clear();
            _spare ??= batch;
            more = ok && !IsClosed && _output.Length > 0 && !_flushQueued;
            if (more) _flushQueued = true;
        }
        InvokeSendCallbacks(callbacks, ok);
        return more;
    }

    private static void InvokeSendCallbacks(List<Action<bool>>? callbacks, bool ok)
    {
        if (callbacks is null) return;
        foreach (var cb in callbacks)
        {
            try { cb(ok); }
            catch (Exception ex) { Logger.Ins.Exception("Send", ex); }
        }
    }

    private void OnSendCompleted(object? sender, SocketAsyncEventArgs e)
    {
        try
        {
            var batch = (OutBatch)e.UserToken!;
            bool ok = e.SocketError == SocketError.Success;
            var error = e.SocketError;
            if (ok)
            {
                batch.Sent += e.BytesTransferred;
                Interlocked.Increment(ref _sendProgress);
                var socket = _socket;
                if (batch.Sent < batch.Length && socket is not null && !IsClosed)
                {
                    var more = SendChunks(socket, batch, e);
                    if (more == SendStart.Pending) return;
                    if (more == SendStart.Failed)
                    {
                        ok = false;
                        error = e.SocketError;
                    }
                }
                else if (batch.Sent < batch.Length)
                {
                    ok = false;       // closed meanwhile: the rest is not sent
                }
            }
            _loop.Perform(() =>
            {
                try
                {
                    if (FinishSend(batch, ok)) Flush();
                }
                finally
                {
                    e.Completed -= _sendCompleted;
                    SocketAsyncEventArgsPool.Ins.Push(e);
                }
            });
            Monitor.Ins.IncWroted();
            if (!ok && !IsClosed)
            {
                Logger.Ins.Warn(error.ToString());
                Close(SessionCloseReason.WriteError);
            }
        }
        catch (Exception ex)
        {
            Logger.Ins.Exception("Send", ex);
            Close(SessionCloseReason.WriteError);
        }
    }

    /// <summary>Framed messages waiting for one write, with the send callbacks of their messages.</summary>
    private sealed class OutBatch
    {
        // Output buffers larger than this go back to the shared pool after their write instead of
        // staying with the session.
        private const int KeepBytes = 64 * 1024;

        public byte[] Buffer = [];
        public int Length;
        public long Bytes;
        // Bytes of the buffer the socket has taken so far (a batch goes out in pieces).
        public int Sent;
        private List<Action<bool>>? _callbacks;

        public Span<byte> Free => Buffer.AsSpan(Length);

        public void Reserve(int n)
        {
            if (Buffer.Length - Length >= n) return;
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(Length + n, Math.Max(4096, Buffer.Length * 2)));
            Buffer.AsSpan(0, Length).CopyTo(bigger);
            if (Buffer.Length > 0) ArrayPool<byte>.Shared.Return(Buffer);
            Buffer = bigger;
        }

        public void Add(Action<bool>? cb, int framed)
        {
            Bytes += framed;
            if (cb is not null) (_callbacks ??= new()).Add(cb);
        }

        public List<Action<bool>>? TakeCallbacks()
        {
            var c = _callbacks;
            _callbacks = null;
            return c;
        }

        public void Clear()
        {
            Length = 0;
            Bytes = 0;
            Sent = 0;
            _callbacks = null;
            if (Buffer.Length > KeepBytes)
            {
                ArrayPool<byte>.Shared.Return(Buffer);
                Buffer = [];
            }
        }
    }

    // ---- receiving -----------------------------------------------------------------------------

    public void WakeupReceive() => ReceiveNext();

    private void ReceiveNext()
    {
        if (IsClosed) return;
        // One receive cycle at a time: from posting a receive until its data has been dispatched.
        // A wake-up while one runs has nothing to do.
        if (Interlocked.CompareExchange(ref _receiving, 1, 0) != 0) return;
        // On the loop, the socket is first checked from the loop for a short while: data that
        // follows soon (the rest of a burst, or the answer to a request just sent) is taken at
        // once, without the socket engine's completion and its two thread wake-ups.
        if (_loop.IsLoopThread)
        {
            _polling = _loop.PollFor(this, PollMicroseconds());
            if (_polling) return;
        }
        PostReceive();
    }

    /// <summary>
    /// How long the loop checks the socket after a receive cycle: as long as it would spin for the
    /// next job anyway, and while a request waits for an answer from a peer that answers within
    /// the loop's longest window, until about twice its usual answer time.
    /// </summary>
    private int PollMicroseconds()
    {
        int window = _loop.SpinMicroseconds;
        if (_requests.Count > 0 && _answerTicks > 0)
        {
            long twice = 2 * _answerTicks * 1_000_000 / Stopwatch.Frequency;
            if (twice <= _loop.MaxPollMicroseconds) window = Math.Max(window, (int)twice);
        }
        return window;
    }

    /// <summary>Takes what has arrived, if anything, on the loop thread; true once nothing more is to be checked.</summary>
    bool ILoopPoller.Poll()
    {
        _polling = false;
        var socket = _socket;
        var buffer = _receiveBuffer;
        if (IsClosed || socket is null || buffer is null) return true;
        try
        {
            // A poll, not a count of the bytes waiting: the count takes the socket's lock, which
            // holds up the data arriving meanwhile.
            if (!socket.Poll(0, SelectMode.SelectRead))
            {
                _polling = true;      // nothing yet: the window stays open
                return false;
            }
            int n = socket.Receive(buffer.Buffer, buffer.Tail, buffer.WritableSize, SocketFlags.None, out var error);
            // More of a message to come: keep checking for it, then wait for it as usual.
            if (ProcessReceive(error, n))
            {
                _polling = _loop.PollFor(this, PollMicroseconds());
                if (!_polling) PostReceive();
            }
        }
        catch (ObjectDisposedException)
        {
            Close(SessionCloseReason.ReadError);
        }
        catch (Exception ex)
        {
            if (!IsClosed) Logger.Ins.Exception("Receive", ex);
            Close(SessionCloseReason.ReadError);
        }
        return true;
    }

    /// <summary>Nothing came while the loop checked: the receive is posted to the socket engine.</summary>
    void ILoopPoller.EndPoll()
    {
        _polling = false;
        PostReceive();
    }

    /// <summary>Posts receives for the running cycle until one is pending or its data goes to the loop.</summary>
    private void PostReceive()
    {
        while (true)
        {
            var buffer = _receiveBuffer;
            var socket = _socket;
            if (IsClosed || buffer is null || socket is null) return;
            try
            {
                _receiveAsyncEventArgs.SetBuffer(buffer.Buffer, buffer.Tail, buffer.WritableSize);
                if (socket.ReceiveAsync(_receiveAsyncEventArgs)) return;
            }
            catch (ObjectDisposedException)
            {
                Close(SessionCloseReason.ReadError);
                return;
            }
            catch (Exception ex)
            {
                if (!IsClosed) Logger.Ins.Exception("Receive", ex);
                Close(SessionCloseReason.ReadError);
                return;
            }
            if (!ProcessReceive(_receiveAsyncEventArgs.SocketError, _receiveAsyncEventArgs.BytesTransferred)) return;
        }
    }

    private void OnReceiveCompleted(object? sender, SocketAsyncEventArgs e)
    {
        try
        {
            if (e.SocketError != SocketError.Success)
            {
                Close(SessionCloseReason.ReadError);
                return;
            }
            if (ProcessReceive(e.SocketError, e.BytesTransferred)) PostReceive();
        }
        catch (Exception ex)
        {
            Logger.Ins.Exception("Receive", ex);
            Close(SessionCloseReason.ReadError);
        }
    }

    /// <summary>Takes in what a receive brought; true when the next receive should follow at once.</summary>
    private bool ProcessReceive(SocketError error, int bytes)
    {
        if (IsClosed) return false;
        if (error != SocketError.Success)
        {
            Close(SessionCloseReason.ReadError);
            return false;
        }
        if (bytes == 0)
        {
            Close(SessionCloseReason.ClosedByRemotePeer);
            return false;
        }
        var buffer = _receiveBuffer;
        var extractor = _extractor;
        if (buffer is null || extractor is null) return false;
        if (!buffer.MoveByWrite(bytes))
        {
            Close(SessionCloseReason.ReadError);
            return false;
        }
        // While no message ends in what has come so far, the next part is read right here: the
        // loop would only put slices aside. Otherwise frames are cut and dispatched on the loop,
        // straight out of the receive buffer; nothing writes into it until the next receive,
        // which is posted only after the dispatch.
        if (!extractor.InFrame && !HasMessageEnd(buffer)) return true;
        _loop.Perform(_dispatchJob);
        return false;
    }

    /// <summary>
    /// True when the loop has work in the buffer: the last frame of a message, a frame the loop
    /// will refuse (bad length, no count byte, a count of 0 or one that does not follow the
    /// previous frame's), or too little free space for another whole frame. Frames before that are
    /// valid parts of a message still coming, so leaving them for later changes nothing.
    /// </summary>
    private bool HasMessageEnd(CircularBuffer buffer)
    {
        var span = buffer.Readable;
        int expected = _expectedRemaining;
        int i = 0;
        while (span.Length - i >= 2)
        {
            int len = span[i] | (span[i + 1] << 8);
            if (len == 0 || len > Packer.PackageMaxSize) return true;
            if (expected == 0 && span.Length - i >= 3 && span[i + 2] > 1)
            {
                // A message of several frames starts here: make room for all of them, so that it
                // is read whole in this cycle instead of in pieces put together on the loop.
                GrowFor(buffer, i, span[i + 2]);
                span = buffer.Readable;
            }
            if (span.Length - i < 2 + len) break;
            int remaining = span[i + 2];
            if (remaining <= 1 || (expected != 0 && remaining != expected)) return true;
            expected = remaining - 1;
            i += 2 + len;
        }
        return buffer.WritableSize < 2 + Packer.PackageMaxSize;
    }

    /// <summary>
    /// Grows the receive buffer so that a message of <paramref name="frames"/> frames starting
    /// <paramref name="at"/> bytes into the readable part fits, with a frame to spare. Only between
    /// a receive's completion and the next receive, when nothing else uses the buffer.
    /// </summary>
    private static void GrowFor(CircularBuffer buffer, int at, int frames)
    {
        long need = (long)at + (long)(frames + 1) * (2 + Packer.PackageMaxSize);
        if (buffer.Head + need <= buffer.Capacity) return;
        if (need <= buffer.Capacity)
        {
            buffer.Arrange();
            return;
        }
        int capacity = buffer.Capacity;
        while (capacity < need && capacity < MaxReceiveBufferSize) capacity = Math.Min(capacity * 2, MaxReceiveBufferSize);
        buffer.Resize(capacity);
    }

    private void DispatchPackages()
    {
        var buffer = _receiveBuffer;
        var extractor = _extractor;
        int frames = 0;
        try
        {
            if (buffer is not null && extractor is not null && buffer.ReadableSize > 0)
            {
                // One clock reading per received block: every message of it arrived at once.
                long now = Now;
                while (!IsClosed)
                {
                    if (_assembly is null && !extractor.InFrame && DispatchInPlace(buffer, now, ref frames)) continue;
                    var r = extractor.Next(buffer, out var body);
                    if (r == PackerError.Running) break;
                    if (r == PackerError.Failed)
                    {
                        Close(SessionCloseReason.PackError);
                        break;
                    }
                    if (DispatchFrame(body, now)) frames++;
                }
                buffer.Arrange();
            }
        }
        catch (Exception ex)
        {
            Logger.Ins.Exception("Dispatch", ex);
            Close(SessionCloseReason.ReadError);
        }
        if (frames > 0) Monitor.Ins.AddReaded(frames);
        // The cycle ends here; a handler's wake-up during the dispatch found it still running.
        Volatile.Write(ref _receiving, 0);
        ReceiveNext();
    }

    /// <summary>
    /// Hands on the messages that lie whole and sound at the start of the buffer straight out of
    /// it: a message's data is copied once, into the array its handler gets. False when the first
    /// frame is not such a message; the frames then go one by one through the extractor, which
    /// also refuses a bad one with its reason and puts together a message that came in pieces.
    /// </summary>
    private bool DispatchInPlace(CircularBuffer buffer, long now, ref int frames)
    {
        // Nothing writes into the buffer before the next receive, posted after this dispatch.
        var span = buffer.Readable;
        int i = 0;
        while (!IsClosed && span.Length - i >= 3)
        {
            int len = span[i] | (span[i + 1] << 8);
            if (len == 0 || len > Packer.PackageMaxSize || span.Length - i < 2 + len) break;
            int count = span[i + 2];
            if (count == 1)
            {
                frames++;
                HandleMessage(new MessageBytes(span.Slice(i + Packer.FrameHeaderSize, len - 1)), now);
                i += 2 + len;
                continue;
            }
            if (count == 0 || !IsWhole(span[i..], count, out int bytes, out int length)) break;
            frames += count;
            HandleMessage(new MessageBytes(span.Slice(i, bytes), length), now);
            i += bytes;
        }
        buffer.MoveByRead(i);
        return i > 0;
    }

    /// <summary>
    /// True when <paramref name="span"/> starts with all <paramref name="count"/> sound frames of a
    /// message: <paramref name="bytes"/> on the wire, <paramref name="length"/> in their slices.
    /// </summary>
    private static bool IsWhole(ReadOnlySpan<byte> span, int count, out int bytes, out int length)
    {
        int at = 0;
        bytes = length = 0;
        for (int k = 0; k < count; k++)
        {
            if (span.Length - at < 3) return false;
            int len = span[at] | (span[at + 1] << 8);
            if (len == 0 || len > Packer.PackageMaxSize || span.Length - at < 2 + len || span[at + 2] != count - k) return false;
            length += len - 1;
            at += 2 + len;
        }
        bytes = at;
        return true;
    }

    /// <summary>Handles one frame body; false when it was refused.</summary>
    private bool DispatchFrame(ReadOnlySpan<byte> body, long now)
    {
        if (body.Length == 0) throw new InvalidDataException("A frame without its count byte.");
        int remaining = body[0];
        if (remaining == 0)
        {
            ClearSlices();
            Close(SessionCloseReason.PackError);
            return false;
        }
        if (_expectedRemaining != 0 && remaining != _expectedRemaining)
        {
            // Each next frame of a message carries the previous count minus one; anything else
            // would let a peer grow the message without bound or splice two messages.
            Logger.Ins.Warn("{0}: frame count {1} where {2} was due.", Name, remaining, _expectedRemaining);
            ClearSlices();
            Close(SessionCloseReason.PackError);
            return false;
        }
        if (remaining == 1 && _assembly is null)
        {
            HandleMessage(new MessageBytes(body[1..]), now);
            return true;
        }
        // The slices of a longer message are put together in one pooled array, big enough for
        // the count its first frame announced; the sink's data is copied out of it once.
        _assembly ??= ArrayPool<byte>.Shared.Rent(remaining * Packer.SliceSize);
        body[1..].CopyTo(_assembly.AsSpan(_assembled));
        _assembled += body.Length - 1;
        _expectedRemaining = remaining - 1;
        if (remaining != 1) return true;
        try
        {
            HandleMessage(new MessageBytes(_assembly.AsSpan(0, _assembled)), now);
        }
        finally
        {
            ClearSlices();
        }
        return true;
    }

    private void ClearSlices()
    {
        if (_assembly is not null) ArrayPool<byte>.Shared.Return(_assembly);
        _assembly = null;
        _assembled = 0;
        _expectedRemaining = 0;
    }

    private void HandleMessage(MessageBytes message, long now)
    {
        try
        {
            DispatchMessage(message, now);
        }
        catch (Exception ex)
        {
            Logger.Ins.Exception("Dispatch", ex);
        }
    }

    /// <summary>Dispatches one message by its pattern; the sink's data is copied out of <paramref name="m"/>.</summary>
    private void DispatchMessage(MessageBytes m, long now)
    {
        int n = m.Length;
        _lastResponseTime = now;
        if (n < 1) throw new InvalidDataException("An empty message.");
        switch ((Pattern)m[0])
        {
            case Pattern.Push:
                _dispatcher.OnPush(this, m.ToArray(1));
                break;
            case Pattern.Request:
            {
                Need(n, 3, Pattern.Request);
                OnRequest((ushort)(m[1] | (m[2] << 8)), m.ToArray(3));
                break;
            }
            case Pattern.Response:
            {
                Need(n, 5, Pattern.Response);
                ushort serial = (ushort)(m[1] | (m[2] << 8));
                ushort err = (ushort)(m[3] | (m[4] << 8));
                OnResponse(serial, err, m.ToArray(5));
                break;
            }
            case Pattern.Ping:
                Need(n, 2, Pattern.Ping);
                Pong(m[1]);
                break;
            case Pattern.Pong:
            {
                Need(n, 2, Pattern.Pong);
                byte serial = m[1];
                if (_pings.Remove(serial, out var info))
                    info.Callback?.Invoke((int)Math.Min(int.MaxValue - 1, Math.Max(0, now - info.PingTime)));
                if (KeepAliveCounter > 0) KeepAliveCounter--;
                break;
            }
            case Pattern.Sub:
            case Pattern.Unsub:
                break;
            default:
                // Publish and unknown patterns are not for this side: dropped.
                break;
        }
    }

    /// <summary>
    /// A received message: its bytes in one piece, or the frames it came in, read where they lie
    /// (the slices are joined only when the data is copied out).
    /// </summary>
    private readonly ref struct MessageBytes
    {
        private readonly ReadOnlySpan<byte> _bytes;
        private readonly bool _framed;

        public int Length { get; }

        public MessageBytes(ReadOnlySpan<byte> message)
        {
            _bytes = message;
            Length = message.Length;
        }

        /// <summary>The message carried by the sound <paramref name="frames"/>, whose slices hold <paramref name="length"/> bytes.</summary>
        public MessageBytes(ReadOnlySpan<byte> frames, int length)
        {
            _bytes = frames;
            _framed = true;
            Length = length;
        }

        public byte this[int i]
        {
            get
            {
                if ((uint)i >= (uint)Length) throw new IndexOutOfRangeException();
                if (!_framed) return _bytes[i];
                for (int at = 0; ; )
                {
                    int slice = (_bytes[at] | (_bytes[at + 1] << 8)) - 1;
                    if (i < slice) return _bytes[at + Packer.FrameHeaderSize + i];
                    i -= slice;
                    at += 2 + 1 + slice;
                }
            }
        }

        /// <summary>A new array with the bytes from <paramref name="start"/> to the end.</summary>
        public byte[] ToArray(int start)
        {
            if (!_framed) return _bytes[start..].ToArray();
            var data = GC.AllocateUninitializedArray<byte>(Length - start);
            int o = 0;
            for (int at = 0; at < _bytes.Length;)
            {
                int slice = (_bytes[at] | (_bytes[at + 1] << 8)) - 1;
                var part = _bytes.Slice(at + Packer.FrameHeaderSize, slice);
                at += Packer.FrameHeaderSize + slice;
                if (start >= part.Length)
                {
                    start -= part.Length;
                    continue;
                }
                part = part[start..];
                start = 0;
                part.CopyTo(data.AsSpan(o));
                o += part.Length;
            }
            return data;
        }
    }

    // Its own method, so that the reply's closure is made for requests only, not for every message.
    private void OnRequest(ushort serial, byte[] data)
    {
        try
        {
            _dispatcher.OnRequest(this, data, r =>
            {
                r ??= new Result(Result.HandlerFailed);
                Response(r.Err, serial, r.Data, null);
                r.Callback?.Invoke(r.CallbackData);
            });
        }
        catch (Exception ex)
        {
            Response(Result.HandlerFailed, serial, null, null);
            Logger.Ins.Exception("Pattern.Request", ex);
        }
    }

    private static void Need(int n, int size, Pattern p)
    {
        if (n < size) throw new InvalidDataException($"A {p} message of {n} bytes is shorter than {size} bytes.");
    }

    private void OnResponse(ushort serial, ushort err, byte[] data)
    {
        if (_requests.Remove(serial, out var entry))
        {
            long took = Stopwatch.GetTimestamp() - entry.SentAt;
            _answerTicks = _answerTicks == 0 ? took : _answerTicks + (took - _answerTicks) / 8;
            entry.Callback?.Invoke(new Result(err, data));
            return;
        }
        Logger.Ins.Warn("{0} not exist in request pool", serial);
    }

    // ---- closing -------------------------------------------------------------------------------

    /// <summary>Closes the session once, from any thread; the sink hears of it on the loop.</summary>
    public void Close(SessionCloseReason reason)
    {
        if (Interlocked.CompareExchange(ref _closeFlag, 1, 0) != 0) return;
        CloseReason = reason;
        var socket = _socket;
        _socket = null;
        // Messages queued just before the close still go out when the socket takes them at once.
        OutBatch? last = null;
        var lastStart = SendStart.Failed;
        lock (_sendLock)
        {
            if (socket is not null && _inFlight is null && _output.Length > 0)
            {
                last = _output;
                _output = new OutBatch();
                _inFlight = last;
            }
        }
        if (last is not null) lastStart = StartSend(socket!, last);
        try
        {
            if (socket is not null && socket.Connected) socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception ex)
        {
            if (ex is not SocketException and not ObjectDisposedException) Logger.Ins.Exception("Close", ex);
        }
        finally
        {
            try { socket?.Close(); }
            catch (Exception ex) { Logger.Ins.Exception("Close", ex); }
            _receiveBuffer = null;
            _extractor = null;
        }
        List<Action<bool>>? unsent;
        lock (_sendLock)
        {
            unsent = _output.TakeCallbacks();
            Interlocked.Add(ref _pendingSendBytes, -_output.Bytes);
            _output.Clear();
        }
        _loop.Perform(() =>
        {
            if (last is not null && lastStart != SendStart.Pending) FinishSend(last, lastStart == SendStart.Sent);
            InvokeSendCallbacks(unsent, false);
            AnswerPending();
            _dispatcher.OnClose(this, reason);
        });
    }

    /// <summary>Answers every request and ping still waiting, so no caller waits for ever.</summary>
    private void AnswerPending()
    {
        ClearSlices();
        if (_requests.Count > 0)
        {
            var requests = _requests.Values.ToArray();
            _requests.Clear();
            foreach (var r in requests)
            {
                try { r.Callback?.Invoke(new Result(Result.SendFailed)); }
                catch (Exception ex) { Logger.Ins.Exception("Close", ex); }
            }
        }
        if (_pings.Count > 0)
        {
            var pings = _pings.Values.ToArray();
            _pings.Clear();
            foreach (var p in pings)
            {
                try { p.Callback?.Invoke(PingFailed); }
                catch (Exception ex) { Logger.Ins.Exception("Close", ex); }
            }
        }
    }

    public override string ToString() => Name;
}
