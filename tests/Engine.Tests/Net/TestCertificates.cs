using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine.Timing;

namespace Engine.Tests.Net;

/// <summary>A throwaway root and server certificates issued under it, made in memory for a test.</summary>
internal static class TestCertificates
{
    public static X509Certificate2 CreateRoot(string name)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={name}", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var (notBefore, notAfter) = Validity();
        return request.CreateSelfSigned(notBefore, notAfter);
    }

    /// <summary>
    /// A server certificate for the DNS name "localhost" only (no IP address in it); without
    /// <paramref name="withAlternativeNames"/> the name is only in the subject's common name.
    /// </summary>
    public static X509Certificate2 CreateServer(X509Certificate2 root, bool withAlternativeNames = true)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        if (withAlternativeNames)
        {
            var names = new SubjectAlternativeNameBuilder();
            names.AddDnsName("localhost");
            request.CertificateExtensions.Add(names.Build());
        }

        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // Within the root's own window: certificates keep whole seconds, so a root made a moment
        // earlier can end a second before this one's "now + 30 days", which the issuer refuses.
        using var issued = request.Create(root, root.NotBefore, root.NotAfter, RandomNumberGenerator.GetBytes(16));
        using var withKey = issued.CopyWithPrivateKey(key);
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null);
    }

    private static (DateTimeOffset NotBefore, DateTimeOffset NotAfter) Validity()
    {
        // The TLS stack checks validity against the machine's clock, not the engine's.
        var now = new DateTimeOffset(EngineClock.ReadSystemUtc());
        return (now.AddDays(-1), now.AddDays(30));
    }
}
