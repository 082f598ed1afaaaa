using System.Globalization;
using Engine.UI;
using Springshot.Game.Flow;
using TalvexNavigation;
using TalvexNavigation.Models;

namespace Springshot.Game.Screens;

/// <summary>
/// The HUD while a level is played: the level number, the life icons, the hit flash and the pop-up
/// success words. Gameplay reaches it only through the panel manager's active panel.
/// </summary>
public sealed class InGamePanel : PanelView
{
    /// <summary>Shows "LEVEL n" (editor setting).</summary>
    public Text? LevelText { get; set; }

    /// <summary>The level's title, shown from the level's start to the first tap.</summary>
    public Text? LevelTitle { get; set; }

    /// <summary>The hit flash (editor setting).</summary>
    public FeedbackElement? FeedbackElement { get; set; }

    /// <summary>A UI cross-hair; nothing in the game moves it (editor setting).</summary>
    public RectTransform? CrossHair { get; set; }

    /// <summary>The row of life icons (editor setting).</summary>
    public PlayerLife? PlayerLife { get; set; }

    /// <summary>The pop-up combo and praise word (editor setting).</summary>
    public SuccessWordsElement? SuccessWordsElement { get; set; }

    public override void Open(PanelParams panelParams)
    {
        if (MainMenuPanel.ConsumeResume(this))
        {
            // Back from the pause menu: the same level, hearts as they were.
            base.Open(panelParams);
            return;
        }

        if (LevelText is not null)
        {
            LevelText.Content = "LEVEL " + PlayerData.Instance.PlayerLevel.ToString(CultureInfo.InvariantCulture);
        }

        PlayerLife?.Init(AssetController.Instance?.PlayerHealthPrefab);
        base.Open(panelParams);
    }

    public override void Close()
    {
        base.Close();
        OnClosed();
    }

    /// <summary>Plays the hit flash.</summary>
    public void PlayHitFeedback() => FeedbackElement?.Play();
}
