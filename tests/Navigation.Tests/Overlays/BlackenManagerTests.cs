/*
 * Tests the dark background shared by popups and overlays, and the lifting of chosen HUD objects
 * onto it. Scenes are driven only through the popup and overlay managers; the results are read
 * from the background's active state and parent, and from the parents of Coins and Lives. The
 * scripted theory covers which layer owns the background, and the other tests cover consecutive
 * popups, precedence between lifted objects and unsubscribing on destruction.
 */
using System.Numerics;
using Engine.Core;
using Navigation.Tests.Support;
using TalvexNavigation.Models;
using static Navigation.Tests.Support.NavigationScene;

namespace Navigation.Tests.Overlays;

public class BlackenManagerTests
{
    /// <summary>
    /// Steps: "P+" opens PopupA, "P-" closes the shown popup, "O+" opens OverlayX, "O-" closes the
    /// shown overlay. After each step the background is "off", or on under the "popup" or "overlay" layer.
    /// </summary>
    [Theory]
    [InlineData("P+:popup P-:off")]
    [InlineData("O+:overlay O-:off")]
    [InlineData("P+:popup O+:overlay O-:popup P-:off")]
    [InlineData("O+:overlay P+:overlay O-:popup P-:off")]
    [InlineData("O+:overlay P+:overlay P-:overlay O-:off")]
    [InlineData("P+:popup O+:overlay P-:overlay O-:off")]
    public void Background_FollowsTheTopmostShownLayer(string script)
    {
        using var scene = new NavigationScene();
        var popupLayer = scene.Popups.Transform;
        var overlayLayer = scene.Overlays.Transform;
        Assert.False(scene.Background.ActiveSelf);

        // The steps build on each other. In "O+:overlay P+:overlay O-:popup P-:off" a popup opened
        // under a shown overlay does not take the background; closing the overlay hands it down,
        // and only the last close switches it off.
        foreach (var step in script.Split(' '))
        {
            var (action, expected) = (step.Split(':')[0], step.Split(':')[1]);
            switch (action)
            {
                case "P+":
                    scene.Popups.Register(PopupA, NavigationType.Queue);
                    Assert.True(scene.RunUntilOpened(PopupA));
                    break;
                case "P-":
                    scene.Popups.Close();
                    // Closing is animated, so half a second passes before the background is
                    // examined. The overlay steps wait for the same reason.
                    scene.Seconds(0.5);
                    break;
                case "O+":
                    scene.Overlays.Open(OverlayX);
                    scene.Seconds(0.5);
                    break;
                default:
                    scene.Overlays.Close();
                    scene.Seconds(0.5);
                    break;
            }

            // The active state is tested first because the parent of a switched-off background
            // says nothing about what is shown.
            var where = !scene.Background.ActiveSelf ? "off"
                : scene.Background.Transform.Parent == popupLayer ? "popup"
                : scene.Background.Transform.Parent == overlayLayer ? "overlay"
                : "elsewhere";
            Assert.True(expected == where, $"after {action}: expected {expected}, was {where}");
            if (where != "off")
            {
                // Index 0 puts the background ahead of its siblings in the layer, so the views
                // come after it.
                Assert.Equal(0, scene.Background.Transform.GetSiblingIndex());
            }
        }
    }

    [Fact]
    public void Background_BetweenTwoConsecutivePopups_StaysOnUntilTheLineIsEmpty()
    {
        using var scene = new NavigationScene();
        scene.Popups.Register(PopupA, NavigationType.Queue);
        scene.Popups.Register(PopupB, NavigationType.Queue);
        Assert.True(scene.RunUntilOpened(PopupA));
        var backgroundOffWhileLineBusy = false;
        var allClosedSeen = false;
        scene.Popups.AllPopupsClosed.Add(() => allClosedSeen = true);

        scene.Popups.Close();
        var closedB = false;
        // The frame limit turns a line that never empties into a failed assertion instead of an
        // endless loop.
        for (var i = 0; i < 240 && !allClosedSeen; i++)
        {
            // PopupB is closed once, as soon as it has opened. Without closedB, Close would be
            // called again in each frame of its closing.
            if (scene.OpenedPopup == PopupB && !closedB)
            {
                scene.Popups.Close();
                closedB = true;
            }

            scene.Frames(1);
            // Once set, the flag stays set, so a gap of a single frame is enough to fail the test.
            // The frame that raises AllPopupsClosed is left out, since the background may already
            // be off by then.
            backgroundOffWhileLineBusy |= !scene.Background.ActiveSelf && !allClosedSeen;
        }

        Assert.True(allClosedSeen);
        Assert.True(closedB);
        Assert.False(backgroundOffWhileLineBusy);
        Assert.False(scene.Background.ActiveSelf);
    }

