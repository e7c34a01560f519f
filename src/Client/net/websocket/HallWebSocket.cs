using System.Net.WebSockets;
using System.Threading.Channels;
using Tavrin.Lua;

namespace IO;

/// <summary>
/// One WebSocket connection with events, over .NET's <see cref="ClientWebSocket"/>. It is created
/// unopened; <see cref="Open"/> connects in the background. Its events (open, text, binary,
/// closed, error) are raised on the main thread, and every socket raises exactly one terminal
/// event: closed or error. Incoming messages are put together up to their end, within
/// <see cref="MaxMessageBytes"/>. Server certificates of wss URLs are checked by the client's one
/// rule (trust store plus host name).
/// </summary>
public sealed class HallWebSocket
{
    /// <summary>Default cap of one incoming message.</summary>
    public const int DefaultMaxMessageBytes = 4 * 1024 * 1024;

    /// <summary>Seconds the opening handshake may take.</summary>
    public const int ConnectTimeoutSeconds = 20;

    /// <summary>Seconds to wait for the server's answer to a close before the connection is dropped.</summary>
    public const int CloseTimeoutSeconds = 5;

    /// <summary>
    /// Where the events (and the HTTP requests' completions) are raised: the main thread's queue
    /// of the main component. A host without one (a benchmark) may put its own main thread here.
    /// </summary>
    [LuaHide]
    public static Action<Action> MainThread { get; set; } = Main.PendingAction;

    private enum Phase { Created, Opening, Open, Closing, Done }

    private readonly CancellationTokenSource _cancel = new();
    private readonly Channel<(WebSocketMessageType Type, byte[] Data)> _outgoing =
        Channel.CreateUnbounded<(WebSocketMessageType, byte[])>(new UnboundedChannelOptions { SingleReader = true });
    private int _phase;
    private int _terminal;
    private int _closeRequested;
    private ushort _closeCode = (ushort)WebSocketCloseStatus.NormalClosure;
    private string _closeText = string.Empty;
    private ClientWebSocket? _socket;

    /// <summary>The URL this socket connects to.</summary>
    public Uri Uri { get; }

    /// <summary>When true, the connection sends its own WebSocket pings every <see cref="PingFrequency"/> ms.</summary>
    public bool StartPingThread { get; set; }

    /// <summary>Milliseconds between two WebSocket pings when <see cref="StartPingThread"/> is on.</summary>
    public int PingFrequency { get; set; } = 5000;

    /// <summary>Largest incoming message; a longer one ends the connection with an error.</summary>
    public int MaxMessageBytes { get; set; } = DefaultMaxMessageBytes;

    /// <summary>True between the open event and the start of the close.</summary>
    public bool IsOpen => Volatile.Read(ref _phase) == (int)Phase.Open;

    /// <summary>True once the terminal event (closed or error) has been decided.</summary>
    public bool IsDone => Volatile.Read(ref _terminal) != 0;

    [LuaHide] public event Action<HallWebSocket>? OnOpen;
    [LuaHide] public event Action<HallWebSocket, string>? OnMessage;
    [LuaHide] public event Action<HallWebSocket, byte[]>? OnBinary;
    [LuaHide] public event Action<HallWebSocket, ushort, string>? OnClosed;
    [LuaHide] public event Action<HallWebSocket, Exception?>? OnError;
    [LuaHide] public event Action<HallWebSocket, string>? OnErrorDesc;

