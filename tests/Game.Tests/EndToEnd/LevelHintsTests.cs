/*
 * Plays the shipped levels offline with the automatic player and logs the tutorial texts and level
 * titles it meets. The log is filled by Watch, the condition handed to PlayUntil, so a text counts
 * only if it is showing when that condition is evaluated.
 */
using Springshot.Game.Autoplay;
using Springshot.Game.Flow;
using Springshot.Game.Gameplay;
using Springshot.Game.Screens;
using TalvexNavigation;

namespace Game.Tests.EndToEnd;

public sealed class LevelHintsTests
{
    [Fact]
    public void FirstLevels_TitleUntilTheTap_RiseHintAndDragTutorialOnceEver()
    {
        using var game = OfflineGame.Start(GameRun.ShippedLevels());
        var shown = new List<string>();
        var titles = new List<string>();
        var last = "";
        var started = 0;
        InGameController.GameStarted.Add(() => started++);
        // A title still visible when Started is raised would be listed by its text and fail the
        // final check.
        LevelBehaviour.Started.Add(() => titles.Add(TitleShown() ?? "(hidden)"));
        bool Watch()
        {
            var now = TutorialController.Instance?.ActiveTutorial is { } active ? active.Text!.Content : "";
            // Only a change is logged, and a gap resets the last text to empty, so the same tap
            // text in two levels gives two entries.
            if (now.Length > 0 && now != last)
            {
                shown.Add(now);
            }

            last = now;
            return started >= 3;
        }

        Assert.True(game.PlayUntil(() => TitleShown() is not null, 20), "no title before the first tap");
        Assert.Equal(AutoPlayer.CurrentLevel!.Title, TitleShown());
        Assert.True(game.PlayUntil(Watch, 240), "two levels were not played");

        // Each level: the start tap; the first level adds the rise hint and the drag tutorial, never again.
        Assert.Equal([LevelHud.TapTutorialText, LevelHud.FirstRiseHintText, LevelHud.DragTutorialText, LevelHud.TapTutorialText, LevelHud.TapTutorialText], shown);
        Assert.All(titles, t => Assert.Equal("(hidden)", t));
    }

    private static string? TitleShown() =>
        Nav.Panel?.ActivePanelView is InGamePanel { LevelTitle: { } title } && title.SceneObject.ActiveSelf ? title.Content : null;
}
