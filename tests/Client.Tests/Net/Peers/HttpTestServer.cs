/*
 * StartAsync builds a Kestrel host, maps one route per HTTP behaviour, starts it and only then
 * reads the bound port to form BaseUrl. The constructor is private, so a test gets an instance
 * only once the host is listening. The "/archive" handler and the instance share one array,
 * through which downloads are counted. Content, Archive and Picture are public so that a test can
 * compare a response with the exact bytes.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tavrin.Client.Tests.Net.Peers;

/// <summary>
/// Kestrel on 127.0.0.1 with the routes the HTTP request tests need: fixed bodies, status codes
/// with bodies, chunked and slow bodies, late headers, a multipart echo, a GB2312 text and a
/// picture. With a certificate it serves HTTPS, HTTP/1.1 and HTTP/2.
/// </summary>
public sealed class HttpTestServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// An array and not an int, because the handler that counts is mapped before this instance
    /// exists; both hold the same array.
    /// </summary>
    private readonly int[] _archiveHits;

    /// <summary>Downloads of "/archive" so far.</summary>
    public int ArchiveHits => Volatile.Read(ref _archiveHits[0]);

    /// <summary>The archive "/archive" serves.</summary>
    public static readonly byte[] Archive = new Tavrin.Engine.ArchiveWriter("remote_pack").AddText("assets/remote_pack/hello.txt", "hello").ToBytes();

    public string BaseUrl { get; }

    public string Url(string path) => BaseUrl + path;

    private HttpTestServer(WebApplication app, string baseUrl, int[] archiveHits)
    {
        _app = app;
        _archiveHits = archiveHits;
        BaseUrl = baseUrl;
    }

    /// <summary>Deterministic content: byte i is i * 7 mod 251.</summary>
    public static byte[] Content(int length)
    {
        var b = new byte[length];
        // Values stay below 251 and fit a byte: i = 40 gives 280 % 251 = 29. The pattern repeats
        // every 251 bytes, out of step with 1000-byte chunks, so swapped chunks show.
        for (int i = 0; i < length; i++) b[i] = (byte)(i * 7 % 251);
        return b;
    }

    /// <summary>
    /// Three by two pixels at 4 bytes each make the 24 bytes, with values 0, 10, up to 230.
    /// </summary>
    public static readonly byte[] Picture = Tavrin.Engine.PngCodec.Encode(3, 2, Enumerable.Range(0, 24).Select(i => (byte)(i * 10)).ToArray());

    public static async Task<HttpTestServer> StartAsync(X509Certificate2? certificate = null)
    {
        // GB2312 is not built into .NET; without the provider the "/gb2312" route would throw.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            // 64 MiB, above Kestrel's default limit, so that large uploads to "/echo" are
            // accepted.
            k.Limits.MaxRequestBodySize = 64 * 1024 * 1024;
            // Port 0 lets the system pick a free port, so several servers can run side by side.
            k.Listen(IPAddress.Loopback, 0, l =>
            {
                if (certificate is null) return;
                l.Protocols = HttpProtocols.Http1AndHttp2;
                l.UseHttps(certificate);
            });
        });
        var app = builder.Build();
        app.MapGet("/ok", () => Results.Text("hello"));
        app.MapGet("/bytes/{n:int}", (int n) => Results.Bytes(Content(n)));
        app.MapGet("/not-modified", (HttpContext c) => { c.Response.StatusCode = 304; return Task.CompletedTask; });
        app.MapGet("/status/{code:int}", async (HttpContext c, int code) =>
        {
            c.Response.StatusCode = code;
            await c.Response.WriteAsync("body of " + code);
        });
        app.MapGet("/chunked", async (HttpContext c) =>
        {
            var body = Content(5000);
            // Sending the headers before any length is known makes HTTP/1.1 use chunked transfer.
            await c.Response.StartAsync();
            for (int i = 0; i < body.Length; i += 1000)
            {
                // The slice length is fixed, so the body length must stay a multiple of 1000; 5000
                // gives five chunks.
                await c.Response.Body.WriteAsync(body.AsMemory(i, 1000));
                await c.Response.Body.FlushAsync();
                await Task.Delay(20);
            }
        });
        app.MapGet("/slow-body", async (HttpContext c) =>
        {
            // Promises 1000 bytes but sends 10, leaving the client waiting in mid-body until it
            // gives up or 30 seconds pass.
            c.Response.ContentLength = 1000;
            await c.Response.Body.WriteAsync(new byte[10]);
            await c.Response.Body.FlushAsync();
            try { await Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted); } catch (OperationCanceledException) { }
        });
        app.MapGet("/late-headers", async (HttpContext c) =>
        {
            // Nothing is written before the wait, so the client sees no status line either.
            try { await Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted); } catch (OperationCanceledException) { }
        });
        app.MapPost("/echo", async (HttpContext c) =>
        {
            using var ms = new MemoryStream();
            await c.Request.Body.CopyToAsync(ms);
            // Headers must be set before the first body write, which sends them.
            c.Response.Headers["X-Request-Content-Type"] = c.Request.ContentType ?? "";
            c.Response.Headers["X-Request-Protocol"] = c.Request.Protocol;
            c.Response.ContentType = "application/octet-stream";
            await c.Response.Body.WriteAsync(ms.ToArray());
        });
        app.MapGet("/gb2312", async (HttpContext c) =>
        {
            c.Response.ContentType = "text/plain; charset=gb2312";
            await c.Response.Body.WriteAsync(Encoding.GetEncoding("GB2312").GetBytes("塔文大厅"));
        });
        app.MapGet("/picture", () => Results.Bytes(Picture, "image/png"));
        var hits = new int[1];
        app.MapGet("/archive", () =>
        {
            // Counted when the handler runs, so a download broken off later still counts.
            Interlocked.Increment(ref hits[0]);
            return Results.Bytes(Archive);
        });
        app.MapGet("/protocol", (HttpContext c) => Results.Text(c.Request.Protocol));
        await app.StartAsync();
        // The real port is listed only after the start; before it the port would still be 0.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(address).Port;
        return new HttpTestServer(app, (certificate is null ? "http" : "https") + "://127.0.0.1:" + port, hits);
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        // A handler may still be waiting, so the stop is limited to 5 seconds and its failure must
        // not keep DisposeAsync from running.
        try { await _app.StopAsync(stop.Token); } catch (Exception) { }
        await _app.DisposeAsync();
    }
}
