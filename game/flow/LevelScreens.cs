namespace Springshot.Game.Flow;

/// <summary>The level's few calls into the game screens: the tap tutorial and the in-game panel's HUD elements.</summary>
internal static class LevelScreens
{
    public static void PlayTapTutorial(Action onComplete) => throw new NotImplementedException();

    public static bool IsInGamePanelActive() => throw new NotImplementedException();

    public static void ResetHitCount() => throw new NotImplementedException();

    public static void ResetLives() => throw new NotImplementedException();
}
