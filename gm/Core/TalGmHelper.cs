using System.Globalization;

using TalvexUtils;

namespace TalvexGM;

/// <summary>The response rule every GM endpoint shares.</summary>
public static class TalGmHelper
{
    /// <summary>Info level: only warnings and errors pass.</summary>
    public static TalLog Log { get; } = new("TalGmHelper", DebugLevels.Info);

    /// <summary>
    /// True when the body decodes to a JSON object whose "ServerReturnCode" reads as the integer 0
    /// (a string "0", an integer 0 and a double 0 all pass). The decoded object is given back
    /// whenever the body is an object, pass or fail; otherwise null. Never throws.
    /// </summary>
    public static bool GetServerResult(string? response, out Dictionary<string, object?>? result)
    {
        result = null;
        try
        {
            result = GmJson.Parse(response ?? "") as Dictionary<string, object?>;
        }
        catch (Exception e) when (e is GmJsonException or ArgumentException or FormatException or InvalidOperationException)
        {
            Log.Error("Response CAN NOT be parsed: " + GmLogText.Clip(response));
            return false;
        }

        var code = -1;
        string? rawText = null;
        if (result is not null && result.TryGetValue("ServerReturnCode", out var raw))
        {
            rawText = JsonValueText.ToText(raw);
            if (int.TryParse(rawText, NumberStyles.Integer, CultureInfo.InvariantCulture, out code))
            {
                if (code == 0)
                {
                    return true;
                }
            }
            else
            {
                code = 0;
            }
        }

        Log.Error("Server Error! ServerReturnCode: " + code.ToString(CultureInfo.InvariantCulture) +
                  (rawText is null ? "" : " result[\"ServerReturnCode\"] = " + GmLogText.Clip(rawText)));
        return false;
    }

    /// <summary>
    /// The return code of a decoded answer as the progress send reads it: the integer, -1 when the
    /// key is missing, and null when the value is not a number (counted as a failed attempt).
    /// </summary>
    internal static int? ReturnCodeOf(Dictionary<string, object?> result)
    {
        if (!result.TryGetValue("ServerReturnCode", out var raw))
        {
            return -1;
        }

        return JsonValueText.TryConvertToInt(raw, out var code) ? code : null;
    }
}
