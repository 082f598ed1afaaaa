using System.Globalization;
using Engine.Core;
using Engine.Platform;
using Engine.Storage;
using Engine.Timing;
using TalvexUtils;

namespace TalvexGM;

/// <summary>
/// The device's identity and the client's persisted flags. Made once by the GM controller from its
/// game id and secret key; the constructor fixes the device id, the first-run flag and asks the
/// platform for the advertising id.
/// </summary>
public sealed class TalGmConfig
{
    /// <summary>The id a platform answers when tracking is limited: treated as no id.</summary>
    public const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";

    private const string AdvertisingIdKey = "gmAdvertisingId";
    private const string PushTokenKey = "gmPushToken";
    private const string InitialLaunchTimeKey = "gmInitialLaunchTime";
    private const string LastActiveAtKey = "gmLastActiveAt";
    private const string IsAttributionUpdatedKey = "gmIsAttributionUpdated";
    private const string IsPushTokenSentKey = "gmIsPushTokenSent";
    private const string DeviceIdKey = "gmDeviceId";
    private const string IsAdvertisingIdUpdatedKey = "gmAdvertisingIdUpdated";
    private const string IsFirstTimeKey = "gmIsFirstTime";

    private static readonly CultureInfo _dateCulture = CultureInfo.GetCultureInfo("en-GB");

    static TalGmConfig() => ProcessState.OnReset(AdvertisingIdReceived.Clear);

    public TalGmConfig(int gameId, string secretKey)
    {
        Log = new TalLog("TalGmConfig", DebugLevels.Debug);
        SecretKey = secretKey ?? "";
        GameId = gameId;

        DeviceId = SavedDeviceId;
        if (string.IsNullOrEmpty(DeviceId))
        {
            DeviceId = DeviceUtility.GetDeviceUniqueId();
            SavedDeviceId = DeviceId;
        }

        Language = Application.Services.SystemLanguage;
        DeviceModel = DeviceUtility.GetDeviceModel();
        DeviceOs = DeviceUtility.GetDeviceOs();

        if (Prefs.HasKey(IsFirstTimeKey))
        {
            IsFirstSession = false;
        }
        else
        {
            IsFirstSession = true;
            Prefs.SetInt(IsFirstTimeKey, 0);
            InitialLaunchTime = EngineClock.UtcNow;
        }

        Application.Services.RequestAdvertisingId(OnAdvertisingIdAnswered);
    }

    /// <summary>Raised when a usable (not all-zero) advertising id has been received and stored.</summary>
    public static StaticEvent AdvertisingIdReceived { get; } = new();

    public int GameId { get; }

    /// <summary>Sent in every form; never written to a log line.</summary>
    public string SecretKey { get; }

    /// <summary>Set when the advertising-id answer arrives, usable or not.</summary>
    public bool IsAdvertisingIdReceived;

    public string DeviceId { get; }

    public string DeviceModel { get; }

    public string DeviceOs { get; }

    public string Language { get; }

    public bool IsFirstSession { get; }

    public int AbTestId { get; set; }

    public int AbTestGroup { get; set; }

    public TalLog Log { get; }

    /// <summary>1 on iOS, 2 on Android, else <see cref="TalGm.SimulatePlatform"/>.</summary>
    public int PlatformId => Application.Platform switch
    {
        PlatformKind.Ios => 1,
        PlatformKind.Android => 2,
        _ => TalGm.SimulatePlatform,
    };

    public byte Environment => 3;

    /// <summary>The application version as a decimal number; a version that is not one ("1.2.3") counts as 0, with an error line.</summary>
    public float ClientVersion
    {
        get
        {
            var version = Application.Services.Version;
            if (float.TryParse(version, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && float.IsFinite(parsed))
            {
                return parsed;
            }

            Log.Error("Application version '" + version + "' is not a decimal number; ClientVersion counts as 0.");
            return 0;
        }
    }

    /// <summary>Whole days since the first launch, truncated.</summary>
    public int UserAge => (int)(EngineClock.UtcNow - InitialLaunchTime).TotalDays;

    /// <summary>The last usable advertising id; null when absent.</summary>
    public string? AdvertisingId
    {
        get => Prefs.HasKey(AdvertisingIdKey) ? Prefs.GetString(AdvertisingIdKey) : null;
        set => SetOrDelete(AdvertisingIdKey, value);
    }

    public string? PushToken
    {
        get => Prefs.HasKey(PushTokenKey) ? Prefs.GetString(PushTokenKey) : null;
        set => SetOrDelete(PushTokenKey, value);
    }

    public DateTime LastActiveAt
    {
        get => ReadDate(LastActiveAtKey);
        set => WriteDate(LastActiveAtKey, value);
    }

    public bool IsAttributionUpdated
    {
        get => Prefs.GetInt(IsAttributionUpdatedKey) == 1;
        set => Prefs.SetInt(IsAttributionUpdatedKey, value ? 1 : 0);
    }

    public bool IsPushTokenSent
    {
        get => Prefs.GetInt(IsPushTokenSentKey) == 1;
        set => Prefs.SetInt(IsPushTokenSentKey, value ? 1 : 0);
    }

    public string SavedDeviceId
    {
        get => Prefs.GetString(DeviceIdKey, "");
        set => Prefs.SetString(DeviceIdKey, value ?? "");
    }

    public bool IsAdvertisingIdUpdated
    {
        get => Prefs.GetInt(IsAdvertisingIdUpdatedKey) == 1;
        set => Prefs.SetInt(IsAdvertisingIdUpdatedKey, value ? 1 : 0);
    }

    private DateTime InitialLaunchTime
    {
        get => ReadDate(InitialLaunchTimeKey);
        set => WriteDate(InitialLaunchTimeKey, value.ToUniversalTime());
    }

    public string GetNonEmptyRefSource() => "NotIntegrated";

    private void OnAdvertisingIdAnswered(AdvertisingIdResult answer)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Advertising Id Received. Id: {0}, TrackingEnabled: {1}", answer.AdvertisingId, answer.TrackingEnabled));
        IsAdvertisingIdReceived = true;
        if (string.IsNullOrEmpty(answer.AdvertisingId) || answer.AdvertisingId == ZeroAdvertisingId)
        {
            AdvertisingId = null;
            return;
        }

        AdvertisingId = answer.AdvertisingId;
        AdvertisingIdReceived.Raise();
    }

    private static void SetOrDelete(string key, string? value)
    {
        if (value is null)
        {
            if (Prefs.HasKey(key))
            {
                Prefs.DeleteKey(key);
            }

            return;
        }

        Prefs.SetString(key, value);
    }

    // The stored dates hold a day only, in the long date form of en-GB ("23 December 2026").
    private static void WriteDate(string key, DateTime value)
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = _dateCulture;
            Prefs.SetString(key, value.ToString("D", CultureInfo.CurrentCulture));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    private static DateTime ReadDate(string key)
    {
        var text = Prefs.GetString(key, "");
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var date)
            ? date
            : EngineClock.UtcNow;
    }
}
