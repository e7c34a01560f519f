/*
 * Checks how HTTPS requests treat server certificates, and how URL text is escaped. Get runs one
 * request against a loopback server that presents the given certificate, and returns the outcome.
 * Judge stands in as the handler: it gives a fixed answer and keeps the bytes it was shown, so a
 * test can also tell whether it was consulted.
 */
using System.Diagnostics;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tavrin.Engine.Tests.Web;

public sealed class CertificateHandlerTests
{
    private sealed class Judge(bool answer) : CertificateHandler
    {
        /// <summary>
        /// Stays null until the request asks for a verdict.
        /// </summary>
        public byte[]? Seen;
        public override bool ValidateCertificate(byte[] certificateData)
        {
            Seen = certificateData;
            return answer;
        }
    }

    /// <summary>
    /// The request advances only while UpdateAll is called, so the loop pumps it until it is done
    /// or 15 seconds have passed, and a timeout then fails the assertion. The caller keeps
    /// ownership of the handler, which is not disposed with the request.
    /// </summary>
    private static async Task<(WebRequestResult Result, string? Error, string Body)> Get(X509Certificate2 cert, CertificateHandler? handler)
    {
        await using var server = await LoopbackServer.StartAsync(app => app.MapGet("/x", () => Results.Text("secret")), cert);
        using var r = WebRequest.Get(server.BaseUrl + "/x");
        r.CertificateHandler = handler;
        r.DisposeCertificateHandlerOnDispose = false;
        r.Send();
        var sw = Stopwatch.StartNew();
        while (!r.IsDone && sw.Elapsed < TimeSpan.FromSeconds(15))
        {
            WebRequest.UpdateAll();
            await Task.Delay(1);
        }
        Assert.True(r.IsDone);
        return (r.Result, r.Error, r.DownloadHandler!.Text);
    }

    [Fact]
    public async Task An_untrusted_certificate_is_refused_by_default()
    {
        using var cert = LoopbackServer.SelfSigned("127.0.0.1");
        var (result, error, _) = await Get(cert, null);
        Assert.Equal(WebRequestResult.ConnectionError, result);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Theory]
    [InlineData(true, WebRequestResult.Success)]
    [InlineData(false, WebRequestResult.ConnectionError)]
    public async Task A_handler_decides_about_the_chain(bool answer, WebRequestResult expected)
    {
        using var cert = LoopbackServer.SelfSigned("127.0.0.1");
        var judge = new Judge(answer);
        var (result, _, body) = await Get(cert, judge);
        Assert.Equal(expected, result);
        Assert.Equal(cert.RawData, judge.Seen);
        if (answer) Assert.Equal("secret", body);
    }

    /// <summary>
    /// A host name mismatch ends the request before the handler is asked, which the null Seen
    /// shows, so accepting there cannot override it.
    /// </summary>
    [Fact]
    public async Task A_certificate_for_another_host_is_refused_even_when_the_handler_accepts()
    {
        using var cert = LoopbackServer.SelfSigned("other.example");
        var judge = new Judge(true);
        var (result, _, _) = await Get(cert, judge);
        Assert.Equal(WebRequestResult.ConnectionError, result);
        Assert.Null(judge.Seen);
    }

    /// <summary>
    /// A space becomes a plus sign, and other reserved characters become lower-case hex. Non-ASCII
    /// text is escaped per UTF-8 byte, so é gives two escapes.
    /// </summary>
    [Theory]
    [InlineData("a b&c=d/é", "a+b%26c%3dd%2f%c3%a9")]
    [InlineData("", "")]
    public void Url_escaping_round_trips(string text, string escaped)
    {
        Assert.Equal(escaped, WebRequest.EscapeURL(text));
        Assert.Equal(text, WebRequest.UnEscapeURL(escaped));
    }
}
