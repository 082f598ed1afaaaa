using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Springshot.GmServer.Security;

/// <summary>
/// A certificate and private key from PEM files, as a certificate authority issues them for a
/// public host name. The certificate file may hold the chain after the server's certificate; its
/// last certificate stands as the root a client would trust.
/// </summary>
public static class PemCertificates
{
    /// <summary>Loads the pair; throws <see cref="CryptographicException"/> or <see cref="IOException"/> naming the file at fault.</summary>
    public static ServerCertificates Load(string certificatePath, string keyPath)
    {
        foreach (var path in new[] { certificatePath, keyPath })
        {
            if (!File.Exists(path))
            {
                throw new FileNotFoundException($"'{path}' does not exist", path);
            }
        }

        var chain = new X509Certificate2Collection();
        try
        {
            chain.ImportFromPemFile(certificatePath);
        }
        catch (CryptographicException e)
        {
            throw new CryptographicException($"'{certificatePath}' holds no readable PEM certificate ({e.Message})", e);
        }

        if (chain.Count == 0)
        {
            throw new CryptographicException($"'{certificatePath}' holds no PEM certificate");
        }

        X509Certificate2 leaf;
        try
        {
            leaf = X509Certificate2.CreateFromPemFile(certificatePath, keyPath);
        }
        catch (CryptographicException e)
        {
            throw new CryptographicException($"'{keyPath}' holds no private key of the certificate in '{certificatePath}' ({e.Message})", e);
        }

        // chain[0] is the leaf again, without its key: kept only when it is all the file holds.
        var root = chain[^1];
        var intermediates = chain.Skip(1).SkipLast(1).ToList();
        if (chain.Count > 1)
        {
            chain[0].Dispose();
        }

        return new ServerCertificates(root, leaf, certificatePath, rootDerPath: null, intermediates);
    }
}
