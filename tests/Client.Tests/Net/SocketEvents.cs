namespace Tavrin.Client.Tests.Net;

/// <summary>
/// Takes the "Socket" messages of the main-thread queue for a test: registers a native handler
/// under that name, drains the queue on the test thread and keeps (client, code, body) of each.
/// Removes the handler again at the end, so the queue falls back to the hub's script function.
/// </summary>
internal sealed class SocketEvents : IDisposable
{
    public sealed record Event(object? Client, int Code, byte[]? Body)
    {
        public override string ToString() => Body is null ? Code.ToString() : $"{Code}:{Convert.ToHexString(Body)}";
    }

    private readonly List<Event> _events = new();

    public SocketEvents()
    {
        lock (Tavrin_MessageCenter.critical)
        {
            Tavrin_MessageCenter.quene.Clear();
            Tavrin_MessageCenter.map[Tavrin_MessageNames.Socket] = new Tavrin_MessageFunc(args =>
                _events.Add(new Event(args?[0], Convert.ToInt32(args?[1]), args?[2] as byte[])));
        }
    }

    /// <summary>Every event so far (drains the queue first).</summary>
    public IReadOnlyList<Event> All
    {
        get
        {
            Tavrin_MessageCenter.DealMessage();
            return _events.ToArray();
        }
    }

    public string[] Codes(object? client = null) =>
        All.Where(e => client is null || ReferenceEquals(e.Client, client)).Select(e => e.ToString()).ToArray();

    /// <summary>Drains the queue until the condition holds over the events; false after ten seconds.</summary>
    public bool WaitFor(Func<IReadOnlyList<Event>, bool> condition, int timeoutMs = 10000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            if (condition(All)) return true;
            if (Environment.TickCount64 > deadline) return false;
            Thread.Sleep(2);
        }
    }

    /// <summary>Waits until at least n events arrived.</summary>
    public bool WaitCount(int n, int timeoutMs = 10000) => WaitFor(e => e.Count >= n, timeoutMs);

    public void Clear()
    {
        Tavrin_MessageCenter.DealMessage();
        _events.Clear();
    }

    public void Dispose()
    {
        lock (Tavrin_MessageCenter.critical)
        {
            Tavrin_MessageCenter.map.Remove(Tavrin_MessageNames.Socket);
            Tavrin_MessageCenter.quene.Clear();
        }
    }
}
