using Engine.Physics;

namespace Springshot.Game.Gameplay;

/// <summary>Small number helpers of the aiming code.</summary>
public static class NumberExtensions
{
    /// <summary><paramref name="value"/> clamped between the smaller and the larger edge, given in either order.</summary>
    public static float Clamp(this float value, float edge1, float edge2)
    {
        var low = Math.Min(edge1, edge2);
        var high = Math.Max(edge1, edge2);
        return value < low ? low : value > high ? high : value;
    }

    /// <summary>The mask of every layer, whatever mask it is given.</summary>
    public static LayerMask All(this LayerMask layerMask) => LayerMask.All;
}
