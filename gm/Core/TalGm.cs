using System.Globalization;
using Engine.Core;
using Engine.Net;
using Engine.Platform;
using Engine.Timing;
using TalvexGM.RemoteSettings;
using TalvexUtils;

namespace TalvexGM;

/// <summary>
/// The client of the studio's game-management server: one per process, all state static. The
/// constructor creates the services; <see cref="Initialize"/> registers the device, keeps what the
/// server returns and retries every <see cref="RetryIntervalInSeconds"/> seconds while it fails.
/// </summary>
public sealed partial class TalGm
{
    public const int RetryIntervalInSeconds = 10;
    public const string GameSettingsKey = "gameSettings";
    public const string ServerTimeKey = "serverTime";

    // The protocol version every request carries, as sent.
    private static readonly string _clientApiVersion = 1.2.ToString(CultureInfo.InvariantCulture);

    private static TalRemoteSettingsProvider? _remoteSettings;
    private static InitializationStatus _status;
    private static bool _failedOnce;
    private static Dictionary<string, object?> _parameters = [];
    private static TimeSpan _serverClientTimeDiff;
    private static DateTime _serverTime;

    static TalGm() => ProcessState.OnReset(ResetState);

    /// <summary>Stores the settings and creates, in this order, the reporting service, the live tuner and the progress tracker.</summary>
    public TalGm(TalGmGameSettings gameSettings)
    {
        ArgumentNullException.ThrowIfNull(gameSettings);
        GameSettings = gameSettings;
        Reporting = new TalGmReporting();
        LiveTune = new TalGmLiveTune();
        PlayerProgress = new TalGmPlayerProgress(gameSettings.PersistentProgressEnabled);
    }

    /// <summary>Raised once, when the initialize exchange succeeds, with the decoded answer and the merged settings.</summary>
    public static StaticEvent<Dictionary<string, object?>, TalGmGameSettings> Initialized { get; } = new();

    /// <summary>Raised on every change of <see cref="Status"/>.</summary>
    public static StaticEvent<InitializationStatus> StatusChanged { get; } = new();

    /// <summary>Raised once when <see cref="Initialize"/> refuses to start, with the reason (see <see cref="RefusalReason"/>).</summary>
    public static StaticEvent<string> InitializationRefused { get; } = new();

    /// <summary>Why the client refused to start (it then stays offline on stored settings), or null.</summary>
    public static string? RefusalReason { get; private set; }

    public static TalGmReporting? Reporting { get; private set; }

    public static TalGmLiveTune? LiveTune { get; private set; }

    public static TalGmPlayerProgress? PlayerProgress { get; private set; }

    /// <summary>The server's id for this player; 0 until initialization succeeds.</summary>
    public static long PlayerId { get; private set; }

    /// <summary>The local settings first, with the server's merged in on success.</summary>
    public static TalGmGameSettings GameSettings { get; private set; } = new();

    /// <summary>Where the server is: an HTTPS URL whose path is "/tracker"; endpoint names are appended.</summary>
    public static string TalGmTrackerUrl => ServerSettings.TrackerUrl;

    /// <summary>The deployment's server settings (tracker URL, store page prefixes).</summary>
    public static TalGmServerSettings ServerSettings { get; set; } = new();

    /// <summary>The platform id sent when the device is neither iOS nor Android.</summary>
    public static int SimulatePlatform { get; set; }

    public static TalLog Log { get; private set; } = new("TalGm", DebugLevels.Debug);

    public static TalGmConfig? Config { get; private set; }

    public static bool IsInitialized => PlayerId != 0;

    public static InitializationStatus Status
    {
        get => _status;
        private set
        {
            if (_status == value)
            {
                return;
            }

            _status = value;
            StatusChanged.Raise(value);
        }
    }

    /// <summary>The provider of the remote settings, made on first access and the same one afterwards.</summary>
    public static TalRemoteSettingsProvider RemoteSettings => _remoteSettings ??= new TalGmRemoteSettings();

    /// <summary>The server's clock: the device's UTC time corrected by the difference measured at initialization.</summary>
    public static DateTime ServerTimeNow => IsInitialized ? EngineClock.UtcNow - _serverClientTimeDiff : EngineClock.UtcNow;

    private static DateTime ServerTime
    {
        set
        {
            _serverTime = value;
            _serverClientTimeDiff = EngineClock.UtcNow - value;
            if (!Log.IsEnabled(DebugLevels.Info))
            {
                return;
            }

            Log.Info("Server Time is set to " + ServerTimeNow.ToString("G", CultureInfo.InvariantCulture) +
                     " Time Difference is " + _serverClientTimeDiff.TotalSeconds.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Runs the action now when initialized, else once when <see cref="Initialized"/> is raised.</summary>
    public static void DoAfterInitialized(Action<Dictionary<string, object?>, TalGmGameSettings> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action(_parameters, GameSettings);
            return;
        }

        Action<Dictionary<string, object?>, TalGmGameSettings>? handler = null;
        handler = (parameters, settings) =>
        {
            Initialized.Remove(handler!);
            action(parameters, settings);
        };
        Initialized.Add(handler);
    }

    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        DoAfterInitialized((_, _) => action());
    }

    /// <summary>A new form holding the common fields: the protocol version, the secret key and the game id.</summary>
    public static FormRequest CreateRequest()
    {
        var form = new FormRequest();
        form.AddField("clientApiVersion", _clientApiVersion);
        form.AddField("secretKey", Config?.SecretKey ?? "");
        form.AddField("gameId", (Config?.GameId ?? 0).ToString(CultureInfo.InvariantCulture));
        return form;
    }

    /// <summary>
    /// Whether <see cref="OpenStorePage"/> has a page to open: always on the phones, on the
    /// desktop only when <see cref="TalGmServerSettings.DesktopUpdateUrl"/> is set.
    /// </summary>
    public static bool HasStorePage => Application.Platform is PlatformKind.Android or PlatformKind.Ios || ServerSettings.DesktopUpdateUrl.Length > 0;

    /// <summary>
    /// Opens this game's page in the store of the platform; on the desktop its update page, or
    /// nothing (with a warning) when it has none: a store URL with an empty id leads nowhere.
    /// </summary>
    public static void OpenStorePage()
    {
        var url = Application.Platform switch
        {
            PlatformKind.Android => ServerSettings.GooglePlayUrlPrefix + GameSettings.AppStoreId,
            PlatformKind.Ios => ServerSettings.AppStoreUrlPrefix + GameSettings.AppStoreId,
            _ => ServerSettings.DesktopUpdateUrl,
        };
        if (url.Length == 0)
        {
            Log.Warning("No update page is set for this platform; nothing to open", "OpenStorePage");
            return;
        }

        Application.Services.OpenUrl(url);
    }

    private static void ResetState()
    {
        Initialized.Clear();
        StatusChanged.Clear();
        InitializationRefused.Clear();
        RefusalReason = null;
        Reporting = null;
        LiveTune = null;
        PlayerProgress = null;
        _remoteSettings = null;
        PlayerId = 0;
        _status = InitializationStatus.NotStarted;
        _failedOnce = false;
        _parameters = [];
        GameSettings = new TalGmGameSettings();
        _serverClientTimeDiff = TimeSpan.Zero;
        _serverTime = default;
        ServerSettings = new TalGmServerSettings();
        SimulatePlatform = 0;
        Log = new TalLog("TalGm", DebugLevels.Debug);
        Config = null;
    }
}
