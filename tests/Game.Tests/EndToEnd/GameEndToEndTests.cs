/*
 * Plays the game headless against a local server that each test starts afresh, then compares what
 * the game did with what the server stored. A test starts a run, attaches handlers to the game's
 * static events before the first PlayUntil, and steps frames until a condition holds or the
 * simulated time is used up. Server state is awaited separately with WaitForServer, because
 * answers arrive in real time while the game's clock is simulated.
 */
using System.Numerics;
using Springshot.Game.Flow;
using Springshot.Game.Gameplay;
using Springshot.GmServer.Hosting;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The whole game, headless, with the game's automatic player at the screen, against the real local GM
/// server over HTTPS on loopback: the shipped settings and levels, the real screens and input path.
/// </summary>
public sealed class GameEndToEndTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new("springshot-e2e-");
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private GmServerHost _server = null!;

    /// <summary>
    /// Fixed within a test, so a second start there continues as the same device.
    /// </summary>
    private string PrefsPath => _folder.File("prefs.db");

    public async Task InitializeAsync() =>
        _server = await GmServerHost.StartAsync(new GmServerOptions { DataDirectory = _folder.File("server") });

    public async Task DisposeAsync()
    {
        // The server goes first, since its data lies inside the folder deleted next.
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>
    /// Null between levels, so comparing it with a level's prefixed name is also a check that a
    /// level is loaded.
    /// </summary>
    private static string? PlayingLevel => GameRun.CurrentLevel?.SceneObject.Name;

    /// <summary>
    /// Counts direct children of the level that are switched on themselves; between levels the loop
    /// does not run and the answer is 0.
    /// </summary>
    private static int ShownCrossHairs()
    {
        var root = GameRun.CurrentLevel?.Transform;
        var shown = 0;
        for (var i = 0; root is not null && i < root.ChildCount; i++)
        {
            var child = root.GetChild(i).SceneObject;
            if (child.Name == "CrossHair" && child.ActiveSelf)
            {
                shown++;
            }
        }

        return shown;
    }

    [Fact]
    public void FirstLevel_Won_LevelRisesIsReportedAndTheNextStartContinuesThere()
    {
        var levels = GameRun.ShippedLevels();
        var first = InGameController.LevelPathPrefix + levels.Levels[0].Name;
        var second = InGameController.LevelPathPrefix + levels.Levels[1].Name;
        // The block disposes the first run, which saves and closes the preferences, before the
        // second run opens the same file.
        using (var run = GameRun.Start(_server, PrefsPath, levels))
        {
            var results = new List<bool>();
            LevelBehaviour.Completed.Add(results.Add);
            Assert.True(run.PlayUntil(() => PlayingLevel == first, 5), "the first level never loaded");

            // The limit is simulated time: 240 s is about 14,400 frames.
            Assert.True(run.PlayUntil(() => PlayingLevel == second, 240), $"the second level never loaded (results: {string.Join(",", results)}, shots {run.Player.Shots})");

            Assert.Equal([true], results);
            Assert.Equal(["claim"], run.Player.PanelChoices);
            Assert.Equal(2, PlayerData.Instance.PlayerLevel);
            Assert.True(run.Player.Shots > 0 && run.Player.FramesFiring > 0);
            // Status 1 marks a win and 0 a loss. Waiting also steps frames, which gives the client
            // the chance to send its report.
            Assert.True(run.WaitForServer(() => _server.Store.GetProgress().Any(p => p.StepName.StartsWith('L') && p.Status == 1)), "the win never reached the server");
        }

        using (var run = GameRun.Start(_server, PrefsPath, levels))
        {
            // Checked before any further play, so the level must have been restored, not won
            // again.
            Assert.Equal(2, PlayerData.Instance.PlayerLevel);
            Assert.True(run.PlayUntil(() => PlayingLevel == second, 5), $"the second start played {PlayingLevel}");
        }
    }

    [Fact]
    public void FirstLevels_RisesAreTheTunersMoments_DeviceSettlesOnALevelAndTheServerHasIt()
    {
        using var run = GameRun.Start(_server, PrefsPath, GameRun.ShippedLevels());

        Assert.True(run.PlayUntil(() => TalvexGM.TalGm.LiveTune!.IsTuningCompleted, 600), $"live tuning never completed (player level {PlayerData.Instance.PlayerLevel})");

        // Play starts at level 1, so tuning may take three wins at most.
        Assert.True(PlayerData.Instance.PlayerLevel <= 4, $"tuning took until level {PlayerData.Instance.PlayerLevel}");
        Assert.True(run.WaitForServer(() => _server.Store.GetPerformanceReports().Count == 1), "no performance report reached the server");
        Assert.Equal(TalvexGM.TalGm.LiveTune!.CurrentQualitySetting, _server.Store.GetPerformanceReports()[0].QualitySetting);
    }

    [Fact]
    public void FirstLevel_PlayerNeverShoots_IsLostAndTheSameLevelLoadsAgain()
    {
        var levels = GameRun.ShippedLevels();
        var first = InGameController.LevelPathPrefix + levels.Levels[0].Name;
        using var run = GameRun.Start(_server, PrefsPath, levels);
        run.Player.Shoots = false;
        var results = new List<bool>();
        LevelBehaviour.Completed.Add(results.Add);
        // Counts level starts: the second one comes when the lost level is loaded again after
        // "retry".
        var cycles = 0;
        InGameController.GameStarted.Add(() => cycles++);

        Assert.True(run.PlayUntil(() => cycles == 2, 240), $"no second cycle (results: {string.Join(",", results)})");

        Assert.Equal([false], results);
        Assert.Equal(["retry"], run.Player.PanelChoices);
        Assert.Equal(first, PlayingLevel);
        Assert.Equal(1, PlayerData.Instance.PlayerLevel);
        Assert.True(run.WaitForServer(() => _server.Store.GetProgress().Any(p => p.StepName.StartsWith('L') && p.Status == 0)), "the loss never reached the server");
    }

    [Fact]
    public void FirstLevel_EndChapterUnanswered_ABotReachesThePlayerAndTheLevelIsLost()
    {
        using var run = GameRun.Start(_server, PrefsPath, GameRun.ShippedLevels());
        // Only the last chapter goes unanswered; the player still shoots his way through those
        // before it.
        run.Player.FiresInEndChapter = false;
        var results = new List<bool>();
        LevelBehaviour.Completed.Add(results.Add);
        var reached = 0;
        CharacterBehaviour.PlayerReached.Add(_ => reached++);

        // PlayUntil tests the condition before each step, so play stops with the lost level still
        // loaded and its chapter and player can be inspected.
        Assert.True(run.PlayUntil(() => results.Count == 1, 240), "the level never ended");

        var level = GameRun.CurrentLevel!;
        Assert.Equal([false], results);
        Assert.IsType<EndChapter>(level.CurrentChapter);
        Assert.True(level.PlayerBehaviour.IsDead);
        Assert.True(reached > 0);
    }

    [Fact]
    public void EveryLevel_PlayedInTurn_IsWonAndTheListStartsAgain()
    {
        var levels = GameRun.ShippedLevels();
        using var run = GameRun.Start(_server, PrefsPath, levels);
        var results = new List<bool>();
        LevelBehaviour.Completed.Add(results.Add);
        var played = new List<string>();
        InGameController.GameStarted.Add(() => played.Add(PlayingLevel!));
        // Where each transition set the player down, against the start target of the chapter it led to.
        var arrivals = new List<(string Chapter, float Miss)>();
        // When this event fires, NextChapter still points at the chapter being entered. Height is
        // left out of the miss: an offset of (0.1, 2, 0.2) counts as about 0.22.
        ChapterTransitionBase.TransitionCompleted.Add(() =>
        {
            var level = GameRun.CurrentLevel!;
            var next = level.NextChapter!;
            var offset = level.PlayerBehaviour.Transform.Position - next.ChapterStartTarget!.Position;
            arrivals.Add((next.SceneObject.Name, new Vector2(offset.X, offset.Z).Length()));
        });

        // The most cross-hairs seen at once: only the active chapter's may show.
        var mostCrossHairs = 0;
        // Doubles as a per-frame probe, since PlayUntil calls it before each step. The extra start
        // is the first level coming round again: with 3 levels, play ends at the fourth start.
        bool AllPlayed()
        {
            mostCrossHairs = Math.Max(mostCrossHairs, ShownCrossHairs());
            return played.Count == levels.Levels.Count + 1;
        }

        Assert.True(run.PlayUntil(AllPlayed, 240 * levels.Levels.Count), $"played {string.Join(", ", played)}; results {string.Join(",", results)}");

        Assert.All(results, Assert.True);
        // Exactly 1 fails both when two cross-hairs ever show together and when none ever shows.
        Assert.Equal(1, mostCrossHairs);
        var transitions = levels.Levels.Sum(l => l.Chapters.Count(c => c.Transition is not null));
        // The count has to match first, because the distance check below would pass on an empty
        // list.
        Assert.Equal(transitions, arrivals.Count);
        Assert.All(arrivals, a => Assert.True(a.Miss < 0.3f, $"{a.Chapter}: set down {a.Miss:0.00} from its start target"));
        Assert.Equal(levels.Levels.Select(l => InGameController.LevelPathPrefix + l.Name).Append(InGameController.LevelPathPrefix + levels.Levels[0].Name), played);
        // The player level keeps rising when the list wraps: after 3 levels it is 4, while the
        // first level is played again.
        Assert.Equal(levels.Levels.Count + 1, PlayerData.Instance.PlayerLevel);
    }
}
