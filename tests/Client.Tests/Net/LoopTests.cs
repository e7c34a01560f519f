/*
 * Tests the building blocks under the sessions: the job loop with its timers and pollers, the
 * blocking queue, the pool of socket records, the coroutine scheduler and an emptiness check. Loop
 * tests post jobs from the test thread and wait for them through completion sources or Settle,
 * since the jobs run on the loop's own thread. Failures inside jobs and routines do not reach the
 * test; they are looked up in the shared LogCapture, which is cleared first.
 */
using System.Collections;
using System.Net.Sockets;
using Tavrin.Client.Tests.Net.Peers;
using wexo;

namespace Tavrin.Client.Tests.Net;

[Collection(NetCollection.Name)]
public class LoopTests
{
    [Fact]
    public async Task Jobs_run_in_order_on_the_loop_thread_and_a_throwing_job_does_not_stop_it()
    {
        LogCapture.Instance.Clear();
        using var t = new TestLoop();
        var seen = new List<int>();
        for (int i = 0; i < 100; i++)
        {
            // A for loop has one variable for all its rounds, so without this copy the jobs would
            // read whatever value i had reached by the time they ran.
            int n = i;
            t.Loop.Perform(() =>
            {
                // A failure here would be caught by the loop like any other exception, but n would
                // then be missing from seen and the comparison below would fail.
                Assert.True(t.Loop.IsLoopThread);
                if (n == 50) throw new InvalidOperationException("job-boom");
                seen.Add(n);
            });
        }
        await t.Settle();
        // 99 numbers in posting order: job 50 threw before adding its own, and the jobs after it
        // still ran.
        Assert.Equal(System.Linq.Enumerable.Range(0, 100).Where(n => n != 50), seen);
        Assert.True(LogCapture.Instance.Has("fatal", "job-boom"));
    }

