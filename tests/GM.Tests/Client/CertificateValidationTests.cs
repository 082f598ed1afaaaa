/*
 * Checks the accept or refuse decision of GmCertificateValidation.Validate by calling it directly,
 * without a connection. SelfSigned makes throwaway certificates, and the tests vary the policy
 * errors, the chain and the extra trusted root passed in.
 */
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine.Net;
using TalvexGM;

namespace GM.Tests.Client;

public sealed class CertificateValidationTests
{
    private static X509Certificate2 SelfSigned(string name)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return request.CreateSelfSigned(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero), new DateTimeOffset(2036, 1, 1, 0, 0, 0, TimeSpan.Zero));
    }

    /// <summary>
    /// Without a chain, just the error-free case passes. A name mismatch refuses whether it comes
    /// alone or together with chain errors.
    /// </summary>
    [Theory]
    [InlineData(SslPolicyErrors.None, true)]
    [InlineData(SslPolicyErrors.RemoteCertificateNameMismatch, false)]
    [InlineData(SslPolicyErrors.RemoteCertificateNotAvailable, false)]
    [InlineData(SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateChainErrors, false)]
    public void Validate_PolicyErrors_DecideWithoutAChain(SslPolicyErrors errors, bool passes)
    {
        using var certificate = SelfSigned("gm.test");

        Assert.Equal(passes, GmCertificateValidation.Validate("gm.test", certificate, null, errors, null));
    }

    [Fact]
    public void Validate_MissingCertificate_NeverPasses()
    {
        Assert.False(GmCertificateValidation.Validate("gm.test", null, null, SslPolicyErrors.RemoteCertificateChainErrors, null));
    }

    [Fact]
    public void Validate_UnknownRootWithoutExtraTrust_IsRefused()
    {
        using var certificate = SelfSigned("gm.test");
        using var chain = new X509Chain();
        // Skips revocation lookups, so building the chain does not depend on a network.
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        // The result is ignored: the call is there to fill the chain, whose self-signed root the
        // machine does not know.
        chain.Build(certificate);

        Assert.False(GmCertificateValidation.Validate("gm.test", certificate, chain, SslPolicyErrors.RemoteCertificateChainErrors, null));
        // Extra trust in an unrelated root must not help: the chain has to lead to the root that
        // was given.
        using var otherRoot = SelfSigned("another root");
        Assert.False(GmCertificateValidation.Validate("gm.test", certificate, chain, SslPolicyErrors.RemoteCertificateChainErrors, new ExtraRootTrust(otherRoot)));
    }
}
