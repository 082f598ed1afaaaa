using System.Globalization;

namespace TalvexGM;

/// <summary>Impressions of one ad network and format, with one-letter keys in the stored and sent JSON.</summary>
public sealed class ImpressionData
{
    public ImpressionData()
    {
    }

    public ImpressionData(string? adNetwork, string? adGroupType, string? adUnitFormat, int watchCount, float adRevenue, string? mopubSdkVersion)
    {
        AdNetwork = adNetwork;
        AdGroupType = adGroupType;
        AdUnitFormat = adUnitFormat;
        WatchCount = watchCount;
        AdRevenue = adRevenue;
        MopubSdkVersion = mopubSdkVersion;
    }

    public string? AdNetwork { get; set; }

    public string? AdGroupType { get; set; }

    public string? AdUnitFormat { get; set; }

    public int WatchCount { get; set; }

    public float AdRevenue { get; set; }

    public string? MopubSdkVersion { get; set; }

    /// <summary>The record's JSON object, keys "n", "g", "f", "c", "r", "v"; a null string is written as empty text.</summary>
    internal Dictionary<string, object?> ToJsonObject() => new()
    {
        ["n"] = AdNetwork ?? "",
        ["g"] = AdGroupType ?? "",
        ["f"] = AdUnitFormat ?? "",
        ["c"] = (long)WatchCount,
        ["r"] = double.Parse(AdRevenue.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture),
        ["v"] = MopubSdkVersion ?? "",
    };

    /// <summary>A record from its stored object; null when "c" or "r" is missing or not a number.</summary>
    internal static ImpressionData? FromJsonObject(object? value)
    {
        if (value is not Dictionary<string, object?> record ||
            !record.TryGetValue("c", out var count) || !JsonValueText.TryConvertToInt(count, out var watchCount) ||
            !record.TryGetValue("r", out var revenue) || revenue is not (long or double))
        {
            return null;
        }

        string? Text(string key) => record.TryGetValue(key, out var text) ? text as string : null;
        return new ImpressionData(Text("n"), Text("g"), Text("f"), watchCount, (float)Convert.ToDouble(revenue, CultureInfo.InvariantCulture), Text("v"));
    }
}

/// <summary>The stored list of impression records.</summary>
public sealed class ImpressionDataContainer
{
    // Named after its key in the stored JSON.
#pragma warning disable IDE1006
    public List<ImpressionData> impressionDataList = [];
#pragma warning restore IDE1006
}

/// <summary>One kept session-data entry: key (player id "_" server seconds), duration and the raw impression text.</summary>
public sealed class SentSessionData
{
    public SentSessionData(string key, int duration, string impressionData)
    {
        Key = key;
        Duration = duration;
        ImpressionData = impressionData;
    }

    public string Key { get; }

    public int Duration { get; }

    public string ImpressionData { get; }

    internal Dictionary<string, object?> ToJsonObject() => new()
    {
        ["k"] = Key,
        ["d"] = (long)Duration,
        ["i"] = ImpressionData,
    };
}

/// <summary>The kept session-data entries.</summary>
public sealed class SentSessionDataContainer
{
    public List<SentSessionData> SentImpressionDataList { get; } = [];
}

/// <summary>Declared for the answer of "/updateSessionData", whose body the reporter does not read.</summary>
public sealed class UpdateSessionResponseDTO
{
    public List<string> Keys = [];
}
