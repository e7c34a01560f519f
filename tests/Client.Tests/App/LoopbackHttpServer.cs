/*
 * Hosts a real Kestrel server inside the test process, so client code is exercised over an actual
 * socket. StartAsync builds the app, lets the caller map routes, starts listening and only then
 * reads back the port, so an instance exists only once its server runs. The handlers in Routes
 * shape responses that a ready-made result would not: a body of undeclared length and one that
 * stops partway.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tavrin.Client.Tests.App;

/// <summary>A Kestrel server on 127.0.0.1 with an ephemeral port, optionally HTTPS with a self-signed certificate.</summary>
internal sealed class LoopbackHttpServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    public string BaseUrl { get; }

    private LoopbackHttpServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>
    /// Plain concatenation: BaseUrl has no trailing slash, so path must begin with one.
    /// </summary>
    public string Url(string path) => BaseUrl + path;

    public static async Task<LoopbackHttpServer> StartAsync(Action<WebApplication> routes, bool selfSignedHttps = false)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        var certificate = selfSignedHttps ? SelfSigned() : null;
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0, listen =>
        {
            if (certificate != null)
                listen.UseHttps(certificate);
        }));
        var app = builder.Build();
        routes(app);
        await app.StartAsync();
        // The real port is known only after StartAsync has bound the socket, so this read cannot
        // move above it.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LoopbackHttpServer(app, address.TrimEnd('/'));
    }

    /// <summary>Deterministic file content: byte i is i * 7 mod 251.</summary>
    public static byte[] Content(long length)
    {
        var bytes = new byte[length];
        // The pattern repeats every 251 bytes (i = 36 gives 252 mod 251 = 1), so a lost or doubled
        // 1000-byte block shifts it and shows in a comparison.
        for (var i = 0; i < length; i++)
            bytes[i] = (byte)(i * 7 % 251);
        return bytes;
    }

    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        san.AddDnsName("localhost");
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Reloading from PKCS#12 yields a certificate with its own private key, independent of the
        // two objects disposed on return.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    public async ValueTask DisposeAsync()
    {
        // Bounds the graceful stop, since a Stall request may otherwise stay open for up to 30 s.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }
}

/// <summary>Route handlers shared by the HTTP tests.</summary>
internal static class Routes
{
    /// <summary>Writes the body without a Content-Length (chunked).</summary>
    public static async Task Chunked(HttpContext context, byte[] body)
    {
        context.Response.StatusCode = 200;
        // Sending the headers before the body leaves no chance to compute a Content-Length.
        await context.Response.StartAsync();
        for (var i = 0; i < body.Length; i += 1000)
        {
            await context.Response.Body.WriteAsync(body.AsMemory(i, Math.Min(1000, body.Length - i)));
            await context.Response.Body.FlushAsync();
        }
    }

    /// <summary>Sends the headers and a few bytes, then nothing until the client goes away (at most 30 s).</summary>
    public static async Task Stall(HttpContext context)
    {
        // Promises 1000 bytes but sends 10, so the client keeps waiting for the other 990.
        context.Response.ContentLength = 1000;
        await context.Response.Body.WriteAsync(new byte[10]);
        await context.Response.Body.FlushAsync();
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
        }
    }
}
