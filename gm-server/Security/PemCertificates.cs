using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Springshot.GmServer.Security;

/// <summary>A PEM file that cannot serve: <see cref="FilePath"/> is the file at fault.</summary>
public sealed class PemFileException(string filePath, string message, Exception? inner = null) : IOException(message, inner)
{
    public string FilePath { get; } = filePath;
}

/// <summary>
/// A certificate and private key from PEM files, as a certificate authority issues them for a
/// public host name. The certificate file may hold the chain after the server's certificate; its
/// last certificate stands as the root a client would trust.
/// </summary>
public static class PemCertificates
{
    /// <summary>Loads the pair; throws <see cref="PemFileException"/> naming the file at fault.</summary>
    public static ServerCertificates Load(string certificatePath, string keyPath)
    {
        foreach (var path in new[] { certificatePath, keyPath })
        {
            if (!File.Exists(path))
            {
                throw new PemFileException(path, $"'{path}' does not exist");
            }
        }

        var chain = new X509Certificate2Collection();
        try
        {
            chain.ImportFromPemFile(certificatePath);
        }
        catch (CryptographicException e)
        {
            throw new PemFileException(certificatePath, $"'{certificatePath}' holds no readable PEM certificate ({e.Message})", e);
        }

        if (chain.Count == 0)
        {
            throw new PemFileException(certificatePath, $"'{certificatePath}' holds no PEM certificate");
        }

        X509Certificate2 leaf;
        try
        {
            leaf = X509Certificate2.CreateFromPemFile(certificatePath, keyPath);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            throw new PemFileException(keyPath, $"'{keyPath}' holds no private key of the certificate in '{certificatePath}' ({e.Message})", e);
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
