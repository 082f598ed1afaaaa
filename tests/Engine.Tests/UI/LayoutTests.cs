/*
 * Checks how canvas scale, anchors, pivots and row layout turn reference units into window pixels.
 * The tests place elements in reference units, step a frame so that layout runs, then compare
 * corners, anchored positions or local positions with values worked out by hand. At the fixture's
 * default 540 × 960 window the scale is 0.5, so a pixel value is half its reference value. One
 * test also makes changes late in a frame and checks that they are laid out before the step
 * returns.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Replay;
using Engine.Routines;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The expected scale is the square root of (width / 1080) × (height / 1920). For 270 × 1920
    /// that is √(0.25 × 1) = 0.5, and for a window counted as 1 × 1 it is 1 / 1440 = 0.00069444.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1)]
    [InlineData(540, 960, 0.5)]
    [InlineData(270, 1920, 0.5)] // width (a quarter) and height (one) blended geometrically
    [InlineData(0, 0, 0.00069444)] // a collapsed window counts as 1 × 1: finite and positive
    public void Canvas_WindowSize_ScalesReferenceResolution(int width, int height, float expectedScale)
    {
        using var fixture = new UiFixture(width, height);
        var canvas = fixture.AddCanvas("canvas");
        fixture.Step();

        Assert.Equal(expectedScale, canvas.ScaleFactor, 5);
        // Canvas size times scale must give back the window in pixels, whatever its shape. At 270
        // × 1920 the canvas is therefore 540 × 3840 reference units.
        var size = canvas.RectTransform.Size * canvas.ScaleFactor;
        Assert.Equal(Math.Max(1, width), size.X, 2);
        Assert.Equal(Math.Max(1, height), size.Y, 2);
    }

    [Fact]
    public void RectTransform_AnchoredTopRight_FollowsWindowResize()
    {
        using var fixture = new UiFixture();
        var canvas = fixture.AddCanvas("canvas");
        var badge = new SceneObject("badge", new RectTransform());
        var rect = (RectTransform)badge.Transform;
        rect.SetParent(canvas.Transform, worldPositionStays: false);
        // Both anchors and the pivot sit at the parent's top-right corner, so the position is an
        // offset inwards from there and does not depend on the window's size.
        rect.SetLayout(Vector2.One, Vector2.One, Vector2.One, new Vector2(-20, -40), new Vector2(200, 100));
        fixture.Step();

        var corners = new Vector2[4];
        rect.GetWorldCorners(corners);
        Assert.Equal(new Vector2(430, 890), corners[0]); // (540 - 10 - 100, 960 - 20 - 50)
        Assert.Equal(new Vector2(530, 940), corners[2]);

        // At 1080 × 1920 the scale becomes 1, so the same offset puts the corner at (1080 - 20,
        // 1920 - 40), while the anchored position itself stays as set.
        fixture.Host.FakePlatform!.ReportScreenSize(1080, 1920);
        fixture.Step();

        rect.GetWorldCorners(corners);
        Assert.Equal(new Vector2(1060, 1880), corners[2]);
        Assert.Equal(new Vector2(-20, -40), rect.AnchoredPosition);
    }

    [Fact]
    public void RectTransform_WorldPositionSet_MovesAnchoredPositionInParentUnits()
    {
        using var fixture = new UiFixture();
        var canvas = fixture.AddCanvas("canvas");
        var coin = UiFixture.AddImage("coin", canvas.Transform, 0, 0, 50, 50);
        var target = UiFixture.AddImage("target", canvas.Transform, 800, 1700, 50, 50);
        fixture.Step();

        // World positions are in pixels, so the setter has to divide by the scale: (400, 850) px
        // becomes (800, 1700) reference units. No frame runs before the asserts, so the conversion
        // must happen at once.
        coin.Transform.Position = target.Transform.Position;

        Assert.Equal(new Vector2(800, 1700), coin.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(400, 850), coin.RectTransform.WorldPivot);
    }

    [Fact]
    public void RectTransform_ReparentedKeepingLocalPose_KeepsAnchoredPosition()
    {
        using var fixture = new UiFixture();
        var canvas = fixture.AddCanvas("canvas");
        var panel = UiFixture.AddImage("panel", canvas.Transform, 100, 100, 600, 400);
        var icon = new SceneObject("icon", new RectTransform());
        var rect = (RectTransform)icon.Transform;
        // The layout is set while the icon has no parent. Parenting it afterwards with
        // worldPositionStays false must leave these numbers alone and just measure them from the
        // panel.
        rect.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -10), new Vector2(50, 50));

        rect.SetParent(panel.Transform, worldPositionStays: false);
        fixture.Step();

        Assert.Equal(new Vector2(10, -10), rect.AnchoredPosition);
        var corners = new Vector2[4];
        rect.GetWorldCorners(corners);
        // Index 3 is the upper-left corner here, since corners run from lower-left by way of
        // lower-right and upper-right.
        Assert.Equal(new Vector2(55, 245), corners[3]); // panel's top-left (50, 250) px, then (5, -5) px
    }

    [Fact]
    public void HorizontalLayout_Icons_CentredRowThatClosesUpWhenOneHides()
    {
        using var fixture = new UiFixture();
        var canvas = fixture.AddCanvas("canvas");
        var row = UiFixture.AddImage("row", canvas.Transform, 0, 0, 1000, 100);
        var layout = row.SceneObject.AddComponent<HorizontalLayout>();
        layout.Spacing = 20;
        var icons = Enumerable.Range(0, 3).Select(i => UiFixture.AddImage($"life{i}", row.Transform, 0, 0, 80, 80)).ToList();
        fixture.Step();

        // Pivots at the lower-left corners: a 280-wide row centred in 1000, each icon centred in the row's height.
        Assert.Equal([360f, 460f, 560f], icons.Select(i => i.Transform.LocalPosition.X));
        Assert.All(icons, i => Assert.Equal(10, i.Transform.LocalPosition.Y));

        // Two icons and one gap are 180 wide, so the row now starts at (1000 - 180) / 2 = 410 and
        // the next icon follows 80 + 20 further on.
        icons[2].SceneObject.SetActive(false);
        fixture.Step();
        Assert.Equal([410f, 510f], icons.Take(2).Select(i => i.Transform.LocalPosition.X));
    }

    [Fact]
    public void Layout_ChangesMadeDuringAFrame_AreLaidOutByTheFramesEnd()
    {
        using var fixture = new UiFixture();
        var canvas = fixture.AddCanvas("canvas");
        var row = UiFixture.AddImage("row", canvas.Transform, 0, 0, 1000, 100);
        row.SceneObject.AddComponent<HorizontalLayout>().Spacing = 20;
        var icons = Enumerable.Range(0, 3).Select(i => UiFixture.AddImage($"life{i}", row.Transform, 0, 0, 80, 80)).ToList();
        fixture.Step();
        // The routine waits at its first yield and makes its changes when the step below resumes
        // it, after that frame's input phase has already laid out the old state.
        RoutineRunner.StartProcessRoutine(ChangeAfterTheInputPhase());

        fixture.Step();

        // A resolution set from a routine (as frame-rate tuning does) and an icon hidden, both after the input phase's layout.
        Assert.Equal(0.25f, canvas.ScaleFactor, 5);
        Assert.Equal([410f, 510f], icons.Take(2).Select(i => i.Transform.LocalPosition.X));
        // The state between frames is what the host draws and a recording hashes: laying out again must change none of it.
        var hash = StateHash.Compute();
        UiSystem.UpdateLayout();
        Assert.Equal(StateHash.Format(hash), StateHash.Format(StateHash.Compute()));

        IEnumerator<object?> ChangeAfterTheInputPhase()
        {
            yield return null;
            Application.Services.SetResolution(270, 480, fullScreen: true);
            icons[2].SceneObject.SetActive(false);
        }
    }
}
