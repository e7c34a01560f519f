using System.Diagnostics;
using System.Text;
using HallFramework;
using Tavrin.Lua;
using wexo;

namespace IO;

/// <summary>
/// The session protocol over one WebSocket: the same message patterns, framing, request and ping
/// serials, keep-alive counting and automatic reconnect as the TCP session and client. Each binary
/// WebSocket message it sends holds all frames of one session message; what the server sends is
/// read as a stream of frames, whatever WebSocket messages carry them.
/// Everything runs on the main thread: the socket's events, the scripts' calls, and the keep-alive
/// and reconnect ticks, whose timers live on the network loop and only post the tick here.
/// </summary>
public class Tavrin_WebSocketClient
{
    /// <summary>The message kinds, as in the session protocol.</summary>
    public enum Pattern : byte
    {
        Push = 0,
        Request = 1,
        Response = 2,
        Ping = 3,
        Pong = 4,
        Sub = 5,
        Unsub = 6,
        Pub = 7,
    }

    public readonly record struct PingInfo(long PingTime, Action<int>? Callback);

    private ushort _serialSeed;
    private readonly Dictionary<ushort, Action<Result>?> _requests = new();
    private int _closeFlag = 1;
    private HallWebSocket? webSocket;
    private long _lastResponseTime;
    private string closeReason = string.Empty;
    private bool _stopped;
    private readonly Tavrin_LauncherArgs args;
    private readonly Tavrin_WebSocketDispatcher dispatcher;
    private readonly Thread? loopThread;

    // Ping serials, pending pings and the clock are this client's own: one server's pong never
    // completes another's ping. The clock is monotonic and never paused.
    private byte _pingSerialSeed;
    private readonly Dictionary<byte, PingInfo> _pings = new();
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    // The socket whose events count: the latest one made. A replaced socket's late events are ignored.
    private HallWebSocket? _live;
    private readonly MessageAssembler _assembler = new();

    // Timers on the network loop, touched only by jobs of that loop; their ticks post to the main thread.
    private Scheduler? _scheduler;
    private Loop? _schedulerLoop;
    private readonly Action _keepAliveTimer;
    private readonly Action _reconnectTimer;
    private int _reconnectGeneration;

    /// <summary>Pings sent and not yet answered.</summary>
    public int KeepAliveCounter { get; set; }

    /// <summary>Milliseconds since the last message arrived (or since the connection began).</summary>
    public long ElapsedSinceLastResponse => _watch.ElapsedMilliseconds - _lastResponseTime;

    /// <summary>True while the connection is not open; sending is refused then.</summary>
    public bool IsClosed => _closeFlag == 1;

    /// <summary>The current socket; empty after <see cref="Close"/>.</summary>
    public HallWebSocket? WebSocket => webSocket;

    /// <summary>The reason given to scripts at the next close: "", "Stop", "ClosedByRemotePeer" or "PackError".</summary>
    public string CloseReason => closeReason;

    public bool Stopped => _stopped;

    public int PendingRequests => _requests.Count;

    public int PendingPings => _pings.Count;

    public Tavrin_WebSocketClient(HallWebSocket webSocket, Tavrin_LauncherArgs args, Tavrin_WebSocketDispatcher dispatcher, Thread? loopThread)
    {
        this.webSocket = webSocket ?? throw new ArgumentNullException(nameof(webSocket));
        this.args = args ?? throw new ArgumentNullException(nameof(args));
        this.dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        this.loopThread = loopThread;
        _keepAliveTimer = () => HallWebSocket.MainThread(KeepAliveTick);
        _reconnectTimer = () =>
        {
            int generation = Volatile.Read(ref _reconnectGeneration);
            HallWebSocket.MainThread(() => ReconnectTick(generation));
        };
        _lastResponseTime = _watch.ElapsedMilliseconds;
        OnDelegate();
    }

    /// <summary>The thread stopping waits for, when there is one (the launcher gives none).</summary>
    public Thread? LoopThread => loopThread;

    /// <summary>Attaches this client's handlers to the current socket; it becomes the one whose events count.</summary>
    public void OnDelegate()
    {
        var ws = webSocket;
        if (ws is null) return;
        _live = ws;
        ws.OnOpen += OnSocketOpen;
        ws.OnMessage += OnSocketText;
        ws.OnBinary += OnSocketBinary;
        ws.OnClosed += OnSocketClosed;
        ws.OnError += OnSocketError;
    }

