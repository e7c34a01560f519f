/*
 * Runs HTTP requests end to end against a local server, from C# and from Lua scripts. Each test
 * body runs inside LuaNet.Within, which supplies the net object used to start servers, step frames
 * and evaluate script. Requests advance while frames are stepped, so the usual path is Server,
 * then Done, then checks on the state, error and body. Tests that need the server's certificate
 * accepted put the test authority into the static NetTls.TestRoots before sending. Failures show
 * up as a final state and an error text, while reading a body that never arrived throws.
 */
using System.Text;
using Tavrin.Client.Tests.Host;
using Tavrin.Client.Tests.Net.Peers;

namespace Tavrin.Client.Tests.Net;

/// <summary>HTTP requests for scripts (BestHttpWWW and its form) against Kestrel on loopback.</summary>
[Collection(HostCollection.Name)]
public sealed class BestHttpTests
{
    /// <summary>
    /// Waits for the server to start, so its address can be used at once. With a certificate it
    /// serves TLS, without one plain HTTP.
    /// </summary>
    private static HttpTestServer Server(LuaNet net, System.Security.Cryptography.X509Certificates.X509Certificate2? certificate = null)
        => net.Track(LuaNet.Await(HttpTestServer.StartAsync(certificate)));

    /// <summary>Sends the request and steps frames until it is final.</summary>
    private static BestHttpWWW Done(LuaNet net, BestHttpWWW www)
    {
        www.Send();
        // Asserts only that the request ended, not that it succeeded, so callers still check the
        // state or the error. If the stepping gives up first, the test stops here with this
        // message.
        Assert.True(net.StepUntil(() => www.isDone), "the request did not finish");
        return www;
    }

    /// <summary>
    /// The number is compared directly in the tests: 3 is finished, 4 an error, 5 aborted, 6 a
    /// connect time-out and 7 a time-out in processing. Request must still be present.
    /// </summary>
    private static int State(BestHttpWWW www) => (int)www.Request!.State;

    /// <summary>
    /// State 3 says only that a response arrived, so 404 and 500 end there too. It is the error
    /// text that separates them from 200 and 304, for which it is null.
    /// </summary>
    [Theory]
    [InlineData("/ok", 3, null, "hello")]
    [InlineData("/not-modified", 3, null, "")]
    [InlineData("/status/404", 3, "Not Found", "body of 404")]
    [InlineData("/status/500", 3, "Internal Server Error", "body of 500")]
    public void A_finished_request_has_its_status_text_as_error_and_keeps_the_body(string path, int state, string? error, string text) => LuaNet.Within(net =>
    {
        var server = Server(net);
        var www = Done(net, new BestHttpWWW(server.Url(path)));
        Assert.Equal(state, State(www));
        Assert.Equal(error, www.error);
        Assert.Equal(text, www.text);
        Assert.Equal(Encoding.UTF8.GetBytes(text), www.bytes);
    });

    [Fact]
    public void Over_HTTP2_with_TLS_a_500_without_a_reason_phrase_still_reads_as_an_error() => LuaNet.Within(net =>
    {
        IO.NetTls.TestRoots = TestAuthority.Shared.Roots;
        var server = Server(net, TestAuthority.Shared.Good);
        var ok = Done(net, new BestHttpWWW(server.Url("/protocol")));
        // The server answers with the protocol it saw, which proves that HTTP/2 was in use. That
        // matters because HTTP/2 has no reason phrase, so the error texts below must come from the
        // client.
        Assert.Equal("HTTP/2", ok.text);
        Assert.Null(ok.error);
        var failed = Done(net, new BestHttpWWW(server.Url("/status/500")));
        Assert.Equal("2.0", failed.Request!.Response!.HttpVersion);
        Assert.Equal("Internal Server Error", failed.error);      // the standard phrase of the code
        Assert.Equal("body of 500", failed.text);
        // A code without a standard phrase: HTTP/2 carried none, and the error still says what failed.
        var unknown = Done(net, new BestHttpWWW(server.Url("/status/599")));
        Assert.Equal("HTTP 599", unknown.error);
        Assert.Equal("body of 599", unknown.text);
    });

