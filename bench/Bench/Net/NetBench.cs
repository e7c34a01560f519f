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
/// </summary>
public static class NetBench
{
    private static readonly int[] Sizes = [64, 1024, 65536];

    private static long PushCount(int size) => size switch { 64 => 200_000, 1024 => 50_000, _ => 2_000 };
    private static int RoundTrips(int size) => size switch { 64 => 5_000, 1024 => 5_000, _ => 1_000 };

    public static int Run(string resultsDir)
    {
        Logger.Ins = new QuietLog();
        var loop = new Loop();
        var loopThread = loop.StartThread("bench-net-loop");
        var rows = new JsonArray();
        Console.WriteLine("net: session library vs raw socket on loopback");
        Console.WriteLine($"{"case",-14}{"size",8}{"library",16}{"raw",16}{"ratio",9}");
        try
        {
            foreach (int size in Sizes)
            {
                PushIn(loop, size, PushCount(size) / 10);   // warm-up
                var (libIn, rawIn) = PushIn(loop, size, PushCount(size));
                rows.Add(Row("push_in_msgs_per_s", size, libIn, rawIn, libIn / rawIn));
                Print("push in /s", size, libIn, rawIn, libIn / rawIn);

                PushOut(loop, size, PushCount(size) / 10);
                var (libOut, rawOut) = PushOut(loop, size, PushCount(size));
                rows.Add(Row("push_out_msgs_per_s", size, libOut, rawOut, libOut / rawOut));
                Print("push out /s", size, libOut, rawOut, libOut / rawOut);

                RoundTrip(loop, size, RoundTrips(size) / 10);
                var (lib, raw) = RoundTrip(loop, size, RoundTrips(size));
                double p50 = Percentile(lib, 50), p99 = Percentile(lib, 99), r50 = Percentile(raw, 50), r99 = Percentile(raw, 99);
                rows.Add(new JsonObject
                {
                    ["case"] = "request_round_trip_us", ["size"] = size,
                    ["library_p50"] = Math.Round(p50, 1), ["library_p99"] = Math.Round(p99, 1),
                    ["raw_p50"] = Math.Round(r50, 1), ["raw_p99"] = Math.Round(r99, 1),
                    ["p50_ratio"] = Math.Round(p50 / r50, 3), ["p99_ratio"] = Math.Round(p99 / r99, 3),
                });
                Print("rtt p50 us", size, p50, r50, p50 / r50);
                Print("rtt p99 us", size, p99, r99, p99 / r99);
            }
            var (reLib, reRaw) = Reconnect(loop, 30);
            rows.Add(new JsonObject
            {
                ["case"] = "reconnect_after_server_close_ms", ["reconnect_delay_ms"] = 0,
                ["library_p50"] = Math.Round(Percentile(reLib, 50), 3), ["library_p99"] = Math.Round(Percentile(reLib, 99), 3),
                ["raw_connect_p50"] = Math.Round(Percentile(reRaw, 50), 3),
                ["p50_ratio"] = Math.Round(Percentile(reLib, 50) / Percentile(reRaw, 50), 3),
            });
            Print("reconnect ms", 0, Percentile(reLib, 50), Percentile(reRaw, 50), Percentile(reLib, 50) / Percentile(reRaw, 50));
        }
        finally
        {
            loop.Stop();
            loopThread.Join(2000);
        }

        int rc = RunSuite(rows);
        var doc = new JsonObject
        {
            ["area"] = "net",
            ["machine"] = Environment.MachineName,
            ["processors"] = Environment.ProcessorCount,
            ["when_utc"] = DateTime.UtcNow.ToString("o"),
            ["targets"] = "push throughput at least half of raw; request p50 within 1.5x raw (reported, not asserted)",
            ["results"] = rows,
        };
        Directory.CreateDirectory(resultsDir);
        string path = Path.Combine(resultsDir, "net.json");
        File.WriteAllText(path, doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine($"net: results written to {path}");
        return rc;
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

    private static JsonObject Row(string name, int size, double lib, double raw, double ratio) => new()
    {
        ["case"] = name, ["size"] = size, ["library"] = Math.Round(lib), ["raw"] = Math.Round(raw), ["ratio"] = Math.Round(ratio, 3),
    };

    private static void Print(string name, int size, double lib, double raw, double ratio)
        => Console.WriteLine($"{name,-14}{size,8}{lib,16:F1}{raw,16:F1}{ratio,9:F3}");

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
            long want = count * size, got = 0;
            while (got < want)
            {
                int n = s.Receive(buf);
                if (n == 0) break;
                got += n;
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
            var sw = Stopwatch.StartNew();
            for (long i = 0; i < count; i++) s.Send(data);
            if (!server.SinkDone.Wait(120_000)) throw new TimeoutException("the raw sink did not get every block");
            raw = count / sw.Elapsed.TotalSeconds;
        }
        return (lib, raw);
    }

    private static (List<double> Library, List<double> Raw) RoundTrip(Loop loop, int size, int count)
    {
        var data = new byte[size];
        var lib = new List<double>(count);
        var raw = new List<double>(count);
        using (var server = new BenchServer(session: true) { Mode = BenchServer.Job.Echo, Size = size })
        {
            var sink = new BenchSink();
            var client = Connect(loop, sink, server.Port);
            var session = client.Session!;
            using var done = new ManualResetEventSlim();
            ushort err = 0;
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
