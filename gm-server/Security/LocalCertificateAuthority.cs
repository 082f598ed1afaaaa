using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Springshot.GmServer.Security;

/// <summary>The TLS material of a data folder: our own root and the leaf Kestrel serves.</summary>
public sealed class ServerCertificates(
    X509Certificate2 root, X509Certificate2 leaf, string rootPemPath, string? rootDerPath, IReadOnlyList<X509Certificate2>? intermediates = null)
{
    /// <summary>The root's public certificate (no private key): what a client adds as an extra trusted root.</summary>
    public X509Certificate2 Root { get; } = root;

    /// <summary>The leaf for "localhost", 127.0.0.1 and ::1, with its private key.</summary>
    public X509Certificate2 Leaf { get; } = leaf;

    public string RootPemPath { get; } = rootPemPath;

    /// <summary>The root in DER, when the server made it itself.</summary>
    public string? RootDerPath { get; } = rootDerPath;

    /// <summary>Certificates between the leaf and the root, sent with the leaf.</summary>
    public IReadOnlyList<X509Certificate2> Intermediates { get; } = intermediates ?? [];
}

/// <summary>
/// Makes and keeps a private root certificate authority and a server certificate signed by it, in
/// the data folder's "tls" folder. Private keys are written owner-only; the root's public
/// certificate is exported as PEM and DER for clients to trust explicitly.
/// </summary>
public static class LocalCertificateAuthority
{
    public const string FolderName = "tls";
    public const string RootPfxName = "root-ca.pfx";
    public const string RootPemName = "root-ca.pem";
    public const string RootDerName = "root-ca.cer";
    public const string LeafPfxName = "server.pfx";

    private static readonly TimeSpan _rootLifetime = TimeSpan.FromDays(3650);
    private static readonly TimeSpan _leafLifetime = TimeSpan.FromDays(365);

    // Renewed at start-up when this little validity is left, so a long-running server does not expire soon after.
    private static readonly TimeSpan _renewMargin = TimeSpan.FromDays(30);

    /// <summary>
    /// Loads the folder's certificates, making what is missing, expiring or no longer matching.
    /// <paramref name="clock"/> must be the real clock: TLS peers check validity against their own time.
    /// </summary>
    public static ServerCertificates LoadOrCreate(string dataDirectory, TimeProvider clock)
    {
        var folder = Path.Combine(dataDirectory, FolderName);
        Directory.CreateDirectory(folder);
        var now = clock.GetUtcNow();
        var rootPath = Path.Combine(folder, RootPfxName);
        var leafPath = Path.Combine(folder, LeafPfxName);

        var root = TryLoad(rootPath);
        if (root is null || !IsUsable(root, now))
        {
            root?.Dispose();
            root = CreateRoot(now);
            OwnerOnly.WriteAllBytes(rootPath, root.Export(X509ContentType.Pkcs12));
        }

        var leaf = TryLoad(leafPath);
        if (leaf is null || !IsUsable(leaf, now) || !IsIssuedBy(leaf, root, now))
        {
            leaf?.Dispose();
            leaf = CreateLeaf(root, now);
            OwnerOnly.WriteAllBytes(leafPath, leaf.Export(X509ContentType.Pkcs12));
        }

        var rootPublic = X509CertificateLoader.LoadCertificate(root.RawData);
        root.Dispose();
        var pemPath = Path.Combine(folder, RootPemName);
        var derPath = Path.Combine(folder, RootDerName);
        File.WriteAllText(pemPath, rootPublic.ExportCertificatePem() + "\n");
        File.WriteAllBytes(derPath, rootPublic.RawData);
        return new ServerCertificates(rootPublic, leaf, pemPath, derPath);
    }

    /// <summary>A self-signed root that may sign end-entity certificates only.</summary>
    public static X509Certificate2 CreateRoot(DateTimeOffset now)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Springshot GM local root, O=Springshot", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(X509BasicConstraintsExtension.CreateForCertificateAuthority(pathLengthConstraint: 0));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, critical: true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, critical: false));
        return request.CreateSelfSigned(now.AddHours(-1), now + _rootLifetime);
    }

    /// <summary>A server certificate for "localhost", 127.0.0.1 and ::1, signed by <paramref name="root"/> (which must hold its key).</summary>
    public static X509Certificate2 CreateLeaf(X509Certificate2 root, DateTimeOffset now)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(X509BasicConstraintsExtension.CreateForEndEntity());
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, critical: true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, critical: false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(root, includeKeyIdentifier: true, includeIssuerAndSerial: false));

        var notAfter = now + _leafLifetime;
        if (notAfter > root.NotAfter)
        {
            notAfter = root.NotAfter;
        }

        using var signed = request.Create(root, now.AddHours(-1), notAfter, RandomNumberGenerator.GetBytes(16));
        using var withKey = signed.CopyWithPrivateKey(key);
        // A round trip through PKCS#12 gives a certificate whose key every TLS backend can use.
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), password: null);
    }

    /// <summary>Whether <paramref name="certificate"/> chains to <paramref name="root"/> when that root alone is trusted.</summary>
    public static bool IsIssuedBy(X509Certificate2 certificate, X509Certificate2 root, DateTimeOffset now)
    {
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(root);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.VerificationTime = now.UtcDateTime;
        chain.ChainPolicy.VerificationTimeIgnored = false;
        return chain.Build(certificate);
    }

    private static bool IsUsable(X509Certificate2 certificate, DateTimeOffset now) =>
        certificate.HasPrivateKey && certificate.NotBefore.ToUniversalTime() <= now.UtcDateTime
        && certificate.NotAfter.ToUniversalTime() - _renewMargin > now.UtcDateTime;

    private static X509Certificate2? TryLoad(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        OwnerOnly.Tighten(path);
        try
        {
            return X509CertificateLoader.LoadPkcs12FromFile(path, password: null);
        }
        catch (CryptographicException)
        {
            // A damaged file is replaced; the only cost is that clients must trust the new root.
            return null;
        }
    }
}
