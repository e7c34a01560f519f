using System.Diagnostics;

namespace wexo;

/// <summary>The process's monotonic clock (the high-resolution stopwatch counter), in milliseconds.</summary>
public sealed class SystemClock : IClock
{
    public static SystemClock Instance { get; } = new();

    public long ElapsedMilliseconds => (long)(Stopwatch.GetTimestamp() * (1000.0 / Stopwatch.Frequency));
}