    [Fact]
    public void Elevation_TwoObjectsListedForOnePopup_LiftsOnlyTheFirst()
    {
        using var scene = new NavigationScene(s =>
        {
            // The order of these two entries decides the outcome: Coins is listed first and is
            // lifted, while Lives stays in the HUD.
            s.AddNonBlocked(s.Coins, PopupA);
            s.AddNonBlocked(s.Lives, PopupA);
        });

        scene.Popups.Register(PopupA, NavigationType.Queue);
        scene.Frames(2);

        Assert.Same(scene.Background.Transform, scene.Coins.Transform.Parent);
        Assert.Same(scene.Hud.Transform, scene.Lives.Transform.Parent);
    }

    [Fact]
    public void Elevation_ShownOverlay_TakesPrecedenceOverThePopup_AndClosingAllPutsEverythingBack()
    {
        using var scene = new NavigationScene(s =>
        {
            // Coins and its parent both get offsets so that a change of parent which lost the
            // world position would visibly move it. With zero offsets that mistake could pass
            // unnoticed.
            s.Coins.Transform.LocalPosition = new Vector3(120, -40, 0);
            s.Hud.Transform.LocalPosition = new Vector3(30, 500, 0);
            s.AddNonBlocked(s.Coins, PopupA);
            s.AddNonBlocked(s.Lives, OverlayX);
        });
        // The position is taken before anything is lifted and serves as the reference both during
        // the lift and after the return.
        var coinsWorld = scene.Coins.Transform.Position;

        scene.Popups.Register(PopupA, NavigationType.Queue);
        Assert.True(scene.RunUntilOpened(PopupA));
        Assert.Same(scene.Background.Transform, scene.Coins.Transform.Parent);
        AssertClose(coinsWorld, scene.Coins.Transform.Position);

        scene.Overlays.Open(OverlayX);
        // No time passes after Open, so Coins has to be put back and Lives lifted inside that
        // call, before the overlay's animation has finished.
        Assert.Same(scene.Hud.Transform, scene.Coins.Transform.Parent);
        Assert.Equal(0, scene.Coins.Transform.GetSiblingIndex());
        Assert.Same(scene.Background.Transform, scene.Lives.Transform.Parent);

        scene.Popups.Close();
        scene.Seconds(0.5);
        scene.Overlays.Close();
        scene.Seconds(0.5);

        Assert.Same(scene.Hud.Transform, scene.Coins.Transform.Parent);
        Assert.Same(scene.Hud.Transform, scene.Lives.Transform.Parent);
        // Both objects are in the HUD again, and only one can have index 0. Coins had it earlier
        // while Lives was away; now it belongs to Lives.
        Assert.Equal(0, scene.Lives.Transform.GetSiblingIndex());
        AssertClose(coinsWorld, scene.Coins.Transform.Position);
        Assert.False(scene.Background.ActiveSelf);
    }

    [Fact]
    public void Destroyed_UnsubscribesFromTheManagers()
    {
        using var scene = new NavigationScene();
        Scene.DestroyImmediate(scene.Blacken);

        // With animation off the whole opening happens inside this call. A handler still
        // subscribed after the destruction would have switched the background on or logged an
        // error by the next line.
        scene.Overlays.Open(new OverlayParams(OverlayX, animationEnabled: false));

        Assert.False(scene.Background.ActiveSelf);
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// Moving between parents recomputes positions in floating point, so a distance below 0.001
    /// counts as equal.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");
}
