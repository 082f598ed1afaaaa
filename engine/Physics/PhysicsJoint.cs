using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Jitter2;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Implemented by behaviours that want to know when a joint on their object breaks. Called after
/// the physics step in which the joint broke, before its component is removed.
/// </summary>
public interface IJointBreakHandler
{
    void OnJointBreak(PhysicsJoint joint, float force);
}

/// <summary>
/// Ties the <see cref="Rigidbody"/> on this object to <see cref="ConnectedBody"/> (or to the world
/// when that is null). The constraint is made at the next physics step once both bodies are in
/// the world, from their poses at that moment. When the force the joint carries passes
/// <see cref="BreakForce"/>, or its torque passes <see cref="BreakTorque"/>, it breaks in that
/// step: the bodies come apart at once, the object's <see cref="IJointBreakHandler"/> behaviours
/// are told, and the component is destroyed at the end of the frame.
/// </summary>
public abstract class PhysicsJoint : Behaviour
{
    private Rigidbody? _connectedBody;
    private float _breakForce = float.PositiveInfinity;
    private float _breakTorque = float.PositiveInfinity;
    private bool _enableCollision;
    private Vector3 _anchor;
    private bool _misuseReported;

    /// <summary>The body on the other end; null ties this body to a fixed point in the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (_connectedBody == value)
            {
                return;
            }

            _connectedBody = value;
            Invalidate();
        }
    }

    /// <summary>Force in newtons above which the joint breaks; infinity by default. 0 breaks it under any load.</summary>
    public float BreakForce
    {
        get => _breakForce;
        set => _breakForce = float.IsNaN(value) ? _breakForce : Math.Max(0, value);
    }

    /// <summary>Torque in newton-metres above which the joint breaks; infinity by default.</summary>
    public float BreakTorque
    {
        get => _breakTorque;
        set => _breakTorque = float.IsNaN(value) ? _breakTorque : Math.Max(0, value);
    }

    /// <summary>Whether the two joined bodies collide with each other (off by default).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            Invalidate();
        }
    }

    /// <summary>The joint's pivot in this object's local space (its origin by default).</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            if (!MathChecks.IsFinite(value))
            {
                EngineLog.Error($"{GetType().Name} on '{Name}': rejected non-finite anchor {value}.");
                return;
            }

            _anchor = value;
            Invalidate();
        }
    }

    /// <summary>The force the joint carried in the last physics step, in newtons.</summary>
    public float CurrentForce { get; private set; }

    /// <summary>The torque the joint carried in the last physics step, in newton-metres.</summary>
    public float CurrentTorque { get; private set; }

    /// <summary>True once the joint has broken; a broken joint never joins again.</summary>
    public bool IsBroken { get; private set; }

    /// <summary>True while the constraint is in the world.</summary>
    public bool IsJoined => Own is not null;

    /// <summary>The Jitter bodies the constraint was made between, kept to know when it must be remade.</summary>
    private RigidBody? _own;
    private RigidBody? _other;
    private int _generation;

    internal RigidBody? Own => _generation == PhysicsWorld.Generation ? _own : null;

    internal RigidBody? Other => _generation == PhysicsWorld.Generation ? _other : null;

    internal bool NeedsBuild { get; set; } = true;

    /// <summary>The collision switch as it was when the constraint was made (it decides what to undo).</summary>
    internal bool EnableCollisionWhenBuilt { get; private set; }

    protected override void OnEnable() => PhysicsWorld.Add(this);

    protected override void OnDisable() => PhysicsWorld.Remove(this);

    /// <summary>Makes the Jitter constraints between <paramref name="own"/> and <paramref name="other"/> at <paramref name="anchorWorld"/>.</summary>
    private protected abstract void CreateConstraints(World world, RigidBody other, RigidBody own, Vector3 anchorWorld);

    /// <summary>Removes the Jitter constraints that are still in the world.</summary>
    private protected abstract void RemoveConstraints(World world);

    /// <summary>The force and torque of the last solve, from the constraints' accumulated impulses.</summary>
    private protected abstract (float LinearImpulse, float AngularImpulse) ReadImpulses();

    internal void Build(World world, RigidBody own, RigidBody other)
    {
        var anchorWorld = Transform.TransformPoint(_anchor);
        CreateConstraints(world, other, own, anchorWorld);
        EnableCollisionWhenBuilt = _enableCollision;
        _own = own;
        _other = other;
        _generation = PhysicsWorld.Generation;
        NeedsBuild = false;
    }

    internal void Unbuild(World? world)
    {
        if (Own is not null && world is not null)
        {
            RemoveConstraints(world);
        }

        _own = null;
        _other = null;
        NeedsBuild = !IsBroken;
    }

    /// <summary>Reads this step's load; answers true when it broke the joint.</summary>
    internal bool MeasureAndCheckBreak(float stepLength)
    {
        var (linear, angular) = ReadImpulses();
        CurrentForce = linear / stepLength;
        CurrentTorque = angular / stepLength;
        return CurrentForce > _breakForce || CurrentTorque > _breakTorque;
    }

    internal void MarkBroken() => IsBroken = true;

    /// <summary>A joint that cannot be made waits for its bodies; the reason is logged once.</summary>
    internal void ReportMisuseOnce(string reason)
    {
        if (!_misuseReported)
        {
            _misuseReported = true;
            EngineLog.Error($"{GetType().Name} on '{Name}' waits unjoined: {reason}.");
        }
    }

    private void Invalidate()
    {
        if (IsEnabledLive && !IsBroken)
        {
            PhysicsWorld.Rebuild(this);
        }
    }
}
