/*
 * Tests WebRequest against file URLs and a loopback HTTP server. xUnit creates a new instance for
 * each test case, so each gets its own temporary folder and its own server from InitializeAsync.
 * Send starts a request and WebRequest.UpdateAll delivers its queued events, so a typical test
 * calls Send, pumps with Drive on the test thread and then checks the result. Recorder and
 * Disposable are download handlers that note what the request does to them.
 */
using System.Diagnostics;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tavrin.Engine.Tests.Web;

public sealed class WebRequestTests : IAsyncLifetime, IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavrin-web-" + Guid.NewGuid().ToString("N"));
    private LoopbackServer _server = null!;
    /// <summary>
    /// Larger than the buffers the Recorder tests use, so the body must arrive in several calls.
    /// The cast wraps: i = 37 gives 259, stored as 3.
    /// </summary>
    private static readonly byte[] Big = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _server = await LoopbackServer.StartAsync(app =>
        {
            app.MapGet("/hello", (HttpContext c) =>
            {
                c.Response.Headers["X-Test"] = "yes";
                return Results.Text("héllo", "text/plain; charset=utf-8");
            });
            app.MapGet("/missing", () => Results.Text("not here", statusCode: 404));
            // The token is cancelled when the client drops the connection, so an aborted or
            // timed-out request does not keep this route waiting for the full 20 seconds.
            app.MapGet("/slow", async (CancellationToken token) =>
            {
                await Task.Delay(TimeSpan.FromSeconds(20), token);
                return Results.Text("late");
            });
            app.MapGet("/big", () => Results.Bytes(Big, "application/octet-stream"));
            // Echoes the Range header, so a test can read from the body what the client sent.
            app.MapGet("/range", (HttpContext c) => Results.Text(c.Request.Headers.Range.ToString()));
        });
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose()
    {
        // A file that is still in use must not turn a passed test into a failed one, so the folder
        // may stay behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Plays the main thread: delivers queued events until the request ends (bounded).</summary>
    private static void Drive(WebRequest r, int seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        // Each pass delivers what is queued, then sleeps so that background work can advance. The
        // default bound of 15 seconds is below the 20 seconds of /slow, so a request to that route
        // that missed its timeout fails here.
        while (!r.IsDone && sw.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            WebRequest.UpdateAll();
            Thread.Sleep(1);
        }
        Assert.True(r.IsDone, "request did not finish in time");
    }

    public static IEnumerable<object[]> FileUrlForms() =>
    [
        ["file://{0}"],          // file:///abs
        ["file:///{0}"],         // file:////abs
        ["file://localhost{0}"],
        ["FILE://{0}"],
    ];

    [Theory]
    [MemberData(nameof(FileUrlForms))]
    public void File_urls_in_every_form_read_the_file(string form)
    {
        // The name holds spaces and a non-ASCII letter and goes into the URL unescaped, so raw
        // paths have to work as well as escaped ones.
        var path = Path.Combine(_dir, "a file ü.txt");
        File.WriteAllText(path, "content");
        using var r = WebRequest.Get(string.Format(form, path));
        var op = r.Send();
        Drive(r);
        Assert.True(op.IsDone);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Null(r.Error);
        // A file read reports the status an HTTP success would, so callers can treat both alike.
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("content", r.DownloadHandler!.Text);
        Assert.Equal(1f, r.DownloadProgress);
    }

    [Fact]
    public void File_url_with_escapes_is_decoded()
    {
        var path = Path.Combine(_dir, "x y.bin");
        File.WriteAllBytes(path, [1, 2, 3]);
        // Only the URL is escaped; the file on disk has a real space, so the read succeeds only if
        // %20 is decoded.
        using var r = WebRequest.Get("file://" + path.Replace(" ", "%20"));
        r.Send();
        Drive(r);
        Assert.Equal(new byte[] { 1, 2, 3 }, r.DownloadHandler!.Data);
    }

    [Fact]
    public void Missing_file_is_a_connection_error()
    {
        using var r = WebRequest.Get("file://" + Path.Combine(_dir, "nope.txt"));
        r.Send();
        Drive(r);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Contains("nope.txt", r.Error);
        // No response was received, so the code stays 0 and the reason is found in Error, which
        // names the file.
        Assert.Equal(0, r.ResponseCode);
    }

    [Fact]
    public void File_range_header_reads_from_the_offset()
    {
        var path = Path.Combine(_dir, "r.bin");
        File.WriteAllBytes(path, [0, 1, 2, 3, 4, 5]);
        using var r = WebRequest.Get("file://" + path);
        // An open-ended range: of the six bytes, offsets 4 and 5 remain, and the code becomes 206
        // for partial content.
        r.SetRequestHeader("Range", "bytes=4-");
        r.Send();
        Drive(r);
        Assert.Equal(206, r.ResponseCode);
        Assert.Equal(new byte[] { 4, 5 }, r.DownloadHandler!.Data);
    }

    [Theory]
    [InlineData("ftp://example.invalid/x")]
    [InlineData("not a url")]
    public void Unsupported_urls_fail_cleanly(string url)
    {
        using var r = WebRequest.Get(url);
        // Neither Get nor Send may throw for such a URL; the failure arrives as a result, like a
        // network failure.
        r.Send();
        Drive(r);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Contains("unsupported URL", r.Error);
    }

    [Fact]
    public void Http_200_gives_body_code_and_headers()
    {
        using var r = WebRequest.Get(_server.BaseUrl + "/hello");
        r.Send();
        Drive(r);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("héllo", r.DownloadHandler!.Text);
        // The server sent X-Test, so the lookup has to ignore case.
        Assert.Equal("yes", r.GetResponseHeader("x-test"));
        Assert.StartsWith("text/plain", r.GetResponseHeader("Content-Type"));
    }

    [Fact]
    public void A_routine_awaits_a_request_while_the_host_steps()
    {
        // Here the host's steps take the place of Drive: they have to deliver the request's events
        // and also resume the routine.
        using var t = new TestHost();
        var probe = new GameObject("web").AddComponent<Probe>();
        string? body = null;
        probe.StartRoutine(Fetch());
        IEnumerator<object?> Fetch()
        {
            using var r = WebRequest.Get(_server.BaseUrl + "/hello");
            // The routine stays suspended until the operation is done. The text is copied out
            // afterwards because the using declaration disposes the request when the routine ends.
            yield return r.Send();
            body = r.DownloadHandler!.Text;
        }
        // Bounded at 2000 steps; if the routine never gets past its yield, body stays null and the
        // assertion fails.
        for (int i = 0; i < 2000 && body == null; i++) { t.Step(); Thread.Sleep(1); }
        Assert.Equal("héllo", body);
    }

    [Fact]
    public void Http_404_is_a_protocol_error_with_the_body()
    {
        using var r = WebRequest.Get(_server.BaseUrl + "/missing");
        r.Send();
        Drive(r);
        // An error status still counts as a complete answer: the code and the body stay readable,
        // unlike with a connection error.
        Assert.Equal(WebRequestResult.ProtocolError, r.Result);
        Assert.Equal(404, r.ResponseCode);
        Assert.Contains("404", r.Error);
        Assert.Equal("not here", r.DownloadHandler!.Text);
    }

    [Fact]
    public void Time_out_ends_the_request()
    {
        using var r = WebRequest.Get(_server.BaseUrl + "/slow");
        r.Timeout = 1;
        var sw = Stopwatch.StartNew();
        r.Send();
        Drive(r);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal("Request timeout", r.Error);
        // Well above the timeout, to allow for a slow machine, yet well below the 20 seconds the
        // route would take.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void Abort_ends_a_running_request_at_once()
    {
        using var r = WebRequest.Get(_server.BaseUrl + "/slow");
        var op = r.Send();
        r.Abort();
        // Checked before any UpdateAll, so Abort itself has to complete the operation.
        Assert.True(op.IsDone);
        Assert.Equal("Request aborted", r.Error);
        // Events still queued from the aborted request must not overwrite its outcome.
        WebRequest.UpdateAll();
        Assert.Equal("Request aborted", r.Error);
    }

    [Fact]
    public void Connection_refused_is_a_connection_error()
    {
        // A port that was just free: bind, note it, release it.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        using var r = WebRequest.Get($"http://127.0.0.1:{port}/x");
        r.Send();
        Drive(r);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        // The wording may come from the system, so only its presence is checked.
        Assert.False(string.IsNullOrEmpty(r.Error));
    }

    /// <summary>
    /// Records the order of the calls, the received bytes and whether the calls came on the thread
    /// that created it. The stopAfter-th data call returns false, which asks the request to stop;
    /// the default lets the whole body through.
    /// </summary>
    private sealed class Recorder(byte[] receive, int stopAfter = int.MaxValue) : DownloadHandler(receive)
    {
        private readonly byte[] _buffer = receive;
        public readonly List<string> Calls = new();
        public readonly MemoryStream Body = new();
        public bool OnMainThread = true;
        public readonly int MainThread = Environment.CurrentManagedThreadId;

        public override void ReceiveContentLength(long contentLength)
        {
            Calls.Add("length " + contentLength);
            Check();
        }

        /// <summary>
        /// The request must pass the very array given to the constructor, filled up to dataLength.
        /// Since that array is used again for the next chunk, the bytes are copied out at once. The
        /// call is added before counting, so with stopAfter 2 the first call returns true and the
        /// second false.
        /// </summary>
        public override bool ReceiveData(byte[] data, int dataLength)
        {
            Check();
            Assert.Same(_buffer, data);
            Assert.InRange(dataLength, 1, _buffer.Length);
            Body.Write(data, 0, dataLength);
            Calls.Add("data");
            return Calls.Count(c => c == "data") < stopAfter;
        }

        public override void CompleteContent()
        {
            Check();
            Calls.Add("complete");
        }

        /// <summary>
        /// The &amp;= makes a single call from another thread stick: later calls on the right
        /// thread cannot set the flag back to true.
        /// </summary>
        private void Check() => OnMainThread &= Environment.CurrentManagedThreadId == MainThread;
    }

    [Fact]
    public void Streaming_handler_gets_length_chunks_in_its_buffer_and_completion_on_the_main_thread()
    {
        var handler = new Recorder(new byte[4096]);
        using var r = WebRequest.Get(_server.BaseUrl + "/big");
        r.DownloadHandler = handler;
        r.Send();
        Drive(r);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal("length " + Big.Length, handler.Calls[0]);
        Assert.Equal("complete", handler.Calls[^1]);
        // A chunk holds at most 4096 bytes, and 300,000 / 4096 is 73 in whole numbers, so fewer
        // calls could not have carried the body.
        Assert.True(handler.Calls.Count(c => c == "data") >= Big.Length / 4096);
        Assert.Equal(Big, handler.Body.ToArray());
        Assert.True(handler.OnMainThread);
        Assert.Equal(Big.Length, r.DownloadedBytes);
    }

    [Fact]
    public void Handler_returning_false_stops_the_transfer()
    {
        var handler = new Recorder(new byte[1024], stopAfter: 2);
        using var r = WebRequest.Get(_server.BaseUrl + "/big");
        r.DownloadHandler = handler;
        r.Send();
        Drive(r);
        Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
        // Two chunks carry at most 2048 of the 300,000 bytes, so the transfer is cut short: no
        // third chunk and no completion may follow the refusal.
        Assert.Equal(2, handler.Calls.Count(c => c == "data"));
        Assert.DoesNotContain("complete", handler.Calls);
    }

    [Fact]
    public void Request_headers_are_sent()
    {
        using var r = WebRequest.Get(_server.BaseUrl + "/range");
        r.SetRequestHeader("Range", "bytes=0-");
        r.Send();
        Drive(r);
        Assert.Equal("bytes=0-", r.DownloadHandler!.Text);
        // Headers are closed once the request was sent; a late change throws instead of being
        // silently lost.
        Assert.Throws<InvalidOperationException>(() => r.SetRequestHeader("A", "b"));
    }

    /// <summary>
    /// A space is not allowed in a header name, and a line break in a value would start a second
    /// header. Both must be refused when set, before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("Bad Name", "v")]
    [InlineData("X", "a\r\nInjected: 1")]
    public void Header_injection_is_refused(string name, string value)
    {
        using var r = WebRequest.Get(_server.BaseUrl + "/range");
        Assert.Throws<ArgumentException>(() => r.SetRequestHeader(name, value));
    }

    private sealed class Disposable : DownloadHandler
    {
        public bool Released;
        protected override void OnDispose() => Released = true;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Disposing_the_request_disposes_the_handler_when_asked(bool dispose)
    {
        var h = new Disposable();
        var r = WebRequest.Get("file:///nonexistent");
        r.DownloadHandler = h;
        r.DisposeDownloadHandlerOnDispose = dispose;
        // Nothing pumps events between Send and Dispose and the file need not exist, so Released
        // shows only what Dispose did with the handler.
        r.Send();
        r.Dispose();
        Assert.Equal(dispose, h.Released);
    }
}