    /// <summary>
    /// A timer with a period of 0 is due the moment it starts. Started from inside a job, it must
    /// still fire later and not be lost.
    /// </summary>
    [Fact]
    public async Task A_due_zero_timer_started_from_a_job_fires_in_a_later_turn()
    {
        using var t = new TestLoop();
        var fired = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await t.Run(() =>
        {
            var timer = new wexo.Timer(0, t.Loop);
            timer.Arrived += _ => fired.SetResult();
            timer.Start();
        });
        await fired.Task.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public async Task Jobs_posted_around_stop_still_run_guarded()
    {
        LogCapture.Instance.Clear();
        var loop = new Loop();
        var thread = loop.StartThread();
        var ran = new List<int>();
        var release = new ManualResetEventSlim();
        loop.Perform(() => release.Wait(5000));     // holds the loop inside a turn
        // Stop is called while the loop is held inside a job, so the three jobs below are certain
        // to be posted after it. They must still run in order, and the throwing one must not keep
        // the last from running.
        loop.Stop();
        loop.Perform(() => ran.Add(1));
        loop.Perform(() => throw new InvalidOperationException("drain-boom"));
        loop.Perform(() => ran.Add(2));
        release.Set();
        await Task.Run(() => thread.Join(5000));
        Assert.False(thread.IsAlive);
        Assert.Equal([1, 2], ran);
        Assert.True(LogCapture.Instance.Has("fatal", "drain-boom"));
    }

    /// <summary>Counts the loop's calls; takes data on the call given (0: never).</summary>
    private sealed class CountingPoller(int takeOn = 0) : ILoopPoller
    {
        private int _polls, _ends;
        /// <summary>
        /// The loop thread writes the counters while the test thread reads them, hence the
        /// interlocked writes and volatile reads.
        /// </summary>
        public int Polls => Volatile.Read(ref _polls);
        public int Ends => Volatile.Read(ref _ends);
        public TaskCompletionSource Ended { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// The count is 1 at the first call, so a takeOn of 0 never matches and the poller never
        /// takes data.
        /// </summary>
        public bool Poll() => Interlocked.Increment(ref _polls) == takeOn;

        public void EndPoll()
        {
            // Counted before the completion is signalled, so a test that awaits Ended already sees
            // the new value.
            Interlocked.Increment(ref _ends);
            Ended.TrySetResult();
        }
    }

    [Fact]
    public async Task An_idle_loop_checks_a_poller_until_its_window_ends_then_tells_it_once()
    {
        using var t = new TestLoop();
        // The times are in microseconds, so 200_000 is 0.2 s; the loop's maximum is set to the
        // same length as the window asked for.
        t.Loop.MaxPollMicroseconds = 200_000;
        var p = new CountingPoller();
        Assert.True(await t.Run(() => t.Loop.PollFor(p, 200_000)));
        await p.Ended.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // Gives the loop time for a second call to EndPoll, which would make the count below 2.
        await t.Settle();
        Assert.True(p.Polls > 1, $"{p.Polls} checks");
        Assert.Equal(1, p.Ends);
        Assert.Equal(0, await t.Run(() => t.Loop.PendingPolls));
    }

    [Fact]
    public async Task A_poller_that_takes_data_leaves_without_being_told_and_an_empty_window_registers_nothing()
    {
        using var t = new TestLoop();
        // A window of 60 s cannot run out during the test, so the poller can leave only by taking
        // data.
        t.Loop.MaxPollMicroseconds = 60_000_000;
        var p = new CountingPoller(takeOn: 3);
        var none = new CountingPoller();
        await t.Run(() =>
        {
            Assert.True(t.Loop.PollFor(p, 60_000_000));
            Assert.False(t.Loop.PollFor(none, 0));
        });
        // Waits at most 500 times 10 ms, about 5 s, for the third poll, which is the one that
        // returns true.
        for (int i = 0; i < 500 && p.Polls < 3; i++) await Task.Delay(10);
        await t.Settle();
        await t.Settle();
        // Three polls and no EndPoll: the poller is dropped once it has taken data, and the
        // settling above would have shown a fourth poll. The zero-length window was refused, so
        // its poller was never called.
        Assert.Equal((3, 0), (p.Polls, p.Ends));
        Assert.Equal((0, 0), (none.Polls, none.Ends));
    }

    [Fact]
    public async Task A_window_ends_on_time_while_jobs_keep_the_loop_busy_and_a_stop_ends_open_windows()
    {
        var loop = new Loop();
        var thread = loop.StartThread();
        var busy = new CountingPoller();
        var open = new CountingPoller();
        var ended = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        loop.Perform(() =>
        {
            // A window of 200 microseconds is long over after the 20 ms sleep, so it has to be
            // ended between this job and the next, without waiting for the loop to fall idle.
            loop.PollFor(busy, 200);
            Thread.Sleep(20);                           // the window ends while this job runs
        });
        loop.Perform(() => ended.SetResult(busy.Ends)); // the next job already sees it told
        Assert.Equal(1, await ended.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        var registered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        loop.Perform(() =>
        {
            // The window is opened and the loop stopped within one job, so the poller must be told
            // while the loop shuts down, and exactly once.
            loop.PollFor(open, 500);
            loop.Stop();
            registered.SetResult();
        });
        await registered.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await open.Ended.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(thread.Join(5000));
        Assert.Equal(1, open.Ends);
    }

    [Fact]
    public async Task TryTake_waits_its_period_and_wakes_on_add()
    {
        var q = new wexo.BlockingCollection<int>();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(q.TryTake(out _, 30));
        // The limit lies a little under the 30 ms asked for, to allow for coarse timers.
        Assert.True(sw.ElapsedMilliseconds >= 25);
        var taker = Task.Run(() => (q.TryTake(out int v, 5000), v));
        // Gives the taker time to start waiting on the empty queue, so that the Add has to wake
        // it.
        await Task.Delay(20);
        sw.Restart();
        q.Add(42);
        var (ok, value) = await taker.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(ok);
        Assert.Equal(42, value);
        // Far below the taker's period of 5000 ms, so the value was handed over by the wake-up and
        // not found when the period ran out.
        Assert.True(sw.ElapsedMilliseconds < 2000);
        q.Add(1); q.Add(2); q.Add(3);
        Assert.True(q.Take(out int a));
        Assert.True(q.Take(out int b));
        Assert.True(q.Take(out int c));
        Assert.Equal((1, 2, 3), (a, b, c));
        // Take on an empty queue returns false at once and does not block.
        Assert.False(q.Take(out _));
    }

    [Fact]
    public void The_record_pool_keeps_at_most_128()
    {
        var pool = new SocketAsyncEventArgsPool();
        var records = System.Linq.Enumerable.Range(0, 129).Select(_ => new SocketAsyncEventArgs()).ToList();
        foreach (var r in records) pool.Push(r);
        Assert.Equal(128, pool.Count);
        // 129 records are pushed into a pool that holds 128, so the last one, records[127 + 1], is
        // not kept. The pool gives back the newest it holds, which is records[127].
        Assert.Same(records[127], pool.Pop());
    }

    private static IEnumerator Nested(List<string> log, string name, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            log.Add(name + i);
            yield return null;
        }
    }

    private static IEnumerator Outer(List<string> log)
    {
        log.Add("outer-a");
        // Yielding a routine makes the scheduler finish it first, so n0 and n1 are logged before
        // outer-b.
        yield return Nested(log, "n", 2);
        log.Add("outer-b");
        yield return null;
        throw new InvalidOperationException("routine-boom");
    }

    [Fact]
    public void A_routine_waits_for_its_nested_routine_and_a_throwing_one_ends()
    {
        LogCapture.Instance.Clear();
        var s = new CoroutineScheduler();
        var log = new List<string>();
        var c = s.Start(Outer(log));
        // Eight updates are more than the routines need, so the throw is reached and the updates
        // after it show that the ended routine is not resumed.
        for (int i = 0; i < 8; i++) s.Update();
        Assert.Equal(["outer-a", "n0", "n1", "outer-b"], log);
        // A routine that throws counts as completed and leaves the scheduler; its exception is
        // logged and does not come out of Update.
        Assert.True(c.Completed);
        Assert.Equal(0, s.Count);
        Assert.True(LogCapture.Instance.Has("exception", "Coroutine.Process: routine-boom"));
    }

    [Fact]
    public void IsNullOrEmpty_covers_absent_collections_and_lazy_sequences()
    {
        // Called by its full name because System.Linq has an Enumerable class too. A null
        // collection counts as empty and does not throw.
        Assert.True(wexo.Enumerable.IsNullOrEmpty<int>(null));
        Assert.True(new List<int>().IsNullOrEmpty());
        Assert.False(new[] { 1 }.IsNullOrEmpty());
        // A filtered sequence has no ready count, so the answer comes from asking for its first
        // element: no number passes here, while 2 passes in the case below.
        Assert.True(System.Linq.Enumerable.Empty<int>().Where(x => x > 0).IsNullOrEmpty());
        Assert.False(System.Linq.Enumerable.Range(0, 3).Where(x => x > 1).IsNullOrEmpty());
    }
}
