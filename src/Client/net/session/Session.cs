using System.Net.Sockets;
using System.Text;

namespace wexo;

/// <summary>
/// One connected stream talking the session protocol: frames outgoing messages, puts incoming
/// frames together, dispatches messages by pattern to its sink, keeps pending requests and pings,
/// and closes once with a reason. All work but the socket completions runs on the network loop.
/// </summary>
public sealed class Session
{
    /// <summary>The round-trip value reported for a ping that got no answer.</summary>
    public const int PingFailed = int.MaxValue;

    /// <summary>Default cap on bytes handed to the socket and not yet sent.</summary>
    public const long DefaultMaxPendingSendBytes = 8L * 1024 * 1024;

    /// <summary>
    /// Bytes one receive may bring in. Larger than a frame so that a burst of frames, or one long
    /// message, costs one receive and one hop to the loop instead of one per 4 KiB.
    /// </summary>
    public const ushort ReceiveBufferSize = ushort.MaxValue;

    public readonly record struct PingInfo(long PingTime, Action<int>? Callback);

    private sealed class PendingRequest(Action<Result>? callback)
    {
        public readonly Action<Result>? Callback = callback;
    }

    private readonly IDispatcher _dispatcher;
    private readonly Dictionary<ushort, PendingRequest> _requests = new();
    private readonly Dictionary<byte, PingInfo> _pings = new();
    private readonly List<byte[]> _slices = new();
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
    private readonly Action _dispatchJob;
    private int _expectedRemaining;
    private int _started;
    private int _receiving;
    private long _pendingSendBytes;
    private volatile Socket? _socket;

    public ushort Id { get; }

    public Socket? UnderlineSocket => _socket;

    /// <summary>Pings sent minus pongs received; never below 0.</summary>
    public int KeepAliveCounter { get; set; }

    /// <summary>Bytes queued on the socket beyond which the session closes with <see cref="SessionCloseReason.WriteError"/>.</summary>
    public long MaxPendingSendBytes { get; set; } = DefaultMaxPendingSendBytes;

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
        var socket = _socket;
        if (IsClosed || socket is null || length == 0)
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
        byte[] frames = Packer.Frame(head, data);
        long pending = Interlocked.Add(ref _pendingSendBytes, frames.Length);
        if (pending > MaxPendingSendBytes)
        {
            Interlocked.Add(ref _pendingSendBytes, -frames.Length);
            Logger.Ins.Error("{0}: {1} bytes wait to be sent, more than {2}; the peer does not read.", Name, pending, MaxPendingSendBytes);
            cb?.Invoke(false);
            Close(SessionCloseReason.WriteError);
            return;
        }

