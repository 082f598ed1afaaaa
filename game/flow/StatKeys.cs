namespace Springshot.Game.Flow;

/// <summary>The preference keys of the game's own stats.</summary>
public static class StatKeys
{
    public const string CurrencyAmount = "CurrencyAmount";
    public const string PlayerLevel = "PlayerLevel";
    public const string Vibration = "Vibration";
    public const string FirstLevelCompleted = "FirstLevelCompleted";
}
