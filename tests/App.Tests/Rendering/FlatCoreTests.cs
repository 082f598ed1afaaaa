/*
 * Checks the search for a large rectangle of one opaque colour inside an image, using small texel
 * arrays built in memory, row by row. One test pins the exact rectangle found in a synthetic panel
 * and then rereads the texels around it; the other feeds images that each break one condition and
 * expects null.
 */
using Springshot.App.Rendering;

namespace App.Tests.Rendering;

public class FlatCoreTests
{
    private const uint White = 0xFFFFFFFF;
    private const uint Clear = 0x00000000;
    private const uint Shadow = 0x80404040;
    private const int Width = 40;
    private const int Height = 32;

    /// <summary>A 40 × 32 panel: white, its 4 × 4 corners cut away, a two-row shadow along the bottom.</summary>
    private static uint[] Panel()
    {
        var texels = new uint[Width * Height];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var corner = (x < 4 || x >= Width - 4) && (y < 4 || y >= Height - 4);
                // Shadow is tested before the corners, so rows 30 and 31 are shadow across the
                // full width, and the lower cut corners show only in rows 28 and 29.
                texels[(y * Width) + x] = y >= Height - 2 ? Shadow : corner ? Clear : White;
            }
        }

        return texels;
    }

    [Fact]
    public void Find_APanel_KeepsTheMarginFromItsCornersAndShadow()
    {
        var texels = Panel();

        var core = FlatCore.Find(texels, Width, Height);

        // Rows 5..27 are white from edge to edge (a taller band reaches the cut corners), less the margin.
        Assert.Equal(new FlatCore(2, 7, 36, 19, White), core);
        // Grows the core by the margin on each side: its own rows are 7 to 25, and the grown area
        // must still end before the cut corners start at row 28.
        for (var y = core!.Value.Y - FlatCore.Margin; y < core.Value.Y + core.Value.Height + FlatCore.Margin; y++)
        {
            for (var x = core.Value.X - FlatCore.Margin; x < core.Value.X + core.Value.Width + FlatCore.Margin; x++)
            {
                Assert.Equal(White, texels[(y * Width) + x]);
            }
        }
    }

    [Theory]
    [InlineData("see-through middle")]
    [InlineData("small flat middle")]
    [InlineData("gradient")]
    [InlineData("too small an image")]
    public void Find_WithoutALargeFlatOpaqueMiddle_AnswersNull(string image)
    {
        // In turn: one colour but half transparent; opaque white only in the middle 16 × 16;
        // opaque but with a different colour in each column; wholly white but just 4 × 4.
        var (texels, width, height) = image switch
        {
            "see-through middle" => (Enumerable.Repeat(0x80FFFFFFu, 32 * 32).ToArray(), 32, 32),
            "small flat middle" => (Enumerable.Range(0, 32 * 32).Select(i => i % 32 is >= 8 and < 24 && i / 32 is >= 8 and < 24 ? White : Clear).ToArray(), 32, 32),
            "gradient" => (Enumerable.Range(0, 32 * 32).Select(i => 0xFF000000u | (uint)(i % 32)).ToArray(), 32, 32),
            _ => (Enumerable.Repeat(White, 4 * 4).ToArray(), 4, 4),
        };

        Assert.Null(FlatCore.Find(texels, width, height));
    }
}
