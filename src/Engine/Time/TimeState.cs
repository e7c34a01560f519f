namespace Tavrin.Engine;

/// <summary>The frame timing of one host; <see cref="Time"/> reads the current host's.</summary>
public sealed class TimeState
{
    private readonly IClock clock;
    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;
    private float maximumDeltaTime = 1f / 3f;
    private int targetFrameRate = 30;

    internal TimeState(IClock clock) { this.clock = clock; }

    /// <summary>Scaled seconds the last frame took (the fixed step inside fixed updates).</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : FrameDeltaTime;
    internal float FrameDeltaTime { get; set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start at the beginning of this frame (fixed time inside fixed updates).</summary>
    public float Elapsed => InFixedStep ? (float)FixedElapsedPrecise : (float)ElapsedPrecise;
    public float UnscaledElapsed => (float)UnscaledElapsedPrecise;
    public float FixedElapsed => (float)FixedElapsedPrecise;
    /// <summary>Real seconds since the host started, read live from the clock.</summary>
    public float RealtimeSinceStartup => (float)RealtimePrecise;
    public double RealtimePrecise => clock.Now - StartRealtime;
    /// <summary>Frames started so far (1 during the first frame).</summary>
    public int FrameCount { get; internal set; }
    public float SmoothDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the active scene was loaded.</summary>
    public float TimeSinceLevelLoad => (float)(ElapsedPrecise - LevelLoadElapsed);
    public bool InFixedStep { get; internal set; }

    /// <summary>Factor from real to scaled time; 0 freezes scaled time, fixed steps and scaled waits.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be a finite number >= 0");
            timeScale = value;
        }
    }

    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "fixed step must be a finite number > 0");
            fixedDeltaTime = value;
        }
    }

    /// <summary>Longest scaled frame step; longer stalls are cut so fixed steps cannot pile up.</summary>
    public float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "maximum delta time must be > 0");
            maximumDeltaTime = value;
        }
    }

    /// <summary>Frames per second the backend aims for (30 by default; -1 or 0 = as fast as possible).</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = value <= 0 ? -1 : value;
    }

    internal double ElapsedPrecise { get; set; }
    internal double UnscaledElapsedPrecise { get; set; }
    internal double FixedElapsedPrecise { get; set; }
    internal double LevelLoadElapsed { get; set; }
    internal double StartRealtime { get; set; }
    internal double LastFrameRealtime { get; set; }
}
