using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A limited ball joint for ragdoll bones: the bones share a pivot at <see cref="PhysicsJoint.Anchor"/>,
/// this bone's <see cref="Axis"/> may swing up to <see cref="SwingLimit"/> degrees away from where
/// it pointed when the joint was made, and twist about it between <see cref="TwistMin"/> and
/// <see cref="TwistMax"/> degrees. Connect each bone to its parent bone.
/// </summary>
public sealed class RagdollJoint : PhysicsJoint
{
    private Vector3 _axis = Vector3.UnitY;
    private float _swingLimit = 45;
    private float _twistMin = -30;
    private float _twistMax = 30;
    private BallSocket? _socket;
    private ConeLimit? _cone;
    private TwistAngle? _twist;

    /// <summary>The bone's main axis in its local space (along the limb); up by default.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (Core.MathChecks.IsFinite(value) && value.LengthSquared() > 1e-12f)
            {
                _axis = Vector3.Normalize(value);
            }
        }
    }

    /// <summary>Largest swing of the axis from its starting direction, 0 to 180 degrees.</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set => _swingLimit = float.IsFinite(value) ? Math.Clamp(value, 0, 180) : _swingLimit;
    }

    /// <summary>Smallest twist about the axis, -180 to 0 degrees.</summary>
    public float TwistMin
    {
        get => _twistMin;
        set => _twistMin = float.IsFinite(value) ? Math.Clamp(value, -180, 0) : _twistMin;
    }

    /// <summary>Largest twist about the axis, 0 to 180 degrees.</summary>
    public float TwistMax
    {
        get => _twistMax;
        set => _twistMax = float.IsFinite(value) ? Math.Clamp(value, 0, 180) : _twistMax;
    }

    private protected override void CreateConstraints(World world, RigidBody other, RigidBody own, Vector3 anchorWorld)
    {
        var axisWorld = Transform.TransformDirection(_axis).ToJitter();
        _socket = world.CreateConstraint<BallSocket>(other, own);
        _socket.Initialize(anchorWorld.ToJitter());
        _cone = world.CreateConstraint<ConeLimit>(other, own);
        _cone.Initialize(axisWorld, AngularLimit.FromDegree(0, _swingLimit));
        _twist = world.CreateConstraint<TwistAngle>(other, own);
        _twist.Initialize(axisWorld, axisWorld, AngularLimit.FromDegree(_twistMin, _twistMax));
    }

    private protected override void RemoveConstraints(World world)
    {
        Remove(world, _socket);
        Remove(world, _cone);
        Remove(world, _twist);
        _socket = null;
        _cone = null;
        _twist = null;
    }

    private protected override (float LinearImpulse, float AngularImpulse) ReadImpulses()
    {
        if (_socket is null || !_socket.IsValid)
        {
            return (0, 0);
        }

        var angular = MathF.Abs(_cone!.Impulse) + MathF.Abs(_twist!.Impulse);
        return (_socket.Impulse.Length(), angular);
    }

    private static void Remove(World world, Constraint? constraint)
    {
        if (constraint is not null && constraint.IsValid)
        {
            world.Remove(constraint);
        }
    }
}