    [Theory]
    [InlineData("self-signed")]
    [InlineData("wrong host")]
    [InlineData("expired")]
    public void A_certificate_that_fails_the_check_ends_in_the_error_state(string which) => LuaNet.Within(net =>
    {
        var ca = TestAuthority.Shared;
        // With the test authority accepted, the wrong-host and expired certificates are refused
        // for their own defect and not for an unknown issuer.
        IO.NetTls.TestRoots = ca.Roots;
        var server = Server(net, which switch { "self-signed" => ca.SelfSigned, "wrong host" => ca.WrongHost, _ => ca.Expired });
        var www = Done(net, new BestHttpWWW(server.Url("/ok")));
        Assert.Equal(4, State(www));
        // The trailing space is part of the text.
        Assert.Equal("Request Finished with Error! ", www.error);
        // No response exists in this state, so reading the body throws instead of returning an
        // empty array.
        Assert.Throws<InvalidOperationException>(() => www.bytes);
    });

    [Fact]
    public void Without_the_test_authority_the_system_store_refuses_the_server() => LuaNet.Within(net =>
    {
        // The certificate is the one the HTTP/2 test accepts. This test depends on TestRoots being
        // unset when it starts.
        var server = Server(net, TestAuthority.Shared.Good);
        Assert.Equal(4, State(Done(net, new BestHttpWWW(server.Url("/ok")))));
    });

    [Fact]
    public void Progress_follows_the_announced_length_and_stays_zero_for_a_chunked_body() => LuaNet.Within(net =>
    {
        var server = Server(net);
        var sized = Done(net, new BestHttpWWW(server.Url("/bytes/300000")));
        Assert.Equal(1f, sized.progress);
        Assert.Equal(300000, sized.bytesDownloaded);
        // Content gives the same bytes for the same length, so the expected body can be rebuilt
        // here.
        Assert.Equal(HttpTestServer.Content(300000), sized.bytes);

        var chunked = new BestHttpWWW(server.Url("/chunked"));
        chunked.Send();
        var seen = new List<(float Progress, int Bytes)>();
        // The condition is evaluated while frames are stepped, which makes it a place to sample
        // progress. The sample is taken before isDone is returned, so the final state is recorded
        // too.
        Assert.True(net.StepUntil(() =>
        {
            seen.Add((chunked.progress, chunked.bytesDownloaded));
            return chunked.isDone;
        }));
        Assert.All(seen, s => Assert.Equal(0f, s.Progress));
        // At least one sample must fall in the middle of the download. It shows that bytes are
        // counted as they arrive, even though progress stays 0 without a known total.
        Assert.Contains(seen, s => s.Bytes > 0 && s.Bytes < 5000);
        Assert.Equal(5000, chunked.bytesDownloaded);
        Assert.Equal(0f, chunked.progress);
    });

    [Theory]
    [InlineData("/slow-body")]
    [InlineData("/late-headers")]
    public void A_request_that_takes_too_long_times_out_in_processing(string path) => LuaNet.Within(net =>
    {
        var server = Server(net);
        // One limit covers both cases, a body that comes too slowly and headers that come too
        // late. Each has already connected, so the state is 7 and not 6.
        var www = new BestHttpWWW(server.Url(path)) { timeout = 0.5f };
        Done(net, www);
        Assert.Equal(7, State(www));
        Assert.Equal("Processing the request Timed Out!", www.error);
    });

    [Fact]
    public void A_listener_that_never_accepts_gives_a_connect_time_out() => LuaNet.Within(net =>
    {
        using var hang = new HangingListener();
        // Checks the premise first: if the listener still accepted connections, the request would
        // get past the connect stage and the test would measure something else.
        Assert.True(hang.Hangs, "the accept queue did not fill");
        // The overall limit is far above the connect limit, so only the connect limit can be the
        // one that ends the request.
        var www = new BestHttpWWW($"http://127.0.0.1:{hang.Port}/x") { ConnectTimeout = 0.5f, timeout = 30 };
        Done(net, www);
        Assert.Equal(6, State(www));
        Assert.Equal("Connection Timed Out!", www.error);
    });

    [Fact]
    public void Abort_after_send_ends_in_the_aborted_state_and_a_routine_waiting_resumes() => LuaNet.Within(net =>
    {
        var server = Server(net);
        var www = new BestHttpWWW(server.Url("/late-headers"));
        bool resumed = false;
        // Yielding the request makes the routine wait until it is final, the way a script
        // coroutine would.
        System.Collections.IEnumerator Wait()
        {
            yield return www;
            resumed = true;
        }
        www.Send();
        Main.Inst.StartRoutine(Wait());
        // A few frames with the headers still held back show that the routine is really waiting,
        // so its later resumption is due to the abort.
        net.Harness.Steps(3);
        Assert.False(resumed);
        www.Abort();
        // An abort has to release whoever waits on the request; otherwise the routine would stay
        // suspended for good.
        Assert.True(net.StepUntil(() => resumed));
        Assert.Equal(5, State(www));
        Assert.Equal("Request Aborted!", www.error);
    });

