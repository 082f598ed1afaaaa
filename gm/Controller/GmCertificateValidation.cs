using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Engine.Net;

namespace TalvexGM;

/// <summary>
/// The server-certificate check the GM controller installs for every HTTPS request of the
/// process. A certificate passes with no policy error. With a chain error alone, each chain status
/// entry whose only problem is an unknown revocation status is let through, and for any other the
/// chain is built again with online revocation checks over the whole chain; all such rebuilds must
/// succeed. Besides, a chain that ends in the configured extra root passes. A name mismatch or a
/// missing certificate never passes.
/// </summary>
public static class GmCertificateValidation
{
    private static readonly TimeSpan _urlRetrievalTimeout = TimeSpan.FromMinutes(1);

    /// <summary>Installs the check, trusting <paramref name="extraRoot"/> besides the platform's roots when given.</summary>
    public static void Install(X509Certificate2? extraRoot)
    {
        var extra = extraRoot is null ? null : new ExtraRootTrust(extraRoot);
        ServerCertificateValidation.Callback = (host, certificate, chain, errors) => Validate(host, certificate, chain, errors, extra);
    }

    /// <summary>The decision for one handshake with <paramref name="host"/>; exposed so it can be checked without a socket.</summary>
    public static bool Validate(string host, X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors errors, ExtraRootTrust? extraRoot)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        if (certificate is null || errors != SslPolicyErrors.RemoteCertificateChainErrors)
        {
            return false;
        }

        if (extraRoot is not null && extraRoot.Accepts(host, certificate, chain, errors))
        {
            return true;
        }

        if (chain is null)
        {
            return false;
        }

        foreach (var status in chain.ChainStatus)
        {
            if (status.Status == X509ChainStatusFlags.RevocationStatusUnknown)
            {
                continue;
            }

            using var rebuilt = new X509Chain();
            rebuilt.ChainPolicy.RevocationFlag = X509RevocationFlag.EntireChain;
            rebuilt.ChainPolicy.RevocationMode = X509RevocationMode.Online;
            rebuilt.ChainPolicy.UrlRetrievalTimeout = _urlRetrievalTimeout;
            rebuilt.ChainPolicy.VerificationFlags = X509VerificationFlags.NoFlag;
            if (!rebuilt.Build(certificate))
            {
                return false;
            }
        }

        return true;
    }
}
