using Engine.Core;
using Engine.Storage;
using Engine.Timing;
using TalvexGM;
using TalvexUtils;

namespace TalvexFacebook;

/// <summary>
/// Reports app events to the social network's SDK. It initializes the SDK once per process, sets
/// the advertiser-tracking flag from the tracking authorization, activates the app, and holds every
/// report back until activation. First open and first completed level are reported once per installation.
/// </summary>
public static class TalFacebookController
{
    private const string FirstLevelCompletedKey = "facebookFirstLevelCompleted";
    private const string IsFirstSessionKey = "gmFbIsFirstTime";

    private static readonly TalLog _log = new("TalFacebookController", DebugLevels.Debug);
    private static readonly Action<IDFAAuthorizationStatus> _onAuthorizationStatusChanged = OnAuthorizationStatusChanged;

    private static bool _isActivated;
    private static bool _isFirstSession;
    private static bool _isInitialized;

    static TalFacebookController() => ProcessState.OnReset(() =>
    {
        Activated.Clear();
        _isActivated = false;
        _isFirstSession = false;
        _isInitialized = false;
    });

    /// <summary>Raised when the app has been activated with the SDK.</summary>
    public static StaticEvent Activated { get; } = new();

    public static bool IsActivated => _isActivated;

    public static bool IsFirstSession => _isFirstSession;

    private static bool FirstLevelCompleted
    {
        get => Prefs.GetInt(FirstLevelCompletedKey) == 1;
        set => Prefs.SetInt(FirstLevelCompletedKey, value ? 1 : 0);
    }

    /// <summary>Runs once per process, at application load (the GM controller's creation at the latest).</summary>
    public static void EnsureInitialized()
    {
        if (_isInitialized)
        {
            return;
        }

        _isInitialized = true;
        _isFirstSession = !Prefs.HasKey(IsFirstSessionKey);
        if (_isFirstSession)
        {
            Prefs.SetInt(IsFirstSessionKey, 0);
            Report("FB_FirstOpen");
        }

        var sdk = GmPlatform.AppEvents;
        if (sdk.IsInitialized)
        {
            OnInitialize();
            _log.Debug("Facebook SDK is already INITIALIZED!", "Initialize");
            return;
        }

        sdk.Initialize(InitCallback, OnHideGame);
        _log.Debug("Initializing Facebook SDK", "Initialize");
    }

    /// <summary>Logs the app event once the app is activated; held reports go out in the order they were made.</summary>
    public static void Report(string eventName, float? valueToSum = null, Dictionary<string, object?>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        if (_isActivated)
        {
            Send(eventName, valueToSum, parameters);
            return;
        }

        Action? handler = null;
        handler = () =>
        {
            Activated.Remove(handler!);
            Send(eventName, valueToSum, parameters);
        };
        Activated.Add(handler);
    }

    /// <summary>Reports the first completed level once per installation; the flag is set when the report is made.</summary>
    public static void ReportFirstLevelCompleted()
    {
        if (FirstLevelCompleted)
        {
            return;
        }

        FirstLevelCompleted = true;
        Report("FB_FirstLevelCompleted");
    }

    private static void Send(string eventName, float? valueToSum, Dictionary<string, object?>? parameters)
    {
        _log.Debug(eventName + " logged", "Report");
        GmPlatform.AppEvents.LogAppEvent(eventName, valueToSum, parameters);
    }

    private static void InitCallback()
    {
        var initialized = GmPlatform.AppEvents.IsInitialized;
        _log.Debug("Facebook initialize result: " + (initialized ? "True" : "False"));
        if (initialized)
        {
            OnInitialize();
            return;
        }

        _log.Error("Failed to Initialize the Facebook SDK");
    }

    private static void OnHideGame(bool isGameShown) => Time.TimeScale = isGameShown ? 1 : 0;

    private static void OnInitialize()
    {
        if (TalGmIDFAController.IsAuthorizationNeeded())
        {
            var status = TalGmIDFAController.IDFAAuthorizationStatus;
            if (status == IDFAAuthorizationStatus.NotDetermined)
            {
                _log.Debug("Wait for authorization!");
                TalGmIDFAController.AuthorizationStatusChanged.Add(_onAuthorizationStatusChanged);
                return;
            }

            var authorized = status == IDFAAuthorizationStatus.Authorized;
            _log.Debug("AdvertiserTrackingEnabled: " + (authorized ? "True" : "False"));
            GmPlatform.AppEvents.SetAdvertiserTrackingEnabled(authorized);
        }
        else
        {
            GmPlatform.AppEvents.SetAdvertiserTrackingEnabled(true);
        }

        ActivateApp();
    }

    private static void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        TalGmIDFAController.AuthorizationStatusChanged.Remove(_onAuthorizationStatusChanged);
        var authorized = status == IDFAAuthorizationStatus.Authorized;
        _log.Debug("FacebookAdvertiserTrackingEnabled: " + (authorized ? "True" : "False"));
        GmPlatform.AppEvents.SetAdvertiserTrackingEnabled(authorized);
        ActivateApp();
    }

    private static void ActivateApp()
    {
        GmPlatform.AppEvents.ActivateApp();
        _log.Info("Facebook activated");
        _isActivated = true;
        Activated.Raise();
    }
}
