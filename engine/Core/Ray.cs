using System.Numerics;

namespace Engine.Core;

/// <summary>A half-line: an origin and a unit direction. A zero or non-finite direction becomes +z.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var lengthSquared = direction.LengthSquared();
        Direction = float.IsFinite(lengthSquared) && lengthSquared > 1e-20f ? direction / MathF.Sqrt(lengthSquared) : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }

    /// <summary>Unit length.</summary>
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);

    public override string ToString() => $"Ray({Origin} -> {Direction})";
}
