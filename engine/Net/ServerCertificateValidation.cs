using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Engine.Core;

namespace Engine.Net;

/// <summary>Decides whether a server's certificate is accepted for the host the request was sent to.</summary>
public delegate bool ServerCertificateValidator(string host, X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors errors);

/// <summary>
/// The process-wide server-certificate hook of the real transport. With no callback only a
/// certificate the system trusts for the host (<see cref="SslPolicyErrors.None"/>) passes. The
/// callback runs on a thread-pool thread during the TLS handshake: it must not touch game
/// state. An exception in it refuses the certificate. Reset to none by <see cref="ProcessState.Reset"/>.
/// A kept-alive connection is validated once, when it opens.
/// </summary>
public static class ServerCertificateValidation
{
    private static volatile ServerCertificateValidator? _callback;

    static ServerCertificateValidation() => ProcessState.OnReset(() => _callback = null);

    public static ServerCertificateValidator? Callback
    {
        get => _callback;
        set => _callback = value;
    }

    /// <summary>What the transport asks: the callback's answer, or errors == None without one.</summary>
    public static bool Validate(string host, X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        var callback = _callback;
        if (callback is null)
        {
            return errors == SslPolicyErrors.None;
        }

        try
        {
            return callback(host, certificate, chain, errors);
        }
        catch (Exception)
        {
            return false;
        }
    }
}
