/*
 * Checks the parts of the in-game panel: level text, life icons, hit flash and combo words. The
 * tests open the panel through the fixture, call one part's methods and sample its state at chosen
 * times, since the flash and the words are timed animations that hide themselves. The combo tests
 * also follow HitCount, which grows with each combo and returns to zero after the last.
 */
using Engine.Core;
using Engine.UI;
using Springshot.Game.Flow;
using Springshot.Game.Screens;

namespace Game.Tests.Screens;

public sealed class InGamePanelTests
{
    [Fact]
    public void Open_AtPlayerLevelSeven_ShowsLevelSevenAndThreeLifeIcons()
    {
        using var screens = new ScreensFixture();
        PlayerData.Instance.PlayerLevel = 7;
        screens.Screens.Panels.Open(GameContentTypes.InGamePanel);
        var panel = screens.Screens.InGamePanel;

        Assert.Equal("LEVEL 7", panel.LevelText!.Content);
        var icons = panel.PlayerLife!.Content!.SceneObject.GetComponentsInChildren<Image>();
        // The number of icons in the row and the list of lives are checked apart, because the
        // icons are scene objects and the list is what ReduceLife works through.
        Assert.Equal(GameConfig.NumberofLives, icons.Count);
        Assert.Equal(3, panel.PlayerLife.Lives.Count);
    }

    [Fact]
    public void ReduceLife_MoreHitsThanIcons_HidesNewestFirstThenChangesNothing()
    {
        using var screens = new ScreensFixture();
        screens.Screens.Panels.Open(GameContentTypes.InGamePanel);
        var life = screens.Screens.InGamePanel.PlayerLife!;
        // A copy, because ReduceLife takes entries out of Lives and the test still needs the
        // hidden icons afterwards.
        var icons = life.Lives.ToArray();

        life.ReduceLife();
        Assert.False(icons[2].ActiveSelf);
        Assert.True(icons[1].ActiveSelf);
        // With the call above this makes five hits on three icons; the last two find the list
        // empty and must do nothing.
        for (var i = 0; i < 4; i++)
        {
            life.ReduceLife();
        }

        Assert.Empty(life.Lives);
        Assert.All(icons, icon => Assert.False(icon.ActiveSelf));
    }

    [Fact]
    public void ResetLives_ThenReopen_DestroysOldIconsAndMakesAFreshRow()
    {
        using var screens = new ScreensFixture();
        var panels = screens.Screens.Panels;
        panels.Open(GameContentTypes.InGamePanel);
        var life = screens.Screens.InGamePanel.PlayerLife!;
        var old = life.Lives.ToArray();
        life.ReduceLife();

        life.ResetLives();
        panels.Close();
        // A frame passes so that the old icons are really destroyed before the new row is built;
        // the child count of 3 would otherwise include them.
        screens.Frames(1);
        panels.Open(GameContentTypes.InGamePanel);
        screens.Frames(1);

        Assert.All(old, icon => Assert.True(icon.IsDestroyed));
        Assert.Equal(3, life.Content!.ChildCount);
        Assert.All(life.Lives, icon => Assert.True(icon.ActiveSelf));
    }

    [Fact]
    public void PlayHitFeedback_DefaultFades_EndsTransparentAndHidesAfterAboutTwoSeconds()
    {
        using var screens = new ScreensFixture();
        screens.Screens.Panels.Open(GameContentTypes.InGamePanel);
        var feedback = screens.Screens.InGamePanel.FeedbackElement!;
        // The flash first rises to 0.4 in one second, then falls to 0 in another. That is why
        // alpha is near 0.4 at 1.0 seconds, the image is still active at 1.9 and hidden at 2.1.
        feedback.FadeOutValue = 0.4f;
        feedback.FadeInValue = 0;
        feedback.FadeOutTime = 1;
        feedback.FadeInTime = 1;

        screens.Screens.InGamePanel.PlayHitFeedback();
        screens.Seconds(1.0);
        Assert.True(feedback.SceneObject.ActiveSelf);
        Assert.InRange(feedback.Image!.Alpha, 0.38f, 0.4f);
        Assert.Equal(feedback.Color.R, feedback.Image.Color.R);
        screens.Seconds(0.9);
        Assert.True(feedback.SceneObject.ActiveSelf);
        screens.Seconds(0.2);

        Assert.False(feedback.SceneObject.ActiveSelf);
        Assert.Equal(0, feedback.Image.Alpha);
    }

