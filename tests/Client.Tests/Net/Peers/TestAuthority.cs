/*
 * The constructor makes a root certificate, has Issue sign three server certificates with it, and
 * lets SelfSignedLeaf make one outside that chain. LeafRequest gives them all the same extensions,
 * so they differ from Good in names, dates or signer alone, and a refusal points to that one
 * difference. Reload passes each server certificate through PKCS #12 before it is handed out.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tavrin.Client.Tests.Net.Peers;

/// <summary>
/// A certificate authority made for one test run, and server certificates it issues: a good one
/// for 127.0.0.1 and localhost, one for another host, an expired one, and a self-signed one that
/// no authority vouches for. Tests trust the root through the client's test-only hook.
/// </summary>
public sealed class TestAuthority : IDisposable
{
    /// <summary>
    /// Lazy runs the constructor once even when tests on several threads ask together.
    /// </summary>
    private static readonly Lazy<TestAuthority> _shared = new(() => new TestAuthority());

    /// <summary>One authority for all tests of the process (making RSA keys is slow).</summary>
    public static TestAuthority Shared => _shared.Value;

    private readonly RSA _rootKey = RSA.Create(2048);

    public X509Certificate2 Root { get; }
    public X509Certificate2 Good { get; }
    public X509Certificate2 WrongHost { get; }
    public X509Certificate2 Expired { get; }
    public X509Certificate2 SelfSigned { get; }

    /// <summary>
    /// A new collection on each call, so a test may change its own; the Root inside is the shared
    /// one.
    /// </summary>
    public X509Certificate2Collection Roots => new(Root);

    private TestAuthority()
    {
        var request = new CertificateRequest("CN=Tavrin Test Root", _rootKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Marks the certificate as an authority, without which chain checks refuse it as an
        // issuer. The 0 is a path length that the preceding false switches off.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        // The span must enclose those of the issued certificates, because Create refuses dates
        // outside the issuer's. The earliest start is Expired's, 10 days back, well inside these
        // 30.
        Root = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-30), DateTimeOffset.UtcNow.AddDays(30));
        var now = DateTimeOffset.UtcNow;
        Good = Issue(["127.0.0.1", "localhost"], now.AddDays(-1), now.AddDays(7));
        WrongHost = Issue(["other.test"], now.AddDays(-1), now.AddDays(7));
        // Names and signer match Good; validity ended a day ago, so the date is the one reason to
        // refuse it.
        Expired = Issue(["127.0.0.1", "localhost"], now.AddDays(-10), now.AddDays(-1));
        SelfSigned = SelfSignedLeaf(["127.0.0.1", "localhost"]);
    }

    private static CertificateRequest LeafRequest(RSA key, string[] names)
    {
        var request = new CertificateRequest("CN=" + names[0], key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        foreach (var n in names)
        {
            if (IPAddress.TryParse(n, out var ip)) san.AddIpAddress(ip);
            else san.AddDnsName(n);
        }
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        return request;
    }

    private X509Certificate2 Issue(string[] names, DateTimeOffset from, DateTimeOffset to)
    {
        using var key = RSA.Create(2048);
        var serial = new byte[12];
        // A random serial keeps certificates of the same issuer apart.
        RandomNumberGenerator.Fill(serial);
        // Root carries its private key, which does the signing; the new key only supplies the
        // public half.
        using var issued = LeafRequest(key, names).Create(Root, from, to, serial);
        // Create returns a certificate without a private key, so the key is joined here. Reload
        // exports it, so the local key can then be disposed.
        return Reload(issued.CopyWithPrivateKey(key));
    }

    private static X509Certificate2 SelfSignedLeaf(string[] names)
    {
        using var key = RSA.Create(2048);
        using var cert = LeafRequest(key, names).CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        return Reload(cert);
    }

    // Kestrel's TLS wants a certificate whose key came from a PKCS #12 blob.
    private static X509Certificate2 Reload(X509Certificate2 withKey)
    {
        // Takes ownership: the certificate passed in is disposed, and callers may use only the
        // returned one.
        using (withKey)
            return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null);
    }

    public void Dispose()
    {
        // Shared serves the whole process, so a test that disposed it would take the certificates
        // from the tests after it.
        foreach (var c in new[] { Root, Good, WrongHost, Expired, SelfSigned }) c.Dispose();
        _rootKey.Dispose();
    }
}
