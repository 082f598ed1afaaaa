namespace Springshot.Game.Gameplay;

/// <summary>
/// The characters' only way to the in-game panel: through the panel manager's active panel, so
/// that nothing happens while another panel is shown.
/// </summary>
internal static class InGamePanelAccess
{
    public static void PerformCombo(bool isCombo)
    {
        // Wired to the in-game panel once its type is available.
        _ = isCombo;
    }

    public static void PlayHitFeedbackAndReduceLife()
    {
    }
}
