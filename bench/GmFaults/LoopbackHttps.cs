using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Engine.Net;

namespace Springshot.Bench.GmFaults;

/// <summary>
/// The campaign's own HTTPS client for loopback servers under one root (the admin view, and the
/// proxy's way to the server). It is not the game's transport: it must not share the devices'
/// connections or the process-wide validation hook, and the campaign process runs no game.
/// </summary>
public sealed class LoopbackHttps : IDisposable
{
    private readonly HttpClient _client;

    public LoopbackHttps(X509Certificate2 root, TimeSpan timeout)
    {
        var trust = new ExtraRootTrust(root);
        var handler = new SocketsHttpHandler
        {
            // A killed server leaves dead connections behind; new ones are cheap on loopback.
            PooledConnectionLifetime = TimeSpan.FromSeconds(5),
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (sender, certificate, chain, errors) =>
                    certificate is not null && trust.CreateValidator()((sender as SslStream)?.TargetHostName ?? "",
                        X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()), chain, errors),
            },
        };
#pragma warning disable RS0030 // see the class summary: a client of the campaign's own, apart from the game's
        _client = new HttpClient(handler) { Timeout = timeout };
#pragma warning restore RS0030
    }

    public Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellation = default) =>
        _client.SendAsync(request, cancellation);

    public void Dispose() => _client.Dispose();
}
