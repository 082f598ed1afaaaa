using Engine.Core;
using Engine.Storage;
using TalvexGM.RemoteSettings;
using TalvexUtils;

namespace TalvexGM;

/// <summary>
/// The hub of the advertising-tracking authorization request. On a platform without the
/// authorization service the status stays <see cref="IDFAAuthorizationStatus.NotNecessary"/> and
/// every continuation runs at once. Where the service exists, the rule for asking is the least
/// one: ask when the system status is still undetermined, the request was never made on this
/// device, it is enabled remotely, and the caller overrides the interval (start-up does);
/// otherwise the continuation runs without a question. The request is made at most once per installation.
/// Each raising of the question (the custom UI or the dialog) adds one to the stored try count; the
/// first raising on a device is the initial one; a raising outside start-up marks the in-game
/// initial showing. While the system dialog is open the continuation waits for its answer.
/// </summary>
public static class TalGmIDFAController
{
    private const string IdfaAuthorizationRequestedKey = "idfaAuthorizationRequested";
    private const string IdfaAuthorizationTotalTryCountKey = "idfaAuthorizationTotalTryCount";
    private const string IdfaAuthorizationInGameInitialShownKey = "idfaAuthorizationInGameInitialShown";

    private static readonly TalLog _log = new("TalGmIDFAController", DebugLevels.Debug);

    private static RemoteInt? _idfaAuthorizationInterval;
    private static RemoteInt? _idfaAuthorizationInitialThreshold;
    private static RemoteBool? _idfaAuthorizationEnabled;
    private static RemoteBool? _idfaAuthorizationWithCustomUi;
    private static Action? _callback;
    private static bool _isInitialized;
    private static bool _isDialogOpen;

    static TalGmIDFAController() => ProcessState.OnReset(ResetState);

    public static StaticEvent<IDFAAuthorizationStatus> AuthorizationStatusChanged { get; } = new();

    /// <summary>The custom UI is to explain and ask: (atStart, isInitial).</summary>
    public static StaticEvent<bool, bool> IDFACustomUiAuthorizationInitiated { get; } = new();

    /// <summary>The system dialog is shown: (atStart, isInitial, count of questions raised).</summary>
    public static event Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated;

    private static IDFAAuthorizationStatus _status = IDFAAuthorizationStatus.NotNecessary;

    /// <summary>The current status; reading it first initializes the hub (as application load does).</summary>
    public static IDFAAuthorizationStatus IDFAAuthorizationStatus
    {
        get
        {
            EnsureInitialized();
            return _status;
        }

        private set => _status = value;
    }

    public static bool IDFAAuthorizationRequested
    {
        get => Prefs.GetInt(IdfaAuthorizationRequestedKey) == 1;
        set => Prefs.SetInt(IdfaAuthorizationRequestedKey, value ? 1 : 0);
    }

    public static int IDFAAuthorizationTotalTryCount
    {
        get => Prefs.GetInt(IdfaAuthorizationTotalTryCountKey);
        set => Prefs.SetInt(IdfaAuthorizationTotalTryCountKey, value);
    }

    public static bool IDFAAuthorizationInGameInitialShown
    {
        get => Prefs.GetInt(IdfaAuthorizationInGameInitialShownKey) == 1;
        set => Prefs.SetInt(IdfaAuthorizationInGameInitialShownKey, value ? 1 : 0);
    }

    /// <summary>Remote tuning of the asking rule; read by the host's own rules, unused by the least rule.</summary>
    public static int IdfaAuthorizationInterval
    {
        get
        {
            EnsureInitialized();
            return _idfaAuthorizationInterval!.Value;
        }
    }

    public static int IdfaAuthorizationInitialThreshold
    {
        get
        {
            EnsureInitialized();
            return _idfaAuthorizationInitialThreshold!.Value;
        }
    }

    /// <summary>
    /// Keeps <paramref name="callback"/> as the pending continuation (replacing one still pending)
    /// and asks when the rule says so; otherwise the continuation runs inside this call.
    /// </summary>
    public static void TryToInitiateAuthorization(bool overrideInterval = false, bool atStart = false, Action? callback = null)
    {
        EnsureInitialized();
        _callback = callback;
        if (!IsAuthorizationNeeded())
        {
            ExecuteCallback();
            return;
        }

        if (IDFAAuthorizationStatus != IDFAAuthorizationStatus.NotDetermined || !overrideInterval || IDFAAuthorizationRequested ||
            !(_idfaAuthorizationEnabled?.Value ?? true))
        {
            ExecuteUnlessAsking();
            return;
        }

        TriggerRequestAuthorization(atStart, isInitial: IDFAAuthorizationTotalTryCount == 0);
    }

