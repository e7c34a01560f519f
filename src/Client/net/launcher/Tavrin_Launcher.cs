using System.Globalization;
using System.Net;
using HallFramework;
using Tavrin.Lua;

namespace IO;

/// <summary>
/// Tagged sessions of the session protocol for scripts. Every session operation runs as a job on
/// the shared network loop; events and answers come back to the scripts through the main-thread
/// pump <see cref="UiLoop"/>. The tag map is used from the scripts' thread only.
/// </summary>
public static class Tavrin_Launcher
{
    /// <summary>The launcher's name as a user of the shared network loop.</summary>
    public const string LoopUser = "TcpLauncher";

    /// <summary>Request code for a tag without a session when the job runs.</summary>
    public const ushort NoSession = 8;

    private static readonly Dictionary<string, Tavrin_ClientData> _tcpClients = new(StringComparer.Ordinal);

    /// <summary>Tests: the name lookup new clients use; the system's when empty.</summary>
    internal static wexo.INameResolver? Resolver { get; set; }

    /// <summary>Tags registered now.</summary>
    internal static int Count => _tcpClients.Count;

    /// <summary>
    /// Installs the engine log adapter as the session library's log and starts (or joins) the
    /// network loop thread; later calls do nothing while the loop runs. After networking was shut
    /// down (StopAll, or the pump's destruction) a fresh loop starts, provided a live pump is there
    /// to carry the sessions' events to the scripts.
    /// </summary>
    public static void Init()
    {
        if (SharedNetLoop.IsUsedBy(LoopUser)) return;
        if (SharedNetLoop.IsShutDown && UiLoop.Ins is null)
        {
            Util.LogError("Launcher Init: networking was shut down and there is no IO.UiLoop to deliver events; create one first");
            return;
        }
        SharedNetLoop.Acquire(LoopUser);
        wexo.Logger.Ins = new Tavrin_EngineLogger();
    }

