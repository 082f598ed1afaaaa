using System.Security.Cryptography.X509Certificates;
using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Springshot.Game;
using TalvexGM;

namespace Springshot.App.Hosting;

/// <summary>
/// How the host reaches the game-management server, and the GM controller it puts in the scene.
/// Three modes: offline (no server; the network reads as unreachable so the client takes its
/// stored settings), an external server named by URL, or by default a server of the game's own, a child
/// process on a loopback port, whose own root certificate the client trusts as an extra root.
/// </summary>
public sealed class GmConnection : IAsyncDisposable
{
    /// <summary>Environment variable holding the secret key of an external server.</summary>
    public const string SecretKeyVariable = "SPRINGSHOT_GM_SECRET_KEY";

    /// <summary>File in the data folder holding the secret key of an external server.</summary>
    public const string SecretKeyFileName = "gm-secret-key";

    // The modes, as replays record them.
    private const string Offline = "offline";
    private const string External = "external";
    private const string Embedded = "embedded";

    private const string EmbeddedReadyWork = "gm-embedded";
    private const string OfflineWork = "gm-offline";

    private EmbeddedGmServer? _embedded;

    private GmConnection(string mode) => Mode = mode;

    /// <summary>"offline", "external" or "embedded".</summary>
    public string Mode { get; }

    /// <summary>
    /// Puts the GM controller in place for the mode the options ask for. Offline and external
    /// modes do it at once; the embedded server starts in the background and the controller is
    /// added on the main thread when it listens (or, if it cannot start, the host goes offline).
    /// An external server without a secret key, or a trusted-root file that cannot be read,
    /// throws <see cref="FormatException"/> with one line.
    /// </summary>
    public static GmConnection Start(HostOptions options, DeploymentSettings settings, string dataDirectory, DesktopApplicationServices services)
    {
        var gameSettings = Configure(settings);
        var mode = ModeFor(options, settings);
        if (mode == Offline)
        {
            GoOffline(services, settings.GmGameId, gameSettings);
        }
        else if (mode == External)
        {
            var url = ServerUrl(options, settings)!;
            var root = options.GmTrustedRootPath is { } rootPath ? LoadRoot(rootPath) : null;
            TalGm.ServerSettings.TrackerUrl = url;
            TalGmController.AddToScene(options.GmGameId ?? settings.GmGameId, ReadSecretKey(dataDirectory), gameSettings, root);
            EngineLog.Info($"GM server: {url}");
        }

        var connection = new GmConnection(mode);
        if (mode == Embedded)
        {
            _ = connection.StartEmbeddedAsync(Path.Combine(dataDirectory, "gm-server"), services, gameSettings);
        }

        return connection;
    }

