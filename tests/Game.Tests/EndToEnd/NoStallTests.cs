/*
 * Drives whole levels offline with the automatic player and interrupts them in ways that could
 * leave the game stuck or let an old level act on a new one. Each test gets its own OfflineGame,
 * listens to the static Completed or TransitionCompleted signals, and bounds each wait in game
 * seconds, so a stall shows up as a failed assertion and not as a hang.
 */
using Engine.Core;
using Springshot.Game.Autoplay;
using Springshot.Game.Flow;
using Springshot.Game.Gameplay;
using Springshot.Game.Levels;

namespace Game.Tests.EndToEnd;

/// <summary>Every chapter ends or fails whatever the player does, and a level that has ended leaves nothing running that could move the next one.</summary>
public sealed class NoStallTests
{
    /// <summary>A first chapter whose one bot stands off the sight line, reachable only through the barrel's blast.</summary>
    private const string BarrelGuarded = """
        {
          "sky": { "top": "#3F8EE0", "horizon": "#CFEBFF", "bottom": "#F4E6C8" },
          "player": { "position": [0, 6, 0] },
          "camera": { "offset": [4, 2, -7] },
          "chapters": [
            {
              "kind": "trampoline",
              "trampolines": [ { "position": [0, 0.3, 0] } ],
              "platforms": [ { "position": [1.7, 3.75, 6], "size": [1.2, 0.5, 1.2] } ],
              "bots": [ { "position": [1.7, 4, 6] } ],
              "barrels": [ { "position": [0.34, 4.8, 5.6], "radius": 2.6 } ],
              "transition": { "kind": "jump" }
            },
            {
              "kind": "end",
              "startTarget": [0, 0, 16],
              "end": {
                "finalCamera": { "position": [0, 2.3, 18], "lookAt": [0, 1.4, 28] },
                "completeCamera": { "position": [2, 2, 20], "lookAt": [0, 1, 17] }
              },
              "bots": [ { "kind": "ai", "position": [0, 0, 30] } ]
            }
          ]
        }
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BarrelGuardedBot_LevelWonOnlyWhenThePlayerShoots(bool shoots)
    {
        using var game = OfflineGame.Start(LevelLibrary.FromDefinitions([LevelFile.Parse(BarrelGuarded, "guarded.json", "guarded")]));
        // The layout is the same in both cases; only whether the automatic player fires differs.
        game.Player.Shoots = shoots;
        var results = new List<bool>();
        LevelBehaviour.Completed.Add(results.Add);

        Assert.True(game.PlayUntil(() => results.Count > 0, 90), "the chapter neither ended nor failed");

        // The result is the success flag: true when the bot was reached through the barrel, false
        // when the player never fired. A chapter that did neither would already have failed the 90
        // s wait above.
        Assert.Equal(shoots, results[0]);
    }

    [Fact]
    public void LevelDestroyedMidJump_ItsTransitionStopsAndNeverAdvancesAnotherChapter()
    {
        using var game = OfflineGame.Start(GameRun.ShippedLevels());
        var completions = 0;
        ChapterTransitionBase.TransitionCompleted.Add(() => completions++);
        // Waiting for a running transition makes the disposal land in the middle of the move.
        Assert.True(game.PlayUntil(() => AutoPlayer.CurrentLevel?.CurrentChapter.ChapterTransition?.IsRunning == true, 60), "no transition began");
        // The reference is taken now because the level can't be reached through the controller
        // once it is disposed.
        var transition = AutoPlayer.CurrentLevel!.CurrentChapter.ChapterTransition!;

        InGameController.Instance!.Dispose();
        // Five more seconds of frames give a transition that was still running the time to arrive
        // and be counted.
        game.PlayUntil(() => false, 5);

        Assert.False(transition.IsRunning);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void PlayerDiesWhileTheTransitionCarriesIt_TheLevelFailsAndTheNextChapterNeverBegins()
    {
        using var game = OfflineGame.Start(GameRun.ShippedLevels());
        var results = new List<bool>();
        LevelBehaviour.Completed.Add(results.Add);
        Assert.True(game.PlayUntil(() => AutoPlayer.CurrentLevel?.CurrentChapter.ChapterTransition?.IsRunning == true, 60), "no transition began");
        var level = AutoPlayer.CurrentLevel!;
        var chapter = level.CurrentChapter;
        // With the automatic player off, the death below is what decides how the level ends.
        game.Player.Enabled = false;

        level.PlayerBehaviour.Die();
        Assert.True(game.PlayUntil(() => results.Count > 0, 10), "the level never ended");

        // Comparing the whole list also catches a second result, such as a success raised by a
        // late arrival.
        Assert.Equal([false], results);
        Assert.False(chapter.ChapterTransition!.IsRunning);
        Assert.Same(chapter, level.CurrentChapter);
    }
}
