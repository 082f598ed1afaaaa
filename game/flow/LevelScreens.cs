using Springshot.Game.Screens;
using TalvexNavigation;

namespace Springshot.Game.Flow;

/// <summary>
/// The flow's few calls into the game screens: the tap tutorial and the in-game panel's HUD
/// elements, reached only through the panel manager's active panel, so they do nothing while
/// another panel is shown.
/// </summary>
internal static class LevelScreens
{
    public const string TapTutorialText = "Tap to Start";

    private static readonly Func<bool> _isInGamePanelActive = IsInGamePanelActive;
    private static readonly Action _resetHitCount = ResetHitCount;

    public static Func<bool> InGamePanelActive => _isInGamePanelActive;

    public static Action ResetHitCountAction => _resetHitCount;

    public static void PlayTapTutorial(Action onComplete) =>
        TutorialController.Instance?.Play(TutorialType.Tap, onComplete, TapTutorialText, 1);

    public static void StopActiveTutorial() => TutorialController.Instance?.StopActiveTutorial();

    public static bool IsInGamePanelActive() => Nav.Panel?.ActivePanelView is InGamePanel;

    public static void ResetHitCount()
    {
        if (Nav.Panel?.ActivePanelView is InGamePanel panel)
        {
            panel.SuccessWordsElement?.ResetHitCount();
        }
    }

    public static void ResetLives()
    {
        if (Nav.Panel?.ActivePanelView is InGamePanel panel)
        {
            panel.PlayerLife?.ResetLives();
        }
    }
}
