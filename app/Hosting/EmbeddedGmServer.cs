using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Springshot.App.Native;
using Springshot.GmServer.Hosting;

namespace Springshot.App.Hosting;

/// <summary>
/// The local GM server as a child process of the game on a loopback port, so its allocations and
/// collections never pause the game's frames. The child is told to stop when its standard input
/// closes: the game closes it on the way out, and the system closes it when the game dies, even
/// by SIGKILL. A child left from an earlier run (its id in the folder's pid file, still running
/// the server) is stopped before a new one starts.
/// </summary>
public sealed class EmbeddedGmServer : IAsyncDisposable
{
    public const string PidFileName = "embedded-server.pid";

    private static readonly TimeSpan _stopLimit = TimeSpan.FromSeconds(5);

    private readonly GmServerChild _child;
    private readonly string _pidPath;

    private EmbeddedGmServer(GmServerChild child, string pidPath, string baseUrl, int gameId, string secretKey, X509Certificate2 root)
    {
        _child = child;
        _pidPath = pidPath;
        BaseUrl = baseUrl;
        GameId = gameId;
        SecretKey = secretKey;
        RootCertificate = root;
    }

    public string BaseUrl { get; }

    public int GameId { get; }

    /// <summary>The secret key clients must send. Never log it.</summary>
    public string SecretKey { get; }

    public X509Certificate2 RootCertificate { get; }

    public int ProcessId => _child.Process.Id;

    /// <summary>The nice value the server's threads run at: below the game's, so a request it answers does not preempt a frame.</summary>
    public const int BackgroundNice = 10;

    /// <summary>Starts the server on <paramref name="dataDirectory"/> and waits until it listens; throws with its last words when it cannot.</summary>
    public static async Task<EmbeddedGmServer> StartAsync(string dataDirectory, CancellationToken cancellation = default)
    {
        Directory.CreateDirectory(dataDirectory);
        var pidPath = Path.Combine(dataDirectory, PidFileName);
        StopStale(pidPath);

        var child = GmServerChild.Start(["--data-dir", dataDirectory, "--port", "0", "--log-level", "Warning", "--exit-with-input", "true"]);
        try
        {
            File.WriteAllText(pidPath, child.Process.Id.ToString(CultureInfo.InvariantCulture));
            var baseUrl = await child.WaitUntilListeningAsync(GmServerChild.DefaultStartLimit, cancellation).ConfigureAwait(false);
            // The server stands in for a remote one: on a busy machine the game's frames get the CPU first.
            ThreadNice.Lower(child.Process.Id, BackgroundNice);
            using var credentials = JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(dataDirectory, "credentials.json"), cancellation).ConfigureAwait(false));
            var root = X509Certificate2.CreateFromPem(await File.ReadAllTextAsync(Path.Combine(dataDirectory, "tls", "root-ca.pem"), cancellation).ConfigureAwait(false));
            return new EmbeddedGmServer(child, pidPath, baseUrl, credentials.RootElement.GetProperty("gameId").GetInt32(),
                credentials.RootElement.GetProperty("secretKey").GetString()!, root);
        }
        catch
        {
            child.Kill(_stopLimit);
            child.Dispose();
            throw;
        }
    }

    /// <summary>Closes the child's input, which stops it; kills it when it has not stopped after a few seconds.</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            _child.Process.StandardInput.Close();
            using var limit = new CancellationTokenSource(_stopLimit);
            await _child.Process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException)
        {
            _child.Kill(_stopLimit);
        }

        _child.Dispose();
        RootCertificate.Dispose();
        try
        {
            File.Delete(_pidPath);
        }
        catch (IOException)
        {
            // A later start finds the process gone and starts anew.
        }
    }

    /// <summary>A server left by an earlier run of the game: stopped, but only if that id is still a GM server.</summary>
    private static void StopStale(string pidPath)
    {
        if (!File.Exists(pidPath) || !int.TryParse(File.ReadAllText(pidPath).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
        {
            return;
        }

        try
        {
            using var stale = Process.GetProcessById(pid);
            if (!stale.HasExited && IsGmServer(stale))
            {
                GmServerChild.Kill(stale, _stopLimit);
            }
        }
        catch (ArgumentException)
        {
            // No such process any more.
        }

        File.Delete(pidPath);
    }

    private static bool IsGmServer(Process process)
    {
        try
        {
            var commandLine = OperatingSystem.IsLinux() ? File.ReadAllText($"/proc/{process.Id}/cmdline") : process.MainModule?.FileName ?? "";
            return commandLine.Contains("Springshot.GmServer", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
