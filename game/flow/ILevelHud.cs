namespace Springshot.Game.Flow;

/// <summary>
/// What the level and its characters tell the screens: the tap tutorial and the in-game panel's
/// HUD. The screens implement it, so the flow and the gameplay never import them; every call does
/// nothing while the in-game panel is not the one shown.
/// </summary>
public interface ILevelHud
{
    /// <summary>Whether the in-game panel is the panel shown.</summary>
    bool IsShown { get; }

    void PlayTapTutorial(string text, Action onComplete);

    void StopActiveTutorial();

    void ResetHitCount();

    void ResetLives();

    /// <summary>A bot was killed; <paramref name="isCombo"/> when it was not the first of the rise.</summary>
    void PerformCombo(bool isCombo);

    /// <summary>The player was hit: the hit feedback plays and a life goes.</summary>
    void PlayerHit();

    /// <summary>Shows the level's title under the level number until <see cref="HideLevelTitle"/>.</summary>
    void ShowLevelTitle(string title);

    void HideLevelTitle();

    /// <summary>A hint with the tap hand, gone at the next tap.</summary>
    void PlayTapHint(string text);

    /// <summary>The drag tutorial: the swaying hand and <paramref name="text"/>, gone when a drag begins.</summary>
    void PlayDragTutorial(string text);
}

/// <summary>The HUD the game's screens put in place when they are built; none (every call a no-op) until then.</summary>
public static class LevelHud
{
    public const string TapTutorialText = "Tap to Start";

    /// <summary>The one-time hint of the first rise.</summary>
    public const string FirstRiseHintText = "Tap when the sight turns green";

    /// <summary>The one-time drag tutorial of the first end chapter.</summary>
    public const string DragTutorialText = "Hold and drag to shoot";

    private static readonly Func<bool> _isShown = () => Current?.IsShown == true;

    static LevelHud() => Engine.Core.ProcessState.OnReset(() => Current = null);

    public static ILevelHud? Current { get; set; }

    /// <summary>Cached for frame-stepped conditions: whether the in-game panel is shown.</summary>
    public static Func<bool> IsShown => _isShown;
}
