using Engine.Storage;

namespace Springshot.Game.Flow;

/// <summary>
/// Hints a player sees once, ever: each is remembered as a preference key of its own (like the
/// sound volumes, not a stat), so the next start does not show it again.
/// </summary>
public static class OneTimeHints
{
    public const string FirstRiseKey = "HintFirstRiseShown";
    public const string DragKey = "HintDragShown";

    /// <summary>True the first time it is asked for <paramref name="key"/>; from then on false.</summary>
    public static bool TryTake(string key)
    {
        if (Prefs.GetInt(key, 0) != 0)
        {
            return false;
        }

        Prefs.SetInt(key, 1);
        return true;
    }
}
