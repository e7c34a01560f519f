/*
 * Runs CustomVerifier inside real TLS handshakes on loopback, with a server task and a client
 * working at the same time. The client's validation callback hands the certificates to IsValid and
 * returns its verdict, so the verifier alone decides whether the handshake continues. An accepted
 * case must also carry five bytes of data, and a refused one must fail with an
 * AuthenticationException. Missing input is tested by calling IsValid directly.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Tavrin.Client.Tests.Net.Peers;

namespace Tavrin.Client.Tests.Platform;

/// <summary>
/// The server-certificate verifier deciding real TLS handshakes with loopback servers whose
/// certificates are made by the test's own authority; that authority is trusted only through the
/// verifier's test store.
/// </summary>
public sealed class TlsVerifierTests
{
    public enum Server { Good, SelfSigned, WrongHost, Expired }

    static X509Certificate2 Certificate(Server s) => s switch
    {
        Server.Good => TestAuthority.Shared.Good,
        Server.SelfSigned => TestAuthority.Shared.SelfSigned,
        Server.WrongHost => TestAuthority.Shared.WrongHost,
        _ => TestAuthority.Shared.Expired,
    };

    [Theory]
    [InlineData(Server.Good, "127.0.0.1", true, true)]
    [InlineData(Server.Good, "localhost", true, true)]
    [InlineData(Server.Good, "hall.test", true, false)]
    [InlineData(Server.Good, "127.0.0.1", false, false)]
    [InlineData(Server.SelfSigned, "127.0.0.1", true, false)]
    [InlineData(Server.WrongHost, "127.0.0.1", true, false)]
    [InlineData(Server.Expired, "127.0.0.1", true, false)]
    public async Task A_handshake_goes_on_only_for_a_trusted_current_certificate_naming_the_host(Server server, string host, bool trustTestAuthority, bool accepted)
    {
        var verifier = trustTestAuthority ? new CustomVerifier(TestAuthority.Shared.Roots) : new CustomVerifier();
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            // Bounds both sides, so a stalled handshake ends the test instead of hanging it.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            // Runs as its own task because neither side can finish the handshake without the other
            // answering.
            var serverSide = Task.Run(async () =>
            {
                using var peer = await listener.AcceptTcpClientAsync(timeout.Token);
                using var tls = new SslStream(peer.GetStream());
                try
                {
                    // When the client refuses, this call or the write after it may fail. Both
                    // expected exception types are caught below, so the task still ends normally.
                    await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = Certificate(server) }, timeout.Token);
                    await tls.WriteAsync("hello"u8.ToArray(), timeout.Token);
                }
                catch (Exception e) when (e is AuthenticationException or IOException) { }
            });

            var uri = new Uri($"https://{host}:{port}/");
            bool? verdict = null;
            using var client = new TcpClient();
            // Connects to loopback whatever the host is, so hall.test needs no name lookup. The
            // host only matters for TargetHost and the verifier's address.
            await client.ConnectAsync(IPAddress.Loopback, port, timeout.Token);
            using var stream = new SslStream(client.GetStream());
            var options = new SslClientAuthenticationOptions
            {
                TargetHost = host,
                RemoteCertificateValidationCallback = (_, certificate, chain, _) =>
                {
                    // The server's own certificate goes first. Element 0 of the chain is that same
                    // certificate, so the next step skips it and appends only its issuers.
                    var certs = new List<X509Certificate2> { X509CertificateLoader.LoadCertificate(certificate!.GetRawCertData()) };
                    if (chain != null)
                        certs.AddRange(chain.ChainElements.Skip(1).Select(e => e.Certificate));
                    // The platform's own policy errors are discarded by the callback, so they
                    // cannot hide a wrong verdict.
                    verdict = verifier.IsValid(uri, certs.ToArray());
                    return verdict.Value;
                },
            };
            if (accepted)
            {
                await stream.AuthenticateAsClientAsync(options, timeout.Token);
                var buffer = new byte[5];
                await stream.ReadExactlyAsync(buffer, timeout.Token);
                Assert.Equal("hello"u8.ToArray(), buffer);
            }
            else
            {
                await Assert.ThrowsAsync<AuthenticationException>(() => stream.AuthenticateAsClientAsync(options, timeout.Token));
            }
            // The verdict starts as null, so this also proves that the verifier was asked. A
            // handshake that failed earlier for another reason would not pass.
            Assert.Equal(accepted, verdict);
            // Closed before waiting, so a server still busy with the connection gets an error and
            // ends instead of lasting until the timeout.
            client.Close();
            await serverSide;
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void No_chain_and_no_address_are_refused()
    {
        var verifier = new CustomVerifier(TestAuthority.Shared.Roots);
        // An empty chain, a null address and a null chain must each give false, not an exception.
        Assert.False(verifier.IsValid(new Uri("https://127.0.0.1/"), []));
        Assert.False(verifier.IsValid(null!, [TestAuthority.Shared.Good]));
        Assert.False(verifier.IsValid(new Uri("https://127.0.0.1/"), null!));
    }
}
