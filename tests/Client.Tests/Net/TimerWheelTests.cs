/*
 * Checks the timer wheel without running its loop: the tests start timers on a Loop that has a
 * fake clock and move the wheel themselves with Wheel.Update. Update(n) runs the ticks up to and
 * including n and leaves Jiffies at n + 1, so time moves only in these calls. xUnit makes a new
 * object for each test, so each starts with a wheel of its own at tick 0.
 */
using Tavrin.Client.Tests.Net.Peers;
using wexo;
using Timer = wexo.Timer;

namespace Tavrin.Client.Tests.Net;

[Collection(NetCollection.Name)]
public class TimerWheelTests
{
    private readonly Loop _loop = new(new FakeClock());   // never run: the tests drive the wheel
    private TimerManager Wheel => _loop.TimerMgr;

    private (Timer Timer, List<long> Fired) Make(uint due, uint period = 0)
    {
        var fired = new List<long>();
        var t = new Timer(due, period, _loop);
        // Jiffies has already moved on when a callback runs, so the tick being handled is one
        // less.
        t.Arrived += _ => fired.Add(Wheel.Jiffies - 1);
        t.Start();
        return (t, fired);
    }

    /// <summary>
    /// Level 1 holds distances below 2^8; the limits of the next levels are 2^14, 2^20 and 2^26,
    /// and level 5 takes the rest.
    /// </summary>
    [Theory]
    [InlineData(0u, 1)]
    [InlineData(1u, 1)]
    [InlineData(255u, 1)]
    [InlineData(256u, 2)]
    [InlineData(16383u, 2)]
    [InlineData(16384u, 3)]
    [InlineData(1048576u, 4)]
    [InlineData(67108864u, 5)]
    [InlineData(uint.MaxValue, 5)]
    public void Timers_are_placed_by_their_distance(uint due, int level)
    {
        var (t, _) = Make(due);
        Assert.Equal(level, Wheel.LevelOf(t));
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(7u)]
    [InlineData(300u)]
    [InlineData(20000u)]
    [InlineData(2_000_000u)]
    [InlineData(70_000_123u)]
    public void A_one_shot_fires_exactly_at_its_tick_after_cascading(uint due)
    {
        Wheel.Update(5);                       // start off a slot boundary
        var (t, fired) = Make(due);
        // After Update(5) the next tick is 6, so due 300 means tick 306: nothing by 305, then
        // exactly one firing. With due 0 the tick before is 5, which has already run.
        long at = 6 + due;
        if (at > 6) Wheel.Update(at - 1);
        Assert.Empty(fired);
        Wheel.Update(at + 1000);
        Assert.Equal([at], fired);
        Assert.False(t.IsStarted);
    }

    /// <summary>
    /// Due 3 set after tick 5 fires at 6 + 3 = 9, which is 4 ticks away. In the last row the timer
    /// is due at 291, but the wheel has to wake at 256, 6 ticks after 250.
    /// </summary>
    [Theory]
    [InlineData(5, -1, 10, 10)]       // nothing scheduled: the whole limit
    [InlineData(5, 0, 10, 1)]         // due at the next tick
    [InlineData(5, 3, 10, 4)]
    [InlineData(5, 40, 10, 10)]       // beyond the limit
    [InlineData(250, 40, 10, 6)]      // the cascade at tick 256 may bring a timer down: wake for it
    public void The_loop_learns_how_long_it_may_sleep_before_the_next_timer(long now, int due, int limit, int expected)
    {
        Wheel.Update(now);
        if (due >= 0) Make((uint)due);
        Assert.Equal(expected, Wheel.TicksUntilNextDue(now, limit));
    }

    /// <summary>
    /// The next period is counted from Jiffies, already one past the firing tick: 10001 + 10000 =
    /// 20001.
    /// </summary>
    [Fact]
    public void A_periodic_timer_fires_every_period_plus_one()
    {
        var (_, fired) = Make(10000, 10000);
        Wheel.Update(30010);
        Assert.Equal([10000L, 20001L, 30002L], fired);
    }

    [Fact]
    public void Timers_of_one_tick_fire_in_the_order_added()
    {
        var order = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            int n = i;
            var t = new Timer(3, _loop);
            t.Arrived += _ => order.Add(n);
            t.Start();
        }
        Wheel.Update(3);
        Assert.Equal([0, 1, 2, 3, 4], order);
    }

    [Fact]
    public void A_timer_stopped_in_its_callback_or_by_another_does_not_fire_again()
    {
        var self = new Timer(1, 1, _loop);
        int selfCount = 0;
        self.Arrived += t => { selfCount++; t.Stop(); };
        self.Start();
        var victim = new Timer(2, 1, _loop);
        int victimCount = 0;
        victim.Arrived += _ => victimCount++;
        victim.Start();
        var killer = new Timer(1, _loop);
        killer.Arrived += _ => victim.Stop();
        killer.Start();
        Wheel.Update(100);
        Assert.Equal(1, selfCount);
        Assert.Equal(0, victimCount);
        Assert.False(self.IsStarted);
        Assert.False(victim.IsStarted);
    }

    [Fact]
    public void A_throwing_timer_is_logged_and_stays_periodic()
    {
        LogCapture.Instance.Clear();
        var t = new Timer(1, 1, _loop);
        int n = 0;
        t.Arrived += _ => { n++; throw new InvalidOperationException("boom-timer"); };
        t.Start();
        // Period 1 fires at every second tick (1, 3, 5, 7, 9), so a timer that stopped after its
        // first exception would fail the count below.
        Wheel.Update(10);
        Assert.True(n >= 4);
        Assert.True(LogCapture.Instance.Has("error", "Timer exception, boom-timer"));
    }

    [Fact]
    public void Scheduler_replaces_an_action_and_keeps_fired_one_shots_until_replaced()
    {
        var s = new Scheduler(_loop);
        int a = 0;
        Action act = () => a++;
        s.Invoke(act, 10);
        // Same action, so the entry with delay 10 is replaced and not added to: nothing has run at
        // tick 15, and one call has been made by 25.
        s.Invoke(act, 20);
        Assert.Equal(20u, s.Get(act)!.Delay);
        Wheel.Update(15);
        Assert.Equal(0, a);
        Wheel.Update(25);
        Assert.Equal(1, a);
        Assert.True(s.Get(act)!.Invoked);
        Assert.Equal(1, s.Count);
        s.Stop(act);
        Assert.Null(s.Get(act));
    }

    /// <summary>
    /// The outer timer fires at tick 4 with Jiffies at 5, so due 0 lands on 5 and not in the tick
    /// being handled.
    /// </summary>
    [Fact]
    public void A_timer_added_in_a_callback_with_due_zero_fires_at_the_next_tick()
    {
        var fired = new List<long>();
        var outer = new Timer(4, _loop);
        outer.Arrived += _ =>
        {
            var inner = new Timer(0, _loop);
            inner.Arrived += _ => fired.Add(Wheel.Jiffies - 1);
            inner.Start();
        };
        outer.Start();
        Wheel.Update(10);
        Assert.Equal([5L], fired);
    }
}