    // ---- sending -------------------------------------------------------------------------------

    /// <summary>Sends a request; the callback gets the session result (code 2 when it cannot be sent).</summary>
    public void Request(byte[]? data, Action<Result>? callback)
    {
        if (data is null || data.Length == 0)
        {
            callback?.Invoke(new Result(Result.NoData));
            return;
        }
        ushort serial = unchecked(++_serialSeed);
        if (_requests.ContainsKey(serial))
        {
            callback?.Invoke(new Result(Result.SerialBusy));
            return;
        }
        _requests[serial] = callback;
        var message = new byte[3 + data.Length];
        message[0] = (byte)Pattern.Request;
        WriteU16(message, 1, serial);
        data.CopyTo(message, 3);
        bool refused = false;
        Send(message, ok => refused = !ok);
        if (refused && _requests.Remove(serial))
            callback?.Invoke(new Result(Result.SendFailed));
    }

    /// <summary>Sends a push; the send callback hears false when it cannot be sent.</summary>
    public void Push(byte[]? data, Action<bool>? sendCallback = null)
    {
        var message = new byte[1 + (data?.Length ?? 0)];
        message[0] = (byte)Pattern.Push;
        data?.CopyTo(message, 1);
        Send(message, sendCallback);
    }

    public void Sub(string? subject) => Send(Subject(Pattern.Sub, subject, null), null);

    public void Unsub(string? subject) => Send(Subject(Pattern.Unsub, subject, null), null);

    public void Pub(string? subject, byte[]? data) => Send(Subject(Pattern.Pub, subject, data), null);

    /// <summary>Sends a ping; the callback gets the round trip in ms, or 2147483647 when it cannot be sent.</summary>
    public void Ping(Action<int>? callback)
    {
        byte serial = unchecked(++_pingSerialSeed);
        if (_pings.ContainsKey(serial)) return;
        _pings[serial] = new PingInfo(_watch.ElapsedMilliseconds, callback);
        KeepAliveCounter++;
        bool refused = false;
        Send([(byte)Pattern.Ping, serial], ok => refused = !ok);
        if (refused && _pings.Remove(serial))
            callback?.Invoke(Session.PingFailed);
    }

    /// <summary>Frames one whole message and sends it as one binary WebSocket message.</summary>
    public void Send(byte[]? data, Action<bool>? sendCallback)
    {
        var ws = webSocket;
        if (_closeFlag == 1 || ws is null || data is null || data.Length == 0)
        {
            sendCallback?.Invoke(false);
            return;
        }
        if (data.Length > Packer.MaxMessageSize)
        {
            Logger.Ins.Error("WebSocket message of {0} bytes is longer than {1} bytes and was not sent.", data.Length, Packer.MaxMessageSize);
            sendCallback?.Invoke(false);
            return;
        }
        if (!ws.Send(Packer.Frame(data))) sendCallback?.Invoke(false);
    }

    private void Response(ushort code, ushort serial, byte[]? data, Action<bool>? sendCallback)
    {
        var message = new byte[5 + (data?.Length ?? 0)];
        message[0] = (byte)Pattern.Response;
        WriteU16(message, 1, serial);
        WriteU16(message, 3, code);
        data?.CopyTo(message, 5);
        Send(message, sendCallback);
    }

    private void Pong(byte serial) => Send([(byte)Pattern.Pong, serial], null);

    private static byte[] Subject(Pattern pattern, string? subject, byte[]? data)
    {
        subject ??= string.Empty;
        var message = new byte[1 + subject.Length + (data?.Length ?? 0)];
        message[0] = (byte)pattern;
        // ASCII; a character outside it becomes a question mark.
        Encoding.ASCII.GetBytes(subject, 0, subject.Length, message, 1);
        data?.CopyTo(message, 1 + subject.Length);
        return message;
    }

    private static void WriteU16(byte[] b, int at, ushort v)
    {
        b[at] = (byte)v;
        b[at + 1] = (byte)(v >> 8);
    }

    private static ushort ReadU16(byte[] b, int at) => (ushort)(b[at] | (b[at + 1] << 8));

