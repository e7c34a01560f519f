/*
 * Sits between a session and the owner's sink: pushes and requests pass straight through, while
 * opens, closes and errors are logged first. A close also reaches the handler given at
 * construction, after the sink.
 */
namespace wexo;

/// <summary>Forwards a client's session events to the owner's sink and tells the client of closes.</summary>
public sealed class InternalDispatcher : IDispatcher
{
    private readonly IDispatcher _dispatcher;
    private readonly Action<Session, SessionCloseReason> _closeHandler;

    public InternalDispatcher(IDispatcher dispatcher, Action<Session, SessionCloseReason> closeHandler)
    {
        _dispatcher = dispatcher;
        _closeHandler = closeHandler;
    }

    public void OnPush(Session session, byte[] data) => _dispatcher.OnPush(session, data);

    public void OnRequest(Session session, byte[] data, Action<Result> cb) => _dispatcher.OnRequest(session, data, cb);

    public void OnOpen(Session session)
    {
        Logger.Ins.Debug(string.Format("{0} connected!", session.Name));
        _dispatcher.OnOpen(session);
    }

    public void OnClose(Session session, SessionCloseReason reason)
    {
        Logger.Ins.Debug(string.Format("{0} closed by {1}!", session.Name, reason));
        try
        {
            _dispatcher.OnClose(session, reason);
        }
        finally
        {
            // Runs even when the owner's sink throws, so the client still learns of the close; the
            // sink's exception goes on to the caller once this returns.
            _closeHandler(session, reason);
        }
    }

    public void OnError(string msg)
    {
        Logger.Ins.Error(msg);
        _dispatcher.OnError(msg);
    }
}
