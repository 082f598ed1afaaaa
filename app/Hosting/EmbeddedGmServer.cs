using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;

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

    private const string ListeningPrefix = "GM server listening at ";
    private static readonly TimeSpan _startLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan _stopLimit = TimeSpan.FromSeconds(5);

    private readonly Process _process;
    private readonly string _pidPath;

    private EmbeddedGmServer(Process process, string pidPath, string baseUrl, int gameId, string secretKey, X509Certificate2 root)
    {
        _process = process;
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

    public int ProcessId => _process.Id;

    /// <summary>Starts the server on <paramref name="dataDirectory"/> and waits until it listens; throws with its last words when it cannot.</summary>
    public static async Task<EmbeddedGmServer> StartAsync(string dataDirectory, CancellationToken cancellation = default)
    {
        Directory.CreateDirectory(dataDirectory);
        var pidPath = Path.Combine(dataDirectory, PidFileName);
        StopStale(pidPath);

        var start = new ProcessStartInfo(ServerExecutable())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in (string[])["--data-dir", dataDirectory, "--port", "0", "--log-level", "Warning", "--exit-with-input", "true"])
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("the GM server did not start");
        try
        {
            File.WriteAllText(pidPath, process.Id.ToString(CultureInfo.InvariantCulture));
            var errors = process.StandardError.ReadToEndAsync(CancellationToken.None);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            limit.CancelAfter(_startLimit);
            while (await process.StandardOutput.ReadLineAsync(limit.Token).ConfigureAwait(false) is { } line)
            {
                if (line.StartsWith(ListeningPrefix, StringComparison.Ordinal))
                {
                    // Keep draining, so a full pipe never stalls the server.
                    _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                    var baseUrl = line[ListeningPrefix.Length..].Split(' ')[0];
                    using var credentials = JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(dataDirectory, "credentials.json"), cancellation).ConfigureAwait(false));
                    var root = X509Certificate2.CreateFromPem(await File.ReadAllTextAsync(Path.Combine(dataDirectory, "tls", "root-ca.pem"), cancellation).ConfigureAwait(false));
                    return new EmbeddedGmServer(process, pidPath, baseUrl, credentials.RootElement.GetProperty("gameId").GetInt32(),
                        credentials.RootElement.GetProperty("secretKey").GetString()!, root);
                }
            }

            await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
            var said = (await errors.ConfigureAwait(false)).Trim();
            throw new InvalidOperationException(said.Length > 0 ? said : $"the GM server exited with {process.ExitCode} before it listened");
        }
        catch
        {
            Stop(process);
            process.Dispose();
            throw;
        }
    }

    /// <summary>Closes the child's input, which stops it; kills it when it has not stopped after a few seconds.</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            _process.StandardInput.Close();
            using var limit = new CancellationTokenSource(_stopLimit);
            await _process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException)
        {
            Stop(_process);
        }

        _process.Dispose();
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
                Stop(stale);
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

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(_stopLimit);
            }
        }
        catch (InvalidOperationException)
        {
            // It has gone already.
        }
    }

    private static string ServerExecutable()
    {
        var path = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Springshot.GmServer.exe" : "Springshot.GmServer");
        return File.Exists(path) ? path : throw new FileNotFoundException("the GM server's program is not beside the game", path);
    }
}
