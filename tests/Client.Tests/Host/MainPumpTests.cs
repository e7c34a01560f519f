/*
 * Drives the main component frame by frame to pin down what it does in a frame: run queued
 * actions, start delayed runs, turn the back key into a script call, and pass on pause and resume.
 * Work enters through the static queues, from a worker or the main thread, and runs when the host
 * steps. Failures in queued actions or in the back handler are logged and must not stop the rest
 * of the frame. WithMain supplies a bare host, so tests set LuaManager.isStartOk by hand where the
 * scripts have to count as started.
 */
using HallFramework;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Host;

[Collection(HostCollection.Name)]
public sealed class MainPumpTests
{
    /// <summary>
    /// Join makes sure the queueing is finished before the test goes on. An exception thrown by the
    /// work would go unhandled on that thread and end the test process.
    /// </summary>
    private static void OnWorker(Action work)
    {
        var t = new Thread(() => work());
        t.Start();
        t.Join();
    }

    [Fact]
    public void An_action_queued_from_a_worker_runs_on_the_main_thread_in_the_next_frame()
    {
        using var h = HostHarness.WithMain();
        // -1 is no managed thread id, so it doubles as "has not run yet".
        int mainThread = Environment.CurrentManagedThreadId, ranOn = -1;
        OnWorker(() => Main.PendingAction(() => ranOn = Environment.CurrentManagedThreadId));
        Assert.Equal(-1, ranOn);
        h.Steps(1);
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void Actions_and_delayed_runs_queued_from_inside_a_queued_action_are_all_run()
    {
        using var h = HostHarness.WithMain();
        var order = new List<string>();
        // The queue grows while it is being worked through. The inner action still runs in the
        // same frame, whereas the delayed run, even at 0 seconds, is not done until a later one.
        Main.PendingAction(() =>
        {
            order.Add("outer");
            Main.PendingAction(() => order.Add("inner"));
            Main.DelayRun(0f, () => order.Add("delayed"));
        });
        h.Steps(1);
        Assert.Equal(new[] { "outer", "inner" }, order);
        h.Steps(3);
        Assert.Equal(new[] { "outer", "inner", "delayed" }, order);
        // Both queues must end up empty, or entries would run again in later frames.
        Assert.Empty(Main.PendingActions);
        Assert.Empty(Main.PendingCoroutineInfos);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_ones_behind_it_still_run_once()
    {
        using var h = HostHarness.WithMain();
        int runs = 0;
        using var log = new App.DebugMessages();
        Main.PendingAction(() => throw new InvalidOperationException("boom"));
        Main.PendingAction(() => runs++);
        // Three frames show that the failed action is not tried again: one log line for it, and
        // one run of its neighbour.
        h.Steps(3);
        Assert.Equal(1, runs);
        Assert.Single(log.Lines, l => l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_back_key_handler_is_logged_and_the_frame_still_runs_its_queued_actions()
    {
        using var h = HostHarness.WithMain();
        using var log = new App.DebugMessages();
        LuaManager.isStartOk = true;
        Tavrin_NotificationToLua.OnMenuBack = () => throw new InvalidOperationException("back broke");
        try
        {
            // The back key acts on release, so this frame only registers the press. The action is
            // queued before the release frame, which makes it share a frame with the failing
            // handler.
            h.Host.InputState.SetKey(KeyCode.Escape, true);
            h.Steps(1);
            bool ran = false;
            Main.PendingAction(() => ran = true);
            h.Host.InputState.SetKey(KeyCode.Escape, false);
            h.Steps(1);
            Assert.True(ran);
            Assert.Contains(log.Lines, l => l.Contains("OnMenuBack handler failed: back broke", StringComparison.Ordinal));
        }
        finally
        {
            Tavrin_NotificationToLua.OnMenuBack = null;
        }
    }

    [Fact]
    public void DelayRun_counts_scaled_time_and_waits_while_the_scale_is_zero()
    {
        using var h = HostHarness.WithMain();
        bool ran = false;
        // The delay is 2 s of scaled time: 30 frames give 1 s, the 90 frames at scale 0 add
        // nothing, and 40 more give about 1.33 s, 2.33 s in total. Had the frozen frames counted,
        // the action would have run during them.
        OnWorker(() => Main.DelayRun(2f, () => ran = true));
        h.Steps(30);   // 1 s at 1/30 s per frame
        Assert.False(ran);
        Time.TimeScale = 0f;
        h.Steps(90);
        Assert.False(ran);
        Time.TimeScale = 1f;
        h.Steps(40);
        Assert.True(ran);
    }

    [Fact]
    public void The_back_key_reaches_the_scripts_only_after_the_host_started_and_once_per_release()
    {
        using var h = HostHarness.WithMain();
        int backs = 0;
        Tavrin_NotificationToLua.OnMenuBack = () => backs++;
        void PressAndRelease()
        {
            h.Host.InputState.SetKey(KeyCode.Escape, true);
            h.Steps(1);
            h.Host.InputState.SetKey(KeyCode.Escape, false);
            // The second frame after the release would expose a handler that fires again while the
            // key is up.
            h.Steps(2);
        }
        // Same key presses, three situations: scripts not started, started, and started with no
        // handler set. Only the middle one may count.
        PressAndRelease();
        Assert.Equal(0, backs);
        LuaManager.isStartOk = true;
        PressAndRelease();
        Assert.Equal(1, backs);
        Tavrin_NotificationToLua.OnMenuBack = null;
        PressAndRelease();
        Assert.Equal(1, backs);
    }

    [Fact]
    public void Pause_and_resume_raise_their_slots_when_set()
    {
        using var h = HostHarness.WithMain();
        var seen = new List<string>();
        h.Steps(1);
        using var log = new App.DebugMessages();
        // This first pause comes before the slots are filled, so it is logged but never reaches
        // the list: three log lines against two entries in seen.
        h.Host.SetPaused(true);
        Tavrin_NotificationToLua.OnPause = () => seen.Add("pause");
        Tavrin_NotificationToLua.OnResume = () => seen.Add("resume");
        h.Host.SetPaused(false);
        h.Host.SetPaused(true);
        h.Steps(1);
        Assert.Equal(new[] { "resume", "pause" }, seen);
        // each change is logged with its own text, the slot set or not
        var changes = log.Lines.Where(l => l.Contains("\t[Log]", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("\t[Log]", StringComparison.Ordinal) + 6)..]).ToArray();
        // What is compared is the text behind the six characters of the tab and "[Log]", so time
        // or other prefixes do not matter.
        Assert.Equal(new[] { "游戏暂停 一切停止", "游戏开始  万物生机", "游戏暂停 一切停止" }, changes);
    }
}