    public HallWebSocket(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!uri.IsAbsoluteUri || (uri.Scheme != "ws" && uri.Scheme != "wss"))
            throw new ArgumentException("A WebSocket URL starts with ws:// or wss://: " + NetTls.Safe(uri.IsAbsoluteUri ? uri.ToString() : null));
        Uri = uri;
    }

    /// <summary>A socket for the URL; throws when it is not an absolute ws or wss URL.</summary>
    public static HallWebSocket Create(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new ArgumentException("Not a valid absolute WebSocket URL: " + (url ?? "nil"));
        return new HallWebSocket(uri);
    }

    /// <summary>The text of an error event: the message, else the exception's full text, else "error!".</summary>
    public static string ErrorText(Exception? e)
    {
        if (e is null) return "error!";
        return string.IsNullOrEmpty(e.Message) ? e.ToString() : e.Message;
    }

    /// <summary>Starts connecting; a second call, or one after a close, does nothing.</summary>
    public void Open()
    {
        if (Interlocked.CompareExchange(ref _phase, (int)Phase.Opening, (int)Phase.Created) != (int)Phase.Created) return;
        _ = Task.Run(RunAsync);
    }

    /// <summary>
    /// Starts the close handshake. Before the connection is open it ends the attempt; the closed
    /// event follows either way (unless an error came first).
    /// </summary>
    public void Close(ushort code = (ushort)WebSocketCloseStatus.NormalClosure, string? text = null)
    {
        if (Interlocked.Exchange(ref _closeRequested, 1) != 0) return;
        _closeCode = code;
        _closeText = text ?? string.Empty;
        var before = (Phase)Interlocked.CompareExchange(ref _phase, (int)Phase.Done, (int)Phase.Created);
        if (before == Phase.Created)
        {
            Finish(() => RaiseClosed(code, _closeText));
            return;
        }
        if (Interlocked.CompareExchange(ref _phase, (int)Phase.Closing, (int)Phase.Opening) == (int)Phase.Opening)
        {
            _cancel.Cancel();        // the handshake ends; a connection made meanwhile is not opened
            return;
        }
        if (Interlocked.CompareExchange(ref _phase, (int)Phase.Closing, (int)Phase.Open) == (int)Phase.Open)
            _outgoing.Writer.TryComplete();      // the sender sends the close frame once what is queued is out
    }

    /// <summary>Queues one text message; false when the connection is not open.</summary>
    public bool Send(string text) => Queue(WebSocketMessageType.Text, System.Text.Encoding.UTF8.GetBytes(text ?? string.Empty));

    /// <summary>Queues one binary message; false when the connection is not open.</summary>
    public bool Send(byte[] data) => Queue(WebSocketMessageType.Binary, data ?? Array.Empty<byte>());

    private bool Queue(WebSocketMessageType type, byte[] data) => IsOpen && _outgoing.Writer.TryWrite((type, data));

    private async Task RunAsync()
    {
        var socket = new ClientWebSocket();
        _socket = socket;
        try
        {
            socket.Options.KeepAliveInterval = StartPingThread && PingFrequency > 0
                ? TimeSpan.FromMilliseconds(PingFrequency)
                : TimeSpan.Zero;
            if (Uri.Scheme == "wss") socket.Options.RemoteCertificateValidationCallback = NetTls.CallbackFor(Uri);
            using (var connectTimeout = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token))
            {
                connectTimeout.CancelAfter(TimeSpan.FromSeconds(ConnectTimeoutSeconds));
                try
                {
                    await socket.ConnectAsync(Uri, connectTimeout.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
                {
                    Finish(() => RaiseClosed(_closeCode, _closeText));      // closed by us while opening
                    return;
                }
                catch (OperationCanceledException)
                {
                    Fail(new TimeoutException("The WebSocket handshake with " + NetTls.Safe(Uri) + " took longer than " + ConnectTimeoutSeconds + " s"));
                    return;
                }
            }
            if (Interlocked.CompareExchange(ref _phase, (int)Phase.Open, (int)Phase.Opening) != (int)Phase.Opening)
            {
                Finish(() => RaiseClosed(_closeCode, _closeText));
                return;
            }
            Post(() => OnOpen?.Invoke(this));
            var sender = SendLoopAsync(socket);
            await ReceiveLoopAsync(socket).ConfigureAwait(false);
            _outgoing.Writer.TryComplete();
            await sender.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (Volatile.Read(ref _closeRequested) != 0 && e is OperationCanceledException or WebSocketException)
                Finish(() => RaiseClosed(_closeCode, _closeText));
            else
                Fail(e);
        }
        finally
        {
            Volatile.Write(ref _phase, (int)Phase.Done);
            socket.Dispose();
        }
    }

    private async Task SendLoopAsync(ClientWebSocket socket)
    {
        try
        {
            await foreach (var (type, data) in _outgoing.Reader.ReadAllAsync(_cancel.Token).ConfigureAwait(false))
                await socket.SendAsync(data, type, endOfMessage: true, _cancel.Token).ConfigureAwait(false);
            if (Volatile.Read(ref _closeRequested) != 0 && socket.State == WebSocketState.Open)
            {
                await socket.CloseOutputAsync((WebSocketCloseStatus)_closeCode, _closeText, _cancel.Token).ConfigureAwait(false);
                // The server answers the close; if it does not, the connection is dropped.
                _cancel.CancelAfter(TimeSpan.FromSeconds(CloseTimeoutSeconds));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            // The receive side sees the same end and reports it.
        }
    }

    private async Task ReceiveLoopAsync(ClientWebSocket socket)
    {
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        while (true)
        {
            ValueWebSocketReceiveResult r;
            try
            {
                r = await socket.ReceiveAsync(buffer.AsMemory(), _cancel.Token).ConfigureAwait(false);
            }
            catch (Exception) when (Volatile.Read(ref _closeRequested) != 0)
            {
                Finish(() => RaiseClosed(_closeCode, _closeText));
                return;
            }
            if (r.MessageType == WebSocketMessageType.Close)
            {
                ushort code = (ushort)(socket.CloseStatus ?? WebSocketCloseStatus.Empty);
                string text = socket.CloseStatusDescription ?? string.Empty;
                if (socket.State == WebSocketState.CloseReceived)
                {
                    // The server began the close: answer it, then the connection is over.
                    try { await socket.CloseOutputAsync(socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure, string.Empty, CancellationToken.None).ConfigureAwait(false); }
                    catch (Exception) { }
                }
                Volatile.Write(ref _phase, (int)Phase.Done);
                Finish(() => RaiseClosed(code, text));
                return;
            }
            if (message.Length + r.Count > MaxMessageBytes)
            {
                var e = new InvalidDataException("A WebSocket message of more than " + MaxMessageBytes + " bytes from " + NetTls.Safe(Uri));
                try { await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too big", CancellationToken.None).ConfigureAwait(false); }
                catch (Exception) { }
                Fail(e);
                return;
            }
            message.Write(buffer, 0, r.Count);
            if (!r.EndOfMessage) continue;
            var bytes = message.ToArray();
            message.SetLength(0);
            if (r.MessageType == WebSocketMessageType.Text)
            {
                var text = System.Text.Encoding.UTF8.GetString(bytes);
                Post(() => OnMessage?.Invoke(this, text));
            }
            else
            {
                Post(() => OnBinary?.Invoke(this, bytes));
            }
        }
    }

    private void Fail(Exception e)
    {
        Finish(() =>
        {
            string text = ErrorText(e);
            OnErrorDesc?.Invoke(this, text);
            OnError?.Invoke(this, e);
        });
    }

    private void RaiseClosed(ushort code, string text) => OnClosed?.Invoke(this, code, text);

    /// <summary>Raises the terminal event, once per socket.</summary>
    private void Finish(Action raise)
    {
        if (Interlocked.Exchange(ref _terminal, 1) != 0) return;
        Volatile.Write(ref _phase, (int)Phase.Done);
        _outgoing.Writer.TryComplete();
        Post(raise);
    }

    private static void Post(Action action) => MainThread(action);

    public override string ToString() => "WebSocket(" + NetTls.Safe(Uri) + ")";
}
