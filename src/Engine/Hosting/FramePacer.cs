using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tavrin.Engine;

/// <summary>
/// Holds a frame rate by sleeping: it waits until the next frame's start, sleeping for all but a
/// small margin and spinning through the rest, so a frame keeps its steady start without a busy
/// wait burning the main thread for long. The margin follows how late the system's sleep wakes:
/// it grows at once when a sleep wakes late (a loaded machine) and shrinks back slowly when wakes
/// are punctual again.
/// <para>The starts follow each other at the frame period. A frame that starts late (its work
/// ran past the start, or the thread woke late) moves the schedule with it: the next frame still
/// gets a whole period rather than a shortened one that catches up.</para>
/// </summary>
public sealed class FramePacer
{
    /// <summary>
    /// Margins kept before a frame's start for the spin phase, in seconds. The least covers the
    /// usual lateness of a wake on a busy Linux machine (0.1-0.4 ms); a pacer starts at the most
    /// and comes down as it sees its sleeps wake on time.
    /// </summary>
    public const double MinMargin = 0.0004, MaxMargin = 0.002, StartMargin = MaxMargin;

    /// <summary>A start later than this keeps the schedule (the next frame is that much shorter); a later one moves it.</summary>
    public const double LateTolerance = 0.0005;

    /// <summary>Part of the margin kept per frame while wakes are punctual (under two seconds from the most to the least at 30 fps).</summary>
    const double MarginDecay = 0.97;

    readonly Func<double> _now;
    readonly Action<double> _sleep;
    double _deadline = double.NaN;
    double _margin = StartMargin;
    int _fps;

    /// <summary>
    /// A pacer on the process's monotonic clock and the system's sleep, or on the given clock
    /// (seconds) and sleep (seconds; it may return early or late).
    /// </summary>
    public FramePacer(Func<double>? now = null, Action<double>? sleep = null)
    {
        _sleep = sleep ?? PreciseSleep.Sleep;
        if (now != null) { _now = now; return; }
        var watch = Stopwatch.StartNew();
        _now = () => watch.Elapsed.TotalSeconds;
    }

    /// <summary>Seconds before a frame's start at which the sleep now ends.</summary>
    public double Margin => _margin;

    /// <summary>Waits until the next frame may start at fps frames a second; 0 or less does not wait.</summary>
    public void Wait(int fps)
    {
        double now = _now();
        double wait = Next(now, fps);
        if (wait <= 0) return;
        double until = now + wait, wake = until - _margin;
        if (wake > now)
        {
            // A sleep a signal cut short is resumed, not spun out.
            for (double left = wake - now; left > 0; left = wake - _now()) _sleep(left);
            Learn(_now() - wake);
        }
        double started;
        // The last part spins on the CPU: a yield would let a busy machine hand it to another
        // program for a whole time slice, starting the frame late.
        while ((started = _now()) < until) Thread.SpinWait(20);
        if (started - until > LateTolerance) _deadline += started - until;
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
        else if (now > _deadline)
        {
            // Late: this frame starts at once and the schedule from it.
            _deadline = now;
        }
        double wait = _deadline - now;
        _deadline += period;
        return wait;
    }

    /// <summary>Keeps the margin above how late the last sleep woke: up at once, down slowly.</summary>
    void Learn(double overslept)
    {
        double need = Math.Max(0, overslept) * 1.5;
        _margin = Math.Clamp(Math.Max(need, _margin * MarginDecay), MinMargin, MaxMargin);
    }

    /// <summary>
    /// A sleep finer than the runtime's whole milliseconds where the C library offers one; a whole
    /// millisecond less than asked would leave up to a millisecond for the spin phase to burn.
    /// </summary>
    static class PreciseSleep
    {
        [StructLayout(LayoutKind.Sequential)]
        struct Timespec
        {
            public long Seconds;
            public long Nanoseconds;
        }

        const int Interrupted = 4;    // EINTR on Linux and macOS

        [DllImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
        static extern int NanoSleep(in Timespec duration, IntPtr remaining);

        static bool s_native = (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) && Environment.Is64BitProcess;

        public static void Sleep(double seconds)
        {
            if (seconds <= 0) return;
            if (s_native)
            {
                long ns = (long)(seconds * 1e9);
                try
                {
                    // An interruption returns early; the pacer sleeps again for what is left. Any
                    // other failure would return at once every time: the runtime's sleep takes over.
                    if (NanoSleep(new Timespec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 }, IntPtr.Zero) == 0
                        || Marshal.GetLastPInvokeError() == Interrupted)
                        return;
                    s_native = false;
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    s_native = false;
                }
            }
            // The runtime sleeps whole milliseconds; a last part under one is a yield, and the
            // pacer's loop sleeps again until its margin.
            Thread.Sleep((int)Math.Min(int.MaxValue, Math.Floor(seconds * 1000)));
        }
    }
}
