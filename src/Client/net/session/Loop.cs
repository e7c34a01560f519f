using System.Diagnostics;

namespace wexo;

/// <summary>
/// Something that reads its socket from the loop thread while the loop would otherwise wait: a
/// session expecting data soon checks its socket itself instead of waiting for the socket engine's
/// completion, which reaches the loop only through two more thread wake-ups.
/// </summary>
internal interface ILoopPoller
{
    /// <summary>Checks once, without waiting; true when it took data (the entry is then dropped).</summary>
    bool Poll();

    /// <summary>The window ended with nothing taken: the poller goes back to waiting for the socket engine.</summary>
    void EndPoll();
}

/// <summary>
/// The network loop: one thread per process that advances the timer wheel, steps the library's
/// routines and runs jobs queued from any thread; while it has no job it checks the sockets of
/// sessions expecting data soon. <see cref="Ins"/> is the process's loop; tests and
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
    // Work to do once the current job (or timer or routine step) has returned: sessions flush what
    // the job queued for sending, so a job's messages leave in one write. Loop thread only.
    private List<Action> _afterJob = new();
    private List<Action> _afterJobRunning = new();
    // Pollers and the Stopwatch time their window ends. Loop thread only.
    private List<(ILoopPoller Poller, long Until)> _polls = new();
    private List<(ILoopPoller Poller, long Until)> _pollsRunning = new();

    public TimerManager TimerMgr { get; } = new();

    public CoroutineScheduler Coroutines { get; }

    /// <summary>Milliseconds a job phase may last, and the longest wait for a job per turn.</summary>
    public int Period { get; } = 10;

    /// <summary>
    /// Microseconds the loop spins for the next job after running one, before it sleeps. Zero turns
    /// spinning off.
    /// </summary>
    public int SpinMicroseconds { get; set; } = 50;

    /// <summary>
    /// Longest window, in microseconds, a poller may ask the loop to check its socket for; the loop
    /// spins meanwhile, so this bounds the time spent on an answer that is late. Zero turns the
    /// checking off: sessions then always wait for the socket engine.
    /// </summary>
    public int MaxPollMicroseconds { get; set; } = 500;

    /// <summary>Pollers whose window is open; loop thread only.</summary>
    internal int PendingPolls => _polls.Count;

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
            EndPolls();
            // Jobs posted up to and around the stop still run, each within 10 periods of the last.
            while (_workingQueue.TryTake(out var job, 10 * Period)) RunGuarded(job);
        }
        finally
        {
            _stoppedAt = _clock.ElapsedMilliseconds - _runStart;
            _running = false;
        }
    }

    /// <summary>
    /// Has the loop check <paramref name="poller"/> whenever it has no job, for
    /// <paramref name="microseconds"/> (at most <see cref="MaxPollMicroseconds"/>); after that the
    /// poller is told to wait by itself. A poller already waiting has its window made longer when
    /// this one ends later. False, and nothing registered, when the window is empty or the loop
    /// stops. Loop thread only.
    /// </summary>
    internal bool PollFor(ILoopPoller poller, int microseconds)
    {
        microseconds = Math.Min(microseconds, MaxPollMicroseconds);
        if (microseconds <= 0 || Volatile.Read(ref _quit) != 0) return false;
        long until = Stopwatch.GetTimestamp() + microseconds * Stopwatch.Frequency / 1_000_000;
        for (int i = 0; i < _polls.Count; i++)
        {
            if (!ReferenceEquals(_polls[i].Poller, poller)) continue;
            if (until > _polls[i].Until) _polls[i] = (poller, until);
            return true;
        }
        _polls.Add((poller, until));
        return true;
    }

    /// <summary>
    /// Checks every poller once (or, with <paramref name="check"/> false, only their windows): those
    /// that took data leave the list (they register again as they need), those whose window ended
    /// are told to wait by themselves. True when one took data.
    /// </summary>
    private bool RunPolls(bool check)
    {
        if (_polls.Count == 0) return false;
        // Pollers register again while they run: those go into the emptied list.
        (_polls, _pollsRunning) = (_pollsRunning, _polls);
        bool took = false;
        long now = Stopwatch.GetTimestamp();
        foreach (var (poller, until) in _pollsRunning)
        {
            try
            {
                if (check && poller.Poll()) took = true;
                else if (now >= until) poller.EndPoll();
                else _polls.Add((poller, until));
            }
            catch (Exception e)
            {
                Logger.Ins.Fatal("{0} : {1}", e.Message, e.StackTrace);
            }
        }
        _pollsRunning.Clear();
        return took;
    }

    /// <summary>
    /// While pollers wait and no job comes, checks them in turn until one takes data, a job comes,
    /// a timer falls due or every window has ended. True when a poller took data.
    /// </summary>
    private bool PollUntilWork()
    {
        while (_polls.Count > 0)
        {
            if (RunPolls(check: true)) return true;
            if (_workingQueue.Count > 0 || Volatile.Read(ref _quit) != 0) return false;
            if (TimerMgr.TicksUntilNextDue(ElapsedMilliseconds, Period) <= 0) return false;
            Thread.SpinWait(20);
        }
        return false;
    }

    /// <summary>Ends every open window: the pollers go back to waiting by themselves.</summary>
    private void EndPolls()
    {
        while (_polls.Count > 0)
        {
            var (poller, _) = _polls[^1];
            _polls.RemoveAt(_polls.Count - 1);
            try { poller.EndPoll(); }
            catch (Exception e) { Logger.Ins.Fatal("{0} : {1}", e.Message, e.StackTrace); }
        }
    }

    /// <summary>Runs <paramref name="action"/> on the loop thread right after the job now running; loop thread only.</summary>
    internal void AfterJob(Action action) => _afterJob.Add(action);

    private void RunAfterJob()
    {
        while (_afterJob.Count > 0)
        {
            (_afterJob, _afterJobRunning) = (_afterJobRunning, _afterJob);
            foreach (var action in _afterJobRunning)
            {
                try { action(); }
                catch (Exception e) { Logger.Ins.Fatal("{0} : {1}", e.Message, e.StackTrace); }
            }
            _afterJobRunning.Clear();
        }
    }

    private void Turn()
    {
        try { TimerMgr.Update(ElapsedMilliseconds); }
        catch (Exception e) { Logger.Ins.Fatal("{0} : {1}", e.Message, e.StackTrace); }
        RunAfterJob();
        try { Coroutines.Update(); }
        catch (Exception e) { Logger.Ins.Fatal("{0} : {1}", e.Message, e.StackTrace); }
        RunAfterJob();

        long phaseStart = ElapsedMilliseconds;
        bool busy = false;
        while (true)
        {
            if (!_workingQueue.Take(out var job))
            {
                bool polled = false;
                if (_polls.Count > 0)
                {
                    // Sessions expecting data soon: check their sockets instead of waiting.
                    polled = true;
                    bool took = PollUntilWork();
                    if (took || _workingQueue.Count > 0)
                    {
                        busy = true;
                        if (ElapsedMilliseconds - phaseStart >= Period) break;
                        continue;
                    }
                    // A timer is due or the loop stops: never sleep while a window is open.
                    if (_polls.Count > 0) break;
                }
                // Wait for the next job, but never past the next timer, so a timer due in 1 ms
                // (a reconnect, say) is not held back by a whole period. Right after work, spin a
                // little before sleeping (unless the pollers just did): the answer to what was
                // just sent usually follows within microseconds, and catching it spinning spares
                // a kernel wake-up.
                long now = ElapsedMilliseconds;
                int wait = TimerMgr.TicksUntilNextDue(now, Period);
                if (wait <= 0 || !_workingQueue.TryTake(out job, wait, busy && !polled ? SpinMicroseconds : 0)) break;
            }
            RunGuarded(job);
            busy = true;
            // Windows end on time even while jobs keep the loop from checking the sockets.
            if (_polls.Count > 0) RunPolls(check: false);
            if (ElapsedMilliseconds - phaseStart >= Period) break;
        }
    }

    private void RunGuarded(IJob job)
    {
        try { job?.Do(); }
        catch (Exception e) { Logger.Ins.Fatal("{0} : {1}", e.Message, e.StackTrace); }
        if (_afterJob.Count > 0) RunAfterJob();
    }
}
