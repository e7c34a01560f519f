/*
 * Exercises Tavrin_ThreadDownloadFile against a loopback server whose routes each produce one kind
 * of outcome. A download starts in its constructor and proceeds on another thread, while its
 * callbacks travel through the static message queue. Tests that expect callbacks therefore pump
 * with PumpUntil; those that only inspect the finished object use WaitFor, which leaves the queue
 * alone. Each test gets its own server and folder.
 */
using HallFramework;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tavrin.Client.Tests.App;

[Collection(MessageQueueCollection.Name)]
public sealed class ThreadDownloadFileTests : IAsyncLifetime
{
    /// <summary>
    /// Large enough that the chunked route sends 300 pieces of 1000 bytes.
    /// </summary>
    private const int Size = 300_000;
    private static readonly byte[] Body = LoopbackHttpServer.Content(Size);
    private LoopbackHttpServer _server = null!;
    private readonly TempDir _dir = new();

    public async Task InitializeAsync()
    {
        // Delivers what an earlier test left queued, so that it cannot run in the middle of this
        // one.
        Tavrin_MessageCenter.DealMessage();
        _server = await LoopbackHttpServer.StartAsync(app =>
        {
            app.MapGet("/file", () => Results.Bytes(Body, "application/octet-stream"));
            app.MapGet("/chunked", (HttpContext c) => Routes.Chunked(c, Body));
            app.MapGet("/empty", () => Results.Bytes(Array.Empty<byte>(), "application/octet-stream"));
            app.MapGet("/error", () => Results.Text("server error body", statusCode: 500));
            app.MapGet("/stall", Routes.Stall);
        });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _dir.Dispose();
    }

    private static void WaitFor(Tavrin_ThreadDownloadFile download)
    {
        // At most 2000 waits of 10 ms, about 20 s.
        for (var i = 0; i < 2000 && !download.isComplete; i++)
            Thread.Sleep(10);
        Assert.True(download.isComplete, "the download did not end within 20 s");
    }

    /// <summary>Plays the main thread: pumps the queue until the completion arrived (bounded).</summary>
    private static void PumpUntil(Func<bool> arrived)
    {
        // Handlers run on this thread, inside DealMessage. The lists they fill need no lock, and a
        // failed assertion in a handler surfaces in the test.
        for (var i = 0; i < 2000 && !arrived(); i++)
        {
            Tavrin_MessageCenter.DealMessage();
            Thread.Sleep(10);
        }
        Assert.True(arrived(), "the completion did not arrive within 20 s");
    }

    public static TheoryData<string, long> GoodRoutes() => new()
    {
        { "/file", Size },
        { "/chunked", Size },
        { "/empty", 0 },
    };

    [Theory]
    [MemberData(nameof(GoodRoutes))]
    public void A_clean_transfer_replaces_the_target_and_reports_through_the_queue(string route, long length)
    {
        var path = _dir.File("sub/target.bin");
        Directory.CreateDirectory(_dir.File("sub"));
        File.WriteAllText(path, "old content");
        var completions = new List<object?[]?>();
        var progress = new List<int>();
        // Declared apart from its assignment so that the handler can capture it. It is set before
        // the handler runs, because nothing is delivered until the pump below.
        Tavrin_ThreadDownloadFile? download = null;
        download = new Tavrin_ThreadDownloadFile(_server.Url(route), path,
            new Tavrin_MessageFunc(args =>
            {
                Assert.True(download!.isComplete); // the object is final when the script is called back
                completions.Add(args);
            }),
            new Tavrin_MessageFunc(args => progress.Add((int)args![0]!)));
        PumpUntil(() => completions.Count > 0);
        // One more pump brings out anything queued behind the completion; a second completion
        // would then fail Assert.Single.
        Tavrin_MessageCenter.DealMessage();

        Assert.Equal("", download.error);
        // For the empty route the slice has length 0, so the old content must have been replaced
        // by an empty file.
        Assert.Equal(Body.AsSpan(0, (int)length).ToArray(), File.ReadAllBytes(path));
        Assert.False(File.Exists(path + Tavrin_ThreadDownloadFile.ext));
        Assert.Equal(length, download.fileSize);
        Assert.Equal(length, download.bytesReceived);
        var completion = Assert.Single(completions);
        Assert.Same(download, Assert.Single(completion!));
        // Only this route declares a non-zero length from which a percentage can be worked out.
        if (route == "/file")
        {
            Assert.Equal(100, progress[^1]);
            // Equal to its own sorted, distinct values means strictly rising: 10, 20, 20 would
            // fail.
            Assert.Equal(progress.Distinct().Order(), progress);
        }
    }

    [Fact]
    public void An_error_status_fails_writes_nothing_and_keeps_the_old_file()
    {
        var path = _dir.File("kept.bin");
        File.WriteAllText(path, "old content");
        var completions = 0;
        var download = new Tavrin_ThreadDownloadFile(_server.Url("/error"), path, new Tavrin_MessageFunc(_ => completions++));
        PumpUntil(() => completions > 0);
        Assert.Contains("500", download.error);
        Assert.Equal("old content", File.ReadAllText(path));
        // The error body must not land in the side file either.
        Assert.False(File.Exists(path + ".data"));
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_stalled_server_ends_the_download_with_a_time_out()
    {
        var path = _dir.File("stalled.bin");
        // The server holds the connection for up to 30 s, longer than WaitFor allows, so only the
        // download's own 300 ms limit can end it in time. Both callbacks are null, which is
        // allowed.
        var download = new Tavrin_ThreadDownloadFile(_server.Url("/stall"), path, null, null, TimeSpan.FromMilliseconds(300));
        WaitFor(download);
        Assert.Contains("timed out", download.error);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_failed_move_into_place_reports_RenameFile_error()
    {
        var path = _dir.File("folder-in-the-way");
        // A folder with the target's name lets the transfer succeed and makes only the final move
        // fail.
        Directory.CreateDirectory(path);
        var download = new Tavrin_ThreadDownloadFile(_server.Url("/file"), path);
        WaitFor(download);
        Assert.Equal("RenameFile error", download.error);
        Assert.Equal(Body, File.ReadAllBytes(path + ".data")); // the transfer is kept for a retry
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("relative/path")]
    public void A_download_that_cannot_start_is_complete_at_once_without_callbacks(string url)
    {
        var called = 0;
        var download = new Tavrin_ThreadDownloadFile(url, _dir.File("x"), new Tavrin_MessageFunc(_ => called++));
        Assert.True(download.isComplete);
        Assert.NotEqual("", download.error);
        // Pumping proves that no completion was queued; the caller has to check isComplete right
        // after construction.
        Tavrin_MessageCenter.DealMessage();
        Assert.Equal(0, called);
    }

    [Fact]
    public void No_server_at_the_port_fails_with_the_transfer_error()
    {
        var download = new Tavrin_ThreadDownloadFile($"http://127.0.0.1:{UtilTests.FreePort()}/file", _dir.File("x"));
        WaitFor(download);
        Assert.NotEqual("", download.error);
        Assert.False(File.Exists(_dir.File("x")));
    }

    [Fact]
    public async Task A_self_signed_certificate_is_refused()
    {
        await using var https = await LoopbackHttpServer.StartAsync(app => app.MapGet("/file", () => Results.Bytes(Body)), selfSignedHttps: true);
        var path = _dir.File("tls.bin");
        var download = new Tavrin_ThreadDownloadFile(https.Url("/file"), path);
        WaitFor(download);
        Assert.Contains("SSL", download.error, StringComparison.OrdinalIgnoreCase);
        Assert.False(File.Exists(path));
    }
}
