namespace wexo;

/// <summary>
/// The network loop: one thread per process that advances the timer wheel, steps the library's
/// routines and runs jobs queued from any thread. <see cref="Ins"/> is the process's loop; tests and
/// benchmarks may make their own with an injected clock.
/// </summary>
public sealed class Loop
{
    private static readonly Lazy<Loop> _ins = new(() => new Loop(null, CoroutineScheduler.Ins), LazyThreadSafetyMode.ExecutionAndPublication);

    public static Loop Ins => _ins.Value;

    private readonly IClock _clock;
    private readonly BlockingCollection<IJob> _workingQueue = new();
    private int _quit;
    private int _runs;
    private long _runStart;
    private long _stoppedAt;
    private volatile bool _running;
    private volatile Thread? _thread;

    public TimerManager TimerMgr { get; } = new();

    public CoroutineScheduler Coroutines { get; }

    /// <summary>Milliseconds a job phase may last, and the longest wait for a job per turn.</summary>
    public int Period { get; } = 10;

    public Loop(IClock? clock = null) : this(clock, new CoroutineScheduler()) { }

    private Loop(IClock? clock, CoroutineScheduler coroutines)
    {
        _clock = clock ?? SystemClock.Instance;
        Coroutines = coroutines;
    }

    /// <summary>The clock sessions of this loop measure their own time by.</summary>
    public IClock Clock => _clock;

    /// <summary>The loop clock: milliseconds since <see cref="Run"/> started (frozen once it ended).</summary>
    public long ElapsedMilliseconds => _running ? _clock.ElapsedMilliseconds - _runStart : _stoppedAt;

    public bool IsRunning => _running;

    public bool IsStopped => Volatile.Read(ref _quit) != 0;

    /// <summary>True when called on the thread that runs this loop.</summary>
    public bool IsLoopThread => _thread == Thread.CurrentThread;

    public int PendingJobs => _workingQueue.Count;

    public void Perform(Action action) => _workingQueue.Add(new Job(action));

    public void Enqueue(Action action) => _workingQueue.Add(new Job(action));

    public void Enqueue(IJob job) => _workingQueue.Add(job);

    public void QueueTimer(Timer timer) => TimerMgr.Add(timer);

    public void DequeueTimer(Timer timer) => TimerMgr.Remove(timer);

    /// <summary>Asks the loop to leave after its current turn; safe from any thread.</summary>
    public void Stop() => Interlocked.Exchange(ref _quit, 1);

    /// <summary>Starts a background thread that runs this loop until <see cref="Stop"/>.</summary>
    public Thread StartThread(string name = "wexo.Loop")
    {
        var t = new Thread(Run) { IsBackground = true, Name = name };
        t.Start();
        return t;
    }

    /// <summary>Runs the loop on the calling thread until stopped. Runs once per loop.</summary>
    public void Run()
    {
        if (Interlocked.Exchange(ref _runs, 1) != 0)
            throw new InvalidOperationException("The loop already ran.");
        _thread = Thread.CurrentThread;
        _runStart = _clock.ElapsedMilliseconds;
        _running = true;
        try
        {
            while (Volatile.Read(ref _quit) == 0) Turn();
            // Jobs posted up to and around the stop still run, each within 10 periods of the last.
            while (_workingQueue.TryTake(out var job, 10 * Period)) RunGuarded(job);
        }
        finally
        {
            _stoppedAt = _clock.ElapsedMilliseconds - _runStart;
            _running = false;
        }
    }

    private void Turn()
    {
        try { TimerMgr.Update(ElapsedMilliseconds); }
        catch (Exception e) { Logger.Ins.Fatal("{0} : {1}", e.Message, e.StackTrace); }
        try { Coroutines.Update(); }
        catch (Exception e) { Logger.Ins.Fatal("{0} : {1}", e.Message, e.StackTrace); }

        long phaseStart = ElapsedMilliseconds;
        while (_workingQueue.TryTake(out var job, Period))
        {
            RunGuarded(job);
            if (ElapsedMilliseconds - phaseStart >= Period) break;
        }
    }

    private static void RunGuarded(IJob job)
    {
        try { job?.Do(); }
        catch (Exception e) { Logger.Ins.Fatal("{0} : {1}", e.Message, e.StackTrace); }
    }
}
