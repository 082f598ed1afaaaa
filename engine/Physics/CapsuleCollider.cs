/*
 * Turns a radius, a height and an axis into a Jitter capsule. An accepted change to any of them is
 * stored, then Rebuild detaches and reattaches the collider if it is in the world. The base's
 * BuildShape calls CreatePrimitive for an upright capsule and uses PrimitiveRotation to turn it
 * onto the axis.
 */
using System.Numerics;
using Engine.Logging;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// A capsule around <see cref="Collider.Center"/>: <see cref="Height"/> is the full length, caps
/// included, along the local axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z). A height below
/// twice the radius makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = ClampSize(value, "radius");
            Rebuild();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = ClampSize(value, "height");
            Rebuild();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
            {
                EngineLog.Warning($"CapsuleCollider on '{SafeName}': direction {value} is not 0, 1 or 2; keeping {_direction}.");
                return;
            }

            _direction = value;
            Rebuild();
        }
    }

    /// <summary>
    /// Jitter's capsule runs along y, so a quarter turn about z lays it along x, and one about x
    /// lays it along z.
    /// </summary>
    private protected override Quaternion PrimitiveRotation => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    private protected override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var axisScale = _direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        var radialScale = _direction switch
        {
            0 => Math.Max(scale.Y, scale.Z),
            2 => Math.Max(scale.X, scale.Y),
            _ => Math.Max(scale.X, scale.Z),
        };
        var radius = ClampSize(_radius * radialScale, "scaled radius");
        // Jitter's length leaves out the caps. Along y with radius 0.5, height 2 and scale (2, 1,
        // 1), the radius is 1 and the length 2 - 2 = 0, a sphere.
        var length = Math.Max(0, (_height * axisScale) - (2 * radius));
        return new CapsuleColliderShape(this, radius, length);
    }
}
