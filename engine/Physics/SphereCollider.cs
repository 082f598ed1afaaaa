using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>, scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = ClampSize(value, "radius");
            Rebuild();
        }
    }

    /// <summary>The radius in world units, after the object's scale.</summary>
    public float WorldRadius => _radius * MaxAxis(Vector3.Abs(Transform.LossyScale));

    private protected override RigidBodyShape CreatePrimitive(Vector3 scale) =>
        new SphereColliderShape(this, ClampSize(_radius * MaxAxis(scale), "scaled radius"));

    internal static float MaxAxis(Vector3 v) => Math.Max(v.X, Math.Max(v.Y, v.Z));
}
