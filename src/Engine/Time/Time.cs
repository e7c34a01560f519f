/*
 * Forwards each read to the timing state of whichever host is current at that moment, so values
 * follow a change of host. With no host, measurements fall back to zero or false, while the four
 * settings fall back to the defaults a new TimeState starts with. Their setters throw instead,
 * since there is no state to hold the value.
 */
namespace Tavrin.Engine;

/// <summary>Frame timing of the current host (<see cref="EngineHost.Current"/>). Reads zero when no host is current.</summary>
public static class Time
{
    private static TimeState? State => EngineHost.Current?.Timing;

    /// <summary>
    /// Inside a fixed step this is the fixed step length, not the frame's scaled time.
    /// </summary>
    public static float DeltaTime => State?.DeltaTime ?? 0f;
    public static float UnscaledDeltaTime => State?.UnscaledDeltaTime ?? 0f;
    /// <summary>Scaled seconds since start at the beginning of this frame.</summary>
    public static float Elapsed => State?.Elapsed ?? 0f;
    public static float UnscaledElapsed => State?.UnscaledElapsed ?? 0f;
    public static float FixedElapsed => State?.FixedElapsed ?? 0f;
    public static float RealtimeSinceStartup => State?.RealtimeSinceStartup ?? 0f;
    public static float TimeSinceLevelLoad => State?.TimeSinceLevelLoad ?? 0f;
    public static float SmoothDeltaTime => State?.SmoothDeltaTime ?? 0f;
    public static int FrameCount => State?.FrameCount ?? 0;
    public static bool InFixedStep => State?.InFixedStep ?? false;

    public static float TimeScale
    {
        get => State?.TimeScale ?? 1f;
        set => Require().TimeScale = value;
    }

    public static float FixedDeltaTime
    {
        get => State?.FixedDeltaTime ?? 0.02f;
        set => Require().FixedDeltaTime = value;
    }

    public static float MaximumDeltaTime
    {
        get => State?.MaximumDeltaTime ?? 1f / 3f;
        set => Require().MaximumDeltaTime = value;
    }

    public static int TargetFrameRate
    {
        get => State?.TargetFrameRate ?? 30;
        // TimeState stores zero or less as -1, so setting 0 reads back as -1.
        set => Require().TargetFrameRate = value;
    }

    private static TimeState Require() => State ?? throw new InvalidOperationException("no engine host is current");
}
