using System.Net;
using System.Net.Sockets;

namespace wexo;

/// <summary>
/// The connecting end of the session library: resolves the host, connects, wraps the stream in a
/// <see cref="Session"/>, pings a quiet line, gives up on a silent peer and reconnects after a delay.
/// Runs on the network loop; only the first <see cref="Start"/> may come from another thread.
/// </summary>
public sealed class Client
{
    /// <summary>Settings of a client.</summary>
    public sealed class Config
    {
        public string Host { get; set; } = string.Empty;
        public int Port { get; set; }
        public uint ReconnectDelay { get; set; } = 2000;
        public uint KeepAliveInterval { get; set; } = 10000;
        public uint KeepAliveCountDeadLine { get; set; } = 5;
        public bool AutoReconnectEnabled { get; set; } = true;
        public IDispatcher? Dispatcher { get; set; }

        /// <summary>Bytes a session may have waiting to be sent before it closes with WriteError.</summary>
        public long MaxPendingSendBytes { get; set; } = Session.DefaultMaxPendingSendBytes;

        /// <summary>Name lookup; the system's name service when empty.</summary>
        public INameResolver? Resolver { get; set; }

        /// <summary>The network loop to run on; the process's loop when empty.</summary>
        public Loop? Loop { get; set; }
    }

    private sealed record Attempt(int Token, int Index, Socket Socket);

    private readonly Config _config;
    private readonly InternalDispatcher _dispatcher;
    private readonly Scheduler _scheduler;
    private readonly Loop _loop;
    private readonly INameResolver _resolver;
    private readonly Action _reconnectAction;
    private readonly Action _keepAliveAction;
    private volatile Socket? _underlineSocket;
    private volatile SocketAsyncEventArgs? _connectEvent;
    private volatile Session? _session;
    private IPAddress[] _candidates = [];

    // Odd while started, even while stopped; every Start and Stop moves it on, so a completion of an
    // older attempt (or of one that was stopped) sees a different value and drops its socket.
    private int _state = 1;

    public IPAddress? Address { get; private set; }
    public IPEndPoint? EndPoint { get; private set; }

    /// <summary>The current session: empty before the first connection and after Stop.</summary>
    public Session? Session => _session;

    public string Host => _config.Host;
    public int Port => _config.Port;
    public uint ReconnectDelay => _config.ReconnectDelay;
    public uint KeepAliveInterval => _config.KeepAliveInterval;
    public uint KeepAliveCountDeadLine => _config.KeepAliveCountDeadLine;
    public bool AutoReconnectEnabled => _config.AutoReconnectEnabled;

    public bool Stopped => (Volatile.Read(ref _state) & 1) == 0;

    /// <summary>True while a reconnect waits on the timer.</summary>
    public bool ReconnectPending => _scheduler.Get(_reconnectAction) is { Invoked: false };