    [Fact]
    public void PerformCombo_SecondWhileFirstShown_RestartsFromZeroWithNewCount()
    {
        using var screens = new ScreensFixture();
        screens.Screens.Panels.Open(GameContentTypes.InGamePanel);
        var words = screens.Screens.InGamePanel.SuccessWordsElement!;
        var word = words.SuccessWord!;

        words.PerformCombo(false);
        screens.Seconds(0.5);
        Assert.Equal("Combo X1", word.Content);
        Assert.Equal(1, word.Transform.LocalScale.X, 3);

        words.PerformCombo(false);
        Assert.Equal("Combo X2", word.Content);
        // Checked without running a frame: the second combo puts the scale back to 0 at once,
        // where the first word stood at full size.
        Assert.Equal(0, word.Transform.LocalScale.X);
        Assert.Equal(words.ComboTextColor, word.Color);
        screens.Seconds(1.1);
        // Had the first word's shrink survived, it would have started shrinking by now.
        Assert.Equal(1, word.Transform.LocalScale.X, 3);
        screens.Seconds(0.6);
        Assert.False(word.SceneObject.ActiveSelf);
        // Hiding the word does not reset the count; only a last combo does.
        Assert.Equal(2, words.HitCount);
    }

    [Fact]
    public void PerformCombo_Last_FollowsWithPraiseWordAndStartsCountAgain()
    {
        using var screens = new ScreensFixture();
        screens.Screens.Panels.Open(GameContentTypes.InGamePanel);
        var words = screens.Screens.InGamePanel.SuccessWordsElement!;
        var word = words.SuccessWord!;
        words.PerformCombo(false);
        words.PerformCombo(true);
        Assert.Equal("Combo X2", word.Content);

        // The praise word replaces the combo text later, not at the call, so the test waits for
        // the text to change. Which word comes is not fixed, only that it belongs to SuccessWords.
        Assert.True(screens.RunUntil(() => word.Content != "Combo X2"));
        Assert.Contains(word.Content, words.SuccessWords);
        Assert.Equal(words.SuccessTextColor, word.Color);
        Assert.Equal(0, words.HitCount);
        Assert.True(word.SceneObject.ActiveSelf);
        screens.Seconds(2);
        Assert.False(word.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ShootRandomWord_Callbacks_StartWithGrowthAndCompleteAfterShrink()
    {
        using var screens = new ScreensFixture();
        screens.Screens.Panels.Open(GameContentTypes.InGamePanel);
        var words = screens.Screens.InGamePanel.SuccessWordsElement!;
        var log = new List<string>();

        // The log also records whether the word was active when the callback ran: "complete True"
        // proves that completion is called before the word is hidden.
        words.ShootRandomWord(() => log.Add("start"), () => log.Add("complete " + words.SuccessWord!.SceneObject.ActiveSelf));
        screens.Frames(1);
        Assert.Equal(["start"], log);
        screens.Seconds(1.5);
        // Completion is still pending a little after 1.5 seconds and has run by about 1.7, so the
        // word's whole life ends between the two.
        Assert.Equal(["start"], log);
        screens.Seconds(0.2);

        Assert.Equal(["start", "complete True"], log);
        Assert.False(words.SuccessWord!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ComboWords_WhileGameOverPanelIsActive_ChangesNothing()
    {
        using var screens = new ScreensFixture();
        screens.Screens.Panels.Open(new GameOverPanelParams(true, 100, null));
        // The words element can be reached although the in-game panel was never opened, so the
        // unchanged count shows that ComboWords held back while the game-over panel is active.
        var words = screens.Screens.InGamePanel.SuccessWordsElement!;
        var character = new SceneObject("Bot").AddComponent<Springshot.Game.Gameplay.BotBehaviour>();

        character.ComboWords(1);

        Assert.Equal(0, words.HitCount);
        Assert.False(words.SuccessWord!.SceneObject.ActiveSelf);
    }
}