        SocketAsyncEventArgs? e = null;
        bool started = false;
        try
        {
            e = SocketAsyncEventArgsPool.Ins.Pop();
            e.Completed += _sendCompleted;
            e.SetBuffer(frames, 0, frames.Length);
            e.UserToken = cb;
            started = true;
            if (!socket.SendAsync(e))
            {
                Interlocked.Add(ref _pendingSendBytes, -frames.Length);
                bool ok = e.SocketError == SocketError.Success;
                e.Completed -= _sendCompleted;
                SocketAsyncEventArgsPool.Ins.Push(e);
                // Unlike a later completion this runs on the caller's thread; either way the callback
                // hears the outcome, so nobody waits for a send that already finished.
                cb?.Invoke(ok);
                if (!ok) Close(SessionCloseReason.WriteError);
            }
        }
        catch (ObjectDisposedException ex)
        {
            Logger.Ins.Warn("Socket already closed! detail : {0}", ex.StackTrace);
            AbandonSend(e, frames.Length, cb, started);
        }
        catch (Exception ex)
        {
            Logger.Ins.Exception("Send", ex);
            AbandonSend(e, frames.Length, cb, started);
            Close(SessionCloseReason.WriteError);
        }
    }

    private void AbandonSend(SocketAsyncEventArgs? e, int length, Action<bool>? cb, bool started)
    {
        if (started) Interlocked.Add(ref _pendingSendBytes, -length);
        if (e is not null)
        {
            e.Completed -= _sendCompleted;
            SocketAsyncEventArgsPool.Ins.Push(e);
        }
        try { cb?.Invoke(false); }
        catch (Exception ex) { Logger.Ins.Exception("Send", ex); }
    }

    private void OnSendCompleted(object? sender, SocketAsyncEventArgs e)
    {
        try
        {
            var cb = e.UserToken as Action<bool>;
            bool ok = e.SocketError == SocketError.Success;
            var error = e.SocketError;
            Interlocked.Add(ref _pendingSendBytes, -e.Count);
            _loop.Perform(() =>
            {
                try { cb?.Invoke(ok); }
                finally
                {
                    e.Completed -= _sendCompleted;
                    SocketAsyncEventArgsPool.Ins.Push(e);
                }
            });
            Monitor.Ins.IncWroted();
            if (!ok)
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

    // ---- receiving -----------------------------------------------------------------------------

    public void WakeupReceive() => ReceiveNext();

    private void ReceiveNext()
    {
        if (IsClosed) return;
        var buffer = _receiveBuffer;
        var socket = _socket;
        if (buffer is null || socket is null) return;
        // One receive at a time: a wake-up while one is outstanding has nothing to do.
        if (Interlocked.CompareExchange(ref _receiving, 1, 0) != 0) return;
        try
        {
            _receiveAsyncEventArgs.SetBuffer(buffer.Buffer, buffer.Tail, buffer.WritableSize);
            if (!socket.ReceiveAsync(_receiveAsyncEventArgs))
            {
                Volatile.Write(ref _receiving, 0);
                ProcessReceive(_receiveAsyncEventArgs);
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
    }

    private void OnReceiveCompleted(object? sender, SocketAsyncEventArgs e)
    {
        Volatile.Write(ref _receiving, 0);
        try
        {
            if (e.SocketError != SocketError.Success)
            {
                Close(SessionCloseReason.ReadError);
                return;
            }
            ProcessReceive(e);
        }
        catch (Exception ex)
        {
            Logger.Ins.Exception("Receive", ex);
            Close(SessionCloseReason.ReadError);
        }
    }

    private void ProcessReceive(SocketAsyncEventArgs e)
    {
        if (IsClosed) return;
        if (e.SocketError != SocketError.Success)
        {
            Close(SessionCloseReason.ReadError);
            return;
        }
        if (e.BytesTransferred == 0)
        {
            Close(SessionCloseReason.ClosedByRemotePeer);
            return;
        }
        var buffer = _receiveBuffer;
        var extractor = _extractor;
        if (buffer is null || extractor is null) return;
        if (!buffer.MoveByWrite(e.BytesTransferred))
        {
            Close(SessionCloseReason.ReadError);
            return;
        }
        if (extractor.Process(buffer) == PackerError.Failed) Close(SessionCloseReason.PackError);
        if (buffer.Overload) buffer.Arrange();
        _loop.Perform(_dispatchJob);
    }

    private void DispatchPackages()
    {
        try
        {
            Extractor? extractor;
            while (!IsClosed && (extractor = _extractor) is not null && extractor.Packages.Count > 0)
                DispatchFrame(extractor.Packages.Dequeue());
        }
        catch (Exception ex)
        {
            Logger.Ins.Exception("Dispatch", ex);
            Close(SessionCloseReason.ReadError);
        }
        ReceiveNext();
    }

    private void DispatchFrame(byte[] body)
    {
        if (body.Length == 0) throw new InvalidDataException("A frame without its count byte.");
        int remaining = body[0];
        if (remaining == 0)
        {
            ClearSlices();
            Close(SessionCloseReason.PackError);
            return;
        }
        if (_expectedRemaining != 0 && remaining != _expectedRemaining)
        {
            // Each next frame of a message carries the previous count minus one; anything else
            // would let a peer grow the message without bound or splice two messages.
            Logger.Ins.Warn("{0}: frame count {1} where {2} was due.", Name, remaining, _expectedRemaining);
            ClearSlices();
            Close(SessionCloseReason.PackError);
            return;
        }
        Monitor.Ins.IncReaded();
        if (remaining == 1 && _slices.Count == 0)
        {
            HandleMessage(body, 1);
            return;
        }
        _slices.Add(body);
        _expectedRemaining = remaining - 1;
        if (remaining != 1) return;
        int total = 0;
        foreach (var s in _slices) total += s.Length - 1;
        var message = new byte[total];
        int o = 0;
        foreach (var s in _slices)
        {
            Buffer.BlockCopy(s, 1, message, o, s.Length - 1);
            o += s.Length - 1;
        }
        ClearSlices();
        HandleMessage(message, 0);
    }

    private void ClearSlices()
    {
        _slices.Clear();
        _expectedRemaining = 0;
    }

    private void HandleMessage(byte[] buffer, int offset)
    {
        try
        {
            DispatchMessage(buffer, offset);
        }
        catch (Exception ex)
        {
            Logger.Ins.Exception("Dispatch", ex);
        }
    }

    private void DispatchMessage(byte[] m, int o)
    {
        int n = m.Length - o;
        _lastResponseTime = Now;
        if (n < 1) throw new InvalidDataException("An empty message.");
        switch ((Pattern)m[o])
        {
            case Pattern.Push:
                _dispatcher.OnPush(this, m.AsSpan(o + 1).ToArray());
                break;
            case Pattern.Request:
            {
                Need(n, 3, Pattern.Request);
                ushort serial = (ushort)(m[o + 1] | (m[o + 2] << 8));
                var data = m.AsSpan(o + 3).ToArray();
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
                break;
            }
            case Pattern.Response:
            {
                Need(n, 5, Pattern.Response);
                ushort serial = (ushort)(m[o + 1] | (m[o + 2] << 8));
                ushort err = (ushort)(m[o + 3] | (m[o + 4] << 8));
                OnResponse(serial, err, m.AsSpan(o + 5).ToArray());
                break;
            }
            case Pattern.Ping:
                Need(n, 2, Pattern.Ping);
                Pong(m[o + 1]);
                break;
            case Pattern.Pong:
            {
                Need(n, 2, Pattern.Pong);
                byte serial = m[o + 1];
                if (_pings.Remove(serial, out var info))
                    info.Callback?.Invoke((int)Math.Min(int.MaxValue - 1, Math.Max(0, Now - info.PingTime)));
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

    private static void Need(int n, int size, Pattern p)
    {
        if (n < size) throw new InvalidDataException($"A {p} message of {n} bytes is shorter than {size} bytes.");
    }

    private void OnResponse(ushort serial, ushort err, byte[] data)
    {
        if (_requests.Remove(serial, out var entry))
        {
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
        _loop.Perform(() =>
        {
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