    // ---- receiving -----------------------------------------------------------------------------

    /// <summary>
    /// Takes the bytes of one WebSocket message: frames, possibly ending or beginning messages
    /// split over several WebSocket messages. False when the last message handled was of an
    /// unknown kind, or the stream was refused (the connection then closes with "PackError").
    /// </summary>
    public bool Dispatch(byte[] bytes)
    {
        _lastResponseTime = _watch.ElapsedMilliseconds;
        bool known = true;
        if (!_assembler.Feed(bytes, m => known = HandleMessage(m)))
        {
            Logger.Ins.Warn("{0}: the server's frames were refused: {1}", NetTls.Safe(args.ConnectionStr), _assembler.Error);
            if (webSocket is not null)
            {
                closeReason = nameof(SessionCloseReason.PackError);
                Close();
            }
            return false;
        }
        return known;
    }

    private bool HandleMessage(byte[] m)
    {
        if (m.Length == 0) return true;
        int length = m.Length;
        switch ((Pattern)m[0])
        {
            case Pattern.Push:
                dispatcher.OnPush(m[1..]);
                return true;
            case Pattern.Request:
            {
                if (length < 3) return true;
                ushort serial = ReadU16(m, 1);
                try
                {
                    dispatcher.OnRequest(m[3..], r =>
                    {
                        Response(r.Err, serial, r.Data, null);
                        r.Callback?.Invoke(r.CallbackData);
                    });
                }
                catch (Exception e)
                {
                    Response(Result.HandlerFailed, serial, null, null);
                    Logger.Ins.Exception("Pattern.Request", e);
                }
                return true;
            }
            case Pattern.Response:
                if (length < 5) return true;
                OnResponse(ReadU16(m, 1), ReadU16(m, 3), m[5..]);
                return true;
            case Pattern.Ping:
                if (length < 2) return true;
                Pong(m[1]);
                return true;
            case Pattern.Pong:
            {
                if (length < 2) return true;
                if (_pings.Remove(m[1], out var info))
                    info.Callback?.Invoke((int)Math.Min(int.MaxValue - 1, _watch.ElapsedMilliseconds - info.PingTime));
                if (KeepAliveCounter > 0) KeepAliveCounter--;
                return true;
            }
            case Pattern.Sub:
            case Pattern.Unsub:
                return true;
            default:
                return false;
        }
    }

    private void OnResponse(ushort serial, ushort code, byte[] data)
    {
        if (_requests.Remove(serial, out var callback))
        {
            callback?.Invoke(new Result(code, data));
            return;
        }
        Logger.Ins.Warn("{0} not exist in request pool", serial);
    }

    // ---- socket events (main thread) --------------------------------------------------------------

    private void OnSocketOpen(HallWebSocket ws)
    {
        if (!ReferenceEquals(ws, _live)) return;
        Util.Log(string.Format("{0} connected!", NetTls.Safe(args.ConnectionStr)));
        _closeFlag = 0;
        _lastResponseTime = _watch.ElapsedMilliseconds;
        uint interval = args.KeepAliveInterval;
        Util.Log(string.Format("KeepAliveInterval:{0}!", interval));
        OnLoop(s => s.Invoke(_keepAliveTimer, interval, interval));
        dispatcher.OnOpen();
    }

    private void OnSocketText(HallWebSocket ws, string text)
    {
        if (ReferenceEquals(ws, _live)) Dispatch(Encoding.UTF8.GetBytes(text));
    }

    private void OnSocketBinary(HallWebSocket ws, byte[] data)
    {
        if (ReferenceEquals(ws, _live)) Dispatch(data);
    }

    private void OnSocketClosed(HallWebSocket ws, ushort code, string text)
    {
        if (!ReferenceEquals(ws, _live)) return;
        _closeFlag = 1;
        OnClose();
    }

    private void OnSocketError(HallWebSocket ws, Exception? e)
    {
        if (!ReferenceEquals(ws, _live)) return;
        _closeFlag = 1;
        OnError(HallWebSocket.ErrorText(e));
    }

    private void OnClose()
    {
        _live = null;
        OnLoop(s => s.Stop(_keepAliveTimer));
        FailPending();
        Util.Log(string.Format("{0} closed by {1}!", NetTls.Safe(args.ConnectionStr), closeReason));
        dispatcher.OnClose(closeReason);
        if (!_stopped && args.AutoReconnectEnabled) ScheduleReconnect();
    }

