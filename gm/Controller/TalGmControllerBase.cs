using System.Globalization;
using Engine.Core;
using Engine.Platform;
using Engine.Timing;
using TalvexCoroutine;
using TalvexFacebook;
using TalvexGM.RemoteSettings;
using TalvexUtils;

namespace TalvexGM;

/// <summary>
/// The scene singleton that ties the GM client to the application's life: it creates the client
/// at creation, starts initialization when the engine starts it, reports readiness once the remote
/// settings are in place (online or offline), and turns pause, focus and quit into static events.
/// Whoever builds the scene sets <see cref="GameId"/>, <see cref="SecretKey"/> and
/// <see cref="LocalGameSettings"/> before the object becomes active.
/// </summary>
public abstract class TalGmControllerBase : SingletonBehaviour<TalGmControllerBase>
{
    private static bool _isInitialized;

    private int _gameId;
    private string _secretKey = "";
    private GameSettings _gameSettings = new();
    private bool _firstFrame;
    private Action<int>? _onQualitySettingsApplied;

    static TalGmControllerBase() => ProcessState.OnReset(() =>
    {
        Initialized.Clear();
        PauseStateChanged.Clear();
        FocusStateChanged.Clear();
        ApplicationQuit.Clear();
        UpdateRequired.Clear();
        ResolutionChanged.Clear();
        _isInitialized = false;
    });

    protected TalGmControllerBase()
    {
        Log = new TalLog("TalGmControllerBase", DebugLevels.Debug);
        IdfaAuthenticationOnInitialize = new RemoteBool("idfaAuthenticationOnInitialize", true);
    }

    /// <summary>Raised when <see cref="IsInitialized"/> changes.</summary>
    public static StaticEvent Initialized { get; } = new();

    public static StaticEvent<bool> PauseStateChanged { get; } = new();

    public static StaticEvent<bool> FocusStateChanged { get; } = new();

    public static StaticEvent ApplicationQuit { get; } = new();

    /// <summary>Raised once after readiness when this client is older than the server's minimum version.</summary>
    public static StaticEvent UpdateRequired { get; } = new();

    public static StaticEvent<int, int> ResolutionChanged { get; } = new();

    /// <summary>The game's id at the GM server (a scene setting).</summary>
    public int GameId
    {
        get => _gameId;
        set => _gameId = value;
    }

    /// <summary>The game's secret key at the GM server (a scene setting with no default; never logged).</summary>
    public string SecretKey
    {
        get => _secretKey;
        set => _secretKey = value ?? "";
    }

    public GameSettings LocalGameSettings
    {
        get => _gameSettings;
        set => _gameSettings = value ?? new GameSettings();
    }

    /// <summary>
    /// An extra root certificate that server certificates may chain to (the local GM server's);
    /// null trusts only the platform's roots. Set before the object becomes active.
    /// </summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? ExtraTrustedRoot { get; set; }

    /// <summary>The client is ready: remote settings are available, online or offline. Never goes back to false.</summary>
    public static bool IsInitialized
    {
        get => _isInitialized;
        set
        {
            if (_isInitialized == value)
            {
                return;
            }

            _isInitialized = value;
            Initialized.Raise();
        }
    }

    public RemoteBool IdfaAuthenticationOnInitialize { get; }

    public TalLog Log { get; private set; }

