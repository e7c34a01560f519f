/*
 * Runs an in-process Kestrel server that web tests start with their own routes and reach through
 * BaseUrl. StartAsync builds the application, lets the caller map routes, starts listening and
 * only then reads the bound address; the constructor is private, so callers get an instance only
 * once the server is up. SelfSigned makes a certificate that can be handed to StartAsync for
 * HTTPS, and DisposeAsync stops the server.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tavrin.Engine.Tests.Web;

/// <summary>A Kestrel server on 127.0.0.1 with an ephemeral port, for web request tests.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LoopbackServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>Starts plain HTTP, or HTTPS with <paramref name="certificate"/> when given.</summary>
    public static async Task<LoopbackServer> StartAsync(Action<WebApplication> routes, X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 asks the system for a free port, so servers of parallel tests do not collide.
        if (certificate == null) builder.WebHost.UseUrls("http://127.0.0.1:0");
        else builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        var app = builder.Build();
        routes(app);
        await app.StartAsync();
        // Read after the start, because only then does the feature hold the real port in place of
        // 0.
        var address = app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()!.Addresses.First()
            : throw new InvalidOperationException("no server");
        // Tests append paths such as "/hello", so a trailing slash would double up.
        return new LoopbackServer(app, address.TrimEnd('/').Replace("[::]", "127.0.0.1"));
    }

    /// <summary>A self-signed server certificate for the given names (DNS names or IP addresses).</summary>
    public static X509Certificate2 SelfSigned(params string[] names)
    {
        using var rsa = RSA.Create(2048);
        // Needs at least one name: the first becomes the subject, and each name also goes into the
        // alternative names below.
        var req = new CertificateRequest("CN=" + names[0], rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        foreach (var n in names)
            if (IPAddress.TryParse(n, out var ip)) san.AddIpAddress(ip);
            else san.AddDnsName(n);
        req.CertificateExtensions.Add(san.Build());
        req.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The PFX round trip gives a certificate with its own private key, so it stays usable
        // after cert and rsa are disposed here.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    public async ValueTask DisposeAsync()
    {
        // Limits the graceful stop to two seconds when a request is still running.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
    }
}
