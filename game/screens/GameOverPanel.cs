using Engine.Core;
using Springshot.Game.Audio;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Springshot.Game.Flow;
using TalvexCoroutine;
using TalvexNavigation;
using TalvexNavigation.Models;
using TalvexUtils;

namespace Springshot.Game.Screens;

/// <summary>
/// The panel at the end of a level: victory or defeat with the score. Either button counts the
/// score down, flies the coins to the counter, credits the score (on defeat too) and, one second
/// after the last coin, reports the panel done.
/// </summary>
public sealed class GameOverPanel : PanelView
{
    private GameOverPanelParams? _params;

    static GameOverPanel() => ProcessState.OnReset(() =>
    {
        NextLevelButtonClicked.Clear();
        RetryButtonClicked.Clear();
    });

    /// <summary>The panel's logger; the panel writes nothing to it.</summary>
    public TalLog Log { get; } = new("GameOverPanel", DebugLevels.Debug);

    public static StaticEvent NextLevelButtonClicked { get; } = new();

    public static StaticEvent RetryButtonClicked { get; } = new();

    /// <summary>The victory layout (editor setting).</summary>
    public Transform? VictoryContainer { get; set; }

    /// <summary>The defeat layout (editor setting).</summary>
    public Transform? DefeatContainer { get; set; }

    public Text? ScoreText { get; set; }

    public MovingCoinAnimator? MovingCoin { get; set; }

    public Button? RegularClaimButton { get; set; }

    public Button? RegularRetryButton { get; set; }

    /// <summary>The victory layout's stars, left to right; the first <see cref="GameOverPanelParams.Stars"/> show as earned.</summary>
    public List<Image> VictoryStars { get; set; } = [];

    public Color EarnedStarColor { get; set; } = Color.White;

    public Color MissedStarColor { get; set; } = new(0.2f, 0.22f, 0.3f, 0.35f);

    /// <summary>The parameters of the current opening, or none before the first.</summary>
    public GameOverPanelParams? CurrentParams => _params;

    public override void Open(PanelParams panelParams)
    {
        if (panelParams is not GameOverPanelParams gameOverParams)
        {
            return;
        }

        if (MainMenuPanel.ConsumeResume(this) && _params is not null)
        {
            // Back from the pause menu: the same result, score and buttons; a claim under way goes on.
            base.Open(panelParams);
            return;
        }

        _params = gameOverParams;
        if (gameOverParams.Score == -1)
        {
            gameOverParams.Score = EngineRandom.Next(100, 200) * 10;
        }

        SetScoreText(gameOverParams.Score);
        for (var i = 0; i < VictoryStars.Count; i++)
        {
            VictoryStars[i].Color = i < gameOverParams.Stars ? EarnedStarColor : MissedStarColor;
        }

        VictoryContainer?.SceneObject.SetActive(gameOverParams.IsSuccess);
        DefeatContainer?.SceneObject.SetActive(!gameOverParams.IsSuccess);
        if (RegularClaimButton is not null)
        {
            RegularClaimButton.Interactable = true;
        }

        if (RegularRetryButton is not null)
        {
            RegularRetryButton.Interactable = true;
        }

        base.Open(panelParams);
    }

    public override void Close()
    {
        base.Close();
        OnClosed();
    }

    public void OnRegularClaimButtonClicked() => Collect(RegularClaimButton);

    public void OnRegularRetryButtonClicked() => Collect(RegularRetryButton);

    private void Collect(Button? pressed)
    {
        var current = _params;
        if (current is null)
        {
            return;
        }

        if (pressed is not null)
        {
            pressed.Interactable = false;
        }

        GameAudio.Play(SoundCue.Button);

        var score = current.Score;
        var shown = score;
        Tweens.Value(() => shown, value =>
            {
                shown = value;
                SetScoreText(value);
            }, 0, 1f, this)
            .WithEase(Ease.OutCubic)
            .InRealTime()
            .HeldWhile(GamePause.IsHeld);
        MovingCoin?.Move(
            () => CreditCoins(score),
            () => CoroutineController.DoAfterGivenTime(1f, () => Finish(current), ignoreTimeScale: false));
    }

    private static void CreditCoins(int score) => PlayerData.Instance.CurrencyAmount += score;

    private static void Finish(GameOverPanelParams finished)
    {
        if (finished.IsSuccess)
        {
            NextLevelButtonClicked.Raise();
        }
        else
        {
            RetryButtonClicked.Raise();
        }

        finished.OnCompleted?.Invoke();
    }

    private void SetScoreText(int value)
    {
        if (ScoreText is not null)
        {
            ScoreText.Content = KiloFormatter.KiloFormat(value);
        }
    }
}
