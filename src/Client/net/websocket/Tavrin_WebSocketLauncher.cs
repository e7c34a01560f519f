using HallFramework;
using Tavrin.Lua;

namespace IO;

/// <summary>
/// Tagged sessions of the session protocol over WebSockets, for scripts: the TCP launcher's
/// functions, run at once on the calling (main) thread. Trigger events go through the pump;
/// request and lag callbacks are called directly where their outcome arises. The settings'
/// ConnectionStr is the ws:// or wss:// URL. The network loop (started by either launcher's Init)
/// carries only the clients' keep-alive and reconnect timers.
/// </summary>
public static class Tavrin_WebSocketLauncher
{
    /// <summary>The launcher's name as a user of the shared network loop.</summary>
    public const string LoopUser = "WebSocketLauncher";

    private static readonly Dictionary<string, Tavrin_WebSocketClient> _webSocketClients = new(StringComparer.Ordinal);

    /// <summary>Tags registered now.</summary>
    internal static int Count => _webSocketClients.Count;

    /// <summary>Starts (or joins) the network loop thread shared with the TCP launcher.</summary>
    public static void Init()
    {
        if (SharedNetLoop.IsUsedBy(LoopUser)) return;
        if (SharedNetLoop.IsShutDown && UiLoop.Ins is null)
        {
            Util.LogError("WebSocketLauncher Init: networking was shut down and there is no IO.UiLoop to deliver events; create one first");
            return;
        }
        SharedNetLoop.Acquire(LoopUser);
        wexo.Logger.Ins = new Tavrin_EngineLogger();
    }

    /// <summary>Creates, opens and registers a tagged session; every event of it goes to the trigger.</summary>
    public static void Start(string tag, Tavrin_LauncherArgs args, LuaFunction trigger)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(args);
        if (_webSocketClients.ContainsKey(tag))
            throw new InvalidOperationException("WebSocketLauncher.Start: the tag " + tag + " is already started");
        var ws = HallWebSocket.Create(args.ConnectionStr);
        // The session protocol's pings are the keep-alive; the socket sends none of its own.
        ws.StartPingThread = false;
        ws.Open();
        var client = new Tavrin_WebSocketClient(ws, args, new Tavrin_WebSocketDispatcher(trigger), null);
        _webSocketClients[tag] = client;
    }

    /// <summary>Stops the tag's client (reason "Stop", no reconnect) and unregisters the tag.</summary>
    public static void Stop(string tag)
    {
        if (!TryGet(tag, "Stop", out var client)) return;
        StopClient(client);
        _webSocketClients.Remove(tag);
    }

    /// <summary>Stops every client, clears the map and gives back this launcher's use of the network loop.</summary>
    public static void StopAll()
    {
        foreach (var client in _webSocketClients.Values.ToArray()) StopClient(client);
        _webSocketClients.Clear();
        SharedNetLoop.Release(LoopUser);
    }

    private static void StopClient(Tavrin_WebSocketClient client)
    {
        client.Stop();
        // A client's own thread (the launcher gives none) is waited for, but never without bound.
        client.LoopThread?.Join(TimeSpan.FromSeconds(1));
    }

    /// <summary>Drops the tag's connection and opens a new one at once.</summary>
    public static void Reconnect(string tag)
    {
        if (TryGet(tag, "Reconnect", out var client)) client.Reconnect();
    }

    /// <summary>Subscribes to a subject; dropped when the client has no socket.</summary>
    public static void Sub(string tag, string subject)
    {
        if (TryGet(tag, "Sub", out var client) && client.WebSocket is not null) client.Sub(subject);
    }

    /// <summary>Sends a request; the callback gets (code, payload): 8 at once when the client has no socket.</summary>
    public static void Request(string tag, byte[] data, LuaFunction callback)
    {
        if (!TryGet(tag, "Request", out var client)) return;
        if (client.WebSocket is null)
        {
            CallOnce(callback, (int)Tavrin_Launcher.NoSession, Array.Empty<byte>());
            return;
        }
        client.Request(data, r => CallOnce(callback, (int)r.Err, r.Data ?? Array.Empty<byte>()));
    }

    /// <summary>Pushes data; dropped when the client has no socket.</summary>
    public static void Push(string tag, byte[] data)
    {
        if (TryGet(tag, "Push", out var client) && client.WebSocket is not null) client.Push(data);
    }

    /// <summary>Sends a ping; the callback gets the round trip in ms, or 2147483647.</summary>
    public static void Lag(string tag, LuaFunction callback)
    {
        if (!TryGet(tag, "Lag", out var client)) return;
        if (client.WebSocket is null)
        {
            CallOnce(callback, wexo.Session.PingFailed);
            return;
        }
        client.Ping(ms => CallOnce(callback, ms));
    }

    private static void CallOnce(LuaFunction? callback, params object?[] args)
    {
        if (callback is not { IsAlive: true }) return;
        try { callback.Call(args); }
        finally { callback.Dispose(); }
    }

    private static bool TryGet(string tag, string operation, out Tavrin_WebSocketClient client)
    {
        if (tag is not null && _webSocketClients.TryGetValue(tag, out client!)) return true;
        Util.LogError(operation + " No WebSocketClient Tag " + tag);
        client = null!;
        return false;
    }

    /// <summary>Tests: the client registered under a tag.</summary>
    internal static Tavrin_WebSocketClient? ClientOf(string tag) => _webSocketClients.TryGetValue(tag, out var c) ? c : null;

    /// <summary>Tests: stop and forget every tag without touching the loop.</summary>
    internal static void ResetForTests()
    {
        foreach (var client in _webSocketClients.Values.ToArray()) client.Stop();
        _webSocketClients.Clear();
    }
}
