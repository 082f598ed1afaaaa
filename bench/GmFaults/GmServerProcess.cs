using System.Globalization;
using System.Text.Json;
using Springshot.GmServer.Hosting;

namespace Springshot.Bench.GmFaults;

/// <summary>
/// The stand-alone GM server as a child process on one data folder, so the campaign can kill it
/// with SIGKILL and start it again on the same port and store. Its credentials and root
/// certificate are read from the files it writes in the folder.
/// </summary>
public sealed class GmServerProcess : IDisposable
{
    private const int Sigterm = 15;

    private readonly string[] _settings;
    private GmServerChild? _server;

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
        _server = GmServerChild.Start(["--data-dir", DataDirectory, "--port", Port.ToString(CultureInfo.InvariantCulture), .. _settings]);
        Port = new Uri(await _server.WaitUntilListeningAsync(GmServerChild.DefaultStartLimit).ConfigureAwait(false)).Port;
    }

    /// <summary>SIGKILL: the server gets no chance to finish anything.</summary>
    public void Kill()
    {
        _server?.Kill(Timeout.InfiniteTimeSpan);
        _server?.Dispose();
        _server = null;
    }

    /// <summary>SIGTERM, as an operator stops it: the server finishes what it can (SIGKILL after 10 s).</summary>
    public void Stop()
    {
        if (_server?.Process is { HasExited: false } process && SendSignal(process.Id, Sigterm) == 0 && process.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            _server.Dispose();
            _server = null;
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
}
