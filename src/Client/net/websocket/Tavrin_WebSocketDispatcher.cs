using Tavrin.Lua;

namespace IO;

/// <summary>
/// Turns one tagged WebSocket session's events into calls of the script's trigger (event name,
/// detail, payload as a byte string). Every call is queued to the main-thread pump and runs at its
/// next drain. Scripts may make one with a trigger and raise its events by hand.
/// </summary>
public class Tavrin_WebSocketDispatcher
{
    private readonly LuaFunction? _trigger;

    public Tavrin_WebSocketDispatcher(LuaFunction? trigger)
    {
        _trigger = trigger;
    }

    /// <summary>The client serves no requests: it logs a warning and never replies.</summary>
    public virtual void OnRequest(byte[]? data, Action<wexo.Result>? reply)
    {
        wexo.Logger.Ins.Warn("Client shouldn't handle request!");
    }

    public virtual void OnPush(byte[]? data) => Raise("OnPush", Tavrin_Dispatcher.NoDetail, data);

    public virtual void OnOpen() => Raise("OnOpen", Tavrin_Dispatcher.NoDetail, null);

    /// <summary>The reason: "Stop", "ClosedByRemotePeer", "PackError", or empty when the server or the network closed.</summary>
    public virtual void OnClose(string? reason) => Raise("OnClose", reason ?? string.Empty, null);

    public virtual void OnError(string? message) => Raise("OnError", message ?? string.Empty, null);

    private void Raise(string name, string detail, byte[]? payload)
    {
        var trigger = _trigger;
        var bytes = payload ?? Array.Empty<byte>();
        try
        {
            var pump = UiLoop.Ins ?? throw new InvalidOperationException("There is no IO.UiLoop to deliver " + name + " to the script.");
            pump.Perform(() =>
            {
                if (trigger is { IsAlive: true }) trigger.Call(name, detail, bytes);
            });
        }
        catch (Exception e)
        {
            wexo.Logger.Ins.Exception(name, e);
        }
    }

    public override string ToString() => "Tavrin_WebSocketDispatcher";
}
