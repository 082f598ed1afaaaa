/*
 * Covers how a Rigidbody and its colliders behave across steps and between them: kinematic
 * switching, sleeping, axis constraints, forces, rejected values and moves made through the
 * transform. Each test opens a PhysicsScene, creates bodies with its helpers, changes a property
 * and then reads the result, either at once or after a number of steps. The default step is 0.01
 * s, so 100 steps are one second, and the expected numbers below follow from that. Error and
 * warning checks read the scene's own log.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;
using Engine.Timing;

namespace Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void IsKinematic_SwitchedOnAndBackOff_KeepsPoseThenFallsAgain()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("Box", new Vector3(0, 5, 0));
        // The spin gives the box a changing rotation, so the check below can notice a kinematic
        // body that keeps turning.
        box.AngularVelocity = new Vector3(0, 2, 0);
        scene.Steps(20);
        var pose = (box.Transform.Position, box.Transform.Rotation);

        box.IsKinematic = true;
        scene.Steps(50);

        Assert.Equal(pose.Position, box.Transform.Position);
        Assert.Equal(pose.Rotation, box.Transform.Rotation);
        Assert.Equal(Vector3.Zero, box.Velocity);

        // Moved by code while kinematic: the body goes along, and stays there once dynamic again.
        box.Transform.Position = new Vector3(3, 4, 0);
        scene.Steps(1);
        // Body.Position is the physics side of the pose; it has picked up the transform after one
        // step.
        Assert.Equal(new Vector3(3, 4, 0), box.Position);
        box.IsKinematic = false;
        Assert.Equal(new Vector3(3, 4, 0), box.Transform.Position);
        // The drop from 4 to the resting height of 0.5 takes about 0.85 s, so 3 s leave time to
        // settle.
        scene.Steps(300);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        Assert.Equal(3, box.Transform.Position.X, 1);
    }

    [Fact]
    public void Kinematic_ChildOfAFallingBody_IsCarriedAlong()
    {
        using var scene = new PhysicsScene();
        var parent = PhysicsScene.Box("Character", new Vector3(0, 10, 0));
        var bone = PhysicsScene.Box("Bone", new Vector3(0, 11, 0), new Vector3(0.2f));
        // Parented after both have been placed one unit apart. That offset must survive the fall.
        bone.Transform.SetParent(parent.Transform);
        bone.IsKinematic = true;
        bone.GetComponent<BoxCollider>()!.Enabled = false;

        scene.Steps(50);

        // Half a second of free fall is about 1.2 units, from 10 down to roughly 8.8.
        Assert.True(parent.Transform.Position.Y < 9);
        Assert.Equal(bone.Transform.Position, bone.Position, new Vector3Comparer(1e-4f));
        // Compares the child body's physics position, not only its transform, with the moving
        // parent.
        Assert.Equal(parent.Transform.Position.Y + 1, bone.Position.Y, 3);
    }

    [Fact]
    public void StaticCollider_MovedFromUnderASleepingBody_LetsItFall()
    {
        using var scene = new PhysicsScene();
        var shelf = PhysicsScene.StaticBox("Shelf", new Vector3(0, 2, 0), new Vector3(2, 0.2f, 2));
        // Placed exactly on the shelf, whose top is at 2.1, since the box's half height is 0.5. It
        // can come to rest without a drop.
        var box = PhysicsScene.Box("Box", new Vector3(0, 2.6f, 0));
        scene.Steps(400);
        Assert.True(box.IsSleeping);

        // A sleeping body is not simulated, so removing its support has to wake it. Otherwise it
        // would hang at 2.6.
        shelf.Transform.Position = new Vector3(10, 2, 0);
        scene.Steps(50);

        Assert.True(box.Transform.Position.Y < 2, $"The box hangs at {box.Transform.Position.Y}.");
    }

    [Theory]
    [InlineData(96, true, false, false)]
    [InlineData(80, false, true, false)]
    [InlineData(0, true, true, true)]
    public void Constraints_FlagSet_LeavesOnlyTheFreeRotationAxes(int flags, bool turnsX, bool turnsY, bool turnsZ)
    {
        using var scene = new PhysicsScene();
        var body = PhysicsScene.Box("Player", new Vector3(0, 10, 0));
        body.UseGravity = false;
        body.Constraints = (RigidbodyConstraints)flags;

        // Set after the constraints, with a share on each axis, so the frozen shares have to be
        // removed from a body that was told to spin.
        body.AngularVelocity = new Vector3(1, 1, 1);
        scene.Steps(30);

        var spin = body.AngularVelocity;
        Assert.Equal(turnsX, MathF.Abs(spin.X) > 0.1f);
        Assert.Equal(turnsY, MathF.Abs(spin.Y) > 0.1f);
        Assert.Equal(turnsZ, MathF.Abs(spin.Z) > 0.1f);
        var turned = body.Transform.EulerAngles;
        // At 1 radian per second, 0.3 s turn a free axis by about 17 degrees, well above the limit
        // of 5.
        Assert.Equal(turnsX, Angle(turned.X) > 5);
        Assert.Equal(turnsY, Angle(turned.Y) > 5);
        Assert.Equal(turnsZ, Angle(turned.Z) > 5);
    }

    [Fact]
    public void Constraints_FrozenPositionAxes_HoldThoseCoordinates()
    {
        using var scene = new PhysicsScene();
        var body = PhysicsScene.Box("Box", new Vector3(0, 10, 0));
        // Gravity stays on, so the frozen Y axis has to hold against it as well as against the
        // velocity set below.
        body.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionZ;

        body.Velocity = new Vector3(1, 1, 1);
        scene.Steps(50);

        // X is free: 1 unit per second for 0.5 s.
        Assert.Equal(0.5f, body.Transform.Position.X, 1);
        Assert.Equal(10, body.Transform.Position.Y, 3);
        Assert.Equal(0, body.Transform.Position.Z, 3);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 10)]
    [InlineData(ForceMode.VelocityChange, 20)]
    public void AddForce_EachMode_ChangesVelocityByItsRule(ForceMode mode, float expectedSpeed)
    {
        using var scene = new PhysicsScene();
        var body = PhysicsScene.Ball("Ball", new Vector3(0, 10, 0));
        body.UseGravity = false;
        body.Mass = 2;

        body.AddForce(new Vector3(20, 0, 0), mode);

        // Read before any step: the force changes the velocity at the call.
        Assert.Equal(expectedSpeed, body.Velocity.X, 4);
        scene.Steps(10);
        // The speed must still be the same after ten steps, so the push is applied once and not
        // again in each step.
        Assert.Equal(expectedSpeed, body.Velocity.X, 1);
        Assert.True(body.Transform.Position.X > 0);
    }

    [Fact]
    public void AddTorque_Impulse_SpinsTheBodyAboutThatAxis()
    {
        using var scene = new PhysicsScene();
        var body = PhysicsScene.Box("Box", new Vector3(0, 10, 0));
        body.UseGravity = false;

        body.AddTorque(new Vector3(-3, 0, 0), ForceMode.Impulse);

        var spin = body.AngularVelocity;
        // The sign matters: a negative torque about X must give a negative spin about X.
        Assert.True(spin.X < -1, $"spin {spin}");
        Assert.Equal(0, spin.Y, 3);
        Assert.Equal(0, spin.Z, 3);
    }

    [Fact]
    public void AddExplosionForce_BodiesAtGrowingDistances_GetImpulsesFallingOffLinearly()
    {
        using var scene = new PhysicsScene();
        // With a radius of 5, the first three are inside the blast and the last is outside.
        var distances = new[] { 1f, 2f, 4f, 6f };
        var bodies = distances.Select(d =>
        {
            var body = PhysicsScene.Ball($"Bot{d}", new Vector3(d, 10, 0), 0.2f);
            body.UseGravity = false;
            return body;
        }).ToArray();

        foreach (var body in bodies)
        {
            body.AddExplosionForce(30, new Vector3(0, 10, 0), 5);
        }

        var speeds = bodies.Select(b => b.Velocity.Length()).ToArray();
        // The expected speeds are 24, 18 and 6. Distance is taken to the body's centre, not to its
        // surface 0.2 nearer.
        Assert.Equal(30 * (1 - (1 / 5f)), speeds[0], 3);
        Assert.Equal(30 * (1 - (2 / 5f)), speeds[1], 3);
        Assert.Equal(30 * (1 - (4 / 5f)), speeds[2], 3);
        // The formula would give -6 at distance 6, a pull towards the source; beyond the radius
        // the effect must be zero.
        Assert.Equal(0, speeds[3]);
        Assert.True(bodies[0].Velocity.X > 0 && MathF.Abs(bodies[0].Velocity.Y) < 1e-4f);

        // An upward modifier lowers the source, so the push tilts up.
        var lifted = PhysicsScene.Ball("Lifted", new Vector3(1, 10, 0), 0.2f);
        lifted.AddExplosionForce(30, new Vector3(0, 10, 0), 5, upwardsModifier: 1);
        // The source drops by 1 to (0, 9, 0), so the direction to the ball is (1, 1, 0) and both
        // parts are equal. No step runs, so gravity has no say.
        Assert.Equal(lifted.Velocity.X, lifted.Velocity.Y, 3);
    }

    [Fact]
    public void Velocity_NonFinite_RejectedWithErrorNamingTheObjectAndWorldStaysSound()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var body = PhysicsScene.Ball("Bot 7", new Vector3(0, 3, 0));
        // A valid value first, so the test can tell a rejected assignment from one that resets the
        // velocity to zero.
        body.Velocity = new Vector3(1, 0, 0);

        body.Velocity = new Vector3(float.NaN, 0, 0);
        body.AngularVelocity = new Vector3(0, float.PositiveInfinity, 0);
        body.AddForce(new Vector3(float.NaN, 1, 1), ForceMode.Impulse);
        body.Position = new Vector3(float.NaN, 0, 0);
        body.Rotation = new Quaternion(float.NaN, 0, 0, 1);

        // One error for each of the five bad inputs above, each naming the object.
        Assert.Equal(5, scene.Log.MessagesAt(LogLevel.Error).Count(m => m.Contains("'Bot 7'") && m.Contains("non-finite")));
        Assert.Equal(new Vector3(1, 0, 0), body.Velocity);
        scene.Steps(300);
        Assert.True(MathChecks.IsFinite(body.Transform.Position));
        Assert.Equal(0.5f, body.Transform.Position.Y, 1);
    }

    [Fact]
    public void Velocity_FiniteButAbsurd_NeverPoisonsTheWorld()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var other = PhysicsScene.Ball("Other", new Vector3(3, 2, 0));
        var thrown = PhysicsScene.Ball("Thrown", new Vector3(0, 3, 0));

        // Finite and just under the float limit of about 3.4e38, so the setter's check lets it
        // through, but squaring it overflows. The trouble appears only while stepping, hence the
        // different message about the pose.
        thrown.Velocity = new Vector3(3e38f, 0, 0);
        scene.Steps(200);

        Assert.Contains(scene.Log.MessagesAt(LogLevel.Error), m => m.Contains("'Thrown'") && m.Contains("non-finite pose"));
        Assert.True(MathChecks.IsFinite(thrown.Transform.Position));
        Assert.Equal(0.5f, other.Transform.Position.Y, 1);
        // Querying the neighbour shows that the world's search structures survived too, not just
        // the bodies' positions.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit, 10));
        Assert.Equal(other.SceneObject, hit.SceneObject);
    }

    [Fact]
    public void Collider_ZeroOrNegativeSize_ClampedWithWarningNamingTheObject()
    {
        using var scene = new PhysicsScene();
        var flat = new SceneObject("Flat Barrel");
        var box = flat.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 0, -2);
        var sphere = flat.AddComponent<SphereCollider>();
        sphere.Radius = -1;
        var capsule = new SceneObject("Thin Bot").AddComponent<CapsuleCollider>();
        capsule.Radius = 0;

        // Negative sizes go to the minimum as well; they are not turned into their absolute value.
        Assert.Equal(new Vector3(1, Collider.MinimumSize, Collider.MinimumSize), box.Size);
        Assert.Equal(Collider.MinimumSize, sphere.Radius);
        Assert.Equal(Collider.MinimumSize, capsule.Radius);
        // The three bad values on this object are two axes of the box and the radius of the
        // sphere.
        Assert.Equal(3, scene.Log.MessagesAt(LogLevel.Warning).Count(m => m.Contains("'Flat Barrel'")));
        Assert.Single(scene.Log.MessagesAt(LogLevel.Warning), m => m.Contains("'Thin Bot'"));
        scene.Steps(10);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 10));
    }

    [Fact]
    public void Transform_MovedByCode_MovesTheDynamicBodyBeforeTheNextStep()
    {
        using var scene = new PhysicsScene();
        var body = PhysicsScene.Ball("Ball", new Vector3(0, 10, 0));
        body.UseGravity = false;
        body.Velocity = new Vector3(1, 0, 0);
        scene.Steps(10);

        body.Transform.Position = new Vector3(-5, 2, 0);
        scene.Steps(1);

        // The step starts from the new place and adds 1 * 0.01, so the move keeps the velocity and
        // the old position is not written back.
        Assert.Equal(-5 + 0.01f, body.Transform.Position.X, 3);
        Assert.Equal(2, body.Position.Y, 3);
        Assert.Equal(1, body.Velocity.X, 3);
    }

    [Fact]
    public void FixedDeltaTime_SlowMotionStep_BodyFallsInGameTime()
    {
        using var scene = new PhysicsScene();
        var body = PhysicsScene.Ball("Ball", new Vector3(0, 100, 0));
        Time.TimeScale = 0.3f;
        Time.FixedDeltaTime = 0.3f * 0.01f;

        // One real second at time scale 0.3 is 0.3 s of game time in 100 steps of 0.003 s.
        scene.Host.RunFrames(100, 0.01f);

        // At 0.3 s of game time the speed is about 2.94 and the drop about 0.44. Ignoring the time
        // scale would give 9.81 instead.
        Assert.Equal(-9.81f * 0.3f, body.Velocity.Y, 1);
        Assert.Equal(100 - (0.5f * 9.81f * 0.3f * 0.3f), body.Transform.Position.Y, 1);
    }

    [Fact]
    public void Rigidbody_DisabledAndReEnabled_LeavesTheWorldAndComesBackWithItsColliders()
    {
        using var scene = new PhysicsScene();
        var body = PhysicsScene.Box("Box", new Vector3(0, 10, 0));
        body.UseGravity = false;
        var collider = body.GetComponent<BoxCollider>()!;
        Assert.Same(body, collider.AttachedRigidbody);

        body.Enabled = false;
        // Without its body the collider stays in the world on its own, so disabling a body does
        // not remove the shape.
        Assert.Null(collider.AttachedRigidbody);
        Assert.True(collider.IsInWorld);
        body.Enabled = true;

        Assert.Same(body, collider.AttachedRigidbody);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0, 10, -5), Vector3.UnitZ, out var hit, 10));
        Assert.Same(body, hit.Rigidbody);
    }

    /// <summary>
    /// Turns an angle from 0 to 360 into its distance from zero, so a small backward turn reported
    /// as 350 counts as 10. Inputs outside that range are not wrapped.
    /// </summary>
    private static float Angle(float degrees) => MathF.Min(degrees, 360 - degrees);
}
