/*
 * Tests the fixed joint: that it holds a body in place on a moving partner, breaks under load,
 * waits while it can't be made and lets go when destroyed. Most tests use the same rig, a link
 * swinging from the world with a player welded beneath it, built by SwingingLink and then
 * HangPlayer. The joint starts out unbreakable, and a test lowers its break force or destroys it
 * once the rig has run for some steps. Whether the player then falls shows if the joint still
 * holds.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// Sits on the same object as the joint and keeps the force of each break, so the count shows
    /// how often the handler was called.
    /// </summary>
    private sealed class BreakLog : Behaviour, IJointBreakHandler
    {
        public List<float> Forces { get; } = [];

        public void OnJointBreak(PhysicsJoint joint, float force) => Forces.Add(force);
    }

    /// <summary>A link hung from the world by a ball joint at its top, pushed so that it swings.</summary>
    private static Rigidbody SwingingLink(Vector3 top)
    {
        // The box is 1 high and its centre lies 0.5 below the top, so the local anchor at +0.5
        // falls exactly on the top point. The wide limits leave the link free to swing.
        var link = PhysicsScene.Box("Link", top - new Vector3(0, 0.5f, 0), new Vector3(0.1f, 1, 0.1f));
        var pivot = link.SceneObject.AddComponent<RagdollJoint>();
        pivot.Anchor = new Vector3(0, 0.5f, 0);
        pivot.SwingLimit = 170;
        pivot.TwistMin = -180;
        pivot.TwistMax = 180;
        return link;
    }

    private static (Rigidbody Player, FixedJoint Joint) HangPlayer(PhysicsScene scene, Rigidbody link, float breakForce)
    {
        // 0.9 is half the link's height plus half the player's, 0.5 + 0.4, so the two boxes just
        // meet. With the top at 10, the link is centred at 9.5 and the player at 8.6.
        var player = PhysicsScene.Box("Player", link.Transform.Position - new Vector3(0, 0.9f, 0), new Vector3(0.4f, 0.8f, 0.4f));
        player.Constraints = (RigidbodyConstraints)96;
        var joint = player.SceneObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = link;
        joint.BreakForce = breakForce;
        // The joint is made during a step, so one has to run before the caller can rely on it.
        scene.Steps(1);
        return (player, joint);
    }

    [Fact]
    public void FixedJoint_OnASwingingLink_HoldsThePlayerAtItsOffset()
    {
        using var scene = new PhysicsScene();
        var link = SwingingLink(new Vector3(0, 10, 0));
        var (player, joint) = HangPlayer(scene, link, float.PositiveInfinity);
        // Measured in the link's own frame. A swing turns both bodies together and leaves this
        // offset unchanged, so any difference is slack in the joint.
        var offset = Vector3.Transform(player.Transform.Position - link.Transform.Position, Quaternion.Inverse(link.Transform.Rotation));
        player.AddForce(new Vector3(0, 0, 15 * 50), ForceMode.Force);

        var maxDrift = 0f;
        var maxSwing = 0f;
        for (var i = 0; i < 150; i++)
        {
            scene.Steps(1);
            var now = Vector3.Transform(player.Transform.Position - link.Transform.Position, Quaternion.Inverse(link.Transform.Rotation));
            maxDrift = MathF.Max(maxDrift, Vector3.Distance(now, offset));
            maxSwing = MathF.Max(maxSwing, MathF.Abs(player.Transform.Position.Z));
        }

        // Checked first, because a small drift means nothing if the pair hardly moved.
        Assert.True(maxSwing > 0.5f, $"The pair swung only {maxSwing}.");
        Assert.True(maxDrift < 0.02f, $"The player drifted {maxDrift} from its place on the link.");
        Assert.True(joint.IsJoined);
        Assert.True(joint.CurrentForce > 0);
    }

    /// <summary>
    /// 0 and 1 lie below the load the hanging player puts on the joint, and 1000 lies above it.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, true)]
    [InlineData(1000f, false)]
    public void FixedJoint_BreakForce_BreaksInTheStepItIsPassed(float breakForce, bool breaks)
    {
        using var scene = new PhysicsScene();
        var link = SwingingLink(new Vector3(0, 10, 0));
        var (player, joint) = HangPlayer(scene, link, float.PositiveInfinity);
        var log = player.SceneObject.AddComponent<BreakLog>();
        scene.Steps(20);

        // As gameplay lets go: lower the break force, and the next step under load parts the pair.
        joint.BreakForce = breakForce;
        // Keeps the player awake for the single step below, in which the joint has to carry load
        // to break.
        player.WakeUp();
        scene.Steps(1);

        // A break marks the joint as broken, destroys the component and calls the handler once,
        // all within that one step.
        Assert.Equal(breaks, joint.IsBroken);
        Assert.Equal(breaks, joint.IsDestroyed);
        Assert.Equal(breaks ? 1 : 0, log.Forces.Count);
        if (breaks)
        {
            Assert.True(log.Forces[0] > breakForce);
            Assert.Null(player.GetComponent<FixedJoint>());
        }

        var before = player.Transform.Position.Y;
        scene.Steps(50);
        var fell = before - player.Transform.Position.Y;
        // Half a second of free fall at 9.81 covers about 1.2, so a drop of more than 1 means the
        // player came loose.
        Assert.Equal(breaks, fell > 1);
    }

    [Fact]
    public void FixedJoint_WithoutABodyOrToItself_LogsOnceAndWaits()
    {
        using var scene = new PhysicsScene();
        var loose = new SceneObject("Loose Link");
        var lonely = loose.AddComponent<FixedJoint>();
        var body = PhysicsScene.Box("Self", new Vector3(0, 5, 0));
        var selfJoint = body.SceneObject.AddComponent<FixedJoint>();
        selfJoint.ConnectedBody = body;

        // Twenty steps with neither joint possible: one lacks a body and the other connects a body
        // to itself. Each may log its error once, not once per step.
        scene.Steps(20);

        Assert.False(lonely.IsJoined);
        Assert.False(selfJoint.IsJoined);
        Assert.Single(scene.Log.MessagesAt(Logging.LogLevel.Error), m => m.Contains("'Loose Link'"));
        Assert.Single(scene.Log.MessagesAt(Logging.LogLevel.Error), m => m.Contains("'Self'"));

        // Given a body later, the waiting joint is made at the next step.
        loose.AddComponent<Rigidbody>().UseGravity = false;
        scene.Steps(1);
        Assert.True(lonely.IsJoined);
    }

    [Fact]
    public void FixedJoint_DestroyedByCode_LetsGoAtOnce()
    {
        using var scene = new PhysicsScene();
        var link = SwingingLink(new Vector3(0, 10, 0));
        var (player, joint) = HangPlayer(scene, link, float.PositiveInfinity);
        scene.Steps(10);

        var before = player.Transform.Position.Y;
        Scene.Destroy(joint);
        scene.Steps(50);

        Assert.True(before - player.Transform.Position.Y > 1, $"The player fell only {before - player.Transform.Position.Y}.");
        // Destroying the weld must not disturb the link's own pivot, which still holds its centre
        // near 9.5.
        Assert.True(link.Transform.Position.Y > 9);
    }
}
