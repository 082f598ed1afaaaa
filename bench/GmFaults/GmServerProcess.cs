using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Springshot.Bench.GmFaults;

/// <summary>
/// The stand-alone GM server as a child process on one data folder, so the campaign can kill it
/// with SIGKILL and start it again on the same port and store. Its credentials and root
/// certificate are read from the files it writes in the folder.
/// </summary>
public sealed class GmServerProcess : IDisposable
{
    private const string ListeningPrefix = "GM server listening at ";
    private const int Sigterm = 15;
    private static readonly TimeSpan _startLimit = TimeSpan.FromSeconds(60);

    private readonly string[] _settings;
    private Process? _process;

    /// <summary>A server on <paramref name="dataDirectory"/>; <paramref name="settings"/> are further command-line settings.</summary>
    public GmServerProcess(string dataDirectory, params string[] settings)
    {
        DataDirectory = dataDirectory;
        _settings = settings;
    }

    public string DataDirectory { get; }

    /// <summary>The port it listens on; chosen by the first start, kept by restarts.</summary>
    public int Port { get; private set; }

    public string BaseUrl => FormattableString.Invariant($"https://127.0.0.1:{Port}/tracker");

    public string AdminUrl => FormattableString.Invariant($"https://127.0.0.1:{Port}/admin");

    public string RootCertificatePemPath => Path.Combine(DataDirectory, "tls", "root-ca.pem");

    public int GameId => Credentials().GetProperty("gameId").GetInt32();

    public string SecretKey => Credentials().GetProperty("secretKey").GetString()!;

    public string AdminToken => Credentials().GetProperty("adminToken").GetString()!;

    /// <summary>Starts the server and waits until it listens.</summary>
    public async Task StartAsync()
    {
        var start = new ProcessStartInfo(ServerExecutable())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var argument in (string[])["--data-dir", DataDirectory, "--port", Port.ToString(CultureInfo.InvariantCulture), .. _settings])
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("the GM server did not start");
        _process = process;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        using var limit = new CancellationTokenSource(_startLimit);
        while (await process.StandardOutput.ReadLineAsync(limit.Token).ConfigureAwait(false) is { } line)
        {
            if (line.StartsWith(ListeningPrefix, StringComparison.Ordinal))
            {
                Port = new Uri(line[ListeningPrefix.Length..].Trim()).Port;
                // Keep reading, so a full pipe never stalls the server.
                _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                return;
            }
        }

        throw new InvalidOperationException($"the GM server exited ({process.ExitCode}) before it listened");
    }

    /// <summary>SIGKILL: the server gets no chance to finish anything.</summary>
    public void Kill()
    {
        if (_process is { HasExited: false } process)
        {
            process.Kill();
            process.WaitForExit();
        }

        _process?.Dispose();
        _process = null;
    }

    /// <summary>SIGTERM, as an operator stops it: the server finishes what it can (SIGKILL after 10 s).</summary>
    public void Stop()
    {
        if (_process is { HasExited: false } process && SendSignal(process.Id, Sigterm) == 0 && process.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            process.Dispose();
            _process = null;
            return;
        }

        Kill();
    }

    public void Dispose() => Kill();

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int processId, int signal);

    private JsonElement Credentials()
    {
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDirectory, "credentials.json")));
        return document.RootElement.Clone();
    }

    private static string ServerExecutable()
    {
        var path = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Springshot.GmServer.exe" : "Springshot.GmServer");
        return File.Exists(path) ? path : throw new FileNotFoundException("the GM server's executable is not beside the benchmark", path);
    }
}
