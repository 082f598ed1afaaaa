using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Springshot.GmServer.Hosting;

namespace GM.Tests.Server;

/// <summary>
/// The stand-alone server as its own process (the built server program beside the tests), with
/// what it printed; killed on dispose.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly GmServerChild _child;

    private ServerProcess(GmServerChild child, string baseUrl)
    {
        _child = child;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public int Port => new Uri(BaseUrl).Port;

    public string Output => _child.Output;

    /// <summary>Runs the server with <paramref name="arguments"/> until it exits; gives its exit code and everything it wrote.</summary>
    public static async Task<(int ExitCode, string Output)> RunToExitAsync(params string[] arguments)
    {
        using var server = GmServerChild.Start(arguments);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await server.Process.WaitForExitAsync(timeout.Token);
        return (server.Process.ExitCode, server.Output);
    }

    /// <summary>Starts the server and waits until it prints where it listens.</summary>
    public static async Task<ServerProcess> StartAsync(params string[] arguments)
    {
        var child = GmServerChild.Start(arguments);
        try
        {
            return new ServerProcess(child, await child.WaitUntilListeningAsync(GmServerChild.DefaultStartLimit));
        }
        catch (InvalidOperationException e)
        {
            var output = child.Output;
            child.Dispose();
            throw new InvalidOperationException("the server did not start: " + e.Message + "\n" + output, e);
        }
    }

    /// <summary>A client that trusts only the root the server made in <paramref name="dataDirectory"/>.</summary>
    public static HttpMessageInvoker ClientTrusting(string dataDirectory, bool followRedirects = true, bool useCookies = true)
    {
        var root = X509Certificate2.CreateFromPem(File.ReadAllText(Path.Combine(dataDirectory, "tls", "root-ca.pem")));
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 64,
            AllowAutoRedirect = followRedirects,
            UseCookies = useCookies,
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) => RawHttps.ChainsTo(root, certificate, errors),
            },
        };
        return new HttpMessageInvoker(handler);
    }

    public void Dispose() => _child.Dispose();
}
