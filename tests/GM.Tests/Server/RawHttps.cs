using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Springshot.GmServer.Hosting;

namespace GM.Tests.Server;

/// <summary>What came back over the socket; <see cref="Reset"/> when the server closed without an answer.</summary>
internal sealed record RawResponse(int Status, string ContentType, string Body, bool Reset);

/// <summary>
/// One HTTP/1.1 exchange written byte by byte over TLS, for requests no form client would send
/// (a JSON body, a wrong method, an oversized body, missing headers). The server certificate is
/// accepted only when it chains to the host's own root and names the loopback address.
/// </summary>
internal static class RawHttps
{
    public static Task<RawResponse> PostFormAsync(GmServerHost host, string path, params (string Name, string Value)[] fields)
    {
        var body = string.Join('&', fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value)));
        return SendAsync(host, "POST", path, "application/x-www-form-urlencoded", Encoding.UTF8.GetBytes(body));
    }

    public static async Task<RawResponse> SendAsync(
        GmServerHost host, string method, string path, string? contentType, byte[] body, params (string Name, string Value)[] headers)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(System.Net.IPAddress.Loopback, host.Port);
        await using var tls = new SslStream(tcp.GetStream(), leaveInnerStreamOpen: false, (_, certificate, _, errors) => ChainsTo(host.RootCertificate, certificate, errors));
        await tls.AuthenticateAsClientAsync("127.0.0.1");

        var head = new StringBuilder();
        head.Append($"{method} {path} HTTP/1.1\r\nHost: 127.0.0.1:{host.Port}\r\nConnection: close\r\n");
        if (!headers.Any(h => h.Name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase) || h.Name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)))
        {
            head.Append($"Content-Length: {body.Length}\r\n");
        }

        if (contentType is not null)
        {
            head.Append($"Content-Type: {contentType}\r\n");
        }

        foreach (var (name, value) in headers)
        {
            head.Append($"{name}: {value}\r\n");
        }

        head.Append("\r\n");
        try
        {
            await tls.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
            await tls.WriteAsync(body);
            await tls.FlushAsync();
        }
        catch (IOException)
        {
            // The server may answer and close before taking the whole body; the answer is still read below.
        }

        var received = new MemoryStream();
        try
        {
            await tls.CopyToAsync(received);
        }
        catch (IOException) when (received.Length == 0)
        {
            return new RawResponse(0, "", "", Reset: true);
        }

        return received.Length == 0 ? new RawResponse(0, "", "", Reset: true) : Parse(received.ToArray());
    }

    /// <summary>Whether the server's <paramref name="certificate"/> chains to <paramref name="root"/> alone, with no error but the chain's.</summary>
    internal static bool ChainsTo(X509Certificate2 root, X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (certificate is null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0)
        {
            return false;
        }

        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(root);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain.Build(new X509Certificate2(certificate));
    }

    private static RawResponse Parse(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var lines = text[..split].Split("\r\n");
        var status = int.Parse(lines[0].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
        var body = text[(split + 4)..];
        if (headers.TryGetValue("Transfer-Encoding", out var encoding) && encoding.Contains("chunked", StringComparison.OrdinalIgnoreCase))
        {
            body = Unchunk(body);
        }

        return new RawResponse(status, headers.GetValueOrDefault("Content-Type", ""), body, Reset: false);
    }

    private static string Unchunk(string chunked)
    {
        var result = new StringBuilder();
        var position = 0;
        while (true)
        {
            var lineEnd = chunked.IndexOf("\r\n", position, StringComparison.Ordinal);
            var size = Convert.ToInt32(chunked[position..lineEnd].Split(';')[0], 16);
            if (size == 0)
            {
                return result.ToString();
            }

            // Chunk sizes count bytes; the answers here are ASCII apart from what the tests never send.
            result.Append(chunked, lineEnd + 2, size);
            position = lineEnd + 2 + size + 2;
        }
    }
}
