/*
 * Forwards the level's HUD calls to the active in-game panel or to the tutorial controller. Panel
 * calls look the panel up afresh and do nothing if it or the element is missing. Tutorial calls
 * don't check the panel, only that a controller exists.
 */
using Springshot.Game.Flow;
using TalvexNavigation;

namespace Springshot.Game.Screens;

/// <summary>The level's HUD on the game screens: reached through the panel manager's active panel, so nothing happens while another panel is shown.</summary>
public sealed class InGameHud : ILevelHud
{
    private static InGamePanel? Active => Nav.Panel?.ActivePanelView as InGamePanel;

    public bool IsShown => Active is not null;

    /// <summary>
    /// Without a controller the call is dropped and onComplete is not invoked from here.
    /// </summary>
    public void PlayTapTutorial(string text, Action onComplete) =>
        TutorialController.Instance?.Play(TutorialType.Tap, onComplete, text, 1);

    public void StopActiveTutorial() => TutorialController.Instance?.StopActiveTutorial();

    public void ResetHitCount() => Active?.SuccessWordsElement?.ResetHitCount();

    public void ResetLives() => Active?.PlayerLife?.ResetLives();

    public void PerformCombo(bool isCombo) => Active?.SuccessWordsElement?.PerformCombo(isCombo);

    public void ShowLevelTitle(string title)
    {
        if (Active?.LevelTitle is { } text)
        {
            text.Content = title;
            // An empty title hides the text object.
            text.SceneObject.SetActive(title.Length > 0);
        }
    }

    public void HideLevelTitle() => Active?.LevelTitle?.SceneObject.SetActive(false);

    public void PlayTapHint(string text) => TutorialController.Instance?.Play(TutorialType.Tap, null, text, 1.5f);

    public void PlayDragTutorial(string text) => TutorialController.Instance?.Play(TutorialType.Drag, null, text, 1);

    public void PlayerHit()
    {
        // One lookup serves both steps, so the flash and the lost life reach the same panel.
        if (Active is { } panel)
        {
            panel.PlayHitFeedback();
            panel.PlayerLife?.ReduceLife();
        }
    }
}
