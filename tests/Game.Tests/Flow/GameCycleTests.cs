/*
 * Drives the game's cycle on a headless scene: start-up, level load, play, game-over panel and the
 * load that follows, checking what is shown, stored and raised on the way. Each test owns a
 * FlowScene and advances time itself through Frames, Seconds or RunUntil, so an assert with no
 * such call before it demands an immediate effect. Tests that start the GameController create the
 * scene with loadStats: false, while those that call the InGameController directly keep the
 * default. The win-and-loss tests share PlayLevel, which needs the in-game panel to come up and
 * leaves once the finished level is destroyed.
 */
using Engine.Core;
using Engine.Storage;
using Engine.Timing;
using Springshot.Game.Flow;
using TalvexGM;

namespace Game.Tests.Flow;

public class GameCycleTests
{
    private const string FacebookFirstLevelKey = "facebookFirstLevelCompleted";

    /// <summary>
    /// The rows fit index (playerLevel - 1) % 3 into A, B, C: level 4 gives 3 % 3 = 0 and wraps to
    /// A, level 6 gives 5 % 3 = 2 and so C, level 11 gives 10 % 3 = 1 and so B.
    /// </summary>
    [Theory]
    [InlineData(1, "A")]
    [InlineData(2, "B")]
    [InlineData(3, "C")]
    [InlineData(4, "A")]
    [InlineData(6, "C")]
    [InlineData(11, "B")]
    public void GetLevelToLoad_AnyPlayerLevel_PicksTheNameAtItsIndexModuloTheList(int playerLevel, string name)
    {
        using var scene = new FlowScene();
        scene.RegisterAllLevels();

        Assert.Equal(InGameController.LevelPathPrefix + name, scene.InGame.GetLevelToLoad(playerLevel)!.Name);
    }

    [Theory]
    [InlineData(new string[0], 1, "no level names")]
    [InlineData(new[] { "A" }, 0, "Player level 0 is below 1")]
    [InlineData(new[] { "Missing" }, 1, "'Levels/Level_Missing'")]
    public void GetLevelToLoad_BadListLevelOrName_AnswersNoneWithAnErrorNamingIt(string[] names, int playerLevel, string fragment)
    {
        using var scene = new FlowScene();
        scene.RegisterAllLevels();
        // Replacing the names after registration isolates each failure: "A" is a registered level,
        // so that row can fail only on player level 0, while "Missing" passes the list and level
        // checks and fails on its path.
        scene.InGame.Levels = [.. names];

        Assert.Null(scene.InGame.GetLevelToLoad(playerLevel));
        Assert.True(scene.Log.Contains(Engine.Logging.LogLevel.Error, fragment));
    }

    [Fact]
    public void StartUp_BeforeTheGmClientIsReady_ShowsTheLoadingPanelAndLoadsNothing()
    {
        using var scene = new FlowScene(loadStats: false);
        scene.RegisterAllLevels();
        var initialized = new List<bool>();
        // Subscribed before the component is added, so a signal raised while the controller starts
        // would be recorded too.
        GameController.Initialized.Add(initialized.Add);

        var game = new SceneObject("Game").AddComponent<GameController>();
        // Two idle seconds give a load that did not wait for the client the time to show itself.
        scene.Seconds(2);

        Assert.Same(scene.LoadingPanel, scene.Panels.ActiveView);
        Assert.False(game.IsInitialized);
        Assert.False(scene.Fade.SceneObject.ActiveSelf);
        Assert.Null(scene.InGame.CurrentLevel);
        Assert.False(scene.Host.Services.MultiTouchEnabled);
        // The scene was told not to load stats, so these keys show that start-up stores them
        // without waiting for the client.
        Assert.All(PlayerData.Stats.Keys, key => Assert.True(Prefs.HasKey(key), key));

        // Setting this static flag carries the rest of start-up through in the same call, as no
        // frame runs before the next asserts. Only the fade begins at once; the level is still
        // absent and must follow within two seconds.
        TalGmControllerBase.IsInitialized = true;

        Assert.True(game.IsInitialized);
        Assert.Equal([true], initialized);
        Assert.True(scene.Fade.SceneObject.ActiveSelf);
        Assert.Null(scene.InGame.CurrentLevel);
        Assert.True(scene.RunUntil(() => scene.Panels.ActiveView == scene.InGamePanel, 2));
        Assert.Equal("Level_A", scene.Level.Name);
    }