    /// <summary>Runs the action now when ready, else once when readiness comes.</summary>
    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }

        Action? handler = null;
        handler = () =>
        {
            if (!IsInitialized)
            {
                return;
            }

            Initialized.Remove(handler!);
            action();
        };
        Initialized.Add(handler);
    }

    /// <summary>No value when the GM client is not initialized; else whether the server's minimum version is above this client's.</summary>
    public bool? IsUpdateRequired()
    {
        if (!TalGm.IsInitialized)
        {
            Log.Error("Talvex GM is not initialized yet!");
            return null;
        }

        var clientVersion = TalGm.Config!.ClientVersion;
        if (Log.IsEnabled(DebugLevels.Debug))
        {
            Log.Debug("ClientVersion: " + clientVersion.ToString("G", CultureInfo.InvariantCulture));
            Log.Debug("MinClientVersion: " + TalGm.GameSettings.MinClientVersion.ToString("G", CultureInfo.InvariantCulture));
        }

        return TalGm.GameSettings.MinClientVersion > clientVersion;
    }

    protected override void OnAwake()
    {
        // What the application load starts on a phone; here the controller's creation is the first moment.
        TalGmIDFAController.EnsureInitialized();
        TalFacebookController.EnsureInitialized();
        Scene.KeepAcrossSceneChanges(SceneObject);
        _firstFrame = true;
        Log = new TalLog(GetType().Name, DebugLevels.Debug);
        CoroutineController.DoAfterFixedUpdate(EndFirstFrame);
        InternetConnectionController.Initialize();
        GmCertificateValidation.Install(ExtraTrustedRoot);

        var services = Application.Services;
        var storeId = services.Platform switch
        {
            PlatformKind.Android => services.PackageId,
            PlatformKind.Ios => _gameSettings.AppStoreId,
            _ when services.IsEditor && OperatingSystem.IsWindows() => services.PackageId,
            _ => "",
        };
        var gameSettings = new TalGmGameSettings(storeId, _gameSettings.LegacyMarketingEnabled, _gameSettings.SubscriptionEnabled, _gameSettings.PersistentProgressEnabled);
        _ = new TalGm(gameSettings);

        _onQualitySettingsApplied = OnQualitySettingsApplied;
        TalGm.LiveTune!.QualitySettingsApplied += _onQualitySettingsApplied;
    }

    protected override void OnDestroyed()
    {
        if (TalGm.LiveTune is not null && _onQualitySettingsApplied is not null)
        {
            TalGm.LiveTune.QualitySettingsApplied -= _onQualitySettingsApplied;
        }
    }

    protected override void OnStart()
    {
        Log.Debug("Initializing");
        var config = new TalGmConfig(_gameId, _secretKey);
        TalGm.RemoteSettings.DoAfterInitialized(() => IsInitialized = true);
        TalGm.Initialize(config);
        DoAfterInitialized(OnReady);
    }

    protected override void OnApplicationPause(bool paused)
    {
        Log.Debug("OnApplicationPause: " + (paused ? "True" : "False"));
        if (paused && !_firstFrame && TalGm.Config is not null)
        {
            TalGm.Config.LastActiveAt = EngineClock.UtcNow;
        }

        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Pause event.");
            return;
        }

        PauseStateChanged.Raise(paused);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        Log.Debug("OnApplicationFocus: " + (hasFocus ? "True" : "False"));
        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Focus event.");
            return;
        }

        FocusStateChanged.Raise(hasFocus);
    }

    protected override void OnApplicationQuit()
    {
        if (TalGm.Config is not null)
        {
            TalGm.Config.LastActiveAt = EngineClock.UtcNow;
        }

        ApplicationQuit.Raise();
    }

    /// <summary>Scales the resolution recorded at the tuner's start by (level + 8) / 18.</summary>
    protected virtual void OnQualitySettingsApplied(int qualitySetting)
    {
        var multiplier = (qualitySetting + 8) / 18f;
        Log.Debug("QualitySetting: " + qualitySetting.ToString(CultureInfo.InvariantCulture) + "Multiplier: " + multiplier.ToString(CultureInfo.InvariantCulture), "ApplyQualitySettings");
        var liveTune = TalGm.LiveTune!;
        var width = (int)Math.Round(multiplier * liveTune.InitialWidth, MidpointRounding.ToEven);
        var height = (int)Math.Round(multiplier * liveTune.InitialHeight, MidpointRounding.ToEven);
        Application.Services.SetResolution(width, height, true);
        Log.Debug("Resolution is set. W: " + width.ToString(CultureInfo.InvariantCulture) + ", H: " + height.ToString(CultureInfo.InvariantCulture));
        if (width == liveTune.InitialWidth && height == liveTune.InitialHeight)
        {
            return;
        }

        Log.Debug("Resolution is changed!");
        ResolutionChanged.Raise(width, height);
    }

    private void EndFirstFrame()
    {
        _firstFrame = false;
        Log.Debug("First frame finished!");
    }

    private void OnReady()
    {
        if (IdfaAuthenticationOnInitialize.Value)
        {
            TalGmIDFAController.TryToInitiateAuthorization(true, true);
        }

        if (IsUpdateRequired() == true)
        {
            Log.Error("Min Client Version requirement does NOT satisfied!");
            UpdateRequired.Raise();
        }
    }
}
