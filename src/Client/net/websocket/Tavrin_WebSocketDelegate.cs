using Tavrin.Lua;

namespace IO;

/// <summary>
/// Plain WebSockets for scripts, without the session protocol: create one, bind Lua functions to
/// its events, open, close and send. The functions are called on the main thread when the event
/// arrives; binding twice calls both, in binding order. A missing socket makes every helper do
/// nothing.
/// </summary>
public static class Tavrin_WebSocketDelegate
{
    /// <summary>An unopened socket for the URL, without WebSocket pings of its own.</summary>
    public static HallWebSocket CreateWebSocket(string url) => CreateWebSocket(url, false, 5000, 0);

    /// <summary>
    /// An unopened socket for the URL; with <paramref name="ping"/> it sends WebSocket pings every
    /// <paramref name="pingFrequency"/> ms. <paramref name="timeout"/> is accepted for scripts
    /// that pass it and changes nothing.
    /// </summary>
    public static HallWebSocket CreateWebSocket(string url, bool ping, int pingFrequency, int timeout)
    {
        var ws = HallWebSocket.Create(url);
        ws.StartPingThread = ping;
        if (ping) ws.PingFrequency = pingFrequency;
        return ws;
    }

    public static void WebSocketOnOpenDelegate(HallWebSocket? ws, LuaFunction? f)
    {
        if (ws is null || f is null) return;
        ws.OnOpen += s => Call(f, s);
    }

    public static void WebSocketOnMessageDelegate(HallWebSocket? ws, LuaFunction? f)
    {
        if (ws is null || f is null) return;
        ws.OnMessage += (s, text) => Call(f, s, text);
    }

    public static void WebSocketOnBinaryDelegate(HallWebSocket? ws, LuaFunction? f)
    {
        if (ws is null || f is null) return;
        ws.OnBinary += (s, data) => Call(f, s, data);
    }

    public static void WebSocketOnClosedDelegate(HallWebSocket? ws, LuaFunction? f)
    {
        if (ws is null || f is null) return;
        ws.OnClosed += (s, code, text) => Call(f, s, (int)code, text);
    }

    public static void WebSocketOnErrorDelegate(HallWebSocket? ws, LuaFunction? f)
    {
        if (ws is null || f is null) return;
        ws.OnError += (s, e) => Call(f, s, HallWebSocket.ErrorText(e));
    }

    public static void WebSocketOnErrorDescDelegate(HallWebSocket? ws, LuaFunction? f)
    {
        if (ws is null || f is null) return;
        ws.OnErrorDesc += (s, description) => Call(f, s, description);
    }

    public static void Open(HallWebSocket? ws) => ws?.Open();

    public static void Close(HallWebSocket? ws) => ws?.Close();

    /// <summary>Sends one text message.</summary>
    public static void Send(HallWebSocket? ws, string text) => ws?.Send(text);

    /// <summary>Sends the bytes as one binary message.</summary>
    public static void Send(HallWebSocket? ws, byte[] data) => ws?.Send(data);

    private static void Call(LuaFunction f, params object?[] args)
    {
        if (f.IsAlive) f.Call(args);
    }
}
