/*
 * Wins the first level with a chosen number of hearts missing and reads the star count from the
 * game-over panel's parameters.
 */
using Springshot.Game.Autoplay;
using Springshot.Game.Screens;
using TalvexNavigation;

namespace Game.Tests.EndToEnd;

public sealed class VictoryStarsTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void WonLevel_VictoryPanel_ShowsOneStarPerHeartLeft(int heartsLost)
    {
        using var game = OfflineGame.Start(GameRun.ShippedLevels());
        Assert.True(game.PlayUntil(() => AutoPlayer.CurrentLevel?.CurrentChapter.IsActive == true, 30), "the level never began");
        // Hearts are taken once the chapter is active, after the level has set the player's
        // health; losing 2 of 3 leaves 1 star.
        AutoPlayer.CurrentLevel!.PlayerBehaviour.Health -= heartsLost;

        Assert.True(game.PlayUntil(() => Nav.Panel?.ActivePanelView is GameOverPanel, 120), "no game-over panel");

        var panel = (GameOverPanel)Nav.Panel!.ActivePanelView!;
        Assert.True(panel.CurrentParams!.IsSuccess);
        Assert.Equal(3 - heartsLost, panel.CurrentParams.Stars);
    }
}