    [Fact]
    public void A_form_sends_text_fields_first_and_names_parts_without_a_file_name() => LuaNet.Within(net =>
    {
        var server = Server(net);
        var form = new BestHttpWWWForm();
        // Parts are added in the order blob, name, file, plain, but are expected on the wire as
        // name, plain, blob, file. Text fields move ahead of binary ones, and each group keeps its
        // own order.
        form.AddBinaryData("blob", [1, 2, 3], null, "image/png");
        form.AddField("name", "塔文", "GB2312");
        form.AddBinaryData("file", [9], "a.txt", "text/plain");
        form.AddField("plain", "x");
        var www = Done(net, new BestHttpWWW(server.Url("/echo"), form));
        Assert.Null(www.error);
        // Latin-1 maps each byte to one character, so the echoed body can be searched as text
        // without losing anything. Decoding it as UTF-8 would damage the GB2312 bytes looked for
        // below.
        var body = Encoding.Latin1.GetString(www.bytes);
        int name = body.IndexOf("name=\"name\"", StringComparison.Ordinal);
        int plain = body.IndexOf("name=\"plain\"", StringComparison.Ordinal);
        int blob = body.IndexOf("name=\"blob\"", StringComparison.Ordinal);
        int file = body.IndexOf("name=\"file\"", StringComparison.Ordinal);
        Assert.True(name >= 0 && plain > name && blob > plain && file > blob, body);
        Assert.Contains(Encoding.Latin1.GetString(Encoding.GetEncoding("GB2312").GetBytes("塔文")), body);
        // The MIME type of a part without a file name is not passed on.
        var blobPart = body.Split("\r\n--").Single(p => p.Contains("name=\"blob\"", StringComparison.Ordinal));
        // Without a file name the field name takes its place.
        Assert.Contains("filename=\"blob\"", blobPart);
        Assert.Contains("application/octet-stream", blobPart);
        Assert.DoesNotContain("image/png", blobPart);
        // The search starts at the file part, so a file name from an earlier part cannot satisfy
        // it.
        Assert.Contains("filename=\"a.txt\"", body[file..]);
        Assert.Equal(1f, www.uploadProgress);
    });

    [Fact]
    public void A_raw_body_and_the_engine_form_are_posted() => LuaNet.Within(net =>
    {
        // The server echoes what it receives, so comparing the answer with the input checks the
        // upload and the download together.
        var server = Server(net);
        var body = HttpTestServer.Content(200000);
        var raw = Done(net, new BestHttpWWW(server.Url("/echo"), body));
        Assert.Equal(body, raw.bytes);
        Assert.Equal(1f, raw.uploadProgress);

        var engineForm = new Tavrin.Engine.WebForm();
        engineForm.AddField("k", "v");
        var posted = Done(net, new BestHttpWWW(server.Url("/echo"), engineForm));
        Assert.Equal("POST", posted.Request!.Method.Method);
        // Quotes are stripped because a field name may be sent with or without them.
        Assert.Contains("name=k", posted.text.Replace("\"", ""));
        // The server returns the request's content type in a header of its own, which lets the
        // client side check what was sent.
        Assert.StartsWith("multipart/form-data", posted.Request.Response!.GetHeader("X-Request-Content-Type"));
    });

    [Fact]
    public void Text_uses_the_charset_of_the_response_and_texture_decodes_a_picture() => LuaNet.Within(net =>
    {
        var server = Server(net);
        // The body is GB2312, so decoding it as UTF-8 would not give these characters.
        Assert.Equal("塔文大厅", Done(net, new BestHttpWWW(server.Url("/gb2312"))).text);
        var picture = Done(net, new BestHttpWWW(server.Url("/picture"))).texture;
        Assert.Equal((3, 2), (picture.Width, picture.Height));
        var notPicture = Done(net, new BestHttpWWW(server.Url("/ok")));
        // The request itself succeeds; decoding happens when texture is read, and plain text fails
        // there.
        Assert.Throws<InvalidDataException>(() => notPicture.texture);
    });

    [Fact]
    public void A_response_above_the_cap_is_an_error() => LuaNet.Within(net =>
    {
        var server = Server(net);
        var www = new BestHttpWWW(server.Url("/bytes/100000"));
        // The cap has to be set before Send. The 100000-byte body exceeds it, and the request ends
        // as an error rather than with a shortened body.
        www.Request!.MaxResponseBytes = 50000;
        Done(net, www);
        Assert.Equal(4, State(www));
    });

