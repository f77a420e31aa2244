/*
 * Checks that an HTTPS request fails when the server's certificate has no trusted issuer.
 * SelfSignedServer returns a listening socket and a task that serves a single connection; the test
 * connects, waits for the request to end with an SSL error and then awaits the task, so that
 * unexpected server errors show up too.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Security.Authentication;
using WebRequest = Orv.Platform.Net.WebRequest;

namespace Orv.Platform.Tests.Net;

public class WebRequestTlsTests
{
    /// <summary>A TLS server on loopback whose certificate nobody vouches for.</summary>
    static (TcpListener listener, Task served) SelfSignedServer()
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // The certificate names the loopback address and is valid today, so the missing trust is
        // what remains to refuse it for.
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        using var made = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The reloaded copy carries its own private key. The server task still needs it after this
        // method has returned and disposed key and made.
        var cert = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        var listener = new TcpListener(IPAddress.Loopback, 0);
        // Listening starts before the task accepts, so the port is known and a client can connect
        // straight away.
        listener.Start();
        var served = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            await using var ssl = new SslStream(client.GetStream());
            // A client that refuses the certificate breaks off the handshake, which is the
            // expected end here and must not fail the task.
            try { await ssl.AuthenticateAsServerAsync(cert).WaitAsync(TimeSpan.FromSeconds(10)); }
            catch (Exception e) when (e is IOException or AuthenticationException or TimeoutException) { }
        });
        return (listener, served);
    }

    [Fact]
    public async Task A_certificate_that_does_not_validate_is_refused()
    {
        var (listener, served) = SelfSignedServer();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            using var req = WebRequest.Get("https://127.0.0.1:" + port + "/x").Send();
            Assert.True(SpinWait.SpinUntil(() => req.isDone, TimeSpan.FromSeconds(20)));
            Assert.Contains("SSL", req.error, StringComparison.OrdinalIgnoreCase);
            // No data means the exchange stopped before any answer was read.
            Assert.Null(req.data);
            await served.WaitAsync(TimeSpan.FromSeconds(10));
        }
        finally { listener.Stop(); }
    }
}
