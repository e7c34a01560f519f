using Tavrin.Engine;

namespace Tavrin.Engine.Tests.Hosting;

/// <summary>The frame pacer's schedule and waits on a made-up clock and sleep.</summary>
public sealed class FramePacerTests
{
    const double Period = 1.0 / 30;

    /// <summary>
    /// A clock that moves a microsecond at every look (so the pacer's spin phase ends) and a
    /// sleep that wakes the given time late, or comes back early after part of what was asked.
    /// </summary>
    sealed class FakeTime
    {
        public double T = 10;
        public double Overshoot;
        public double CutShort;           // the next sleep returns after this part of what it was asked
        public double LastWake;
        public int Sleeps;

        public double Now() => T += 1e-6;

        public void Sleep(double seconds)
        {
            Sleeps++;
            if (CutShort > 0) { T += seconds * CutShort; CutShort = 0; }
            else T += seconds + Overshoot;
            LastWake = T;
        }

        public FramePacer Pacer() => new(Now, Sleep);

        /// <summary>Runs a frame's wait; the time it started and how long it spun after its sleep.</summary>
        public (double Start, double Spun) Frame(FramePacer pacer, double work = 0.002)
        {
            T += work;
            pacer.Wait(30);
            return (T, T - LastWake);
        }
    }

    [Fact]
    public void Frames_keep_their_period_however_long_each_frame_worked()
    {
        var pacer = new FramePacer(() => 0);
        double t = 0, period = 1.0 / 30;
        t += pacer.Next(t, 30);                     // the first frame waits a period
        var starts = new List<double> { t };
        foreach (double work in new[] { 0.005, 0.030, 0.001, 0.020 })
        {
            t += work;
            t += pacer.Next(t, 30);
            starts.Add(t);
        }
        for (int i = 1; i < starts.Count; i++)
            Assert.Equal(period, starts[i] - starts[i - 1], 9);
    }

    [Fact]
    public void A_frame_late_by_more_than_a_period_starts_the_next_at_once_and_the_schedule_over()
    {
        var pacer = new FramePacer(() => 0);
        double period = 1.0 / 30;
        double t = pacer.Next(0, 30);                // deadline at one period
        t += 0.2;                                    // a long frame
        Assert.Equal(0, pacer.Next(t, 30));
        Assert.Equal(period - 0.01, pacer.Next(t + 0.01, 30), 9);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_free_rate_never_waits(int fps)
    {
        var pacer = new FramePacer(() => 0);
        Assert.Equal(0, pacer.Next(0, fps));
        Assert.Equal(0, pacer.Next(1, fps));
    }

    [Fact]
    public void A_new_rate_starts_a_new_schedule()
    {
        var pacer = new FramePacer(() => 0);
        pacer.Next(0, 30);
        Assert.Equal(1.0 / 60, pacer.Next(0.01, 60), 9);
    }

    [Fact]
    public void A_frame_late_by_less_than_a_period_gets_a_whole_period_after_it()
    {
        var pacer = new FramePacer(() => 0);
        pacer.Next(0, 30);                                        // the next start is due at two periods
        Assert.Equal(0, pacer.Next(2 * Period + 0.005, 30));      // 5 ms late: starts at once
        Assert.Equal(Period - 0.001, pacer.Next(2 * Period + 0.006, 30), 9);
    }

    [Fact]
    public void Reset_starts_the_schedule_again_from_the_next_frame()
    {
        var pacer = new FramePacer(() => 0);
        pacer.Next(0, 30);
        pacer.Next(0.001, 30);
        pacer.Reset();
        Assert.Equal(Period, pacer.Next(5, 30), 9);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.00006)]       // a usual wake of a Linux sleep
    public void Punctual_sleeps_shrink_the_spin_phase_to_the_least_margin_and_frames_keep_their_period(double overshoot)
    {
        var time = new FakeTime { Overshoot = overshoot };
        var pacer = time.Pacer();
        var frames = Enumerable.Range(0, 120).Select(_ => time.Frame(pacer)).ToArray();
        for (int i = 1; i < frames.Length; i++)
            Assert.Equal(Period, frames[i].Start - frames[i - 1].Start, 5);
        Assert.Equal(FramePacer.MinMargin, pacer.Margin, 9);
        Assert.InRange(frames[^1].Spun, 0, FramePacer.MinMargin + 1e-5);
        Assert.True(frames[0].Spun > frames[^1].Spun * 3, "the first frames keep the larger starting margin");
    }

    [Fact]
    public void A_late_wake_widens_the_margin_at_once_and_moves_the_schedule_instead_of_shortening_the_next_frame()
    {
        var time = new FakeTime();
        var pacer = time.Pacer();
        for (int i = 0; i < 100; i++) time.Frame(pacer);
        var before = time.Frame(pacer);

        time.Overshoot = 0.0012;                      // the machine got busy: sleeps wake 1.2 ms late
        var late = time.Frame(pacer);
        double uncovered = 0.0012 - FramePacer.MinMargin;                      // the least margin did not cover it
        Assert.InRange(late.Start - before.Start - Period, uncovered - 1e-5, uncovered + 1e-4);
        Assert.InRange(pacer.Margin, 0.0018 - 1e-6, FramePacer.MaxMargin);

        var next = time.Frame(pacer);
        Assert.Equal(Period, next.Start - late.Start, 5);                     // on time, a whole period after the late one
    }

    [Fact]
    public void The_margin_never_passes_its_bound_however_late_sleeps_wake()
    {
        var time = new FakeTime { Overshoot = 0.010 };
        var pacer = time.Pacer();
        for (int i = 0; i < 5; i++) time.Frame(pacer);
        Assert.Equal(FramePacer.MaxMargin, pacer.Margin, 9);
    }

    [Fact]
    public void A_sleep_cut_short_sleeps_again_rather_than_spinning_through_the_rest()
    {
        var time = new FakeTime();
        var pacer = time.Pacer();
        for (int i = 0; i < 100; i++) time.Frame(pacer);
        int sleeps = time.Sleeps;
        time.CutShort = 0.5;
        var frame = time.Frame(pacer);
        Assert.Equal(sleeps + 2, time.Sleeps);
        Assert.InRange(frame.Spun, 0, FramePacer.MinMargin + 1e-5);
    }
}
