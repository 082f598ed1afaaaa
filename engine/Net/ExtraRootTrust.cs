using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Net;

/// <summary>
/// Trusts server certificates issued under one extra root (the local GM server's own) and
/// nothing else: the chain is rebuilt with that root as the only trust anchor, and a certificate
/// passes only when the handshake's sole complaint was the chain, one of its subject alternative
/// names matches the host (the subject's common name is never read, as browsers do) and the
/// rebuilt chain ends at the root. The system's trusted roots are not consulted here; combine
/// with <c>errors == SslPolicyErrors.None</c> (as <see cref="CreateValidator"/> does) to accept those too.
/// </summary>
public sealed class ExtraRootTrust
{
    private const string ServerAuthentication = "1.3.6.1.5.5.7.3.1";

    public ExtraRootTrust(X509Certificate2 root) => Root = root ?? throw new ArgumentNullException(nameof(root));

    public X509Certificate2 Root { get; }

    /// <summary>Loads the root from a PEM or DER certificate file.</summary>
    public static ExtraRootTrust FromFile(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var text = System.Text.Encoding.ASCII.GetString(bytes);
        return new ExtraRootTrust(text.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal)
            ? X509Certificate2.CreateFromPem(text)
            : X509CertificateLoader.LoadCertificate(bytes));
    }

    /// <summary>True when the certificate chains to <see cref="Root"/> and is issued for <paramref name="host"/>.</summary>
    public bool Accepts(string host, X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null || string.IsNullOrEmpty(host) ||
            !certificate.MatchesHostname(host, allowWildcards: true, allowCommonName: false))
        {
            return false;
        }

        using var rebuilt = new X509Chain();
        rebuilt.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        rebuilt.ChainPolicy.CustomTrustStore.Add(Root);
        rebuilt.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        rebuilt.ChainPolicy.ApplicationPolicy.Add(new Oid(ServerAuthentication));
        if (chain is not null)
        {
            // Intermediates the server sent; the leaf is the certificate itself.
            for (var i = 1; i < chain.ChainElements.Count; i++)
            {
                rebuilt.ChainPolicy.ExtraStore.Add(chain.ChainElements[i].Certificate);
            }
        }

        if (!rebuilt.Build(certificate))
        {
            return false;
        }

        var anchor = rebuilt.ChainElements[^1].Certificate;
        return anchor.RawDataMemory.Span.SequenceEqual(Root.RawDataMemory.Span);
    }

    /// <summary>A hook for <see cref="ServerCertificateValidation.Callback"/>: system-trusted certificates, or ones under this root.</summary>
    public ServerCertificateValidator CreateValidator() =>
        (host, certificate, chain, errors) => errors == SslPolicyErrors.None || Accepts(host, certificate, chain, errors);
}
