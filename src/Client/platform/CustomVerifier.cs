using System.Security.Cryptography.X509Certificates;

/// <summary>
/// Server certificate check of the HTTP client: a chain is accepted when it builds to a root of
/// the system trust store for server authentication and the leaf certificate names the host of
/// the request's URI. Anything else (self-signed, expired, wrong host, empty chain) is refused.
/// </summary>
public class CustomVerifier
{
    private const string ServerAuthentication = "1.3.6.1.5.5.7.3.1";
    private readonly X509Certificate2Collection? _customRoots;

    public CustomVerifier()
    {
    }

    /// <summary>Trusts only the given roots instead of the system store (tests of the host-name rule).</summary>
    internal CustomVerifier(X509Certificate2Collection customRoots)
    {
        _customRoots = customRoots;
    }

    /// <summary>True when the chain (leaf first) validates and the leaf matches the URI's host.</summary>
    public bool IsValid(Uri serverUri, X509Certificate2[] certs)
    {
        if (serverUri == null || certs == null || certs.Length == 0 || certs[0] == null)
            return false;
        var leaf = certs[0];
        using var chain = new X509Chain();
        var policy = chain.ChainPolicy;
        policy.RevocationMode = X509RevocationMode.NoCheck;
        policy.VerificationFlags = X509VerificationFlags.NoFlag;
        policy.ApplicationPolicy.Add(new System.Security.Cryptography.Oid(ServerAuthentication));
        for (var i = 1; i < certs.Length; i++)
        {
            if (certs[i] != null)
                policy.ExtraStore.Add(certs[i]);
        }
        if (_customRoots != null)
        {
            policy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            policy.CustomTrustStore.AddRange(_customRoots);
        }
        try
        {
            if (!chain.Build(leaf))
                return false;
            return leaf.MatchesHostname(serverUri.IdnHost, allowWildcards: true, allowCommonName: true);
        }
        catch (System.Security.Cryptography.CryptographicException)
        {
            return false;
        }
    }

    public override string ToString() => "CustomVerifier";
}
