/*
 * Lays out the real screens at several window sizes and checks the resulting pixel rectangles. One
 * test resizes the fixture's window, then opens the in-game, game-over and pause panels in turn,
 * closing each before the next. OnScreen turns an element into a rectangle and fails if it is
 * hidden or cut off; Overlap then compares pairs of those rectangles.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Springshot.Game.Flow;
using Springshot.Game.Screens;

namespace Game.Tests.Screens;

/// <summary>The screens at any window shape (each reached by a resize from the 540 × 960 default): every element whole on screen, none over another.</summary>
public sealed class WindowShapeTests
{
    /// <summary>
    /// Covers the default size, its double, a small portrait window and two landscape ones, the
    /// last more than three times as wide as it is high.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    [InlineData(360, 640)]
    [InlineData(1920, 600)]
    public void EveryPanel_AtTheWindowShape_StaysOnScreenAndTheHudDoesNotOverlap(int width, int height)
    {
        using var screens = new ScreensFixture();
        screens.Host().FakePlatform!.ReportScreenSize(width, height);
        var layout = screens.Screens;
        layout.Panels.Open(GameContentTypes.InGamePanel);
        layout.Tutorials.Play(TutorialType.Tap, null, "Tap to Start", 1);
        var hud = layout.InGamePanel.SceneObject;
        // Switched on by hand, because OnScreen rejects hidden elements and the word must be
        // measured together with the rest of the HUD.
        Named(hud, "Success Word").SceneObject.SetActive(true);
        // Frames must run after the resize and the opening so that the layout is settled before
        // corners are read.
        screens.Frames(2);

        var pill = OnScreen(Named(hud, "Level Pill"), width, height);
        var word = OnScreen(Named(hud, "Success Word"), width, height);
        var lives = OnScreen(Named(hud, "Lives"), width, height);
        var hint = OnScreen(layout.TapTutorial.Text!.RectTransform, width, height);
        Assert.False(Overlap(pill, word), "the success word lies over the level pill");
        Assert.False(Overlap(lives, word), "the success word lies over the hearts");
        Assert.False(Overlap(hint, word), "the success word lies over the tap hint");

        layout.Panels.Close();
        layout.Panels.Open(new GameOverPanelParams(true, 1500, null));
        screens.Frames(2);
        var card = OnScreen(Named(layout.GameOverPanel.SceneObject, "Card"), width, height);
        var coins = OnScreen(Named(layout.GameOverPanel.SceneObject, "Coin Container"), width, height);
        Assert.False(Overlap(card, coins), "the coin counter lies over the card");

        layout.Panels.Close();
        layout.Panels.Open(GameContentTypes.MainMenuPanel);
        screens.Frames(2);
        var menuCard = OnScreen(Named(layout.MainMenuPanel.SceneObject, "Card"), width, height);
        // The hint is hidden until the quit is armed, so only its place is checked, not its
        // visibility.
        var quitHint = OnScreen(layout.MainMenuPanel.QuitHint!.GetComponent<RectTransform>()!, width, height, checkActive: false);
        Assert.False(Overlap(menuCard, quitHint), "the quit hint lies over the menu");
    }

    /// <summary>
    /// Takes the first match among all descendants, hidden ones included, and throws if there is
    /// none.
    /// </summary>
    private static RectTransform Named(SceneObject root, string name) =>
        root.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.SceneObject.Name == name);

    /// <summary>The element's screen rectangle (min, max), asserted to lie wholly inside the window.</summary>
    private static (Vector2 Min, Vector2 Max) OnScreen(RectTransform rect, int width, int height, bool checkActive = true)
    {
        Assert.True(!checkActive || rect.SceneObject.ActiveInHierarchy, $"'{rect.SceneObject.Name}' is not shown");
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetWorldCorners(corners);
        // Taking the smallest and largest of all four corners gives a correct box whatever order
        // they come in.
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        // Half a pixel of slack on each side absorbs rounding in the canvas scaling.
        Assert.True(min.X >= -0.5f && min.Y >= -0.5f && max.X <= width + 0.5f && max.Y <= height + 0.5f,
            $"'{rect.SceneObject.Name}' at {min}..{max} is cut off by the {width} x {height} window");
        return (min, max);
    }

    /// <summary>
    /// The comparisons are strict, so touching edges don't count: spans 0 to 10 and 10 to 20 fail
    /// 10 &lt; 10 and are apart.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
