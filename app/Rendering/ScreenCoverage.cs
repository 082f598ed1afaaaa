using System.Numerics;

namespace Springshot.App.Rendering;

/// <summary>
/// Which screen rows a flat, convex, opaque shape (a ground plane) covers from edge to edge, so
/// the sky behind it need not be rasterised there: a software rasteriser pays for every pixel it
/// tests, even one the depth test then rejects.
/// </summary>
internal static class ScreenCoverage
{
    /// <summary>Distance of the camera's near plane (the library's default), where the shape is clipped.</summary>
    public const float Near = 0.01f;

    /// <summary>Rows kept out of the covered band on each side, so rounding never leaves a gap in the sky.</summary>
    public const float Margin = 2;

    /// <summary>
    /// Finds the band of rows (in pixels from the top) that the convex polygon covers across the
    /// whole width. The corners are in view space (x right, y up, z forward), in order around the
    /// polygon. Answers false when no row is covered from the left edge to the right edge.
    /// </summary>
    public static bool FullRows(ReadOnlySpan<Vector3> viewCorners, float tanHalfWidth, float tanHalfHeight, int width, int height, out float top, out float bottom)
    {
        top = bottom = 0;
        if (viewCorners.Length is < 3 or > 8)
        {
            return false;
        }

        // Clipped against the near plane; the projection of what is left stays convex.
        Span<Vector2> polygon = stackalloc Vector2[16];
        var count = 0;
        for (var i = 0; i < viewCorners.Length; i++)
        {
            var a = viewCorners[i];
            var b = viewCorners[(i + 1) % viewCorners.Length];
            if (a.Z >= Near)
            {
                polygon[count++] = Project(a, tanHalfWidth, tanHalfHeight, width, height);
            }

            if ((a.Z >= Near) != (b.Z >= Near))
            {
                var t = (Near - a.Z) / (b.Z - a.Z);
                polygon[count++] = Project(Vector3.Lerp(a, b, t), tanHalfWidth, tanHalfHeight, width, height);
            }
        }

        if (count < 3
            || !SpanAt(polygon[..count], 0, out var leftTop, out var leftBottom)
            || !SpanAt(polygon[..count], width, out var rightTop, out var rightBottom))
        {
            return false;
        }

        // Convex: a row whose two end pixels are inside is inside all along.
        top = MathF.Max(MathF.Max(leftTop, rightTop) + Margin, 0);
        bottom = MathF.Min(MathF.Min(leftBottom, rightBottom) - Margin, height);
        return bottom > top;
    }

    private static Vector2 Project(Vector3 view, float tanHalfWidth, float tanHalfHeight, int width, int height) => new(
        ((view.X / (view.Z * tanHalfWidth)) + 1) * 0.5f * width,
        (1 - (view.Y / (view.Z * tanHalfHeight))) * 0.5f * height);

    /// <summary>The rows where the vertical line at <paramref name="x"/> runs inside the polygon.</summary>
    private static bool SpanAt(ReadOnlySpan<Vector2> polygon, float x, out float low, out float high)
    {
        low = float.PositiveInfinity;
        high = float.NegativeInfinity;
        for (var i = 0; i < polygon.Length; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Length];
            if (x < MathF.Min(p.X, q.X) || x > MathF.Max(p.X, q.X))
            {
                continue;
            }

            if (p.X == q.X)
            {
                low = MathF.Min(low, MathF.Min(p.Y, q.Y));
                high = MathF.Max(high, MathF.Max(p.Y, q.Y));
                continue;
            }

            var y = p.Y + ((x - p.X) / (q.X - p.X) * (q.Y - p.Y));
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
        }

        return low <= high;
    }
}
