using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using wexo;
using TcpClient = wexo.Client;

namespace Tavrin.Bench.Net;

/// <summary>
/// Side by side on loopback: pushes per second in both directions and request round trips through
/// the session library against a raw socket moving blocks of the same size, then the time from a
/// server close to the next open. Prints the ratios and writes net.json.
/// <para>
/// The machine may be shared, so every case is first warmed up for a while (the library's code is
/// then the JIT's optimised tier, as in a client that has run for a minute, not its first-call
/// tier) and then measured in several rounds, each round running the library and the raw socket
/// back to back; the figures are the medians of the rounds and the spread of the round ratios shows
/// the noise. Both sides measure the same thing: pushes in are messages handed out one array each
/// (the raw client copies each block into its own array, as the library must); round trips are
/// timed on the thread that sends and receives (the network loop for the library, as a script's
/// request runs there), with the hand-off from another thread measured as a row of its own.
/// </para>
/// </summary>
public static class NetBench
{
    private static readonly int[] Sizes = [64, 1024, 65536];
    private const int Rounds = 5;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1);
    private const int WarmUpRuns = 8;
    private const double ThroughputTarget = 0.5;
    private const double LatencyTarget = 1.5;

    private static long PushCount(int size) => size switch { 64 => 200_000, 1024 => 50_000, _ => 2_000 };
    private static int RoundTrips(int size) => size switch { 64 => 2_000, 1024 => 2_000, _ => 500 };

    public static int Run(string resultsDir)
    {
        Logger.Ins = new QuietLog();
        var loop = new Loop();
        var loopThread = loop.StartThread("bench-net-loop");
        var rows = new JsonArray();
        Console.WriteLine($"net: session library vs raw socket on loopback; medians of {Rounds} rounds after a warm-up of {WarmUpRuns} runs and {WarmUp.TotalSeconds:F0} s per case");
        Console.WriteLine($"{"case",-22}{"size",7}{"library",13}{"raw",13}{"ratio",8}  {"round ratios",-15}{"target",-9}");
        // TAVRIN_BENCH_NET_WEB_ONLY=1 measures only the WebSocket and HTTP rows.
        bool webOnly = Environment.GetEnvironmentVariable("TAVRIN_BENCH_NET_WEB_ONLY") == "1";
        try
        {
            if (!webOnly) MeasureTcp(loop, rows);
        }
        finally
        {
            loop.Stop();
            loopThread.Join(2000);
        }

        WebBench.Run(rows);

        // The BenchmarkDotNet suite adds a minute; TAVRIN_BENCH_NET_NO_SUITE=1 leaves it out.
        int rc = webOnly || Environment.GetEnvironmentVariable("TAVRIN_BENCH_NET_NO_SUITE") == "1" ? 0 : RunSuite(rows);
        return Write(resultsDir, rows, rc);
    }

    private static void MeasureTcp(Loop loop, JsonArray rows)
    {
        {
            // One pass over every case first, so that all of the library's code has been compiled
            // once and the JIT's call counting can move the hot methods to their optimised tier
            // during the warm-ups that follow (a 64-byte push case run first would otherwise be
            // measured half in first-call code).
            foreach (int size in Sizes)
            {
                PushIn(loop, size, PushCount(size) / 10);
                PushOut(loop, size, PushCount(size) / 10);
                RoundTrip(loop, size, RoundTrips(size) / 10, onLoop: true);
                AsyncRawRoundTrip(size, RoundTrips(size) / 10);
            }
            foreach (int size in Sizes)
            {
                long pushes = PushCount(size);
                Throughput(rows, "push_in_msgs_per_s", "push in /s", size, n => PushIn(loop, size, n), pushes);
                Throughput(rows, "push_out_msgs_per_s", "push out /s", size, n => PushOut(loop, size, n), pushes);
                Latency(rows, "request_round_trip_us", "rtt", size, n => RoundTrip(loop, size, n, onLoop: true), RoundTrips(size), target: true);
                Latency(rows, "request_round_trip_from_thread_us", "rtt via thread", size, n => RoundTrip(loop, size, n, onLoop: false), RoundTrips(size), target: false);
                Latency(rows, "request_round_trip_vs_async_raw_us", "rtt async raw", size,
                    n => (RoundTrip(loop, size, n, onLoop: true).Library, AsyncRawRoundTrip(size, n)), RoundTrips(size), target: false);
            }
            var (reLib, reRaw) = Reconnect(loop, 30);
            rows.Add(new JsonObject
            {
                ["case"] = "reconnect_after_server_close_ms", ["reconnect_delay_ms"] = 0,
                ["library_p50"] = Math.Round(Percentile(reLib, 50), 3), ["library_p99"] = Math.Round(Percentile(reLib, 99), 3),
                ["raw_connect_p50"] = Math.Round(Percentile(reRaw, 50), 3),
                ["p50_ratio"] = Math.Round(Percentile(reLib, 50) / Percentile(reRaw, 50), 3),
            });
            Console.WriteLine($"{"reconnect ms p50",-22}{"",7}{Percentile(reLib, 50),13:F2}{Percentile(reRaw, 50),13:F2}{Percentile(reLib, 50) / Percentile(reRaw, 50),8:F2}  (raw: a bare connect that sees the close)");
        }
    }

    private static int Write(string resultsDir, JsonArray rows, int rc)
    {
        var doc = new JsonObject
        {
            ["area"] = "net",
            ["machine"] = Environment.MachineName,
            ["processors"] = Environment.ProcessorCount,
            ["when_utc"] = DateTime.UtcNow.ToString("o"),
            ["targets"] = "push throughput at least half of raw; request p50 (on the loop) within 1.5x raw (reported, not asserted)",
            ["method"] = $"median of {Rounds} rounds after a warm-up of at least {WarmUpRuns} full runs and {WarmUp.TotalSeconds:F0} s per case; ratio = median of the per-round ratios, ratio_min/ratio_max their spread",
            ["results"] = rows,
        };
        Directory.CreateDirectory(resultsDir);
        string path = Path.Combine(resultsDir, "net.json");
        File.WriteAllText(path, doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine($"net: results written to {path}");
        return rc;
    }

    /// <summary>Warms a case up, then measures it in rounds; returns the per-round results.</summary>
    private static List<T> Measure<T>(Func<long, T> once, long count)
    {
        // Full-size runs until both the time and the count are reached: the JIT moves hot code
        // through an instrumented tier before the optimised one, which takes a number of calls,
        // not only time.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        int runs = 0;
        do once(count); while (++runs < WarmUpRuns || warm.Elapsed < WarmUp);
        var rounds = new List<T>(Rounds);
        for (int i = 0; i < Rounds; i++) rounds.Add(once(count));
        return rounds;
    }

    private static void Throughput(JsonArray rows, string name, string label, int size, Func<long, (double Library, double Raw)> once, long count)
    {
        var rounds = Measure(once, count);
        double lib = Median(rounds.Select(r => r.Library)), raw = Median(rounds.Select(r => r.Raw));
        var ratios = rounds.Select(r => r.Library / r.Raw).ToList();
        Report(rows, name, label, size, lib, raw, ratios, ThroughputTarget, higherIsBetter: true, "F0");
    }

    private static void Latency(JsonArray rows, string name, string label, int size, Func<long, (List<double> Library, List<double> Raw)> once, int count, bool target)
    {
        var rounds = Measure(n => once(n), count);
        foreach (int p in new[] { 50, 99 })
        {
            var lib = rounds.Select(r => Percentile(r.Library, p)).ToList();
            var raw = rounds.Select(r => Percentile(r.Raw, p)).ToList();
            var ratios = lib.Zip(raw, (l, r) => l / r).ToList();
            Report(rows, $"{name}_p{p}", $"{label} p{p} us", size, Median(lib), Median(raw), ratios,
                target && p == 50 ? LatencyTarget : null, higherIsBetter: false, "F1");
        }
    }

    private static void Report(JsonArray rows, string name, string label, int size, double lib, double raw, List<double> ratios,
        double? target, bool higherIsBetter, string format)
    {
        double ratio = Median(ratios);
        string verdict = target is null ? "-" : (higherIsBetter ? ratio >= target : ratio <= target) ? "met" : "missed";
        var row = new JsonObject
        {
            ["case"] = name, ["size"] = size, ["library"] = Math.Round(lib, 1), ["raw"] = Math.Round(raw, 1),
            ["ratio"] = Math.Round(ratio, 3), ["ratio_min"] = Math.Round(ratios.Min(), 3), ["ratio_max"] = Math.Round(ratios.Max(), 3),
            ["rounds"] = ratios.Count,
        };
        if (target is not null)
        {
            row["target"] = (higherIsBetter ? ">= " : "<= ") + target.Value.ToString("0.0#", System.Globalization.CultureInfo.InvariantCulture);
            row["target_met"] = verdict == "met";
        }
        rows.Add(row);
        string spread = $"{ratios.Min():F2}-{ratios.Max():F2}";
        string goal = target is null ? "" : $"{(higherIsBetter ? ">=" : "<=")}{target:0.0#} {verdict}";
        Console.WriteLine($"{label,-22}{size,7}{lib.ToString(format),13}{raw.ToString(format),13}{ratio,8:F2}  {spread,-15}{goal}");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        if (sorted.Count == 0) return double.NaN;
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>The BenchmarkDotNet suite of round trips (mean and spread per size, raw echo as baseline).</summary>
    private static int RunSuite(JsonArray rows)
    {
        var config = ManualConfig.Create(DefaultConfig.Instance)
            .AddJob(BenchmarkDotNet.Jobs.Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "tavrin-bench-artifacts"))
            .WithOptions(ConfigOptions.DisableOptimizationsValidator | ConfigOptions.DisableLogFile);
        var summary = BenchmarkRunner.Run<RoundTripBenchmarks>(config);
        foreach (var size in summary.Reports.GroupBy(r => r.BenchmarkCase.Parameters.DisplayInfo))
        {
            double? raw = size.FirstOrDefault(r => r.BenchmarkCase.Descriptor.Baseline)?.ResultStatistics?.Mean;
            double? lib = size.FirstOrDefault(r => !r.BenchmarkCase.Descriptor.Baseline)?.ResultStatistics?.Mean;
            if (raw is null || lib is null) continue;
            rows.Add(new JsonObject
            {
                ["case"] = "request_round_trip_mean_us_benchmarkdotnet", ["parameters"] = size.Key,
                ["library"] = Math.Round(lib.Value / 1000, 1), ["raw"] = Math.Round(raw.Value / 1000, 1),
                ["ratio"] = Math.Round(lib.Value / raw.Value, 3),
            });
            Console.WriteLine($"net: benchmark round trip {size.Key}: {lib / 1000:F1} us vs raw {raw / 1000:F1} us, x{lib / raw:F2}");
        }
        return summary.Reports.All(r => r.Success) ? 0 : 1;
    }

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        if (sorted.Count == 0) return double.NaN;
        int i = (int)Math.Ceiling(p / 100.0 * sorted.Count) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Count - 1)];
    }

    private static TcpClient Connect(Loop loop, BenchSink sink, int port, uint reconnectDelay = 1000, bool auto = false)
    {
        var client = new TcpClient(new TcpClient.Config
        {
            Host = "127.0.0.1", Port = port, Dispatcher = sink, Loop = loop,
            AutoReconnectEnabled = auto, ReconnectDelay = reconnectDelay, KeepAliveInterval = 60_000,
            MaxPendingSendBytes = 64L << 20,
        });
        client.Start();
        if (!sink.Opened.Wait(5000)) throw new TimeoutException("the session did not open");
        return client;
    }

    private static void StopOnLoop(Loop loop, TcpClient client)
    {
        using var done = new ManualResetEventSlim();
        loop.Perform(() => { client.Stop(); done.Set(); });
        done.Wait(5000);
    }

    private static Socket RawConnect(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        s.Connect(new IPEndPoint(IPAddress.Loopback, port));
        return s;
    }

    private static (double Library, double Raw) PushIn(Loop loop, int size, long count)
    {
        double lib, raw;
        using (var server = new BenchServer(session: true) { Mode = BenchServer.Job.Flood, Size = size, Count = count })
        {
            var sink = new BenchSink();
            sink.Reset(count);
            var sw = Stopwatch.StartNew();
            var client = Connect(loop, sink, server.Port);
            if (!sink.PushesDone.Wait(120_000)) throw new TimeoutException("pushes did not all arrive");
            lib = count / sw.Elapsed.TotalSeconds;
            StopOnLoop(loop, client);
        }
        using (var server = new BenchServer(session: false) { Mode = BenchServer.Job.Flood, Size = size, Count = count })
        {
            var sw = Stopwatch.StartNew();
            using var s = RawConnect(server.Port);
            var buf = new byte[1 << 16];
            // Each block is handed out as an array of its own and counted, as the library's sink gets them.
            long delivered = 0;
            var block = new byte[size];
            int fill = 0;
            while (delivered < count)
            {
                int n = s.Receive(buf);
                if (n == 0) break;
                for (int i = 0; i < n;)
                {
                    int take = Math.Min(size - fill, n - i);
                    buf.AsSpan(i, take).CopyTo(block.AsSpan(fill));
                    fill += take;
                    i += take;
                    if (fill == size)
                    {
                        Interlocked.Increment(ref delivered);
                        block = new byte[size];
                        fill = 0;
                    }
                }
            }
            raw = count / sw.Elapsed.TotalSeconds;
        }
        return (lib, raw);
    }

    private static (double Library, double Raw) PushOut(Loop loop, int size, long count)
    {
        var data = new byte[size];
        double lib, raw;
        using (var server = new BenchServer(session: true) { Mode = BenchServer.Job.Sink, Size = size, Count = count })
        {
            var sink = new BenchSink();
            var client = Connect(loop, sink, server.Port);
            var session = client.Session!;
            var sw = Stopwatch.StartNew();
            const int batch = 256;
            using var posted = new SemaphoreSlim(0);
            for (long sent = 0; sent < count; sent += batch)
            {
                int n = (int)Math.Min(batch, count - sent);
                // Back-pressure: wait while the socket still holds a few MiB of earlier pushes.
                while (session.PendingSendBytes > (4L << 20)) Thread.Yield();
                loop.Perform(() =>
                {
                    for (int i = 0; i < n; i++) session.Push(data);
                    posted.Release();
                });
                posted.Wait();
            }
            if (!server.SinkDone.Wait(120_000)) throw new TimeoutException("the server did not get every push");
            lib = count / sw.Elapsed.TotalSeconds;
            StopOnLoop(loop, client);
        }
        using (var server = new BenchServer(session: false) { Mode = BenchServer.Job.Sink, Size = size, Count = count })
        {
            using var s = RawConnect(server.Port);
            // The same work as the library: each block copied into one buffer per batch of 256,
            // and one write per batch.
            const int batch = 256;
            var buffer = new byte[size * batch];
            var sw = Stopwatch.StartNew();
            for (long sent = 0; sent < count; sent += batch)
            {
                int n = (int)Math.Min(batch, count - sent);
                for (int i = 0; i < n; i++) Buffer.BlockCopy(data, 0, buffer, i * size, size);
                s.Send(buffer, 0, n * size, System.Net.Sockets.SocketFlags.None);
            }
            if (!server.SinkDone.Wait(120_000)) throw new TimeoutException("the raw sink did not get every block");
            raw = count / sw.Elapsed.TotalSeconds;
        }
        return (lib, raw);
    }

    private static (List<double> Library, List<double> Raw) RoundTrip(Loop loop, int size, long count, bool onLoop)
    {
        var data = new byte[size];
        var lib = new List<double>((int)count);
        var raw = new List<double>((int)count);
        using (var server = new BenchServer(session: true) { Mode = BenchServer.Job.Echo, Size = size })
        {
            var sink = new BenchSink();
            var client = Connect(loop, sink, server.Port);
            var session = client.Session!;
            using var done = new ManualResetEventSlim();
            ushort err = 0;
            if (onLoop)
            {
                // Each answer, on the loop, records its time and sends the next request.
                long t0 = 0;
                Action<Result>? onResult = null;
                Action next = () =>
                {
                    t0 = Stopwatch.GetTimestamp();
                    session.Request(data, onResult);
                };
                onResult = r =>
                {
                    lib.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                    if (r.Err != 0) err = r.Err;
                    if (lib.Count < count && err == 0) next();
                    else done.Set();
                };
                loop.Perform(next);
                if (!done.Wait(60_000) || err != 0) throw new TimeoutException("a request got no answer");
            }
            else
            {
                Action<Result> onResult = r => { err = r.Err; done.Set(); };
                Action request = () => session.Request(data, onResult);
                for (int i = 0; i < count; i++)
                {
                    done.Reset();
                    long t0 = Stopwatch.GetTimestamp();
                    loop.Perform(request);
                    if (!done.Wait(10_000) || err != 0) throw new TimeoutException("a request got no answer");
                    lib.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                }
            }
            StopOnLoop(loop, client);
        }
        using (var server = new BenchServer(session: false) { Mode = BenchServer.Job.Echo, Size = size })
        {
            using var s = RawConnect(server.Port);
            var buf = new byte[size];
            for (int i = 0; i < count; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                s.Send(data);
                int got = 0;
                while (got < size)
                {
                    int n = s.Receive(buf, got, size - got, SocketFlags.None);
                    if (n == 0) throw new IOException("the raw echo ended");
                    got += n;
                }
                raw.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }
        }
        return (lib, raw);
    }

    /// <summary>
    /// The raw echo through the platform's asynchronous socket operations, as the library must use
    /// them: the receive is posted first and completes on a socket thread, which wakes the waiting
    /// thread. Shows how much of the gap to the blocking raw echo the platform itself costs.
    /// </summary>
    private static List<double> AsyncRawRoundTrip(int size, long count)
    {
        var times = new List<double>((int)count);
        using var server = new BenchServer(session: false) { Mode = BenchServer.Job.Echo, Size = size };
        using var s = RawConnect(server.Port);
        var data = new byte[size];
        var buf = new byte[size];
        using var done = new ManualResetEventSlim();
        using var send = new SocketAsyncEventArgs();
        send.SetBuffer(data, 0, size);
        using var receive = new SocketAsyncEventArgs();
        int got = 0;
        bool Continue(SocketAsyncEventArgs e)
        {
            // True when the whole echo is in; otherwise the next receive is posted.
            while (true)
            {
                if (e.SocketError != SocketError.Success || e.BytesTransferred == 0) throw new IOException("the raw echo ended");
                got += e.BytesTransferred;
                if (got >= size) return true;
                e.SetBuffer(buf, got, size - got);
                if (s.ReceiveAsync(e)) return false;
            }
        }
        receive.Completed += (_, e) => { if (Continue(e)) done.Set(); };
        for (long i = 0; i < count; i++)
        {
            done.Reset();
            got = 0;
            receive.SetBuffer(buf, 0, size);
            long t0 = Stopwatch.GetTimestamp();
            bool pending = s.ReceiveAsync(receive);
            if (s.SendAsync(send)) throw new IOException("the raw send did not finish at once");
            if (!pending && Continue(receive)) done.Set();
            if (!done.Wait(10_000)) throw new TimeoutException("the raw echo did not answer");
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        return times;
    }

    /// <summary>
    /// A server that closes every connection at once: the library's time from one open to the next is
    /// close detection + reconnect + connect; the raw baseline is a connect that sees the close.
    /// </summary>
    private static (List<double> Library, List<double> Raw) Reconnect(Loop loop, int count)
    {
        var lib = new List<double>();
        var raw = new List<double>();
        using var server = new BenchServer(session: true) { Mode = BenchServer.Job.CloseAfterAccept };
        var sink = new BenchSink();
        var client = Connect(loop, sink, server.Port, reconnectDelay: 0, auto: true);
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
        {
            if (!sink.Opened.Wait(10_000)) throw new TimeoutException("no reconnect");
            long now = Stopwatch.GetTimestamp();
            lib.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
        StopOnLoop(loop, client);
        var one = new byte[1];
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            using var s = RawConnect(server.Port);
            s.Receive(one);
            raw.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return (lib, raw);
    }
}
