using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>One point of a contact: where the two colliders touch and the normal there (pointing at this body).</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// A contact that began during a physics step, as one of the two objects sees it. Delivered on
/// the main thread after the step; do not keep it past the hook call (the engine reuses it).
/// </summary>
public sealed class Contact
{
    private readonly List<ContactPoint> _points = new(4);

    public Contact(SceneObject other)
    {
        Other = other;
    }

    /// <summary>
    /// The object on the other side of the contact: the object of the other collider's body, or
    /// the collider's own object when it is static.
    /// </summary>
    public SceneObject Other { get; internal set; }

    /// <summary>The other object's tag, as contact handlers usually test it.</summary>
    public string OtherTag => Other.Tag;

    /// <summary>The collider on the other side.</summary>
    public Collider? OtherCollider { get; internal set; }

    /// <summary>The body on the other side, or null when the other collider is static.</summary>
    public Rigidbody? OtherRigidbody { get; internal set; }

    /// <summary>This side's collider that was touched.</summary>
    public Collider? Collider { get; internal set; }

    public IReadOnlyList<ContactPoint> Points => _points;

    internal List<ContactPoint> PointList => _points;
}
