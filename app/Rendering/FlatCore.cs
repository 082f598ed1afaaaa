namespace Springshot.App.Rendering;

/// <summary>
/// The flat middle of an image: a rectangle of texels that all have one opaque colour (a panel's
/// face inside its rounded corners and shadow). The UI fills it as a plain rectangle without
/// blending instead of sampling the texture there: a software rasteriser spends most of a large
/// panel's cost filtering and blending texels that are all the same.
/// </summary>
internal readonly record struct FlatCore(int X, int Y, int Width, int Height, uint Rgba)
{
    /// <summary>
    /// Texels kept between the core and the first texel of another colour, so filtering near the
    /// core's edge, magnified or minified by two, reads only the flat colour.
    /// </summary>
    public const int Margin = 2;

    /// <summary>
    /// Finds the largest core centred on the image's middle row (RGBA texels, rows top to bottom,
    /// R in the lowest byte); null when the middle texel is not opaque or the core would cover
    /// less than half the image (smaller, the extra draw calls cost more than the fill saves).
    /// </summary>
    public static FlatCore? Find(ReadOnlySpan<uint> texels, int width, int height)
    {
        if (width <= 2 * Margin || height <= 2 * Margin || texels.Length < width * height)
        {
            return null;
        }

        var centreX = width / 2;
        var centreY = height / 2;
        var colour = texels[(centreY * width) + centreX];
        if (colour >> 24 != 0xFF)
        {
            return null;
        }

        // Grow the band of rows outward from the middle one, each step narrowing the columns to
        // those flat in every row of the band; keep the band of the largest area.
        var left = 0;
        var right = width - 1;
        var best = (Area: 0L, Top: 0, Bottom: -1, Left: 0, Right: -1);
        for (var k = 0; centreY - k >= 0 && centreY + k < height; k++)
        {
            if (!Narrow(texels, width, centreY - k, centreX, colour, ref left, ref right)
                || !Narrow(texels, width, centreY + k, centreX, colour, ref left, ref right))
            {
                break;
            }

            var area = (long)(2 * k + 1) * (right - left + 1);
            if (area > best.Area)
            {
                best = (area, centreY - k, centreY + k, left, right);
            }
        }

        var x = best.Left + Margin;
        var y = best.Top + Margin;
        var coreWidth = best.Right - best.Left + 1 - (2 * Margin);
        var coreHeight = best.Bottom - best.Top + 1 - (2 * Margin);
        if (coreWidth <= 0 || coreHeight <= 0 || 2L * coreWidth * coreHeight < (long)width * height)
        {
            return null;
        }

        return new FlatCore(x, y, coreWidth, coreHeight, colour);
    }

    /// <summary>Narrows [left, right] to the flat run of <paramref name="row"/> around the middle column; false when its middle texel differs.</summary>
    private static bool Narrow(ReadOnlySpan<uint> texels, int width, int row, int centreX, uint colour, ref int left, ref int right)
    {
        var line = texels.Slice(row * width, width);
        if (line[centreX] != colour)
        {
            return false;
        }

        var l = centreX;
        while (l > left && line[l - 1] == colour)
        {
            l--;
        }

        var r = centreX;
        while (r < right && line[r + 1] == colour)
        {
            r++;
        }

        left = l;
        right = r;
        return true;
    }
}
