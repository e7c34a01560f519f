namespace Tavrin.Engine;

/// <summary>The source of real time for a host.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started; may be read at any time.</summary>
    double Now { get; }

    /// <summary>Called by the host at the start of every frame, before it reads <see cref="Now"/>. Deterministic clocks advance here.</summary>
    void OnFrame();
}

/// <summary>Wall-clock time from a monotonic stopwatch.</summary>
public sealed class RealClock : IClock
{
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
    public void OnFrame() { }
}

/// <summary>A clock that moves only when told to (tests drive it with <see cref="Advance"/>).</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; set; }
    public void Advance(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "time cannot go backwards");
        Now += seconds;
    }
    public void OnFrame() { }
}

/// <summary>A deterministic clock that advances by <see cref="Step"/> seconds every frame (1/30 s unless set).</summary>
public sealed class FixedStepClock : IClock
{
    private double step;

    public FixedStepClock(double step = 1.0 / 30.0) { Step = step; }

    public double Now { get; private set; }

    public double Step
    {
        get => step;
        set
        {
            if (!(value >= 0) || double.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "step must be a finite, non-negative number of seconds");
            step = value;
        }
    }

    /// <summary>Moves the clock on outside the frame step (e.g. to simulate a stall).</summary>
    public void Advance(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "time cannot go backwards");
        Now += seconds;
    }

    public void OnFrame() => Now += step;
}
