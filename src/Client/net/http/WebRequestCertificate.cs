using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tavrin.Engine;

/// <summary>
/// Certificate handler scripts attach to the engine's own web requests: a server certificate is
/// trusted when it builds a chain to the trust store for server authentication (standard
/// validation). The engine has already refused a certificate for another host.
/// </summary>
public class WebRequestCertificate : CertificateHandler
{
    private const string ServerAuthentication = "1.3.6.1.5.5.7.3.1";

    public override bool ValidateCertificate(byte[] certificateData)
    {
        if (certificateData is null || certificateData.Length == 0) return false;
        try
        {
            using var leaf = X509CertificateLoader.LoadCertificate(certificateData);
            using var chain = new X509Chain();
            var policy = chain.ChainPolicy;
            policy.RevocationMode = X509RevocationMode.NoCheck;
            policy.ApplicationPolicy.Add(new Oid(ServerAuthentication));
            if (IO.NetTls.TestRoots is { } roots)
            {
                policy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                policy.CustomTrustStore.AddRange(roots);
            }
            return chain.Build(leaf);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    public override string ToString() => "WebRequestCertificate";
}
