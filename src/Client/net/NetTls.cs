using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace IO;

/// <summary>
/// The one server-certificate rule of the client's HTTPS and WSS connections: the chain must build
/// to a root of the system trust store and the leaf must name the host of the URL (see
/// <see cref="CustomVerifier"/>). There is no way to accept every certificate.
/// </summary>
internal static class NetTls
{
    /// <summary>
    /// Tests only: roots trusted instead of the system store, so that loopback servers with a test
    /// authority can be reached. Empty in the product, where the system store decides.
    /// </summary>
    internal static X509Certificate2Collection? TestRoots { get; set; }

    private static CustomVerifier Verifier() => TestRoots is { } roots ? new CustomVerifier(roots) : new CustomVerifier();

    /// <summary>True when the server's certificate (and the chain it sent) is acceptable for the URL.</summary>
    public static bool Validate(Uri uri, X509Certificate? certificate, X509Chain? chain)
    {
        if (certificate is null) return false;
        var leaf = certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        var certs = new List<X509Certificate2> { leaf };
        if (chain is not null)
            foreach (var element in chain.ChainElements)
                if (!element.Certificate.RawDataMemory.Span.SequenceEqual(leaf.RawDataMemory.Span))
                    certs.Add(element.Certificate);
        return Verifier().IsValid(uri, certs.ToArray());
    }

    /// <summary>A validation callback for connections to <paramref name="uri"/>.</summary>
    public static RemoteCertificateValidationCallback CallbackFor(Uri uri) =>
        (_, certificate, chain, _) => Validate(uri, certificate, chain);

    /// <summary>The URL as it may be logged: scheme, host, port and path; no user, query or fragment.</summary>
    public static string Safe(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "(invalid URL)";
        return Safe(uri);
    }

    public static string Safe(Uri uri) => uri.Scheme + "://" + uri.Host + ":" + uri.Port + uri.AbsolutePath;
}
