extern alias packer;

using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using HallFramework;
using Tavrin.Engine;
using Tavrin.Engine.Raylib;

namespace Tavrin.Bench.Pacing;

/// <summary>
/// The pacing area: the demo hall in the real window (a display is needed; <c>./hall bench</c>
/// gives one), signed in and idle in the lobby at its 30 frames a second, held by the frame
/// pacer and by the window library's own wait in turn. For each it reports the spread of the
/// intervals between frame ends (mean, standard deviation, p50/p95/p99, max) and the main
/// thread's CPU time per second of wall time, read from the thread's own CPU clock. The two
/// take turns in several short rounds (the order swapping each round) so a change in the
/// machine's load during the run falls on both alike. Last, the same frames run free (no wait)
/// give the CPU time of the frame's own work, the floor under both.
/// </summary>
public static class PacingBench
{
    private const int Rounds = 6, SettleFrames = 15, Frames = 100, WorkFrames = 100;
    /// <summary>An interval longer than the period by this much counts as a late frame.</summary>
    private const double LateMs = 1.0;
    private const string PacerName = "FramePacer", LibraryName = "WindowLibraryWait";

    public static void Run(string resultsDir)
    {
        object result;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("pacing: no display; the window run is skipped (./hall bench pacing provides one)");
            result = new { area = "pacing", skipped = "no display" };
        }
        else
        {
            result = Measure();
        }
        Directory.CreateDirectory(resultsDir);
        File.WriteAllText(Path.Combine(resultsDir, "pacing.json"),
            JsonSerializer.Serialize(result, new JsonSerializerOptions { WriteIndented = true }));
    }

    private static object Measure()
    {
        string root = Path.Combine(Path.GetTempPath(), "tavrin-bench-pacing-" + Environment.ProcessId);
        string install = Path.Combine(root, "install");
        try
        {
            PackDemo(install);
            using var backend = new RaylibBackend(title: "Tavrin pacing bench", withAudio: false);
            using var host = new EngineHost(new EngineHostOptions
            {
                Backend = backend,
                DataPath = install,
                StreamingAssetsPath = install,
                PersistentDataPath = root,
            });
            OpenLobby(host);
            int fps = host.Timing.TargetFrameRate;

            var samples = new Dictionary<string, List<Segment>> { [PacerName] = [], [LibraryName] = [] };
            for (int round = 0; round < Rounds; round++)
            {
                // Swap the order each round so neither always runs right after the switch.
                string[] order = round % 2 == 0 ? [PacerName, LibraryName] : [LibraryName, PacerName];
                foreach (string name in order)
                {
                    backend.PaceWithWindowLibrary = name == LibraryName;
                    for (int i = 0; i < SettleFrames; i++) host.Step();
                    samples[name].Add(Segment.Record(host, Frames));
                }
            }
            // The frame's own work: the same frames run free, with no wait at all.
            host.Timing.TargetFrameRate = 0;
            for (int i = 0; i < SettleFrames; i++) host.Step();
            var free = Segment.Record(host, WorkFrames);
            host.Timing.TargetFrameRate = fps;
            return Report(fps, samples[PacerName], samples[LibraryName], free.MainThreadCpuSeconds * 1000 / WorkFrames);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Packs the repository's demo content into a fresh install folder.</summary>
    private static void PackDemo(string install)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tavrin.slnx")))
            dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("pacing: the repository (Tavrin.slnx) was not found above " + AppContext.BaseDirectory);
        if (packer::Tavrin.Packer.Program.Main([Path.Combine(dir.FullName, "content"), install]) != 0)
            throw new InvalidOperationException("pacing: the demo content could not be packed");
    }

    /// <summary>Starts the hall on the install folder and signs in, so the lobby is what the window shows.</summary>
    private static void OpenLobby(EngineHost host)
    {
        HallClient.CreateFirstScene(host);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!LuaManager.isStartOk && DateTime.UtcNow < deadline) host.Step();
        if (!LuaManager.isStartOk)
            throw new InvalidOperationException("pacing: the demo scripts did not start: " + (StartFailure.Message ?? "no reason given"));
        var lua = LuaManager.inst?.lua ?? throw new InvalidOperationException("pacing: the script state is missing");
        lua.DoString("local Main = require('Main') Main.SignIn.field.Text = 'Pacing' Main.SignIn.submit()");
        host.Step();
        string? screen = lua.DoString("return require('Main').screen")[0] as string;
        if (screen != "lobby")
            throw new InvalidOperationException($"pacing: signing in left the hall on the '{screen}' screen, not the lobby");
        // The lobby's entry tweens and first uploads settle before anything is measured.
        for (int i = 0; i < 60; i++) host.Step();
    }

    private static object Report(int fps, List<Segment> pacer, List<Segment> library, double workMs)
    {
        var p = Summary.Of(PacerName, pacer);
        var b = Summary.Of(LibraryName, library);
        Console.WriteLine($"pacing: demo lobby at {fps} fps, {Rounds} rounds of {Frames} frames per way ({1000.0 / fps:F2} ms a frame)");
        Console.WriteLine($"pacing: the frame's own work takes {workMs:F2} ms of main-thread CPU, {workMs * fps / 10:F2}% at {fps} fps");
        foreach (var s in new[] { b, p })
            Console.WriteLine($"pacing: {s.Name,-18} interval mean {s.MeanMs:F3} sd {s.SdMs:F3} (on time {s.OnTimeSdMs:F3}) p50 {s.P50Ms:F3} p95 {s.P95Ms:F3} p99 {s.P99Ms:F3} max {s.MaxMs:F3} ms, {s.LatePercent:F1}% late; " +
                $"main thread CPU {s.MainThreadCpuPercent:F2}% (rounds {string.Join(" / ", s.RoundCpuPercent.Select(c => c.ToString("F2")))}), process CPU {s.ProcessCpuPercent:F1}%");
        double workPercent = workMs * fps / 10;
        double cpuRatio = p.MainThreadCpuPercent / b.MainThreadCpuPercent;
        // The waiting's own CPU: the main thread's time above what the frames' work takes.
        double waitCpuRatio = Math.Max(0, p.MainThreadCpuPercent - workPercent) / Math.Max(1e-9, b.MainThreadCpuPercent - workPercent);
        double sdRatio = p.SdMs / b.SdMs;
        // The jitter of the frames that came on time, apart from the late ones a busy machine causes.
        double onTimeSdRatio = p.OnTimeSdMs / b.OnTimeSdMs;
        double p99Ratio = p.P99DeviationMs / b.P99DeviationMs;
        Console.WriteLine($"pacing: FramePacer / window library: main thread CPU x{cpuRatio:F2} (above the work x{waitCpuRatio:F2}), " +
            $"interval sd x{sdRatio:F2} (frames on time x{onTimeSdRatio:F2}), p99 distance from the period x{p99Ratio:F2}, late frames {p.LatePercent:F1}% / {b.LatePercent:F1}%");
        return new
        {
            area = "pacing",
            date = DateTime.UtcNow.ToString("O"),
            scene = "demo hall lobby after sign-in, idle, in the real window",
            targetFps = fps,
            rounds = Rounds,
            framesPerRound = Frames,
            frameWorkCpuMs = workMs,
            frameWorkCpuPercent = workPercent,
            results = new object[] { p.ToJson(baseline: false), b.ToJson(baseline: true) },
            ratios = new
            {
                mainThreadCpu = cpuRatio,
                mainThreadCpuAboveWork = waitCpuRatio,
                intervalSd = sdRatio,
                intervalSdOnTime = onTimeSdRatio,
                intervalP99DistanceFromPeriod = p99Ratio,
                intervalMax = p.MaxMs / b.MaxMs,
            },
        };
    }

    /// <summary>One measured stretch of frames: the wall-clock ends of its frames and the CPU they took.</summary>
    private sealed record Segment(double[] IntervalsMs, double WallSeconds, double MainThreadCpuSeconds, double ProcessCpuSeconds, double PeriodMs)
    {
        public static Segment Record(EngineHost host, int frames)
        {
            var process = Process.GetCurrentProcess();
            ReadCpu(process);                 // the first reads compile and open what they need
            host.Step();                      // the stretch starts at the end of a frame
            var ends = new long[frames + 1];
            ends[0] = Stopwatch.GetTimestamp();
            var (threadBefore, processBefore) = ReadCpu(process);
            for (int i = 1; i <= frames; i++)
            {
                host.Step();
                ends[i] = Stopwatch.GetTimestamp();
            }
            var (threadAfter, processAfter) = ReadCpu(process);
            var intervals = new double[frames];
            for (int i = 0; i < frames; i++)
                intervals[i] = (ends[i + 1] - ends[i]) * 1000.0 / Stopwatch.Frequency;
            double wall = (ends[frames] - ends[0]) / (double)Stopwatch.Frequency;
            return new Segment(intervals, wall, threadAfter - threadBefore, processAfter - processBefore,
                1000.0 / Math.Max(1, host.Timing.TargetFrameRate));
        }

        /// <summary>The CPU seconds of this thread and of the whole process so far.</summary>
        private static (double Thread, double Process) ReadCpu(Process process)
        {
            process.Refresh();
            return (ThreadCpu.Seconds(), process.TotalProcessorTime.TotalSeconds);
        }
    }

    /// <summary>The figures of one way of pacing over all its rounds.</summary>
    private sealed record Summary(string Name, double MeanMs, double SdMs, double OnTimeSdMs, double P50Ms, double P95Ms, double P99Ms, double MaxMs,
        double P99DeviationMs, double LatePercent, double MainThreadCpuPercent, double ProcessCpuPercent, double[] RoundCpuPercent, double[] RoundSdMs)
    {
        public static Summary Of(string name, List<Segment> segments)
        {
            var all = segments.SelectMany(s => s.IntervalsMs).ToArray();
            double period = segments[0].PeriodMs;
            double mean = all.Average();
            double sd = StandardDeviation(all);
            var sorted = all.Order().ToArray();
            var deviations = all.Select(x => Math.Abs(x - period)).Order().ToArray();
            double wall = segments.Sum(s => s.WallSeconds);
            double onTimeSd = StandardDeviation(all.Where(x => Math.Abs(x - period) <= LateMs).ToArray());
            return new Summary(name, mean, sd, onTimeSd, Percentile(sorted, 0.50), Percentile(sorted, 0.95), Percentile(sorted, 0.99), sorted[^1],
                Percentile(deviations, 0.99),
                100.0 * all.Count(x => x > period + LateMs) / all.Length,
                100 * segments.Sum(s => s.MainThreadCpuSeconds) / wall,
                100 * segments.Sum(s => s.ProcessCpuSeconds) / wall,
                segments.Select(s => 100 * s.MainThreadCpuSeconds / s.WallSeconds).ToArray(),
                segments.Select(s => StandardDeviation(s.IntervalsMs)).ToArray());
        }

        public object ToJson(bool baseline) => new
        {
            name = Name,
            baseline,
            intervalMeanMs = MeanMs,
            intervalSdMs = SdMs,
            intervalSdOnTimeMs = OnTimeSdMs,
            intervalP50Ms = P50Ms,
            intervalP95Ms = P95Ms,
            intervalP99Ms = P99Ms,
            intervalMaxMs = MaxMs,
            intervalP99DistanceFromPeriodMs = P99DeviationMs,
            latePercent = LatePercent,
            mainThreadCpuPercent = MainThreadCpuPercent,
            processCpuPercent = ProcessCpuPercent,
            mainThreadCpuPercentPerRound = RoundCpuPercent,
            intervalSdMsPerRound = RoundSdMs,
        };

        private static double StandardDeviation(double[] xs)
        {
            double mean = xs.Average();
            return Math.Sqrt(xs.Sum(x => (x - mean) * (x - mean)) / Math.Max(1, xs.Length - 1));
        }

        /// <summary>The value at fraction q of the sorted values, interpolating between neighbours.</summary>
        private static double Percentile(double[] sorted, double q)
        {
            double at = q * (sorted.Length - 1);
            int lo = (int)Math.Floor(at), hi = Math.Min(lo + 1, sorted.Length - 1);
            return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
        }
    }

    /// <summary>The calling thread's own CPU time (user and system), from the kernel's per-thread clock.</summary>
    private static class ThreadCpu
    {
        private const int ClockThreadCpuTimeId = 3;   // CLOCK_THREAD_CPUTIME_ID on Linux

        [StructLayout(LayoutKind.Sequential)]
        private struct Timespec
        {
            public long Seconds;
            public long Nanoseconds;
        }

        [DllImport("libc", EntryPoint = "clock_gettime", SetLastError = true)]
        private static extern int ClockGetTime(int clock, out Timespec time);

        public static double Seconds()
        {
            if (!OperatingSystem.IsLinux())
                throw new PlatformNotSupportedException("pacing: the main thread's CPU clock is read on Linux only");
            if (ClockGetTime(ClockThreadCpuTimeId, out var t) != 0)
                throw new InvalidOperationException("pacing: the thread CPU clock could not be read (errno " + Marshal.GetLastPInvokeError() + ")");
            return t.Seconds + t.Nanoseconds / 1e9;
        }
    }
}
