/*
 * Run measures two pairs and adds one JSON row and one console line per size: session requests
 * over a WebSocket against TCP, then GETs through BestHttpWWW against HttpClient. It owns what the
 * cases share: the pump thread, the loop thread, the Kestrel server and the static main-thread
 * hook, which it restores at the end. WebSocketRoundTrips and BestHttpGets start their work on the
 * pump, TcpRoundTrips starts its requests on the loop, and all three block the calling thread on
 * an event until the answers are in. Each measurement reaches Row as a list with one figure per
 * round.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using wexo;
using TcpClient = wexo.Client;

namespace Tavrin.Bench.Net;

/// <summary>
/// The WebSocket and HTTP rows of the net area, on loopback against Kestrel: session request
/// round trips over a WebSocket against the same over TCP (sizes as the TCP rows), and HTTP GETs
/// per second through BestHttpWWW against a bare HttpClient. The client's main-thread deliveries
/// run on a pump thread of the benchmark that is always ready, so the figures are the library's
/// own cost and not a frame interval.
/// </summary>
internal static class WebBench
{
    private static readonly int[] Sizes = [64, 1024, 65536];
    private const int Rounds = 5;
    /// <summary>
    /// Requests timed in each kept round. The extra round before them sends WarmUp requests
    /// instead, and its figure is dropped.
    /// </summary>
    private const int RoundTrips = 400;
    private const int WarmUp = 200;

    /// <summary>A main thread for the benchmark: runs posted actions in order, as soon as they come.</summary>
    private sealed class Pump : IDisposable
    {
        /// <summary>
        /// With no collection passed in, this is first in, first out, which keeps posted actions in
        /// order.
        /// </summary>
        private readonly System.Collections.Concurrent.BlockingCollection<Action> _jobs = new();
        private readonly Thread _thread;

        public Pump()
        {
            _thread = new Thread(() =>
            {
                foreach (var job in _jobs.GetConsumingEnumerable())
                {
                    // A job that throws is printed and the thread goes on to the next one. Code
                    // waiting for a signal from that job then ends by its own timeout.
                    try { job(); }
                    catch (Exception e) { Console.Error.WriteLine("bench pump: " + e.Message); }
                }
            }) { IsBackground = true, Name = "bench-main" };
            _thread.Start();
        }

        public void Post(Action a) => _jobs.Add(a);

        /// <summary>
        /// Blocks the caller until the pump has computed f, for at most 30 seconds. It must not be
        /// called from a pump job, because the pump would then be waiting for itself.
        /// </summary>
        public T Run<T>(Func<T> f)
        {
            var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            Post(() => tcs.SetResult(f()));
            return tcs.Task.WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        }

        public void Dispose()
        {
            // Ends the consuming loop once the jobs already queued have run; a Post after this
            // throws.
            _jobs.CompleteAdding();
            _thread.Join(2000);
        }
    }

    public static void Run(JsonArray rows)
    {
        using var pump = new Pump();
        var savedMain = IO.HallWebSocket.MainThread;
        // The hook is static, so it is set before the first socket is created and put back in the
        // finally block. The pump is disposed only after that block, when the hook no longer
        // points to it.
        IO.HallWebSocket.MainThread = pump.Post;
        var loop = new Loop();
        var loopThread = loop.StartThread("bench-web-loop");
        var server = StartServer().GetAwaiter().GetResult();
        try
        {
            Console.WriteLine($"net: WebSocket session vs TCP session request round trips, and HTTP GETs, on loopback; medians of {Rounds} rounds");
            Console.WriteLine($"{"case",-26}{"size",9}{"websocket/www",15}{"tcp/bare",13}{"ratio",8}");
            foreach (int size in Sizes)
            {
                var ws = WebSocketRoundTrips(pump, "ws" + server.Url["http".Length..] + "/session", size);
                var tcp = TcpRoundTrips(loop, size);
                Row(rows, "ws_vs_tcp_request_round_trip_us_p50", "ws vs tcp rtt p50 us", size, ws, tcp, higherIsBetter: false);
            }
            foreach (int size in new[] { 1024, 1024 * 1024 })
            {
                // Large bodies get fewer GETs to keep a round short: 60 of 1 MiB is 60 MiB, while
                // 400 of 1 KiB is only 400 KiB.
                int count = size > 4096 ? 60 : 400;
                var www = Rounds5(() => BestHttpGets(pump, server.Url + "/bytes/" + size, count));
                var bare = Rounds5(() => BareGets(server.Url + "/bytes/" + size, count));
                Row(rows, "http_get_per_s", "http get /s", size, www, bare, higherIsBetter: true);
            }
        }
        finally
        {
            server.App.StopAsync().Wait(5000);
            loop.Stop();
            loopThread.Join(2000);
            IO.HallWebSocket.MainThread = savedMain;
        }
    }

    private static List<double> Rounds5(Func<double> once)
    {
        // One full run whose figure is thrown away, so first-use costs such as compiling and
        // connecting stay out of the kept rounds.
        once();
        var r = new List<double>();
        for (int i = 0; i < Rounds; i++) r.Add(once());
        return r;
    }

    private static void Row(JsonArray rows, string name, string label, int size, List<double> subject, List<double> baseline, bool higherIsBetter)
    {
        // Ratios are taken round by round and their median is reported, which can differ from the
        // ratio of the medians. Subjects 10, 20, 30 over baselines 10, 10, 30 give ratios 1, 2, 1
        // and so a median of 1, though the medians 20 and 10 would give 2.
        var ratios = subject.Zip(baseline, (a, b) => a / b).ToList();
        double s = Median(subject), b = Median(baseline), ratio = Median(ratios);
        rows.Add(new JsonObject
        {
            ["case"] = name, ["size"] = size, ["subject"] = Math.Round(s, 1), ["baseline"] = Math.Round(b, 1),
            ["ratio"] = Math.Round(ratio, 3), ["ratio_min"] = Math.Round(ratios.Min(), 3), ["ratio_max"] = Math.Round(ratios.Max(), 3),
            ["higher_is_better"] = higherIsBetter,
        });
        Console.WriteLine($"{label,-26}{size,9}{s,15:F1}{b,13:F1}{ratio,8:F2}  ({ratios.Min():F2}-{ratios.Max():F2})");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        int mid = sorted.Count / 2;
        // An even count averages the two middle values: 1, 2, 3, 4 gives 2.5. An empty list would
        // fail on the index.
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>Median round trip (us) of requests through the WebSocket session client, per round.</summary>
    private static List<double> WebSocketRoundTrips(Pump pump, string url, int size)
    {
        var args = new IO.Tavrin_LauncherArgs { ConnectionStr = url, AutoReconnectEnabled = false, KeepAliveInterval = 600_000 };
        using var opened = new ManualResetEventSlim();
        var dispatcher = new OpenSignal(opened);
        // The socket is created and opened on the pump, the thread that also gets its deliveries.
        // Open comes last, once the client holds the dispatcher that signals the opening.
        var client = pump.Run(() =>
        {
            var ws = IO.HallWebSocket.Create(url);
            var c = new IO.Tavrin_WebSocketClient(ws, args, dispatcher, null);
            ws.Open();
            return c;
        });
        if (!opened.Wait(10_000)) throw new TimeoutException("the WebSocket session did not open");
        var data = new byte[size];
        var result = new List<double>();
        // Round -1 is the warm-up; only rounds from 0 on add a figure to the result.
        for (int round = -1; round < Rounds; round++)
        {
            int n = round < 0 ? WarmUp : RoundTrips;
            var times = new List<double>(n);
            using var done = new ManualResetEventSlim();
            long t0 = 0;
            // The two delegates refer to each other, so this one is declared first and assigned
            // below. The lambda captures the variable, not its value, and so passes the real
            // callback once it runs.
            Action<Result>? onResult = null;
            Action next = () =>
            {
                t0 = Stopwatch.GetTimestamp();
                client.Request(data, onResult);
            };
            // Each answer sends the next request, so only one is under way at a time and a single
            // t0 is enough. The time is taken first, to keep the bookkeeping out of it.
            onResult = r =>
            {
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                if (r.Err != 0) throw new InvalidOperationException("request failed with " + r.Err);
                if (times.Count < n) next();
                else done.Set();
            };
            pump.Post(next);
            if (!done.Wait(60_000)) throw new TimeoutException("a WebSocket request got no answer");
            if (round >= 0) result.Add(Percentile50(times));
        }
        pump.Run(() => { client.Stop(); return true; });
        return result;
    }

    /// <summary>
    /// The TCP counterpart, with the same rounds and the same chain of requests. It makes its own
    /// server and client for each size but borrows the loop, which Run stops.
    /// </summary>
    private static List<double> TcpRoundTrips(Loop loop, int size)
    {
        using var server = new BenchServer(session: true) { Mode = BenchServer.Job.Echo, Size = size };
        var sink = new BenchSink();
        var client = new TcpClient(new TcpClient.Config
        {
            Host = "127.0.0.1", Port = server.Port, Dispatcher = sink, Loop = loop,
            AutoReconnectEnabled = false, KeepAliveInterval = 600_000,
        });
        client.Start();
        if (!sink.Opened.Wait(5000)) throw new TimeoutException("the session did not open");
        var session = client.Session!;
        var data = new byte[size];
        var result = new List<double>();
        for (int round = -1; round < Rounds; round++)
        {
            int n = round < 0 ? WarmUp : RoundTrips;
            var times = new List<double>(n);
            using var done = new ManualResetEventSlim();
            long t0 = 0;
            Action<Result>? onResult = null;
            Action next = () =>
            {
                t0 = Stopwatch.GetTimestamp();
                session.Request(data, onResult);
            };
            onResult = r =>
            {
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                if (times.Count < n) next();
                else done.Set();
            };
            loop.Perform(next);
            if (!done.Wait(60_000)) throw new TimeoutException("a TCP request got no answer");
            if (round >= 0) result.Add(Percentile50(times));
        }
        using var stopped = new ManualResetEventSlim();
        loop.Perform(() => { client.Stop(); stopped.Set(); });
        // Leaving the method disposes the event and the server, so the client is given up to 5
        // seconds to stop first.
        stopped.Wait(5000);
        return result;
    }

    private static double Percentile50(List<double> values)
    {
        var sorted = values.Order().ToList();
        // Takes the lower middle value without averaging, so the figure is a time that really
        // occurred: for 400 values it is index 199, the 200th smallest.
        return sorted[(sorted.Count - 1) / 2];
    }

    /// <summary>GETs per second through BestHttpWWW, one after another, completion seen on the pump.</summary>
    private static double BestHttpGets(Pump pump, string url, int count)
    {
        // The clock covers the handover to the pump and back for each GET, not just the transfer.
        // 400 GETs in 0.2 seconds give 2000 per second.
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            using var done = new ManualResetEventSlim();
            pump.Post(() =>
            {
                var www = new BestHttpWWW(url);
                // The handler is attached before Send, so completion cannot be missed.
                www.Finished += w =>
                {
                    if (w.bytes.Length == 0) throw new InvalidOperationException("empty body");
                    done.Set();
                };
                www.Send();
            });
            if (!done.Wait(30_000)) throw new TimeoutException("a GET did not finish");
        }
        return count / sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// One client serves all rounds and sizes, so its pooled connections can be reused from one GET
    /// to the next.
    /// </summary>
    private static readonly HttpClient Bare = new(new SocketsHttpHandler()) { DefaultRequestVersion = HttpVersion.Version11 };

    private static double BareGets(string url, int count)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
            if (Bare.GetByteArrayAsync(url).GetAwaiter().GetResult().Length == 0) throw new InvalidOperationException("empty body");
        return count / sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Turns the session's open event into the signal WebSocketRoundTrips waits for. A close is
    /// ignored, while errors are printed.
    /// </summary>
    private sealed class OpenSignal(ManualResetEventSlim opened) : IO.Tavrin_WebSocketDispatcher(null)
    {
        public override void OnOpen() => opened.Set();
        public override void OnClose(string? reason) { }
        public override void OnError(string? message) => Console.Error.WriteLine("bench ws error: " + message);
    }

    private sealed record Server(WebApplication App, string Url);

    private static async Task<Server> StartServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port. The real number is known only after StartAsync,
        // which is why the address is read back from the server's features below.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseWebSockets();
        var bodies = new ConcurrentDictionary<int, byte[]>();
        // A body is kept after its first request, so later GETs of that size do not pay for
        // allocating it again.
        app.MapGet("/bytes/{n:int}", (int n) => Results.Bytes(bodies.GetOrAdd(n, k => new byte[k])));
        app.Map("/session", SessionEcho);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(address).Port;
        return new Server(app, "http://127.0.0.1:" + port);
    }

    /// <summary>The session protocol's echo: each request is answered with code 0 and its own data.</summary>
    private static async Task SessionEcho(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest) { context.Response.StatusCode = 400; return; }
        using var ws = await context.WebSockets.AcceptWebSocketAsync();
        var buffer = new byte[1 << 17];
        var message = new MemoryStream();
        var assembler = new MessageAssembler();
        try
        {
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer, context.RequestAborted);
                if (r.MessageType == WebSocketMessageType.Close) return;
                // A WebSocket message may come in several receives; its parts are gathered here
                // until EndOfMessage, and only then parsed.
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                // The callback below cannot await a send, so it collects the replies, which go out
                // in order after Feed returns.
                var replies = new List<byte[]>();
                assembler.Feed(message.ToArray(), m =>
                {
                    if (m[0] != 1) return;
                    // The reply is two bytes longer because a two-byte code follows the three
                    // header bytes; those two stay 0 from the allocation. A request of 1, 7, 9, 42
                    // becomes 2, 7, 9, 0, 0, 42, so the caller's bytes 1 and 2 come back
                    // unchanged.
                    var reply = new byte[m.Length + 2];
                    reply[0] = 2;
                    reply[1] = m[1];
                    reply[2] = m[2];
                    m.AsSpan(3).CopyTo(reply.AsSpan(5));
                    replies.Add(Packer.Frame(reply));
                });
                // Empties the stream for the next message; without this the old bytes would be fed
                // to the assembler again.
                message.SetLength(0);
                foreach (var reply in replies) await ws.SendAsync(reply, WebSocketMessageType.Binary, true, context.RequestAborted);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
    }
}
