namespace TalvexGM;

/// <summary>
/// The game settings record the server fills in. The JSON record reader fills it by field name,
/// so each field is named exactly after its key in the server's "gameSettings" text.
/// </summary>
public sealed class TalGmGameSettings
{
    // The wire keys are the field names; the record reader maps them one to one.
#pragma warning disable IDE1006
    private string? adjustFirstOpenEvent;
    private string? adjustFirstLevelCompletedEvent;
    private string? adjustInterstitialAttemptEvent;
    private string? adjustInterstitialShowEvent;
    private string? adjustRewardedShowEvent;
    private string? adjustPaymentInitEvent;
    private string? adjustGiftEvent;
    private float minClientVersion;
    private string? appStoreId;
    private bool trackProgress;
    private bool pushEnabled;
    private bool liveTuneEnabled;
    private bool subscriptionEnabled;
    private bool leaderboardEnabled;
    private bool legacyMarketingEnabled;
#pragma warning restore IDE1006

    /// <summary>Local only: the server never changes it (it is not merged).</summary>
    public bool PersistentProgressEnabled;

    public TalGmGameSettings()
    {
    }

    public TalGmGameSettings(string? appStoreId, bool legacyMarketingEnabled, bool subscriptionEnabled, bool persistentProgressEnabled)
    {
        this.appStoreId = appStoreId;
        this.legacyMarketingEnabled = legacyMarketingEnabled;
        this.subscriptionEnabled = subscriptionEnabled;
        PersistentProgressEnabled = persistentProgressEnabled;
    }

    public string? AdjustFirstOpenEventToken => adjustFirstOpenEvent;

    public string? AdjustFirstLevelCompletedEvent => adjustFirstLevelCompletedEvent;

    public string? AdjustInterstitialAttemptEvent => adjustInterstitialAttemptEvent;

    public string? AdjustInterstitialShowEvent => adjustInterstitialShowEvent;

    public string? AdjustRewardedShowEvent => adjustRewardedShowEvent;

    public string? AdjustPaymentInitEventToken => adjustPaymentInitEvent;

    public string? AdjustGiftEventToken => adjustGiftEvent;

    public float MinClientVersion => minClientVersion;

    public string? AppStoreId => appStoreId;

    public bool TrackProgress => trackProgress;

    public bool PushEnabled => pushEnabled;

    public bool LiveTuneEnabled => liveTuneEnabled;

    public bool SubscriptionEnabled => subscriptionEnabled;

    public bool LeaderboardEnabled => leaderboardEnabled;

    public bool LegacyMarketingEnabled => legacyMarketingEnabled;

    /// <summary>
    /// Reads a settings record from its JSON text, member by field name. Members it does not know
    /// are ignored and missing ones keep their empty value; a member of the wrong type (a flag that
    /// is not a bool, a version that is not a number) throws <see cref="GmJsonException"/> naming it.
    /// </summary>
    public static TalGmGameSettings FromJson(string text)
    {
        if (GmJson.Parse(text) is not Dictionary<string, object?> members)
        {
            throw new GmJsonException("the settings text is not a JSON object");
        }

        var settings = new TalGmGameSettings
        {
            adjustFirstOpenEvent = ReadString(members, nameof(adjustFirstOpenEvent)),
            adjustFirstLevelCompletedEvent = ReadString(members, nameof(adjustFirstLevelCompletedEvent)),
            adjustInterstitialAttemptEvent = ReadString(members, nameof(adjustInterstitialAttemptEvent)),
            adjustInterstitialShowEvent = ReadString(members, nameof(adjustInterstitialShowEvent)),
            adjustRewardedShowEvent = ReadString(members, nameof(adjustRewardedShowEvent)),
            adjustPaymentInitEvent = ReadString(members, nameof(adjustPaymentInitEvent)),
            adjustGiftEvent = ReadString(members, nameof(adjustGiftEvent)),
            minClientVersion = ReadFloat(members, nameof(minClientVersion)),
            appStoreId = ReadString(members, nameof(appStoreId)),
            trackProgress = ReadBool(members, nameof(trackProgress)),
            pushEnabled = ReadBool(members, nameof(pushEnabled)),
            liveTuneEnabled = ReadBool(members, nameof(liveTuneEnabled)),
            subscriptionEnabled = ReadBool(members, nameof(subscriptionEnabled)),
            leaderboardEnabled = ReadBool(members, nameof(leaderboardEnabled)),
            legacyMarketingEnabled = ReadBool(members, nameof(legacyMarketingEnabled)),
        };
        if (members.TryGetValue(nameof(PersistentProgressEnabled), out var persistent))
        {
            settings.PersistentProgressEnabled = persistent as bool? ?? throw new GmJsonException("\"PersistentProgressEnabled\" is not a bool");
        }

        return settings;
    }

    private static string? ReadString(Dictionary<string, object?> members, string name) =>
        !members.TryGetValue(name, out var value) || value is null ? null
        : value as string ?? throw new GmJsonException("\"" + name + "\" is not a string");

    private static bool ReadBool(Dictionary<string, object?> members, string name) =>
        members.TryGetValue(name, out var value) && value is not null && (value as bool? ?? throw new GmJsonException("\"" + name + "\" is not a bool"));

    private static float ReadFloat(Dictionary<string, object?> members, string name) => !members.TryGetValue(name, out var value) || value is null
        ? 0
        : value switch
        {
            long number => number,
            double number => (float)number,
            _ => throw new GmJsonException("\"" + name + "\" is not a number"),
        };

    /// <summary>
    /// Merges a received record: strings only when sent, the minimum version only when non-zero,
    /// every flag always (so a flag the server leaves out turns off); never the persistent flag.
    /// </summary>
    public void CopyFrom(TalGmGameSettings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        adjustFirstOpenEvent = other.adjustFirstOpenEvent ?? adjustFirstOpenEvent;
        adjustFirstLevelCompletedEvent = other.adjustFirstLevelCompletedEvent ?? adjustFirstLevelCompletedEvent;
        adjustInterstitialAttemptEvent = other.adjustInterstitialAttemptEvent ?? adjustInterstitialAttemptEvent;
        adjustInterstitialShowEvent = other.adjustInterstitialShowEvent ?? adjustInterstitialShowEvent;
        adjustRewardedShowEvent = other.adjustRewardedShowEvent ?? adjustRewardedShowEvent;
        adjustPaymentInitEvent = other.adjustPaymentInitEvent ?? adjustPaymentInitEvent;
        adjustGiftEvent = other.adjustGiftEvent ?? adjustGiftEvent;
        appStoreId = other.appStoreId ?? appStoreId;
        if (Math.Abs(other.minClientVersion) > float.Epsilon)
        {
            minClientVersion = other.minClientVersion;
        }

        trackProgress = other.trackProgress;
        pushEnabled = other.pushEnabled;
        liveTuneEnabled = other.liveTuneEnabled;
        subscriptionEnabled = other.subscriptionEnabled;
        leaderboardEnabled = other.leaderboardEnabled;
        legacyMarketingEnabled = other.legacyMarketingEnabled;
    }
}