    /// <summary>The native request, at most once per installation and only while enabled remotely.</summary>
    public static void RequestAuthorization(bool atStart = false, bool isInitial = false)
    {
        EnsureInitialized();
        if (!(_idfaAuthorizationEnabled?.Value ?? true) || IDFAAuthorizationRequested)
        {
            ExecuteUnlessAsking();
            return;
        }

        IDFAAuthorizationRequested = true;
        if (!IsAuthorizationNeeded() || IDFAAuthorizationStatus != IDFAAuthorizationStatus.NotDetermined)
        {
            ExecuteCallback();
            return;
        }

        _isDialogOpen = true;
        var service = GmPlatform.TrackingAuthorization;
        service.RequestAuthorization(
            () => RaiseNativeUiInitiated(atStart, isInitial),
            OnAnswered);
    }

    /// <summary>
    /// Whether this platform requires the authorization at all (the service exists); refreshes
    /// <see cref="IDFAAuthorizationStatus"/> from it. Askers test the status for undetermined besides.
    /// </summary>
    public static bool IsAuthorizationNeeded()
    {
        var service = GmPlatform.TrackingAuthorization;
        if (!service.IsAvailable)
        {
            _log.Debug("Request Authorization is ONLY avaliable in iOS");
            return false;
        }

        IDFAAuthorizationStatus = service.Status;
        return true;
    }

    /// <summary>Runs the pending continuation once and clears it; nothing pending does nothing.</summary>
    public static void ExecuteCallback()
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    /// <summary>A refusal settles nothing while the dialog is open: its answer runs the continuation.</summary>
    private static void ExecuteUnlessAsking()
    {
        if (!_isDialogOpen)
        {
            ExecuteCallback();
        }
    }

    private static void TriggerRequestAuthorization(bool atStart, bool isInitial)
    {
        IDFAAuthorizationTotalTryCount++;
        if (!atStart)
        {
            IDFAAuthorizationInGameInitialShown = true;
        }

        if (!(_idfaAuthorizationWithCustomUi?.Value ?? false))
        {
            RequestAuthorization(false, false);
            return;
        }

        IDFACustomUiAuthorizationInitiated.Raise(atStart, isInitial);
    }

    private static void OnAnswered(IDFAAuthorizationStatus status)
    {
        _isDialogOpen = false;
        IDFAAuthorizationStatus = status;
        AuthorizationStatusChanged.Raise(status);
        ExecuteCallback();
    }

    /// <summary>Runs once per process, at application load (the GM controller's creation at the latest): makes the remote variables.</summary>
    public static void EnsureInitialized()
    {
        if (!_isInitialized)
        {
            _isInitialized = true;
            _idfaAuthorizationInterval = new RemoteInt("idfaAuthorizationInterval", 3);
            _idfaAuthorizationInitialThreshold = new RemoteInt("idfaAuthorizationInitialThreshold", 1);
            _idfaAuthorizationEnabled = new RemoteBool("idfaAuthorizationEnabled", true);
            _idfaAuthorizationWithCustomUi = new RemoteBool("idfaAuthorizationWithCustomUi", false);
            var service = GmPlatform.TrackingAuthorization;
            _status = service.IsAvailable ? service.Status : IDFAAuthorizationStatus.NotNecessary;
        }
    }

    private static void RaiseNativeUiInitiated(bool atStart, bool isInitial)
    {
        var handlers = IDFANativeUiAuthorizationInitiated;
        if (handlers is null)
        {
            return;
        }

        var count = IDFAAuthorizationTotalTryCount;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<bool, bool, int>)handler)(atStart, isInitial, count);
            }
            catch (Exception e)
            {
                Engine.Logging.EngineLog.Exception(e);
            }
        }
    }

    private static void ResetState()
    {
        AuthorizationStatusChanged.Clear();
        IDFACustomUiAuthorizationInitiated.Clear();
        IDFANativeUiAuthorizationInitiated = null;
        _idfaAuthorizationInterval = null;
        _idfaAuthorizationInitialThreshold = null;
        _idfaAuthorizationEnabled = null;
        _idfaAuthorizationWithCustomUi = null;
        _callback = null;
        _isInitialized = false;
        _isDialogOpen = false;
        _status = IDFAAuthorizationStatus.NotNecessary;
    }
}
