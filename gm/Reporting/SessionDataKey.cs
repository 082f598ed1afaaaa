using System.Globalization;

namespace TalvexGM;

/// <summary>
/// Keys of session-data entries: the player id, "_" and the Unix seconds of the server clock. A
/// second entry in the same second (or after the clock went back) takes the last key's second with
/// "_2", "_3", ... appended, because the server keeps one entry per key.
/// </summary>
public static class SessionDataKey
{
    public static string Next(long playerId, long serverSeconds, string? lastKey)
    {
        var player = playerId.ToString(CultureInfo.InvariantCulture);
        if (TryParse(lastKey, out var lastPlayer, out var lastSeconds, out var lastSuffix) && lastPlayer == player && lastSeconds >= serverSeconds)
        {
            return player + "_" + lastSeconds.ToString(CultureInfo.InvariantCulture) + "_" + (lastSuffix + 1).ToString(CultureInfo.InvariantCulture);
        }

        return player + "_" + serverSeconds.ToString(CultureInfo.InvariantCulture);
    }

    // "player_seconds" has the suffix 1, so the next key of that second ends in "_2".
    private static bool TryParse(string? key, out string player, out long seconds, out int suffix)
    {
        player = "";
        seconds = 0;
        suffix = 1;
        var parts = key?.Split('_');
        if (parts is null || parts.Length is < 2 or > 3 ||
            !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out seconds) ||
            (parts.Length == 3 && !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out suffix)))
        {
            return false;
        }

        player = parts[0];
        return true;
    }
}
