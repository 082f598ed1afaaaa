using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A collision volume on an object. It moves with the nearest enabled <see cref="Rigidbody"/> on
/// its object or an ancestor; with none it is static, and moving its object moves it. A disabled
/// collider, or one on an inactive object, is out of the world: nothing touches it and queries
/// miss it. Sizes at or below zero are clamped to <see cref="MinimumSize"/> with a warning.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>The smallest extent a collider is given; smaller sizes are raised to it.</summary>
    public const float MinimumSize = 0.001f;

    private Vector3 _center;
    private Action<Transform>? _onPoseChanged;
    private Vector3 _builtScale;
    private Vector3 _builtOffset;
    private Quaternion _builtRotation;

    private RigidBodyShape? _shape;
    private Rigidbody? _body;
    private RigidBody? _staticBody;
    private int _generation;

    /// <summary>The shape in the world, or null (also after a reset dropped the world it was in).</summary>
    internal RigidBodyShape? Shape => IsCurrent ? _shape : null;

    /// <summary>The body this collider moves with while it is in the world, or null.</summary>
    internal Rigidbody? Body => IsCurrent ? _body : null;

    /// <summary>The static Jitter body of a collider without a rigid body.</summary>
    internal RigidBody? StaticBody => IsCurrent ? _staticBody : null;

    private bool IsCurrent => _generation == PhysicsWorld.Generation;

    internal bool IsPoseDirty { get; set; }

    /// <summary>The centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!MathChecks.IsFinite(value))
            {
                EngineLog.Error($"Collider on '{SafeName}': rejected non-finite center {value}.");
                return;
            }

            _center = value;
            Rebuild();
        }
    }

    /// <summary>The body the collider moves with, or null when it is static or out of the world.</summary>
    public Rigidbody? AttachedRigidbody => Body;

    /// <summary>True while the collider is in the physics world.</summary>
    public bool IsInWorld => Shape is not null;

    private protected string SafeName => IsDestroyed ? GetType().Name : Name;

    protected override void OnEnable() => PhysicsWorld.Attach(this);

    protected override void OnDisable() => PhysicsWorld.Detach(this);

    /// <summary>Makes the primitive shape, centred on its own origin, scaled by <paramref name="scale"/>.</summary>
    private protected abstract RigidBodyShape CreatePrimitive(Vector3 scale);

    /// <summary>How the primitive's own axes sit in the object's space (a capsule along x or z turns).</summary>
    private protected virtual Quaternion PrimitiveRotation => Quaternion.Identity;

    /// <summary>Makes the shape for the body frame given by <paramref name="framePosition"/> and <paramref name="frameRotation"/>.</summary>
    internal RigidBodyShape BuildShape(Vector3 framePosition, Quaternion frameRotation)
    {
        var transform = Transform;
        _builtScale = transform.LossyScale;
        var primitive = CreatePrimitive(Vector3.Abs(_builtScale));
        var (offset, rotation) = PlaceIn(framePosition, frameRotation);
        _builtOffset = offset;
        _builtRotation = rotation;
        if (offset.LengthSquared() < 1e-12f && Math.Abs(rotation.W) > 0.999999f)
        {
            return primitive;
        }

        return new OffsetColliderShape(this, primitive, offset.ToJitter(), JMatrix.CreateFromQuaternion(rotation.ToJitter()));
    }

    /// <summary>
    /// After the object moved, keeps the shape where the object now is relative to its body:
    /// answers false when only a new shape will do (a new scale, or an offset appearing on a
    /// shape made without one).
    /// </summary>
    internal bool TryFollowObject(Vector3 framePosition, Quaternion frameRotation)
    {
        if (Transform.LossyScale != _builtScale)
        {
            return false;
        }

        var (offset, rotation) = PlaceIn(framePosition, frameRotation);
        if (Vector3.DistanceSquared(offset, _builtOffset) < 1e-12f && Math.Abs(Quaternion.Dot(rotation, _builtRotation)) > 0.9999999f)
        {
            return true;
        }

        if (Shape is not OffsetColliderShape placed)
        {
            return false;
        }

        placed.Translation = offset.ToJitter();
        placed.Transformation = JMatrix.CreateFromQuaternion(rotation.ToJitter());
        _builtOffset = offset;
        _builtRotation = rotation;
        return true;
    }

    /// <summary>True when the collider's object has been scaled since its shape was made.</summary>
    internal bool ScaleChanged => Transform.LossyScale != _builtScale;

    private (Vector3 Offset, Quaternion Rotation) PlaceIn(Vector3 framePosition, Quaternion frameRotation)
    {
        var transform = Transform;
        var inverseFrame = Quaternion.Inverse(frameRotation);
        var worldCenter = transform.Position + Vector3.Transform(_center * transform.LossyScale, transform.Rotation);
        var offset = Vector3.Transform(worldCenter - framePosition, inverseFrame);
        var rotation = Quaternion.Normalize(inverseFrame * transform.Rotation * PrimitiveRotation);
        return (offset, rotation);
    }

    internal void SetAttachment(RigidBodyShape? shape, Rigidbody? body, RigidBody? staticBody)
    {
        _shape = shape;
        _body = body;
        _staticBody = staticBody;
        _generation = PhysicsWorld.Generation;
    }

    internal Action<Transform> PoseChangedHandler => _onPoseChanged ??= _ => PhysicsWorld.MarkDirty(this);

    /// <summary>Puts the collider back into the world with its new dimensions.</summary>
    private protected void Rebuild()
    {
        if (Shape is not null)
        {
            PhysicsWorld.Detach(this);
            PhysicsWorld.Attach(this);
        }
    }

    /// <summary>Clamps a size to <see cref="MinimumSize"/>, warning with the object's name.</summary>
    private protected float ClampSize(float value, string what)
    {
        if (float.IsFinite(value) && value >= MinimumSize)
        {
            return value;
        }

        EngineLog.Warning($"{GetType().Name} on '{SafeName}': {what} {value} is not a positive size; using {MinimumSize}.");
        return MinimumSize;
    }
}
