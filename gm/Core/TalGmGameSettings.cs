using Engine.Json;

namespace TalvexGM;

/// <summary>
/// The game settings record the server fills in. The JSON record reader fills it by field name;
/// each field is stored under its key in the server's "gameSettings" text.
/// </summary>
public sealed class TalGmGameSettings
{
    // Each field is stored under its wire key, the name the server's "gameSettings" text uses.
    [StoredField("adjustFirstOpenEvent")] private string? _adjustFirstOpenEvent;
    [StoredField("adjustFirstLevelCompletedEvent")] private string? _adjustFirstLevelCompletedEvent;
    [StoredField("adjustInterstitialAttemptEvent")] private string? _adjustInterstitialAttemptEvent;
    [StoredField("adjustInterstitialShowEvent")] private string? _adjustInterstitialShowEvent;
    [StoredField("adjustRewardedShowEvent")] private string? _adjustRewardedShowEvent;
    [StoredField("adjustPaymentInitEvent")] private string? _adjustPaymentInitEvent;
    [StoredField("adjustGiftEvent")] private string? _adjustGiftEvent;
    [StoredField("minClientVersion")] private float _minClientVersion;
    [StoredField("appStoreId")] private string? _appStoreId;
    [StoredField("trackProgress")] private bool _trackProgress;
    [StoredField("pushEnabled")] private bool _pushEnabled;
    [StoredField("liveTuneEnabled")] private bool _liveTuneEnabled;
    [StoredField("subscriptionEnabled")] private bool _subscriptionEnabled;
    [StoredField("leaderboardEnabled")] private bool _leaderboardEnabled;
    [StoredField("legacyMarketingEnabled")] private bool _legacyMarketingEnabled;

    /// <summary>Local only: the server never changes it (it is not merged).</summary>
    public bool PersistentProgressEnabled;

    public TalGmGameSettings()
    {
    }

    public TalGmGameSettings(string? appStoreId, bool legacyMarketingEnabled, bool subscriptionEnabled, bool persistentProgressEnabled)
    {
        _appStoreId = appStoreId;
        _legacyMarketingEnabled = legacyMarketingEnabled;
        _subscriptionEnabled = subscriptionEnabled;
        PersistentProgressEnabled = persistentProgressEnabled;
    }

    public string? AdjustFirstOpenEventToken => _adjustFirstOpenEvent;

    public string? AdjustFirstLevelCompletedEvent => _adjustFirstLevelCompletedEvent;

    public string? AdjustInterstitialAttemptEvent => _adjustInterstitialAttemptEvent;

    public string? AdjustInterstitialShowEvent => _adjustInterstitialShowEvent;

    public string? AdjustRewardedShowEvent => _adjustRewardedShowEvent;

    public string? AdjustPaymentInitEventToken => _adjustPaymentInitEvent;

    public string? AdjustGiftEventToken => _adjustGiftEvent;

    public float MinClientVersion => _minClientVersion;

    public string? AppStoreId => _appStoreId;

    public bool TrackProgress => _trackProgress;

    public bool PushEnabled => _pushEnabled;

    public bool LiveTuneEnabled => _liveTuneEnabled;

    public bool SubscriptionEnabled => _subscriptionEnabled;

    public bool LeaderboardEnabled => _leaderboardEnabled;

    public bool LegacyMarketingEnabled => _legacyMarketingEnabled;

    /// <summary>
    /// Reads a settings record from its JSON text with the platform's record reader, member by
    /// field name: unknown members are ignored and missing ones keep their empty value. Text that
    /// is not a JSON object, or a member of the wrong type, throws <see cref="GmJsonException"/> naming it.
    /// </summary>
    public static TalGmGameSettings FromJson(string text)
    {
        try
        {
            return JsonRecord.FromJson<TalGmGameSettings>(text ?? "");
        }
        catch (Exception e) when (e is JsonParseException or JsonRecordException)
        {
            throw new GmJsonException(e.Message);
        }
    }

    /// <summary>
    /// Merges a received record: strings only when sent, the minimum version only when non-zero,
    /// every flag always (so a flag the server leaves out turns off); never the persistent flag.
    /// </summary>
    public void CopyFrom(TalGmGameSettings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _adjustFirstOpenEvent = other._adjustFirstOpenEvent ?? _adjustFirstOpenEvent;
        _adjustFirstLevelCompletedEvent = other._adjustFirstLevelCompletedEvent ?? _adjustFirstLevelCompletedEvent;
        _adjustInterstitialAttemptEvent = other._adjustInterstitialAttemptEvent ?? _adjustInterstitialAttemptEvent;
        _adjustInterstitialShowEvent = other._adjustInterstitialShowEvent ?? _adjustInterstitialShowEvent;
        _adjustRewardedShowEvent = other._adjustRewardedShowEvent ?? _adjustRewardedShowEvent;
        _adjustPaymentInitEvent = other._adjustPaymentInitEvent ?? _adjustPaymentInitEvent;
        _adjustGiftEvent = other._adjustGiftEvent ?? _adjustGiftEvent;
        _appStoreId = other._appStoreId ?? _appStoreId;
        if (Math.Abs(other._minClientVersion) > float.Epsilon)
        {
            _minClientVersion = other._minClientVersion;
        }

        _trackProgress = other._trackProgress;
        _pushEnabled = other._pushEnabled;
        _liveTuneEnabled = other._liveTuneEnabled;
        _subscriptionEnabled = other._subscriptionEnabled;
        _leaderboardEnabled = other._leaderboardEnabled;
        _legacyMarketingEnabled = other._legacyMarketingEnabled;
    }
}
