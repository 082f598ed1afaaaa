/*
 * Welds two bodies with a Jitter ball socket and fixed angle. The base's Build creates the pair,
 * Unbuild removes it, and MeasureAndCheckBreak divides its impulses by the step length to test for
 * a break.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Engine.Physics;

/// <summary>Holds the two bodies in the relative pose they had when the joint was made.</summary>
public sealed class FixedJoint : PhysicsJoint
{
    private WeldJoint? _weld;

    private protected override void CreateConstraints(World world, RigidBody other, RigidBody own, Vector3 anchorWorld) =>
        _weld = new WeldJoint(world, other, own, anchorWorld.ToJitter());

    private protected override void RemoveConstraints(World world)
    {
        if (_weld is not null)
        {
            // Jitter drops a body's constraints along with the body, so each handle is checked
            // before removal.
            if (_weld.BallSocket.IsValid)
            {
                world.Remove(_weld.BallSocket);
            }

            if (_weld.FixedAngle.IsValid)
            {
                world.Remove(_weld.FixedAngle);
            }
        }

        _weld = null;
    }

    private protected override (float LinearImpulse, float AngularImpulse) ReadImpulses() =>
        _weld is null || !_weld.BallSocket.IsValid ? (0, 0) : (_weld.BallSocket.Impulse.Length(), _weld.FixedAngle.Impulse.Length());
}
