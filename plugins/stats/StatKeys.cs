/*
 * Holds the strings under which stats are registered in PlayerStats, which uses the same text as
 * the name of the preference entry. Changing a string therefore makes an already stored value look
 * absent, and Initialize then writes the default under the new name. The value type is not fixed
 * here; it comes from the stat object registered under the key.
 */
namespace MorStats;

/// <summary>Key names the plug-in reserves for stats of its own; a game registers only those it needs.</summary>
public static class StatKeys
{
    public const string IsVip = "IsVip";
    /// <summary>
    /// The text differs from the constant's name, as in some others below; only the text reaches
    /// storage.
    /// </summary>
    public const string IsFirstSession = "FirstSession";
    public const string IsAdsActive = "Ads";
    public const string InitialLaunchTime = "InitialLaunchTime";
    public const string SubscriptionEndDate = "SubsEndDate";
    public const string LastActiveAt = "LastActiveAt";
    public const string TotalPlayCount = "TotalPlayCount";
    public const string TotalInterstitialCount = "TotalInterstitialCount";
    public const string AdjustIdUpdated = "AdjustIdUpdated";
    public const string GameStart = "GameStart";
    public const string PushRegistered = "PushRegistered";
    public const string PushSubscribed = "PushSubscribed";
    public const string PushAsked = "PushAsked";
    public const string PushToken = "PushToken";
    public const string OneSignalId = "OneSignalId";
    public const string PushTokenSent = "PushTokenSent";
    public const string UnclaimedRewards = "UnclaimedRewards";
    public const string ReceiptPrefKey = "Receipt";
    public const string AdjustIdKey = "AdjustId";
    public const string RateUsGiftExpireKey = "RateUsGift";
    public const string AbTestId = "AbTestId";
    public const string AbTestGroup = "AbTestGroup";
    public const string RateUsShown = "RateUsShown";
    public const string Vibration = "Vibration";
}
