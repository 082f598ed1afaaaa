/*
 * Drives the pause menu through the whole offline game, with PauseMenuGame queuing real key
 * presses and taps and stepping the host frame by frame. Most tests bring play to some moment,
 * press Escape, let host time pass, tap Continue and compare what is shown with what was there
 * before. The rest cover quitting, focus loss, restart and settings. Host seconds keep running
 * while Time.TimeScale is 0, so waiting on the menu shows that game time really stands still.
 * Level, hearts and panel are read from global controllers, so each test disposes its game before
 * the next one starts.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Timing;
using Springshot.Game.Audio;
using Springshot.Game.Flow;
using Springshot.Game.Gameplay;
using Springshot.Game.Screens;

namespace Game.Tests.Screens;

/// <summary>
/// The pause menu in the real game: whatever the player presses Escape on, play goes on from
/// where it was and a win is kept.
/// </summary>
public sealed class MainMenuPanelTests
{
    [Fact]
    public void Escape_OnTheRise_FreezesPlay_ContinueGivesBackTheSameHudAndTime()
    {
        using var game = new PauseMenuGame();
        game.TapScreen();
        game.Seconds(0.5);
        // Hearts and level are taken before the pause, so that Continue can be shown to return to
        // the same level object and not to a reloaded copy.
        var hearts = PauseMenuGame.Hearts;
        var level = PauseMenuGame.Level;

        game.Escape();
        Assert.IsType<MainMenuPanel>(PauseMenuGame.Shown);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(GameAudio.PlaysAtNormalPitch);
        var frozenAt = level.PlayerBehaviour.Transform.Position;
        // Two host seconds pass on the menu; an unchanged position shows that the zero time scale
        // stops the player's flight.
        game.Seconds(2);
        Assert.Equal(frozenAt, level.PlayerBehaviour.Transform.Position);

        game.TapMenu("Continue Button");
        Assert.IsType<InGamePanel>(PauseMenuGame.Shown);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(GameAudio.PlaysAtNormalPitch);
        Assert.Equal(hearts, PauseMenuGame.Hearts);
        Assert.Same(level, PauseMenuGame.Level);
        // Movement after a short wait shows that play really resumed, which the restored time
        // scale alone would not prove.
        game.Seconds(0.2);
        Assert.NotEqual(frozenAt, level.PlayerBehaviour.Transform.Position);
    }

    [Fact]
    public void Escape_InSlowMotion_ContinueRestoresTheSlowTimeScale()
    {
        using var game = new PauseMenuGame();
        // Slow motion begins before the pause, so the scale to return to is 0.3 and not the usual
        // 1. A menu that simply set 1 on Continue would fail here.
        SlowMotion.Start(0.3f);

        game.Escape();
        Assert.Equal(0f, Time.TimeScale);
        game.Seconds(1);
        game.TapMenu("Continue Button");

        Assert.Equal(0.3f, Time.TimeScale);
    }

    [Fact]
    public void Escape_WhileLoading_HoldsTheFade_ContinueGoesBackToLoadingAndTheLevelPlays()
    {
        // The constructor normally runs until the first level is visible; skipping that wait
        // leaves the loading panel up for Escape to interrupt.
        using var game = new PauseMenuGame(waitForTheFirstLevel: false);
        Assert.IsType<LoadingPanel>(PauseMenuGame.Shown);

        game.Escape();
        Assert.IsType<MainMenuPanel>(PauseMenuGame.Shown);
        // Five seconds on the menu must neither replace it nor create the level, so loading is
        // held and not merely hidden behind the panel.
        game.Seconds(5);
        Assert.IsType<MainMenuPanel>(PauseMenuGame.Shown);
        Assert.Null(InGameController.Instance!.CurrentLevel);

        game.TapMenu("Continue Button");
        var ok = game.RunUntil(() => PauseMenuGame.Shown is InGamePanel, 10);
        Assert.True(ok, $"the first level never showed after Continue: {PauseMenuGame.Shown?.ContentType} {InGameController.Instance!.CurrentLevel} {GameController.Instance!.IsInitialized} {CrossfadeBehaviour.Instance!.SceneObject.ActiveSelf} {Time.TimeScale} {TalvexGM.TalGmControllerBase.IsInitialized}");
        Assert.Equal(3, PauseMenuGame.Hearts);
    }

    /// <summary>
    /// The four rows cross win or loss with Escape pressed before or after the claim or retry
    /// button. Both orders must lead to the same saved level and currency.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void Escape_OnAGameOverPanel_ContinueShowsItAsItWas_AndTheResultCounts(bool won, bool escapeWhileCoinsFly)
    {
        using var game = new PauseMenuGame();
        var started = 0;
        // Subscribed after the first level has started, so the count covers later starts only and
        // must reach 1 for the next level.
        InGameController.GameStarted.Add(() => started++);
        game.TapScreen();
        PauseMenuGame.Level.Complete(won, 0);
        Assert.True(game.RunUntil(() => PauseMenuGame.Shown is GameOverPanel, 5));
        var panel = (GameOverPanel)PauseMenuGame.Shown!;
        var result = panel.CurrentParams!;

        // Here the button is tapped first and Escape lands 0.3 seconds later, while its effect is
        // under way. In the other rows the button is tapped only after Continue.
        if (escapeWhileCoinsFly)
        {
            var button = won ? panel.RegularClaimButton! : panel.RegularRetryButton!;
            game.Tap(button.SceneObject.GetComponent<Engine.UI.Graphic>()!.RectTransform.WorldPivot);
            game.Seconds(0.3);
        }

        game.Escape();
        Assert.IsType<MainMenuPanel>(PauseMenuGame.Shown);
        // With a result already decided, Restart is disabled, so the finished level can't be
        // replayed from the menu.
        Assert.False(PauseMenuGame.Menu.RestartButton!.Interactable);
        game.Seconds(3);
        game.TapMenu("Continue Button");

        // The same panel instance and the same parameters must return; a panel opened anew could
        // carry a different result.
        Assert.Same(panel, PauseMenuGame.Shown);
        Assert.Same(result, panel.CurrentParams);
        // In the rows where the button was already tapped, nothing is tapped again: the
        // interrupted claim or retry must finish by itself.
        if (!escapeWhileCoinsFly)
        {
            Assert.True((won ? panel.RegularClaimButton! : panel.RegularRetryButton!).Interactable);
            game.Tap((won ? panel.RegularClaimButton! : panel.RegularRetryButton!).SceneObject.GetComponent<Engine.UI.Graphic>()!.RectTransform.WorldPivot);
        }

        Assert.True(game.RunUntil(() => started == 1 && PauseMenuGame.Shown is InGamePanel, 15), "the next level never started");
        // A win moves the saved level from 1 to 2 and a loss leaves it at 1. Currency equal to the
        // score shows that the reward was added once despite the pause.
        Assert.Equal(won ? 2 : 1, PlayerData.Instance.PlayerLevel);
        Assert.Equal(result.Score, PlayerData.Instance.CurrencyAmount);
        Assert.Equal(3, PauseMenuGame.Hearts);
    }

    [Theory]
    [InlineData("transition")]
    [InlineData("end chapter held")]
    public void Escape_MidLevel_PlayFreezesWhereItWas_AndTheLevelIsStillWon(string moment)
    {
        using var game = new PauseMenuGame();
        var player = game.Player;
        player.Enabled = true;
        // The condition is polled after host steps: either some chapter transition is running, or
        // the end chapter is current while the input is held down. Both are moments when play
        // depends on something in progress.
        Func<bool> reached = moment == "transition"
            ? () => Scene.FindObjectsOfType<ChapterTransitionBase>().Any(t => t.IsRunning)
            : () => PauseMenuGame.Level.CurrentChapter is EndChapter && InputController.IsPressed;
        // The limit is in seconds and becomes 240 × 60 = 14400 frames.
        Assert.True(game.RunUntil(reached, 240), $"the automatic player never reached the {moment}");
        // The automatic player is off while the menu is up, so that its input can't disturb the
        // taps on the menu, and it is turned on again after Continue to finish the level.
        player.Enabled = false;
        var level = PauseMenuGame.Level;

        game.Escape();
        var frozenAt = level.PlayerBehaviour.Transform.Position;
        game.Seconds(3);
        Assert.Equal(frozenAt, level.PlayerBehaviour.Transform.Position);
        Assert.False(level.IsComplete);
        game.TapMenu("Continue Button");
        player.Enabled = true;

        Assert.True(game.RunUntil(() => PlayerData.Instance.PlayerLevel == 2, 240), "the level was never won after Continue");
    }

    [Fact]
    public void Escape_AfterTheWinBeforeItsPanel_HoldsThePanelBack_ContinueShowsTheVictory()
    {
        using var game = new PauseMenuGame();
        game.TapScreen();
        PauseMenuGame.Level.Complete(true, 0);

        // Escape follows the win at once, before the victory panel has appeared. The three seconds
        // below would be enough for it to show if the menu didn't hold it back.
        game.Escape();
        Assert.False(PauseMenuGame.Menu.RestartButton!.Interactable);
        game.Seconds(3);
        Assert.IsType<MainMenuPanel>(PauseMenuGame.Shown);

        game.TapMenu("Continue Button");
        Assert.True(game.RunUntil(() => PauseMenuGame.Shown is GameOverPanel, 3));
        Assert.True(((GameOverPanel)PauseMenuGame.Shown!).CurrentParams!.IsSuccess);
    }

    [Fact]
    public void BackButtonOnTheMenu_ArmsWithAHintForOneSecond_ASecondPressWithinItQuits()
    {
        using var game = new PauseMenuGame();
        var services = game.Host.FakePlatform!;
        game.Escape();
        var hint = PauseMenuGame.Menu.QuitHint!;
        Assert.False(hint.ActiveSelf);

        // The first Escape opened the menu; this one lands on the menu itself and only arms the
        // quit.
        game.Escape();
        Assert.True(hint.ActiveSelf);
        // Waiting 1.1 seconds passes the one-second window, so the next press arms again instead
        // of quitting. The pair after it is 0.5 seconds apart and quits.
        game.Seconds(1.1);
        Assert.False(hint.ActiveSelf);
        Assert.False(services.QuitRequested);

        game.Escape();
        game.Seconds(0.5);
        game.Escape();
        Assert.True(services.QuitRequested);
    }

    [Fact]
    public void FocusLoss_OpensTheMenu_AndRegainingFocusLeavesItUp()
    {
        using var game = new PauseMenuGame();
        game.Seconds(1);
        ApplicationEvents.NotifyFocus(false);
        game.Seconds(0.1);
        Assert.IsType<MainMenuPanel>(PauseMenuGame.Shown);

        ApplicationEvents.NotifyFocus(true);
        game.Seconds(0.1);
        Assert.IsType<MainMenuPanel>(PauseMenuGame.Shown);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Restart_DuringPlay_LoadsTheSameLevelAgainWithFullHearts()
    {
        using var game = new PauseMenuGame();
        game.TapScreen();
        game.Seconds(1);
        var first = PauseMenuGame.Level;

        game.Escape();
        game.TapMenu("Restart Button");

        // The panel type alone can't tell the old level from the new one, so the wait also needs a
        // current level that differs from the first.
        Assert.True(game.RunUntil(() => PauseMenuGame.Shown is InGamePanel && InGameController.Instance!.CurrentLevel is { } level && level != first, 10));
        Assert.False(first.IsAlive());
        Assert.Equal(1, PlayerData.Instance.PlayerLevel);
        Assert.Equal(3, PauseMenuGame.Hearts);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Settings_ChangeTheVolumesAndVibration_BackReturnsToTheMenu()
    {
        using var game = new PauseMenuGame();
        var clicks = 0;
        // Counts button sounds only; other cues add 0.
        GameAudio.Played.Add(cue => clicks += cue == SoundCue.Button ? 1 : 0);
        game.Escape();
        game.TapMenu("Settings Button");
        Assert.True(PauseMenuGame.Menu.SettingsContainer!.SceneObject.ActiveSelf);

        game.TapMenu("Sound Down");
        game.TapMenu("Sound Down");
        game.TapMenu("Music Down");
        game.TapMenu("Vibration Button");

        // Two steps down give 0.8 and one gives 0.9, which fits a start at 1 and steps of 0.1.
        // Comparing to three decimals absorbs float error.
        Assert.Equal(0.8f, AudioSettings.SoundVolume, 3);
        Assert.Equal(0.9f, AudioSettings.MusicVolume, 3);
        Assert.False(PlayerData.Instance.Vibration);
        Assert.Equal("SOUND 80%", PauseMenuGame.Menu.SoundText!.Content);
        game.TapMenu("Back Button");
        Assert.True(PauseMenuGame.Menu.MenuContainer!.SceneObject.ActiveSelf);
        // Every button of the menu clicks, as the game-over panel's do.
        Assert.Equal(6, clicks);
    }
}