    /// <summary>Stops the embedded server, if one runs.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_embedded is not null)
        {
            await _embedded.DisposeAsync().ConfigureAwait(false);
        }
    }

    private async Task StartEmbeddedAsync(string serverDirectory, DesktopApplicationServices services, GameSettings gameSettings)
    {
        try
        {
            var server = await EmbeddedGmServer.StartAsync(serverDirectory).ConfigureAwait(false);
            RunBoundary.PostHostWork(EmbeddedReadyWork, FormattableString.Invariant($"{server.GameId} {server.BaseUrl}"), () =>
            {
                _embedded = server;
                TalGm.ServerSettings.TrackerUrl = server.BaseUrl;
                TalGmController.AddToScene(server.GameId, server.SecretKey, gameSettings, server.RootCertificate);
                EngineLog.Info($"GM server (process {server.ProcessId}) at {server.BaseUrl}");
            });
        }
        catch (Exception e)
        {
            RunBoundary.PostHostWork(OfflineWork, "", () =>
            {
                EngineLog.Error($"The embedded GM server could not start ({e.Message}); playing offline.");
                GoOffline(services, 0, gameSettings);
            });
        }
    }

    private static void GoOffline(DesktopApplicationServices services, int gameId, GameSettings gameSettings)
    {
        services.ForceOffline = true;
        // No server is contacted offline; the id only has to pass the client's own check of it.
        TalGmController.AddToScene(Math.Max(1, gameId), "", gameSettings);
    }

    /// <summary>The mode <see cref="Start"/> picks for these options and settings: offline when asked, external when a server URL is named, else embedded.</summary>
    public static string ModeFor(HostOptions options, DeploymentSettings settings) =>
        options.Offline ? Offline : !string.IsNullOrEmpty(ServerUrl(options, settings)) ? External : Embedded;

    /// <summary>The external server's URL: the command line's, else the deployment's (null or empty for none).</summary>
    private static string? ServerUrl(HostOptions options, DeploymentSettings settings) => options.GmServerUrl ?? settings.GmServerUrl;

    /// <summary>
    /// Puts the GM controller in place as a recorded run in <paramref name="mode"/> did at start
    /// (an embedded server's controller comes later, through <see cref="ReplayHostWork"/>); the
    /// replay's transport answers every request, so no server is reached and no key is needed.
    /// </summary>
    public static void StartReplay(string mode, string externalUrl, int externalGameId, DeploymentSettings settings, DesktopApplicationServices services)
    {
        var gameSettings = Configure(settings);
        if (mode == Offline)
        {
            GoOffline(services, settings.GmGameId, gameSettings);
        }
        else if (mode == External)
        {
            TalGm.ServerSettings.TrackerUrl = externalUrl;
            TalGmController.AddToScene(externalGameId, "", gameSettings);
        }
    }

    /// <summary>Does in a replay what the recorded host work of <paramref name="kind"/> did.</summary>
    public static void ReplayHostWork(string kind, string payload, DeploymentSettings settings, DesktopApplicationServices services)
    {
        if (kind == EmbeddedReadyWork)
        {
            var (gameId, url) = (payload[..payload.IndexOf(' ')], payload[(payload.IndexOf(' ') + 1)..]);
            TalGm.ServerSettings.TrackerUrl = url;
            TalGmController.AddToScene(int.Parse(gameId, System.Globalization.CultureInfo.InvariantCulture), "", NewGameSettings(settings));
        }
        else if (kind == OfflineWork)
        {
            GoOffline(services, 0, NewGameSettings(settings));
        }
    }

    private static GameSettings Configure(DeploymentSettings settings)
    {
        TalGm.ServerSettings = new TalGmServerSettings
        {
            GooglePlayUrlPrefix = settings.GooglePlayUrlPrefix,
            AppStoreUrlPrefix = settings.AppStoreUrlPrefix,
            DesktopUpdateUrl = settings.DesktopUpdateUrl,
        };
        return NewGameSettings(settings);
    }

    private static GameSettings NewGameSettings(DeploymentSettings settings) => new()
    {
        AppStoreId = settings.AppStoreId,
        PersistentProgressEnabled = settings.PersistentProgressEnabled,
        SubscriptionEnabled = settings.SubscriptionEnabled,
        LegacyMarketingEnabled = settings.LegacyMarketingEnabled,
    };

    private static string ReadSecretKey(string dataDirectory)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(SecretKeyVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return fromEnvironment.Trim();
        }

        var path = Path.Combine(dataDirectory, SecretKeyFileName);
        if (File.Exists(path))
        {
            var fromFile = File.ReadAllText(path).Trim();
            if (fromFile.Length > 0)
            {
                return fromFile;
            }
        }

        throw new FormatException($"an external GM server needs its secret key in {SecretKeyVariable} or in the file '{path}'");
    }

    private static X509Certificate2 LoadRoot(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return bytes.Length > 0 && bytes[0] == (byte)'-'
                ? X509Certificate2.CreateFromPem(File.ReadAllText(path))
                : X509CertificateLoader.LoadCertificate(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            throw new FormatException($"--gm-root: cannot read a certificate from '{path}': {e.Message}");
        }
    }
}
