/*
 * Sends taps at screen positions through the real layout to find out what receives them. A handler
 * on InputController.PointerDown counts the taps that reach gameplay: the in-game HUD lets them
 * through, while other panels and an overlay's background stop them. The last test presses a
 * button the same way.
 */
using System.Numerics;
using Springshot.Game.Flow;
using Springshot.Game.Gameplay;
using Springshot.Game.Screens;
using TalvexNavigation.Models;

namespace Game.Tests.Screens;

public sealed class GameScreensLayoutTests
{
    [Theory]
    [InlineData(GameContentTypes.InGamePanel, true)]
    [InlineData(GameContentTypes.LoadingPanel, false)]
    [InlineData(GameContentTypes.GameOverPanel, false)]
    public void Tap_OnShownPanel_ReachesGameplayOnlyThroughTheHud(string panel, bool reachesInput)
    {
        using var screens = new ScreensFixture();
        // This panel only shows when it gets its own parameters; opened by name it would stay
        // hidden and could not catch the tap.
        if (panel == GameContentTypes.GameOverPanel)
        {
            screens.Screens.Panels.Open(new GameOverPanelParams(true, 10, null));
        }
        else
        {
            screens.Screens.Panels.Open(panel);
        }

        screens.Screens.Tutorials.Play(TutorialType.Tap, null, "Tap to Start", 1);
        screens.Frames(2);
        var downs = 0;
        InputController.PointerDown.Add(_ => downs++);

        // Centre of the lower screen: under the tutorial's hand and hint in the HUD case.
        screens.Tap(new Vector2(270, 280));

        Assert.Equal(reachesInput ? 1 : 0, downs);
    }

    [Fact]
    public void Tap_WhileOverlayShown_IsCaughtByTheDimmingBackground()
    {
        using var screens = new ScreensFixture();
        screens.Screens.Panels.Open(GameContentTypes.InGamePanel);
        screens.Screens.Overlays.Open(CommonContentTypes.NoInternetOverlay);
        // Gives the overlay time to open, so that its background is in place before the tap.
        screens.Seconds(0.5);
        var downs = 0;
        InputController.PointerDown.Add(_ => downs++);

        screens.Tap(new Vector2(270, 60));

        Assert.Equal(0, downs);
    }

    [Fact]
    public void LaterButton_PressedOnScreen_ClosesTheTrackingOverlay()
    {
        using var screens = new ScreensFixture();
        var overlays = screens.Screens.Overlays;
        overlays.Open(new IDFAAuthorizationOverlayParams(true, true, CommonContentTypes.IDFAAuthorizationOverlay, false, true, true));
        screens.Seconds(0.5);
        var later = screens.Screens.IDFAAuthorizationOverlay.SceneObject.GetComponentsInChildren<Engine.UI.Button>()
            .Single(b => b.Name == "Later Button");

        screens.Tap(later.TargetGraphic!);
        screens.Seconds(0.5);

        Assert.Null(overlays.ActiveView);
    }
}
