/*
 * Keeps a box's local extents and builds its physics shape from them on request, multiplied by the
 * scale passed in.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full extents, local space) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = new Vector3(ClampSize(value.X, "size x"), ClampSize(value.Y, "size y"), ClampSize(value.Z, "size z"));
            Rebuild();
        }
    }

    private protected override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        // Multiplied per axis: size (1, 2, 3) at scale (2, 1, 0.5) gives (2, 2, 1.5). A zero or
        // negative scale can undo the setter's clamping, so each product is clamped again.
        var size = _size * scale;
        return new BoxColliderShape(this, new Jitter2.LinearMath.JVector(
            ClampSize(size.X, "scaled size x"), ClampSize(size.Y, "scaled size y"), ClampSize(size.Z, "scaled size z")));
    }
}
