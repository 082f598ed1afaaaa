namespace Springshot.Game.Flow;

/// <summary>Content types of the game's own panels.</summary>
public static class GameContentTypes
{
    public const string GameOverPanel = "GameOverPanel";
    public const string InGamePanel = "InGamePanel";
    public const string LoadingPanel = "LoadingPanel";

    /// <summary>The pause menu, the back button's target (the navigation names it).</summary>
    public const string MainMenuPanel = TalvexNavigation.Models.CommonContentTypes.MainMenuPanel;
}
