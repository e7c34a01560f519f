using System.Diagnostics;

namespace Tavrin.Engine;

/// <summary>
/// Holds a frame rate by sleeping: it waits until the next frame's start, sleeping for all but
/// the last millisecond (the system's sleep is that coarse) and yielding through the rest, so a
/// frame keeps its steady start without a busy wait burning the main thread. The deadlines follow
/// each other at the frame period; after a frame that ran longer than a whole period the next
/// one starts at once and the schedule starts over, rather than rushing to catch up.
/// </summary>
public sealed class FramePacer
{
    const double SpinMargin = 0.001;

    readonly Func<double> _now;
    double _deadline = double.NaN;
    int _fps;

    /// <summary>A pacer on the process's monotonic clock, or on the given one (seconds).</summary>
    public FramePacer(Func<double>? now = null)
    {
        if (now != null) { _now = now; return; }
        var watch = Stopwatch.StartNew();
        _now = () => watch.Elapsed.TotalSeconds;
    }

    /// <summary>Waits until the next frame may start at fps frames a second; 0 or less does not wait.</summary>
    public void Wait(int fps)
    {
        double wait = Next(_now(), fps);
        if (wait <= 0) return;
        double until = _now() + wait;
        if (wait > SpinMargin * 2) Thread.Sleep(TimeSpan.FromSeconds(wait - SpinMargin));
        while (_now() < until) Thread.Yield();
    }

    /// <summary>Forgets the schedule: the next frame waits a whole period from its end.</summary>
    public void Reset() => _deadline = double.NaN;

    /// <summary>The seconds to wait at time now (0 when the frame is late or the rate is free), advancing the schedule.</summary>
    public double Next(double now, int fps)
    {
        if (fps <= 0) { _deadline = double.NaN; return 0; }
        double period = 1.0 / fps;
        if (fps != _fps || double.IsNaN(_deadline))
        {
            // The first frame or a new rate: the next frame starts a period from now.
            _fps = fps;
            _deadline = now + period;
        }
        else if (now - _deadline > period)
        {
            // More than a whole frame late: the next frame starts at once and the schedule from it.
            _deadline = now;
        }
        double wait = Math.Max(0, _deadline - now);
        _deadline += period;
        return wait;
    }
}