    /// <summary>
    /// Host and port of a connection string: split at colons, empty pieces dropped, exactly two
    /// pieces, the port a decimal number from 1 to 65535. Throws with the offending text otherwise,
    /// so that a script never registers a tag that cannot connect.
    /// </summary>
    internal static (string Host, int Port) ParseConnection(string? connection)
    {
        connection ??= string.Empty;
        var pieces = connection.Split(':', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length != 2)
            throw new ArgumentException("Invalid connection string : " + connection + " (expected host:port)");
        if (!int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int port))
            throw new ArgumentException("Invalid port : " + pieces[1] + " (expected a number from 1 to 65535)");
        if (port < IPEndPoint.MinPort + 1 || port > IPEndPoint.MaxPort)
            throw new ArgumentException("Invalid port : " + pieces[1] + " (expected a number from 1 to 65535)");
        return (pieces[0], port);
    }

    /// <summary>Starts a tagged session with the settings; every event of it goes to the trigger.</summary>
    public static void Start(string tag, Tavrin_LauncherArgs args, LuaFunction trigger)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(args);
        var (host, port) = ParseConnection(args.ConnectionStr);
        if (_tcpClients.ContainsKey(tag))
            throw new InvalidOperationException("Launcher.Start: the tag " + tag + " is already started");
        Init();
        if (!SharedNetLoop.IsUsedBy(LoopUser))
            throw new InvalidOperationException("Launcher.Start: networking was shut down (StopAll or the pump's destruction) and there is no IO.UiLoop; create one before starting a session");

        var loop = SharedNetLoop.Loop;
        var client = new wexo.Client(new wexo.Client.Config
        {
            Host = host,
            Port = port,
            AutoReconnectEnabled = args.AutoReconnectEnabled,
            ReconnectDelay = args.ReconnectDelay,
            KeepAliveCountDeadLine = args.KeepAliveCountDeadLine,
            KeepAliveInterval = args.KeepAliveInterval,
            Dispatcher = new Tavrin_Dispatcher(trigger),
            Loop = loop,
            Resolver = Resolver,
        });
        Tavrin_ClientData? data = null;
        // The start only begins the work (a host name is looked up on a pool thread, the connect is
        // asynchronous), so this thread ends at once; jobs for the tag wait for it (see ClientData).
        var thread = new Thread(() =>
        {
            try { client.Start(); }
            catch (Exception e) { wexo.Logger.Ins.Exception("Launcher.Start", e); }
            finally { data!.StartDone(); }
        })
        { IsBackground = true, Name = "Launcher start " + tag };
        data = new Tavrin_ClientData(client, thread, loop);
        _tcpClients[tag] = data;
        thread.Start();
    }

    /// <summary>
    /// Stops the tag's client (close reason "Stop", no reconnect) and unregisters the tag. Never
    /// waits for network work: the stop is queued behind the tag's start and runs on the loop.
    /// </summary>
    public static void Stop(string tag)
    {
        if (!TryGet(tag, out var d)) return;
        d.Post(d.TcpClient.Stop);
        _tcpClients.Remove(tag);
    }

    /// <summary>
    /// Stops every client and clears the map, then gives back this launcher's use of the network
    /// loop; the loop ends (after the stops) when no other launcher uses it.
    /// </summary>
    public static void StopAll()
    {
        foreach (var d in _tcpClients.Values.ToArray())
            d.Post(d.TcpClient.Stop);
        _tcpClients.Clear();
        SharedNetLoop.Release(LoopUser);
    }

    /// <summary>Restarts the tag's client: stop, then start again.</summary>
    public static void Reconnect(string tag)
    {
        if (TryGet(tag, out var d)) d.Post(d.TcpClient.Reconnect);
    }

    /// <summary>Subscribes the tag's session to a subject; dropped without a session.</summary>
    public static void Sub(string tag, string subject)
    {
        if (!TryGet(tag, out var d)) return;
        d.Post(() =>
        {
            if (OpenSession(d) is { } s) s.Sub(subject);
        });
    }

    /// <summary>Pushes data on the tag's session; dropped without a session.</summary>
    public static void Push(string tag, byte[] data)
    {
        if (!TryGet(tag, out var d)) return;
        d.Post(() =>
        {
            if (OpenSession(d) is { } s) s.Push(data);
        });
    }

    /// <summary>Sends a request; the callback gets (code, payload) on the main thread, exactly once.</summary>
    public static void Request(string tag, byte[] data, LuaFunction callback)
    {
        if (!TryGet(tag, out var d)) return;
        d.Post(() =>
        {
            var s = OpenSession(d);
            if (s is null)
            {
                Answer(callback, NoSession, Array.Empty<byte>());
                return;
            }
            s.Request(data, r => Answer(callback, r.Err, r.Data));
        });
    }

    /// <summary>Sends a ping; the callback gets the round trip in ms, or 2147483647 when there is none.</summary>
    public static void Lag(string tag, LuaFunction callback)
    {
        if (!TryGet(tag, out var d)) return;
        d.Post(() =>
        {
            var s = OpenSession(d);
            if (s is null)
            {
                AnswerLag(callback, wexo.Session.PingFailed);
                return;
            }
            s.Ping(ms => AnswerLag(callback, ms));
        });
    }

    private static wexo.Session? OpenSession(Tavrin_ClientData d) => d.TcpClient.Session is { IsClosed: false } s ? s : null;

    private static void Answer(LuaFunction? callback, ushort code, byte[]? payload)
    {
        var bytes = payload ?? Array.Empty<byte>();
        UiLoop.Post(() => CallOnce(callback, (int)code, bytes), "Request");
    }

    private static void AnswerLag(LuaFunction? callback, int ms) => UiLoop.Post(() => CallOnce(callback, ms), "Lag");

    private static void CallOnce(LuaFunction? callback, params object?[] args)
    {
        if (callback is not { IsAlive: true }) return;
        try { callback.Call(args); }
        finally { callback.Dispose(); }
    }

    private static bool TryGet(string tag, out Tavrin_ClientData data)
    {
        if (tag is not null && _tcpClients.TryGetValue(tag, out data!)) return true;
        Util.LogError("No TcpClient Tag " + tag);
        data = null!;
        return false;
    }

    /// <summary>Tests: the client registered under a tag.</summary>
    internal static wexo.Client? ClientOf(string tag) => _tcpClients.TryGetValue(tag, out var d) ? d.TcpClient : null;

    /// <summary>Tests: forget every tag and the loop use without touching the loop.</summary>
    internal static void ResetForTests()
    {
        foreach (var d in _tcpClients.Values.ToArray())
        {
            d.Post(d.TcpClient.Stop);
            d.LoopThread.Join(TimeSpan.FromSeconds(5));
        }
        _tcpClients.Clear();
    }
}
