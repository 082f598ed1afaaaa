using Springshot.Game.Screens;
using TalvexNavigation;

namespace Springshot.Game.Gameplay;

/// <summary>
/// The characters' only way to the in-game panel: through the panel manager's active panel, so
/// that nothing happens while another panel is shown.
/// </summary>
internal static class InGamePanelAccess
{
    public static InGamePanel? Active => Nav.Panel?.ActivePanelView as InGamePanel;

    public static void PerformCombo(bool isCombo) => Active?.SuccessWordsElement?.PerformCombo(isCombo);

    public static void PlayHitFeedbackAndReduceLife()
    {
        if (Active is { } panel)
        {
            panel.PlayHitFeedback();
            panel.PlayerLife?.ReduceLife();
        }
    }
}