    [Fact]
    public void Cycle_WinThenLoss_RaisesTheLevelOnlyOnTheWinAndReplaysTheLostLevel()
    {
        using var scene = new FlowScene(loadStats: false);
        scene.RegisterAllLevels();
        var gameStarted = 0;
        var gameEnded = new List<bool>();
        // Both handlers go in before StartGame, so the first level's start is part of the counts
        // below.
        InGameController.GameStarted.Add(() => gameStarted++);
        InGameController.GameEnded.Add(gameEnded.Add);
        scene.StartGame();

        PlayLevel(scene, win: true);
        Assert.Equal([true], gameEnded);
        Assert.Equal(2, PlayerData.Instance.PlayerLevel);
        // The win raised the player level from 1 to 2, and (2 - 1) % 3 = 1 picks B.
        Assert.True(scene.RunUntil(() => scene.InGame.CurrentLevel?.Name == "Level_B", 3));
        // The start is raised with the load and not by the tap: the count is already 2 here,
        // before PlayLevel taps in Level_B.
        Assert.Equal(2, gameStarted);

        PlayLevel(scene, win: false);
        Assert.Equal([true, false], gameEnded);
        Assert.Equal(2, PlayerData.Instance.PlayerLevel);
        // The replayed level has the same name as the lost one, so it is the start count of 3 that
        // proves a new load.
        Assert.True(scene.RunUntil(() => scene.InGame.CurrentLevel?.Name == "Level_B", 3));
        Assert.Equal(3, gameStarted);

        // Beside the test's own handlers: the controller's start handler has removed itself, and
        // exactly one end handler waits for this cycle.
        Assert.Equal(1, InGameController.GameStarted.Count);
        Assert.Equal(2, InGameController.GameEnded.Count);
        Assert.Single(Scene.FindObjectsOfType<LevelBehaviourBase>());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    public void StoredPlayerLevelBelowOne_PlaysTheFirstLevelWithAWarningAndStoresOne(int stored)
    {
        using var scene = new FlowScene(loadStats: false);
        scene.RegisterAllLevels();
        // Written before StartGame, because the stored level is read during start-up.
        Engine.Storage.Prefs.SetInt(StatKeys.PlayerLevel, stored);
        scene.StartGame();

        Assert.True(scene.RunUntil(() => scene.Panels.ActiveView == scene.InGamePanel, 3), "no level was shown");
        Assert.Equal("Level_A", scene.Level.Name);
        Assert.Contains(scene.Log.MessagesAt(Engine.Logging.LogLevel.Warning), m => m.Contains($"player level {stored} is below 1", StringComparison.Ordinal));
        // A corrected stat stays in memory until a save, so it is flushed before Prefs is read.
        MorStats.PlayerStats.SaveDirtyStats();
        Assert.Equal(1, Engine.Storage.Prefs.GetInt(StatKeys.PlayerLevel));
    }

    [Fact]
    public void Cycle_SceneWithoutFade_LoadsAtOnceAndKeepsOneSubscriptionPerCycle()
    {
        using var scene = new FlowScene(loadStats: false);
        // Destroyed before the game starts, so the controller finds no fade from the outset.
        Scene.DestroyImmediate(scene.Fade.SceneObject);
        scene.RegisterAllLevels();
        var gameStarted = 0;
        InGameController.GameStarted.Add(() => gameStarted++);

        scene.StartGame();

        // Without a fade there is nothing to wait for: the level must be there when StartGame
        // returns, with no RunUntil in between.
        Assert.Equal("Level_A", scene.Level.Name);
        Assert.Equal(1, gameStarted);
        // The one handler left is the test's own, since the controller's has removed itself.
        Assert.Equal(1, InGameController.GameStarted.Count);
        Assert.True(scene.Log.Contains(Engine.Logging.LogLevel.Warning, "no CrossfadeBehaviour"));
        PlayLevel(scene, win: true);
        Assert.Equal("Level_B", scene.Level.Name);
        // The test adds no end handler here, so the count of 1 is the controller's subscription
        // for the new cycle; a second one would mean the last cycle's was left behind.
        Assert.Equal(1, InGameController.GameEnded.Count);
    }

    [Fact]
    public void Cycle_FirstLevelLost_ReportsFirstLevelCompletionOnceAndNeverAgain()
    {
        using var scene = new FlowScene(loadStats: false);
        scene.RegisterAllLevels();
        scene.StartGame();

        PlayLevel(scene, win: false);
        // Ending the first level counts as completing it even when it is lost, while the player
        // level stays at 1.
        Assert.True(PlayerData.Instance.FirstLevelCompleted);
        Assert.Equal(1, Prefs.GetInt(FacebookFirstLevelKey));
        Assert.Equal(1, PlayerData.Instance.PlayerLevel);

        // Were the report made again, the social-network flag would come back.
        Prefs.DeleteKey(FacebookFirstLevelKey);
        Assert.True(scene.RunUntil(() => scene.Panels.ActiveView == scene.InGamePanel, 3));
        // The player level is still 1, so this ends the first level a second time, now with a win.
        PlayLevel(scene, win: true);
        Assert.False(Prefs.HasKey(FacebookFirstLevelKey));
    }

    [Fact]
    public void EndOfLevel_UnderSlowMotion_GameOverPanelOpensOneSecondOfGameTimeLaterWithAScoreFrom100To199()
    {
        using var scene = new FlowScene();
        scene.RegisterAllLevels();
        scene.InGame.Initialize(null);
        scene.Tap();
        // At half speed one second of game time takes two real seconds. After 1.9 s only 0.95 game
        // seconds have passed and no panel may show; the further 0.3 s reach 1.1 and must bring
        // it.
        Time.TimeScale = 0.5f;

        scene.Chapter(0).Complete(true, 0);
        scene.Seconds(1.9);
        Assert.Null(scene.ShownGameOver);
        Assert.True(scene.RunUntil(() => scene.ShownGameOver is not null, 0.3));

        var shown = scene.ShownGameOver!;
        Assert.True(shown.IsSuccess);
        // Both bounds are inclusive.
        Assert.InRange(shown.Score, 100, 199);
        Assert.Contains(scene.Log.Lines, l => l.Message == "GameoverPanel");
    }

    [Fact]
    public void ApplicationPauseAndQuit_ChangedStats_AreWrittenOnlyThen()
    {
        using var scene = new FlowScene(loadStats: false);
        scene.StartGame();
        var data = PlayerData.Instance;

        data.CurrencyAmount = 50;
        // False means the application resumes, which must not write the changed amount.
        ApplicationEvents.NotifyPause(false);
        Assert.Equal(0, Prefs.GetInt(StatKeys.CurrencyAmount));

        ApplicationEvents.NotifyPause(true);
        Assert.Equal(50, Prefs.GetInt(StatKeys.CurrencyAmount));

        data.CurrencyAmount = 70;
        data.Vibration = false;
        ApplicationEvents.NotifyQuit();
        Assert.Equal(70, Prefs.GetInt(StatKeys.CurrencyAmount));
        Assert.Equal(PrefsValueKind.Bool, Prefs.GetKind(StatKeys.Vibration));
        // Saving also clears the dirty mark.
        Assert.False(PlayerData.Stats[StatKeys.Vibration].IsDirty);
    }

    [Fact]
    public void DoAfterInitialized_BeforeAndAfterReadiness_RunsOnceEach()
    {
        using var scene = new FlowScene(loadStats: false);
        var game = new SceneObject("Game").AddComponent<GameController>();
        var runs = new List<string>();

        game.DoAfterInitialized(() => runs.Add("early"));
        // Assigning false is no readiness, so the waiting action must stay queued.
        game.IsInitialized = false;
        Assert.Empty(runs);

        TalGmControllerBase.IsInitialized = true;
        // The game is ready by now, so this action runs at once instead of being queued.
        game.DoAfterInitialized(() => runs.Add("late"));
        // Dropping and regaining readiness would run both actions again if they were kept after
        // their first run.
        game.IsInitialized = false;
        game.IsInitialized = true;

        Assert.Equal(["early", "late"], runs);
    }

    /// <summary>Waits for the in-game panel, taps, completes the level and leaves its game-over panel.</summary>
    private static void PlayLevel(FlowScene scene, bool win)
    {
        Assert.True(scene.RunUntil(() => scene.Panels.ActiveView == scene.InGamePanel, 3));
        scene.Tap();
        // Completing chapter 0 has to end the level, so this helper suits levels with a single
        // chapter.
        scene.Chapter(0).Complete(win, 0);
        Assert.True(scene.RunUntil(() => scene.ShownGameOver is not null, 2));
        Assert.Equal(win, scene.ShownGameOver!.IsSuccess);
        // Held before the panel is left, because scene.Level may already be the next level
        // afterwards.
        var level = scene.Level.SceneObject;
        scene.ShownGameOver.OnCompleted!();
        scene.Frames(1);
        Assert.True(level.IsDestroyed);
    }
}
