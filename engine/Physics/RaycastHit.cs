using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// Where a query touched a collider: the point and surface normal in world space, the distance
/// travelled along the query from its origin, and the collider (with its object and body).
/// </summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The body the collider moves with, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
