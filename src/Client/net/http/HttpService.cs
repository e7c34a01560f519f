using System.Net;
using System.Net.Http;
using System.Net.Security;
using System.Net.Sockets;

namespace IO;

/// <summary>
/// The one HTTP client of the scripts' requests. Connections are pooled and shared; HTTP/2 is
/// used where the server offers it over TLS. Each request may bound its own connect time (read
/// by the connect step from the request's options), apart from the time-out of the whole
/// request. Server certificates follow the client's one rule (trust store plus host name).
/// </summary>
internal static class HttpService
{
    /// <summary>The request option that bounds the connect of the connection the request opens.</summary>
    public static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutOption = new("Tavrin.ConnectTimeout");

    /// <summary>Connect time when a request sets none.</summary>
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(20);

    /// <summary>Time for the whole request when it sets none.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    private static readonly Lazy<HttpClient> _client = new(Create);

    public static HttpClient Client => _client.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectCallback = ConnectAsync,
        };
        handler.SslOptions.RemoteCertificateValidationCallback = ValidateServer;
        return new HttpClient(handler, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            DefaultRequestVersion = HttpVersion.Version20,
            DefaultVersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
    }

    private static bool ValidateServer(object sender, System.Security.Cryptography.X509Certificates.X509Certificate? certificate,
        System.Security.Cryptography.X509Certificates.X509Chain? chain, SslPolicyErrors errors)
    {
        string? host = (sender as SslStream)?.TargetHostName;
        if (string.IsNullOrEmpty(host)) return false;
        if (IPAddress.TryParse(host, out var ip) && ip.AddressFamily == AddressFamily.InterNetworkV6) host = "[" + ip + "]";
        return Uri.TryCreate("https://" + host + "/", UriKind.Absolute, out var uri) && NetTls.Validate(uri, certificate, chain);
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var limit = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutOption, out var t) ? t : DefaultConnectTimeout;
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(token);
        timer.CancelAfter(limit);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, timer.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            throw new ConnectTimeoutException(context.DnsEndPoint, limit);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}

/// <summary>The connect of a request took longer than it allowed.</summary>
public sealed class ConnectTimeoutException(DnsEndPoint endPoint, TimeSpan limit)
    : TimeoutException($"Connecting to {endPoint.Host}:{endPoint.Port} took longer than {limit.TotalSeconds:0.###} s");
