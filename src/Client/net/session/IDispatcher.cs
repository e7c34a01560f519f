namespace wexo;

/// <summary>The event sink of a session. Called on the network loop thread.</summary>
public interface IDispatcher
{
    void OnPush(Session session, byte[] data);
    void OnRequest(Session session, byte[] data, Action<Result> cb);
    void OnClose(Session session, SessionCloseReason reason);
    void OnOpen(Session session);
    void OnError(string msg);
}
