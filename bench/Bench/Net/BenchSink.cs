/*
 * Turns session callbacks into counts and signals that a benchmark thread can block on; a run that
 * waits for pushes calls Reset before connecting.
 */
using wexo;

namespace Tavrin.Bench.Net;

/// <summary>Session events for the benchmarks: opens and pushes are counted and signalled.</summary>
internal sealed class BenchSink : IDispatcher
{
    private long _pushes;
    public long Pushes => Interlocked.Read(ref _pushes);
    public long PushTarget { get; set; } = long.MaxValue;
    public ManualResetEventSlim PushesDone { get; } = new();
    /// <summary>
    /// Holds one permit per open, so opens that come before the wait are not lost.
    /// </summary>
    public SemaphoreSlim Opened { get; } = new(0);
    public SemaphoreSlim Closed { get; } = new(0);

    public void Reset(long target)
    {
        // These three steps are not atomic together, so no pushes may arrive during a reset.
        Interlocked.Exchange(ref _pushes, 0);
        PushTarget = target;
        PushesDone.Reset();
    }

    public void OnPush(Session session, byte[] data)
    {
        // Equality signals once: with a target of 3, the third push sets the event and the fourth
        // does not.
        if (Interlocked.Increment(ref _pushes) == PushTarget) PushesDone.Set();
    }

    public void OnRequest(Session session, byte[] data, Action<Result> cb) => cb(new Result(0, data));
    public void OnClose(Session session, SessionCloseReason reason) => Closed.Release();
    public void OnOpen(Session session) => Opened.Release();
    public void OnError(string msg) { }
}