    public Client(Config config)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config), "Config is null.");
        _loop = config.Loop ?? Loop.Ins;
        _resolver = config.Resolver ?? DnsResolver.Instance;
        _scheduler = new Scheduler(_loop);
        _reconnectAction = Reconnect;
        _keepAliveAction = KeepAlive;
        _dispatcher = new InternalDispatcher(config.Dispatcher ?? new DefaultDispatcher(), OnSessionClosed);
        Logger.Ins.Debug(string.Format("TcpClient : {0}:{1}", Host, Port));
    }

    public override string ToString() => string.Format("{0}:{1}", Host, Port);

    /// <summary>
    /// Stops whatever runs, resolves the address and starts connecting. An address literal is used
    /// at once; a host name is looked up on a pool thread, never on the caller's (the network loop
    /// serves every other session meanwhile), and the connect continues as a job of the loop once
    /// the answer is in. A stop or a newer start during the lookup drops its answer.
    /// </summary>
    public void Start()
    {
        Stop();
        int token = Interlocked.Increment(ref _state);
        if ((token & 1) == 0) token = Interlocked.Increment(ref _state);
        if (IPAddress.TryParse(Host, out var literal))
        {
            Continue(token, [literal], null);
            return;
        }
        if (string.IsNullOrEmpty(Host) || Port == 0)
            throw new InvalidOperationException("Address must be setted before start!");
        string host = Host;
        Task.Run(() =>
        {
            IPAddress[]? found = null;
            Exception? failure = null;
            try { found = _resolver.Resolve(host) ?? []; }
            catch (Exception e) { failure = e; }
            _loop.Perform(() =>
            {
                if (!IsCurrent(token)) return;      // stopped or restarted meanwhile
                Continue(token, found, failure);
            });
        });
    }

    /// <summary>Takes the lookup's answer (IPv6 first, then IPv4) and connects, or reports that it failed.</summary>
    private void Continue(int token, IPAddress[]? found, Exception? failure)
    {
        if (!ParseAddress(found, failure, out var candidates))
        {
            _loop.Perform(() =>
            {
                if (IsCurrent(token)) ReportError(string.Format("Parse address {0}:{1} failed.", Host, Port));
            });
            return;
        }
        if (string.IsNullOrEmpty(Host) || Port == 0)
            throw new InvalidOperationException("Address must be setted before start!");
        _candidates = candidates;
        Connect(token, 0);
    }

    public void Reconnect() => Start();

    /// <summary>Cancels a pending reconnect, ends the attempt or session with Stop; no reconnects until the next Start.</summary>
    public void Stop()
    {
        _scheduler.Stop(_reconnectAction);
        int s;
        do
        {
            s = Volatile.Read(ref _state);
            if ((s & 1) == 0) return;
        }
        while (Interlocked.CompareExchange(ref _state, s + 1, s) != s);

        _scheduler.Stop(_keepAliveAction);
        _connectEvent = null;
        var session = _session;
        _session = null;
        session?.Close(SessionCloseReason.Stop);
        var socket = _underlineSocket;
        _underlineSocket = null;
        try { socket?.Close(); }
        catch (Exception e) { Logger.Ins.Exception("Close", e); }
        Logger.Ins.Debug("Client stopped!");
    }

    private bool IsCurrent(int token) => Volatile.Read(ref _state) == token;

    private bool ParseAddress(IPAddress[]? found, Exception? failure, out IPAddress[] candidates)
    {
        candidates = [];
        if (failure is not null)
        {
            Logger.Ins.Exception("ParseAddress", failure);
            return false;
        }
        try
        {
            var all = found ?? [];
            // IPv6 first, then IPv4, each in the resolver's order; the next is tried when one fails.
            IPAddress[] list = [.. all.Where(a => a.AddressFamily == AddressFamily.InterNetworkV6),
                                .. all.Where(a => a.AddressFamily == AddressFamily.InterNetwork)];
            if (list.Length == 0) return false;
            Address = list[0];
            EndPoint = new IPEndPoint(Address, Port);
            Logger.Ins.Debug(string.Format("ParseAddress : {0} : {1}", FamilyName(Address), Address));
            candidates = list;
            return true;
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("ParseAddress", e);
            return false;
        }
    }

    private static string FamilyName(IPAddress a) => a.AddressFamily == AddressFamily.InterNetworkV6 ? "IPv6" : "IPv4";

    private void Connect(int token, int index)
    {
        Socket? socket = null;
        try
        {
            var address = _candidates[index];
            Address = address;
            EndPoint = new IPEndPoint(address, Port);
            socket = SocketExt.CreateTcpSocket(address.AddressFamily);
            var e = new SocketAsyncEventArgs { RemoteEndPoint = EndPoint, UserToken = new Attempt(token, index, socket) };
            e.Completed += OnConnectCompleted;
            _underlineSocket = socket;
            _connectEvent = e;
            if (!IsCurrent(token))
            {
                // Stopped while this attempt was being set up.
                socket.Close();
                e.Dispose();
                return;
            }
            if (!socket.ConnectAsync(e)) OnConnectCompleted(socket, e);
        }
        catch (Exception ex)
        {
            try { socket?.Close(); } catch (Exception) { }
            string text = string.Format("Connection failed, detail {0} : {1}", ex.Message, ex.StackTrace);
            _loop.Perform(() => ConnectFailed(token, index, text));
        }
    }

    private void OnConnectCompleted(object? sender, SocketAsyncEventArgs e)
    {
        try
        {
            var attempt = (Attempt)e.UserToken!;
            var error = e.SocketError;
            _loop.Perform(() =>
            {
                e.Dispose();
                if (!IsCurrent(attempt.Token))
                {
                    attempt.Socket.Close();
                    return;
                }
                if (error == SocketError.Success)
                {
                    HandleConnection(attempt.Token, attempt.Socket);
                }
                else
                {
                    attempt.Socket.Close();
                    ConnectFailed(attempt.Token, attempt.Index, string.Format("Connection failed, detail {0}", error));
                }
            });
        }
        catch (Exception ex)
        {
            Logger.Ins.Exception("Connect", ex);
        }
    }

    private void ConnectFailed(int token, int index, string text)
    {
        if (!IsCurrent(token)) return;
        if (index + 1 < _candidates.Length)
        {
            Logger.Ins.Debug(string.Format("{0} ({1}); trying {2}", text, _candidates[index], _candidates[index + 1]));
            Connect(token, index + 1);
            return;
        }
        ReportError(text);
    }

    private void HandleConnection(int token, Socket socket)
    {
        _connectEvent = null;
        var session = new Session(socket, 0, _dispatcher, _loop) { MaxPendingSendBytes = _config.MaxPendingSendBytes };
        _session = session;
        session.Start();
        if (!IsCurrent(token) || session.IsClosed) return;
        _scheduler.Invoke(_keepAliveAction, KeepAliveInterval, KeepAliveInterval);
    }

    private void KeepAlive()
    {
        var session = _session;
        if (session is null || session.IsClosed) return;
        if (session.KeepAliveCounter > KeepAliveCountDeadLine)
        {
            session.Close(SessionCloseReason.ClosedByRemotePeer);
            return;
        }
        if (session.ElapsedSinceLastResponse > KeepAliveInterval) session.Ping(null);
    }

    private void ReportError(string text)
    {
        _dispatcher.OnError(text);
        if (AutoReconnectEnabled && !Stopped) ScheduleReconnect();
    }

    private void ScheduleReconnect() => _scheduler.Invoke(_reconnectAction, ReconnectDelay);

    private void OnSessionClosed(Session session, SessionCloseReason reason)
    {
        // A close reported for a session that is no longer this client's changes nothing here.
        if (!ReferenceEquals(session, _session)) return;
        _scheduler.Stop(_keepAliveAction);
        if (!Stopped && AutoReconnectEnabled && reason != SessionCloseReason.Stop) ScheduleReconnect();
    }
}
