/*
 * Runs DownloadFile against a loopback HTTP server and checks the requested range, the bytes in
 * the ".temp" file and the callbacks raised. Each test picks a route that answers in one
 * particular way, often after planting a partial file. Start begins the request and attaches the
 * recorders, then Drive plays the frames that move it forward until it ends. DownloadFile keeps
 * its requests and its timeout in static state, so DisposeAsync clears both after each test.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.App;

/// <summary>
/// The request list, the timeout and UpdateAll are static, so a test running alongside could
/// advance or close these downloads.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class ResumableDownloadCollection
{
    public const string Name = "Resumable downloads";
}

[Collection(ResumableDownloadCollection.Name)]
public sealed class DownloadFileTests : IAsyncLifetime
{
    private const int Size = 500_000;
    private static readonly byte[] Body = LoopbackHttpServer.Content(Size);
    private readonly TempDir _dir = new();
    /// <summary>
    /// Filled by server handlers on other threads while the test thread waits, hence the concurrent
    /// queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _ranges = new();
    private LoopbackHttpServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await LoopbackHttpServer.StartAsync(app =>
        {
            // With range processing on, ASP.NET Core answers 206 for a range inside the body and
            // 416 for one that starts past its end.
            app.MapGet("/ranged", (HttpContext c) =>
            {
                _ranges.Enqueue(c.Request.Headers.Range.ToString());
                return Results.Bytes(Body, "application/octet-stream", enableRangeProcessing: true);
            });
            // Range processing is off here, so a request for a range still gets status 200 and the
            // whole body.
            app.MapGet("/whole", (HttpContext c) =>
            {
                _ranges.Enqueue(c.Request.Headers.Range.ToString());
                return Results.Bytes(Body, "application/octet-stream");
            });
            app.MapGet("/chunked", (HttpContext c) => Routes.Chunked(c, Body));
            app.MapGet("/error", () => Results.Text("error body that must not reach the file", statusCode: 503));
            app.MapGet("/wrong-start", async (HttpContext c) =>
            {
                // Claims a partial answer but starts at byte 0 whatever was asked.
                c.Response.StatusCode = 206;
                c.Response.Headers.ContentRange = $"bytes 0-{Size - 1}/{Size}";
                c.Response.ContentLength = Size;
                await c.Response.Body.WriteAsync(Body);
            });
            app.MapGet("/huge", async (HttpContext c) =>
            {
                // The last 6 bytes of a 5 GB file, after the 4 bytes the client holds.
                c.Response.StatusCode = 206;
                c.Response.Headers.ContentRange = "bytes 4-9/5000000000";
                c.Response.ContentLength = 6;
                await c.Response.Body.WriteAsync(new byte[] { 5, 6, 7, 8, 9, 10 });
            });
            // The tests count on this route sending 10 bytes and then going quiet without ending.
            app.MapGet("/stall", Routes.Stall);
        });
    }

    public async Task DisposeAsync()
    {
        // Closing the downloads comes first: it ends requests still waiting on the server and
        // releases files in the folder that is deleted last. The timeout is set again because one
        // test lowers it to 1.
        DownloadFile.CloseAll();
        DownloadFile.SetTimeoutValue(180);
        await _server.DisposeAsync();
        _dir.Dispose();
    }

    /// <summary>Plays the main thread's frames until the request ends (bounded).</summary>
    private static void Drive(WebRequest request, int seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        // The limit is in real time, so a request that hangs fails at the assertion below instead
        // of blocking the run.
        while (!request.IsDone && clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            WebRequest.UpdateAll();
            DownloadFile.CheckIdleTimeouts();
            Thread.Sleep(1);
        }
        Assert.True(request.IsDone, "the request did not end in time");
    }

    /// <summary>
    /// Records each callback in order. Tests compare whole lists, so a callback raised twice fails
    /// as surely as a missing one.
    /// </summary>
    private sealed class Events
    {
        public readonly List<long> Totals = new();
        public readonly List<float> Progress = new();
        public readonly List<string> Completed = new();

        public Events(DownloadHandlerEx handler)
        {
            handler.RegisteReceiveTotalLengthBack(Totals.Add);
            handler.RegisteProgressBack(Progress.Add);
            handler.RegisteCompleteBack(Completed.Add);
            handler.RegisteCompleteBack(null); // ignored
        }
    }

    /// <summary>
    /// Only builds the path. Tests that plant a partial file create the downloads folder themselves
    /// first.
    /// </summary>
    private string SavePath(string name) => _dir.Path + "/downloads/" + name;

    /// <summary>
    /// The recorders are attached before the caller plays the first frame, so the lists cover the
    /// whole transfer.
    /// </summary>
    private (WebRequest Request, DownloadHandlerEx Handler, Events Events) Start(string route, string savePath)
    {
        var request = DownloadFile.StartDownload(_server.Url(route), savePath);
        Assert.NotNull(request);
        var handler = Assert.IsType<DownloadHandlerEx>(request!.DownloadHandler);
        return (request, handler, new Events(handler));
    }

    [Fact]
    public void A_fresh_download_asks_for_bytes_0_and_fills_the_temporary_file()
    {
        var path = SavePath("fresh.bin");
        var (request, handler, events) = Start("/ranged", path);
        Drive(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        // Even with nothing on disk the request carries a range, an open one from byte 0.
        Assert.Equal("bytes=0-", Assert.Single(_ranges));
        Assert.Equal(Body, File.ReadAllBytes(path + ".temp"));
        // A finished download stays under its temporary name; the final name is not created.
        Assert.False(File.Exists(path));
        Assert.Equal(new long[] { Size }, events.Totals);
        Assert.Equal(1f, events.Progress[^1]);
        Assert.Equal(new[] { path + ".temp" }, events.Completed);
        Assert.Equal("fresh.bin", handler.FileName);
        Assert.Equal("fresh.bin.temp", handler.FileNameTemp);
        Assert.Equal(_dir.Path + "/downloads", handler.DirectoryPath);
        DownloadFile.Dispose(_server.Url("/ranged"));
        Assert.Empty(DownloadFile.listRequest);
    }

    [Fact]
    public void A_partial_file_resumes_from_its_end_when_the_server_honours_ranges()
    {
        var path = SavePath("resume.bin");
        Directory.CreateDirectory(_dir.Path + "/downloads");
        const int have = 123_456;
        File.WriteAllBytes(path + ".temp", Body[..have]);

        var (request, handler, events) = Start("/ranged", path);
        // Checked before any frame is played, so the length comes from the file on disk and not
        // from the answer.
        Assert.Equal(have, handler.DownedLength);
        Drive(request);

        Assert.Equal($"bytes={have}-", Assert.Single(_ranges));
        Assert.Equal(206, request.ResponseCode);
        Assert.Equal(Body, File.ReadAllBytes(path + ".temp"));
        // The total is the full 500000 and not the 376544 bytes still to come.
        Assert.Equal(new long[] { Size }, events.Totals);
        // The first report must already exceed 123456 / 500000, about 0.247, which shows that the
        // held bytes count towards progress.
        Assert.True(events.Progress[0] > (float)have / Size && events.Progress[0] <= 1f);
        Assert.Single(events.Completed);
    }

    [Fact]
    public void A_server_that_ignores_the_range_starts_the_file_over()
    {
        var path = SavePath("restart.bin");
        Directory.CreateDirectory(_dir.Path + "/downloads");
        // The server sends all 500000 bytes again, so the old 1000 must be dropped; appending
        // would leave 501000.
        File.WriteAllBytes(path + ".temp", new byte[1000]);

        var (request, _, events) = Start("/whole", path);
        Drive(request);

        Assert.Equal("bytes=1000-", Assert.Single(_ranges));
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(Body, File.ReadAllBytes(path + ".temp"));
        Assert.Equal(new long[] { Size }, events.Totals);
        Assert.Single(events.Completed);
    }

    /// <summary>
    /// One route fails with 503. The other answers 206, but its Content-Range starts at 0 where the
    /// file needs 1000. Both must leave the held bytes as they are and raise neither progress nor
    /// completion.
    /// </summary>
    [Theory]
    [InlineData("/error")]
    [InlineData("/wrong-start")]
    public void An_answer_that_does_not_continue_the_file_writes_nothing(string route)
    {
        var path = SavePath("kept.bin");
        Directory.CreateDirectory(_dir.Path + "/downloads");
        File.WriteAllBytes(path + ".temp", Body[..1000]);

        var (request, _, events) = Start(route, path);
        Drive(request);

        Assert.NotEqual(WebRequestResult.Success, request.Result);
        Assert.Equal(Body[..1000], File.ReadAllBytes(path + ".temp"));
        Assert.Empty(events.Completed);
        Assert.Empty(events.Progress);
    }

    [Fact]
    public void A_file_that_is_already_whole_completes_without_a_write()
    {
        var path = SavePath("whole.bin");
        Directory.CreateDirectory(_dir.Path + "/downloads");
        // The file already holds bytes 0 to 499999, so the request asks from 500000 and gets 416.
        // With the full length on disk that counts as complete, and the total is still reported
        // once.
        File.WriteAllBytes(path + ".temp", Body);

        var (request, _, events) = Start("/ranged", path);
        Drive(request);

        Assert.Equal(416, request.ResponseCode);
        Assert.Equal(Body, File.ReadAllBytes(path + ".temp"));
        Assert.Equal(new long[] { Size }, events.Totals);
        Assert.Equal(new[] { path + ".temp" }, events.Completed);
    }

    /// <summary>
    /// A chunked answer gives no total, so there is nothing to report a share of. Completion then
    /// rests on the end of the transfer alone.
    /// </summary>
    [Fact]
    public void Without_a_content_length_there_is_no_progress_but_the_file_completes()
    {
        var path = SavePath("chunked.bin");
        var (request, _, events) = Start("/chunked", path);
        Drive(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(Body, File.ReadAllBytes(path + ".temp"));
        Assert.Empty(events.Totals);
        Assert.Empty(events.Progress);
        Assert.Single(events.Completed);
    }

    [Fact]
    public void Lengths_past_4_GiB_are_carried_in_64_bits()
    {
        var path = SavePath("huge.bin");
        Directory.CreateDirectory(_dir.Path + "/downloads");
        File.WriteAllBytes(path + ".temp", new byte[] { 1, 2, 3, 4 });

        var (request, handler, events) = Start("/huge", path);
        Drive(request);

        // 5000000000 is above uint.MaxValue; cut to 32 bits it would become 705032704.
        Assert.Equal(new long[] { 5_000_000_000 }, events.Totals);
        Assert.Equal(5_000_000_000, handler.ContentLength);
        // Four bytes were on disk and six arrived.
        Assert.Equal(10, handler.DownedLength);
        // The expected share is about 0.000000002, so the tolerance has to be far smaller than
        // usual.
        Assert.Equal(10f / 5_000_000_000f, events.Progress.Single(), 1e-12f);
        Assert.Empty(events.Completed); // the file is not whole yet
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, File.ReadAllBytes(path + ".temp"));
    }

    [Fact]
    public void A_second_start_of_a_running_url_returns_nothing()
    {
        var path = SavePath("dup.bin");
        using var log = new LogCapture("下载列表已经存在路径=>");
        var (request, _, _) = Start("/stall", path);
        // The save path differs but the URL is the same, so it is the URL that identifies a
        // running download.
        Assert.Null(DownloadFile.StartDownload(_server.Url("/stall"), SavePath("other.bin")));
        Assert.Single(log.Lines);
        DownloadFile.StopDownload(_server.Url("/stall"));
        // No frame is played after the stop, so StopDownload itself must end the request.
        Assert.True(request.IsDone);
    }

    [Fact]
    public void Stop_keeps_the_received_bytes_for_a_later_resume()
    {
        var path = SavePath("stopped.bin");
        var (request, handler, _) = Start("/stall", path);
        var clock = Stopwatch.StartNew();
        // Drive would wait for an end that this route does not reach, so the loop stops once the
        // 10 bytes have arrived.
        while (handler.DownedLength < 10 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            WebRequest.UpdateAll();
            Thread.Sleep(1);
        }
        DownloadFile.StopDownload(_server.Url("/stall"));
        Assert.Empty(DownloadFile.listRequest);
        Assert.Equal(10, new FileInfo(path + ".temp").Length);

        using var log = new LogCapture("不存在下载的请求=>");
        // The URL is no longer listed, so Stop and Dispose each log one line and do not throw.
        DownloadFile.StopDownload(_server.Url("/stall"));
        DownloadFile.Dispose(_server.Url("/stall"));
        Assert.Equal(2, log.Lines.Count);

        var again = DownloadFile.StartDownload(_server.Url("/stall"), path);
        // The new start takes its range from the 10 bytes left on disk, and the header can be read
        // before any frame is played.
        Assert.Equal("bytes=10-", again!.GetRequestHeader("Range"));
        DownloadFile.StopDownload(_server.Url("/stall"));
    }

    [Fact]
    public void Closing_at_quit_releases_every_file_and_forgets_every_request()
    {
        var path = SavePath("quit.bin");
        var (request, handler, _) = Start("/stall", path);
        var clock = Stopwatch.StartNew();
        while (handler.DownedLength < 10 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            WebRequest.UpdateAll();
            Thread.Sleep(1);
        }
        DownloadFile.CloseAll();
        Assert.Empty(DownloadFile.listRequest);
        // The handler must let go of its stream; opening the file with FileShare.None below would
        // fail while another handle is open.
        Assert.Null(handler.fs);
        // The partial file is closed and keeps its bytes for a later resume.
        using (var reopened = new FileStream(path + ".temp", FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.Equal(10, reopened.Length);
        Assert.NotNull(DownloadFile.StartDownload(_server.Url("/stall"), path));
        DownloadFile.StopDownload(_server.Url("/stall"));
        // Keeps the request reachable up to here, so garbage collection cannot release it while
        // the checks above run.
        GC.KeepAlive(request);
    }

    [Fact]
    public async Task A_self_signed_certificate_is_refused_and_nothing_is_written()
    {
        await using var https = await LoopbackHttpServer.StartAsync(app => app.MapGet("/file", () => Results.Bytes(Body)), selfSignedHttps: true);
        var path = SavePath("tls.bin");
        var request = DownloadFile.StartDownload(https.Url("/file"), path)!;
        var handler = (DownloadHandlerEx)request.DownloadHandler!;
        var events = new Events(handler);
        Drive(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // FileInfo.Length throws for a missing file, so this also shows that the temporary file
        // was created and stayed empty.
        Assert.Equal(0, new FileInfo(path + ".temp").Length);
        Assert.Empty(events.Completed);
        DownloadFile.Dispose(https.Url("/file"));
    }

    [Fact]
    public void A_stalled_transfer_ends_after_the_idle_time_out()
    {
        // Lowered before the start so that the idle check in Drive fires well within its 15
        // seconds.
        DownloadFile.SetTimeoutValue(1);
        var path = SavePath("idle.bin");
        using var log = new LogCapture("下载超时=>");
        var (request, _, events) = Start("/stall", path);
        Drive(request, seconds: 15);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Single(log.Lines);
        // A timeout keeps the received bytes, just as a stop does, so a later start can resume
        // from them.
        Assert.Equal(10, new FileInfo(path + ".temp").Length);
        Assert.Empty(events.Completed);
        DownloadFile.Dispose(_server.Url("/stall"));
    }
}
