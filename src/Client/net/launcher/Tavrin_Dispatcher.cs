using Tavrin.Lua;

namespace IO;

/// <summary>
/// Turns one tagged session's events into calls of the script's trigger (event name, detail,
/// payload as a byte string). Called on the network loop; every call is handed to the main-thread
/// pump, so the trigger always runs on the main thread.
/// </summary>
public class Tavrin_Dispatcher : wexo.DefaultDispatcher
{
    /// <summary>The detail text of "OnOpen" and "OnPush".</summary>
    public const string NoDetail = "0";

    private readonly LuaFunction? _trigger;

    public Tavrin_Dispatcher(LuaFunction? trigger)
    {
        _trigger = trigger;
    }

    public override void OnPush(wexo.Session session, byte[] data) => Raise("OnPush", NoDetail, data);

    public override void OnRequest(wexo.Session session, byte[] data, Action<wexo.Result> cb)
    {
        // The client serves no requests: no answer goes back to the server.
        wexo.Logger.Ins.Warn("Client shouldn't handle request!");
    }

    public override void OnClose(wexo.Session session, wexo.SessionCloseReason reason) => Raise("OnClose", reason.ToString(), null);

    public override void OnOpen(wexo.Session session) => Raise("OnOpen", NoDetail, null);

    public override void OnError(string msg) => Raise("OnError", msg ?? string.Empty, null);

    private void Raise(string name, string detail, byte[]? payload)
    {
        var trigger = _trigger;
        var bytes = payload ?? Array.Empty<byte>();
        try
        {
            UiLoop.Post(() =>
            {
                if (trigger is { IsAlive: true }) trigger.Call(name, detail, bytes);
            }, name);
        }
        catch (Exception e)
        {
            wexo.Logger.Ins.Exception(name, e);
        }
    }

    public override string ToString() => "Tavrin_Dispatcher";
}
