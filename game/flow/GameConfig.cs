namespace Springshot.Game.Flow;

/// <summary>Fixed tuning of the game.</summary>
public static class GameConfig
{
    /// <summary>The number of life icons the HUD shows.</summary>
    public const int NumberofLives = 3;
}
