using Tavrin.Lua;

/// <summary>
/// Named message queue through which other threads hand work to the main thread. Any thread
/// posts; the main component drains the queue once per frame with <see cref="DealMessage"/>,
/// which hands each message to the handler registered under its name. No handler runs under the lock.
/// </summary>
public class Tavrin_MessageCenter
{
    public static readonly Dictionary<string, Tavrin_MessageFunc> map;
    public static readonly Queue<Tavrin_MessageItem> quene;
    public static readonly object critical;
    public static readonly Tavrin_MessageCenter inst;

    /// <summary>
    /// Where a "Socket" message goes when nobody registered that name: the Lua function the
    /// notification hub holds in its socket-message slot (read at the first such delivery), or
    /// nothing. The hub sets this when it is created.
    /// </summary>
    internal static Func<LuaFunction?>? SocketFunctionSource { get; set; }

    static Tavrin_MessageCenter()
    {
        map = new Dictionary<string, Tavrin_MessageFunc>();
        quene = new Queue<Tavrin_MessageItem>();
        critical = new object();
        inst = new Tavrin_MessageCenter();
    }

    private Tavrin_MessageCenter()
    {
        Register(Tavrin_MessageNames.Call, new Tavrin_MessageFunc(RelayCall));
    }

    private static void RelayCall(object?[]? args)
    {
        if (args == null || args.Length == 0 || args[0] is not Tavrin_MessageFunc handler)
            return;
        handler.Call(args.Length > 1 ? args[1] as object?[] : null);
    }

    /// <summary>Sets the handler of name, replacing an earlier one. Any thread.</summary>
    public static void Register(string name, Tavrin_MessageFunc handler)
    {
        lock (critical)
            map[name] = handler;
    }

    /// <summary>Queues a message. Any thread.</summary>
    public static void Post(string name, params object?[]? args)
    {
        lock (critical)
            quene.Enqueue(new Tavrin_MessageItem(name, args));
    }

    /// <summary>Queues a call of handler with args on the main thread. Any thread.</summary>
    public static void Call(Tavrin_MessageFunc handler, params object?[]? args)
    {
        Post(Tavrin_MessageNames.Call, handler, args);
    }

    /// <summary>
    /// Main thread only: delivers every queued message in order, including those that handlers
    /// post meanwhile. A handler's exception ends this call; the messages behind it stay queued.
    /// </summary>
    public static void DealMessage()
    {
        while (true)
        {
            Tavrin_MessageItem item;
            Tavrin_MessageFunc? handler;
            lock (critical)
            {
                if (quene.Count == 0)
                    return;
                item = quene.Dequeue();
                if (!map.TryGetValue(item.msg, out handler) && item.msg == Tavrin_MessageNames.Socket)
                {
                    var f = SocketFunctionSource?.Invoke();
                    if (f != null && f.IsAlive)
                    {
                        handler = new Tavrin_MessageFunc(f);
                        map[Tavrin_MessageNames.Socket] = handler;
                    }
                }
            }
            handler?.Call(item.args);
        }
    }

    public override string ToString() => "Tavrin_MessageCenter";
}