    [Fact]
    public void After_dispose_only_send_and_abort_are_safe() => LuaNet.Within(net =>
    {
        // Creating a request does not start it: there is no error, it is not done, and MoveNext
        // returns true, which keeps a waiting routine waiting.
        var www = new BestHttpWWW("http://127.0.0.1:1/x");
        Assert.Null(www.error);
        Assert.False(www.isDone);
        Assert.True(www.MoveNext());
        Assert.Null(www.Current);
        Assert.Throws<NotImplementedException>(www.Reset);
        Assert.Throws<InvalidOperationException>(() => www.bytes);
        www.Dispose();
        // Once disposed, Send returns null and Abort does nothing visible, while isDone and a
        // second Dispose throw.
        Assert.Null(www.Send());
        www.Abort();
        Assert.Throws<ObjectDisposedException>(() => www.isDone);
        Assert.Throws<ObjectDisposedException>(www.Dispose);
        // The address is checked in the constructor, so text that is not a URL and schemes such as
        // ftp fail before anything is sent.
        Assert.Throws<ArgumentException>(() => new BestHttpWWW("not a url"));
        Assert.Throws<ArgumentException>(() => new BestHttpWWW("ftp://127.0.0.1/x"));
    });

    [Fact]
    public void Scripts_drive_requests_forms_and_callbacks() => LuaNet.Within(net =>
    {
        var server = Server(net);
        // Doubled braces give single ones in the interpolated string, so got starts as an empty
        // table. The callback compares its request with req, which is assigned when Send returns;
        // this works because the callback runs in a later frame. The final pcall catches the
        // constructor's exception for a bad address.
        net.Run($@"
            got = {{}}
            www = BestHttpWWW.New('{server.Url("/ok")}')
            www.Callback = function(request, response) got[#got + 1] = 'cb:' .. tostring(response.StatusCode) .. ':' .. tostring(request == req) end
            req = www:Send()
            form = BestHttpWWWForm.New()
            form:AddField('a', '1')
            form:AddBinaryData('b', 'xyz', 'b.bin')
            post = BestHttpWWW.New('{server.Url("/echo")}', form)
            post:Send()
            missing = BestHttpWWW.New('{server.Url("/status/404")}')
            missing:Send()
            ok, err = pcall(BestHttpWWW.New, 'nowhere')");
        Assert.Equal(false, net.Eval("ok"));
        // The three requests run side by side, so the condition waits for all of them.
        Assert.True(net.StepUntil(() => net.Eval("www.isDone and post.isDone and missing.isDone") is true));
        Assert.Equal("hello", net.Eval("www.text"));
        // A null error reaches the script as nil, and type turns that into a string that can be
        // compared.
        Assert.Equal("nil", net.Eval("type(www.error)"));
        Assert.Equal(["cb:200:true"], net.Strings("got"));
        Assert.Equal("Not Found", net.Eval("missing.error"));
        Assert.Equal(1.0, net.Eval("www.progress"));
        Assert.Contains("xyz", (string)net.Eval("post.text")!);
        // A space becomes a plus sign and a plus sign becomes %2b. Lower-casing keeps the test
        // from depending on the case of the hex digits.
        Assert.Equal("a+b%2b", net.Eval("BestHttpWWW.EscapeURL('a b+')")!.ToString()!.ToLowerInvariant());
        Assert.Equal("a b+", net.Eval("BestHttpWWW.UnEscapeURL('a%20b%2B')"));
        // An exception thrown by a disposed request becomes a script error, which pcall reports as
        // false.
        net.Run("missing:Dispose() ok, err = pcall(function() return missing.isDone end)");
        Assert.Equal(false, net.Eval("ok"));
        Assert.Equal("userdata", net.Eval("type(WebRequestCertificate.New())"));
    });

    [Fact]
    public void WebRequestCertificate_trusts_only_chains_of_the_trust_store() => LuaNet.Within(net =>
    {
        var ca = TestAuthority.Shared;
        var handler = new WebRequestCertificate();
        // Order matters: the same certificate is refused before its authority is installed and
        // accepted after.
        Assert.False(handler.ValidateCertificate(ca.Good.RawData));
        IO.NetTls.TestRoots = ca.Roots;
        Assert.True(handler.ValidateCertificate(ca.Good.RawData));
        Assert.False(handler.ValidateCertificate(ca.SelfSigned.RawData));
        Assert.False(handler.ValidateCertificate(ca.Expired.RawData));
        // Bytes that are no certificate give false, not an exception.
        Assert.False(handler.ValidateCertificate([1, 2, 3]));
    });

    [Fact]
    public void The_cached_archive_download_keeps_a_version_and_fetches_a_new_one() => LuaNet.Within(net =>
    {
        var server = Server(net);
        string url = server.Url("/archive");
        // Steps frames until the download is final and passes it on. Whether it succeeded is left
        // to the caller.
        Tavrin.Engine.ArchiveDownload Wait(Tavrin.Engine.ArchiveDownload d)
        {
            Assert.True(net.StepUntil(() => d.isDone));
            return d;
        }
        var first = Wait(BestHttpWWW.LoadFromCacheOrDownload(url, 1, Tavrin.Engine.Crc32.Compute(HttpTestServer.Archive)));
        Assert.Null(first.error);
        Assert.NotNull(first.assetBundle);
        Assert.False(first.FromCache);
        // The bundle is unloaded before the same archive is loaded again, and so after each
        // successful load below.
        first.assetBundle!.Unload(true);
        var again = Wait(BestHttpWWW.LoadFromCacheOrDownload(url, 1));
        Assert.True(again.FromCache);
        // The server has still been asked only once, so the second load really came from the
        // cache.
        Assert.Equal(1, server.ArchiveHits);
        again.assetBundle!.Unload(true);
        // Another version of the same address misses the cache, which brings the hits to 2.
        var newer = Wait(BestHttpWWW.LoadFromCacheOrDownload(url, Tavrin.Engine.Hash128.Parse("00000000000000000000000000000abc")));
        Assert.False(newer.FromCache);
        Assert.Equal(2, server.ArchiveHits);
        newer.assetBundle!.Unload(true);
        // Version 9 has not been stored, so the archive is fetched and checked against 12345,
        // which is not its checksum. The result is an error and no bundle.
        var damaged = Wait(BestHttpWWW.LoadFromCacheOrDownload(url, 9, 12345u));
        Assert.StartsWith("CRC mismatch", damaged.error);
        Assert.Null(damaged.assetBundle);

        net.Run($"d = BestHttpWWW.LoadFromCacheOrDownload('{server.Url("/status/404")}', 1)");
        Assert.True(net.StepUntil(() => net.Eval("d.isDone") is true));
        Assert.Equal("string", net.Eval("type(d.error)"));
    });

    [Theory]
    [InlineData("abort", "Request Aborted!")]
    [InlineData("timeout", "Processing the request Timed Out!")]
    [InlineData("connect", "Connection Timed Out!")]
    [InlineData("certificate", "Request Finished with Error! ")]
    public void Scripts_see_every_final_state_through_error_and_isDone(string how, string error) => LuaNet.Within(net =>
    {
        // Both servers and the hanging listener are started for each case, although a case uses
        // only one of them.
        var server = Server(net);
        var tls = Server(net, TestAuthority.Shared.SelfSigned);
        using var hang = new HangingListener();
        Assert.True(hang.Hangs, "the accept queue did not fill");
        string setup = how switch
        {
            "abort" => $"w = BestHttpWWW.New('{server.Url("/late-headers")}') w:Send() w:Abort()",
            "timeout" => $"w = BestHttpWWW.New('{server.Url("/slow-body")}') w.timeout = 0.3 w:Send()",
            "connect" => $"w = BestHttpWWW.New('http://127.0.0.1:{hang.Port}/') w.ConnectTimeout = 0.3 w:Send()",
            _ => $"w = BestHttpWWW.New('{tls.Url("/ok")}') w:Send()",
        };
        // The callback is attached after Send, and in one case even after Abort. It must still
        // fire, because the outcome is delivered while later frames are stepped.
        net.Run("calls = 0 " + setup + " w.Callback = function(request, response) calls = calls + 1 ; noResponse = response == nil end");
        // Before any frame has run no case is final, not even the aborted one.
        Assert.Equal(false, net.Eval("w.isDone"));
        Assert.Equal("nil", net.Eval("type(w.error)"));
        Assert.True(net.StepUntil(() => net.Eval("w.isDone") is true));
        Assert.Equal(error, net.Eval("w.error"));
        // Steps on for a while after the end, so that a second callback would be counted.
        net.StepFor(100);
        Assert.Equal(1.0, net.Eval("calls"));
        // None of these four endings has a response: the callback gets nil, and reading the text
        // raises an error that pcall catches.
        Assert.Equal(true, net.Eval("noResponse"));
        net.Run("ok, err = pcall(function() return w.text end)");
        Assert.Equal(false, net.Eval("ok"));
    });
}