    private void OnError(string text)
    {
        _live = null;
        OnLoop(s => s.Stop(_keepAliveTimer));
        FailPending();
        Util.LogError(string.Format("{0}is error,reason is {1}", NetTls.Safe(args.ConnectionStr), text));
        dispatcher.OnError(text);
        if (!_stopped && args.AutoReconnectEnabled) ScheduleReconnect();
    }

    /// <summary>Answers what waits for the connection that ended: requests with code 2, pings with 2147483647.</summary>
    private void FailPending()
    {
        if (_requests.Count > 0)
        {
            var requests = _requests.Values.ToArray();
            _requests.Clear();
            foreach (var cb in requests) cb?.Invoke(new Result(Result.SendFailed));
        }
        if (_pings.Count > 0)
        {
            var pings = _pings.Values.ToArray();
            _pings.Clear();
            foreach (var p in pings) p.Callback?.Invoke(Session.PingFailed);
        }
    }

    // ---- keep-alive and reconnect ----------------------------------------------------------------

    /// <summary>The keep-alive tick, on the main thread.</summary>
    private void KeepAliveTick()
    {
        if (webSocket is null || _closeFlag == 1) return;
        if (KeepAliveCounter > (long)args.KeepAliveCountDeadLine)
        {
            closeReason = nameof(SessionCloseReason.ClosedByRemotePeer);
            Close();
            return;
        }
        if (ElapsedSinceLastResponse > args.KeepAliveInterval) Ping(null);
    }

    private void ScheduleReconnect()
    {
        uint delay = args.ReconnectDelay;
        OnLoop(s => s.Invoke(_reconnectTimer, delay));
    }

    private void ReconnectTick(int generation)
    {
        // A stop (or a reconnect by hand) after the timer was set voids it.
        if (generation != Volatile.Read(ref _reconnectGeneration) || _stopped) return;
        Reconnect();
    }

    /// <summary>Runs a timer change as a job of the network loop; without a running loop there are no timers.</summary>
    private void OnLoop(Action<Scheduler> change)
    {
        var loop = SharedNetLoop.Running;
        if (loop is null) return;
        loop.Perform(() =>
        {
            if (!ReferenceEquals(_schedulerLoop, loop))
            {
                _scheduler = new Scheduler(loop);
                _schedulerLoop = loop;
            }
            change(_scheduler!);
        });
    }

    // ---- lifecycle -------------------------------------------------------------------------------

    /// <summary>Asks the socket to close and forgets it; the keep-alive stops. Its closed event still reports.</summary>
    public void Close()
    {
        var ws = webSocket;
        webSocket = null;
        OnLoop(s => s.Stop(_keepAliveTimer));
        ws?.Close();
    }

    /// <summary>Ends the client: reason "Stop", no reconnect (once; a second call does nothing).</summary>
    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        Interlocked.Increment(ref _reconnectGeneration);
        OnLoop(s => s.Stop(_reconnectTimer));
        closeReason = nameof(SessionCloseReason.Stop);
        Close();
    }

    /// <summary>
    /// Drops the connection and opens a new one to the URL now in the settings. What waited for the
    /// old connection is answered as failed; its late events are ignored.
    /// </summary>
    public void Reconnect()
    {
        _stopped = false;
        Interlocked.Increment(ref _reconnectGeneration);
        _serialSeed = 0;
        _pingSerialSeed = 0;
        _closeFlag = 1;
        KeepAliveCounter = 0;
        FailPending();
        closeReason = string.Empty;
        _assembler.Clear();
        _lastResponseTime = _watch.ElapsedMilliseconds;
        var old = webSocket;
        webSocket = null;
        _live = null;
        old?.Close();
        HallWebSocket next;
        try
        {
            next = HallWebSocket.Create(args.ConnectionStr);
        }
        catch (ArgumentException e)
        {
            OnError(e.Message);
            return;
        }
        next.StartPingThread = false;
        webSocket = next;
        OnDelegate();
        next.Open();
    }

    public override string ToString() => "WebSocketClient(" + NetTls.Safe(args.ConnectionStr) + ")";
}
