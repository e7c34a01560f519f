using Tavrin.Engine;

namespace Tavrin.Engine.Tests.Hosting;

/// <summary>The frame pacer's schedule on a made-up clock.</summary>
public sealed class FramePacerTests
{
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
}
