using System.Numerics;

namespace Springshot.App.Rendering;

/// <summary>An axis-aligned box in window pixels.</summary>
internal readonly record struct ScreenBox(float Left, float Top, float Right, float Bottom)
{
    /// <summary>The box around a rectangle of an element's space (its corner and size; scaled, rotated by degrees, then moved to the pivot) in the window.</summary>
    public static ScreenBox Of(Vector2 corner, Vector2 size, Vector2 pivot, float degrees, Vector2 scale)
    {
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        var left = float.PositiveInfinity;
        var top = float.PositiveInfinity;
        var right = float.NegativeInfinity;
        var bottom = float.NegativeInfinity;
        for (var i = 0; i < 4; i++)
        {
            var x = (corner.X + ((i & 1) == 0 ? 0 : size.X)) * scale.X;
            var y = (corner.Y + ((i & 2) == 0 ? 0 : size.Y)) * scale.Y;
            var wx = pivot.X + (x * cos) - (y * sin);
            var wy = pivot.Y + (x * sin) + (y * cos);
            left = MathF.Min(left, wx);
            top = MathF.Min(top, wy);
            right = MathF.Max(right, wx);
            bottom = MathF.Max(bottom, wy);
        }

        // A pixel of slack for edge pixels shared by touching elements.
        return new ScreenBox(left - 1, top - 1, right + 1, bottom + 1);
    }

    public bool Overlaps(ScreenBox other) =>
        Left < other.Right && other.Left < Right && Top < other.Bottom && other.Top < Bottom;
}

/// <summary>
/// Which UI elements may be drawn ahead of the rest, in a batch of their own: a candidate goes
/// first unless it overlaps an element kept in place before it. Every overlapping pair then keeps
/// its original order, so the picture is the same as drawing everything in order.
/// </summary>
internal static class UiDrawOrder
{
    /// <summary>Sets <paramref name="ahead"/>[i] for each element drawn in the first batch; <paramref name="kept"/> is scratch space.</summary>
    public static void Hoist(ReadOnlySpan<ScreenBox> boxes, ReadOnlySpan<bool> candidates, Span<bool> ahead, List<ScreenBox> kept)
    {
        kept.Clear();
        for (var i = 0; i < boxes.Length; i++)
        {
            var hoist = candidates[i];
            for (var j = 0; hoist && j < kept.Count; j++)
            {
                hoist = !kept[j].Overlaps(boxes[i]);
            }

            ahead[i] = hoist;
            if (!hoist)
            {
                kept.Add(boxes[i]);
            }
        }
    }
}
