namespace TalvexGM;

/// <summary>
/// One legacy session report as it waits in the preferences for the server's confirmation: the
/// id that makes a resent copy harmless, the seconds and the ad watches by format.
/// </summary>
internal sealed record LegacySessionReport(string Id, int Duration, int RewardedWatched, int InterstitialWatched, int BannerWatched)
{
    public string ToJson() => GmJson.Write(new Dictionary<string, object?>
    {
        ["id"] = Id,
        ["d"] = (long)Duration,
        ["rewarded"] = (long)RewardedWatched,
        ["interstitial"] = (long)InterstitialWatched,
        ["banner"] = (long)BannerWatched,
    });

    /// <summary>Reads a stored report; false (with <paramref name="error"/>) when the text is not one.</summary>
    public static bool TryRead(string text, out LegacySessionReport report, out string error)
    {
        report = new LegacySessionReport("", 0, 0, 0, 0);
        if (!GmJson.TryParseObject(text, out var stored, out error))
        {
            return false;
        }

        if (!stored.TryGetValue("id", out var id) || id is not string { Length: > 0 } idText ||
            !TryInt(stored, "d", out var duration) || !TryInt(stored, "rewarded", out var rewarded) ||
            !TryInt(stored, "interstitial", out var interstitial) || !TryInt(stored, "banner", out var banner))
        {
            error = "not a report with an id, a duration and three counts";
            return false;
        }

        report = new LegacySessionReport(idText, duration, rewarded, interstitial, banner);
        return true;
    }

    private static bool TryInt(Dictionary<string, object?> stored, string key, out int value)
    {
        value = 0;
        return stored.TryGetValue(key, out var raw) && JsonValueText.TryConvertToInt(raw, out value);
    }
}
