using System.Numerics;
using Springshot.App.Rendering;

namespace App.Tests.Rendering;

public class UiDrawOrderTests
{
    private static bool[] Hoist(params (ScreenBox Box, bool Plain)[] elements)
    {
        var ahead = new bool[elements.Length];
        UiDrawOrder.Hoist(elements.Select(e => e.Box).ToArray(), elements.Select(e => e.Plain).ToArray(), ahead, []);
        return ahead;
    }

    private static ScreenBox Box(float left, float top, float right, float bottom) => new(left, top, right, bottom);

    [Fact]
    public void Hoist_PanelUnderItsTextAndSeparateSquares_AllPlainGoAhead()
    {
        var ahead = Hoist(
            (Box(0, 0, 100, 50), true), // a panel
            (Box(10, 10, 90, 40), false), // its label, drawn on it
            (Box(200, 0, 250, 50), true), // a square elsewhere
            (Box(300, 0, 350, 50), true));

        Assert.Equal([true, false, true, true], ahead);
    }

    [Fact]
    public void Hoist_RectangleOverATextDrawnBeforeIt_StaysInPlace()
    {
        var ahead = Hoist(
            (Box(0, 0, 100, 50), false), // a text
            (Box(50, 20, 150, 80), true)); // a badge over it

        Assert.Equal([false, false], ahead);
    }

    [Fact]
    public void Hoist_RectangleOverOneKeptInPlace_StaysInPlaceToo()
    {
        // The second panel overlaps a text, so it stays; the third overlaps only the second and
        // must still follow it, though it touches no text itself.
        var ahead = Hoist(
            (Box(0, 0, 100, 50), false),
            (Box(50, 0, 150, 50), true),
            (Box(140, 0, 240, 50), true));

        Assert.Equal([false, false, false], ahead);
    }

    [Theory]
    [InlineData(0f, 200f, 100f)]
    [InlineData(90f, 100f, 200f)] // a quarter turn swaps the extents
    [InlineData(45f, 212.132f, 212.132f)] // (200 + 100) × cos 45°
    public void ScreenBoxOf_ScaledAndRotated_BoundsTheMappedCorners(float degrees, float expectedWidth, float expectedHeight)
    {
        // A 100 × 50 rectangle centred on its pivot at (300, 400), scaled twice; one pixel of slack on each side.
        var box = ScreenBox.Of(new Vector2(-50, -25), new Vector2(100, 50), new Vector2(300, 400), degrees, new Vector2(2, 2));

        Assert.Equal(expectedWidth + 2, box.Right - box.Left, 2);
        Assert.Equal(expectedHeight + 2, box.Bottom - box.Top, 2);
        Assert.Equal(300, (box.Left + box.Right) / 2, 2);
        Assert.Equal(400, (box.Top + box.Bottom) / 2, 2);
    }
}
