/*
 * Tests the certificate checks of CustomVerifier and the account file of AppleUtil. Certificates
 * are made in memory for each test: CreateRoot makes a self-signed authority and CreateLeaf a
 * server certificate signed by it, so a test controls both which root is trusted and which hosts
 * the leaf names.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tavrin.Client.Tests.App;

public class PlatformServicesTests
{
    /// <summary>
    /// The caller owns both the certificate and the key and has to dispose both.
    /// </summary>
    private static X509Certificate2 CreateRoot(out RSA key)
    {
        key = RSA.Create(2048);
        var request = new CertificateRequest("CN=Tavrin Test Root", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Marks the certificate as an authority without a path length limit; a root that is not
        // one cannot issue the leaf.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
    }

    private static X509Certificate2 CreateLeaf(X509Certificate2 root, string dnsName, IPAddress? ip = null)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + dnsName, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName(dnsName);
        if (ip != null)
            san.AddIpAddress(ip);
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        var serial = RandomNumberGenerator.GetBytes(8);
        // The leaf's validity lies inside the root's, so a refusal is not caused by dates. The
        // result carries no private key, which checking a chain does not need.
        return request.Create(root, DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddDays(7), serial);
    }

    /// <summary>
    /// The chain is the same in each case, so only the host decides. The address matches through
    /// the leaf's IP entry, the port plays no part, and "evil-hall.test" catches a comparison by
    /// suffix.
    /// </summary>
    [Theory]
    [InlineData("https://hall.test/api", true)]
    [InlineData("https://127.0.0.1:8443/", true)]
    [InlineData("https://other.test/", false)]
    [InlineData("https://evil-hall.test/", false)]
    public void CustomVerifier_requires_a_trusted_chain_that_names_the_host(string url, bool expected)
    {
        using var root = CreateRoot(out var rootKey);
        using var leaf = CreateLeaf(root, "hall.test", IPAddress.Loopback);
        var verifier = new CustomVerifier(new X509Certificate2Collection(root));
        Assert.Equal(expected, verifier.IsValid(new Uri(url), new[] { leaf, root }));
        rootKey.Dispose();
    }

    [Fact]
    public void CustomVerifier_refuses_untrusted_and_empty_chains()
    {
        using var root = CreateRoot(out var rootKey);
        using var leaf = CreateLeaf(root, "hall.test");
        using var otherRoot = CreateRoot(out var otherKey);
        // The system store does not know the test root; a store that trusts another root does not either.
        Assert.False(new CustomVerifier().IsValid(new Uri("https://hall.test/"), new[] { leaf, root }));
        Assert.False(new CustomVerifier(new X509Certificate2Collection(otherRoot)).IsValid(new Uri("https://hall.test/"), new[] { leaf }));
        Assert.False(new CustomVerifier().IsValid(new Uri("https://hall.test/"), Array.Empty<X509Certificate2>()));
        rootKey.Dispose();
        otherKey.Dispose();
    }

    [Fact]
    public void AppleUtil_keeps_the_account_in_the_enciphered_file()
    {
        using var dir = new TempDir();
        var path = dir.File("UserData/account.txt");
        Assert.Equal("", AppleUtil.LoadAccount(path));
        // The test does not create the UserData folder, so SaveAccount has to.
        AppleUtil.SaveAccount(path, "{\"user\":\"player01\"}");
        Assert.Equal("{\"user\":\"player01\"}", AppleUtil.LoadAccount(path));
        Assert.StartsWith("EncryptXX", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(path), 0, 9));
        // Five bytes are shorter than the nine-byte marker; such a file reads as an empty account
        // instead of throwing.
        File.WriteAllBytes(path, new byte[5]);
        Assert.Equal("", AppleUtil.LoadAccount(path));
    }
}
