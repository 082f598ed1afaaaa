/*
 * Checks when and to whom the physics engine reports the start of a contact. A ContactLog
 * behaviour on the objects of interest records what its hook receives, while PhysicsScene supplies
 * ground, balls and fixed steps of 0.01 s. The tests let a body fall for enough steps to land,
 * then count the records on one or both sides. They cover resting and repeated contacts, colliders
 * on child objects, layers that ignore each other and hooks that throw.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class ContactTests
{
    private sealed class ContactLog : Behaviour
    {
        public List<(SceneObject Other, string Tag, Collider? Collider, int Points, Vector3 Normal)> Begins { get; } = [];

        /// <summary>
        /// Makes the hook fail after it has recorded the contact, so a throwing side can still be
        /// counted.
        /// </summary>
        public bool Throw { get; set; }

        protected override void OnContactBegin(Contact contact)
        {
            // Only the first point's normal is kept; a contact without points records a zero
            // vector, which fails the direction checks.
            var normal = contact.Points.Count > 0 ? contact.Points[0].Normal : Vector3.Zero;
            Begins.Add((contact.Other, contact.OtherTag, contact.Collider, contact.Points.Count, normal));
            if (Throw)
            {
                throw new InvalidOperationException("hook failed");
            }
        }
    }

    [Fact]
    public void ContactBegin_BallLandsAndRests_DeliveredOnceToBothSidesWithTheOtherTag()
    {
        using var scene = new PhysicsScene();
        var trampoline = PhysicsScene.Ground(tag: "Trampoline");
        var groundLog = trampoline.AddComponent<ContactLog>();
        var ball = PhysicsScene.Ball("Ball", new Vector3(0, 2, 0));
        ball.SceneObject.Tag = "Player";
        var ballLog = ball.SceneObject.AddComponent<ContactLog>();

        // Three seconds, long enough for the ball to land and lie still, so a contact reported
        // again while resting would show as a second record.
        scene.Steps(300);

        var begin = Assert.Single(ballLog.Begins);
        Assert.Equal(trampoline, begin.Other);
        Assert.Equal("Trampoline", begin.Tag);
        Assert.True(begin.Points > 0);
        Assert.True(begin.Normal.Y > 0.9f, $"The normal {begin.Normal} should point up at the ball.");
        var groundBegin = Assert.Single(groundLog.Begins);
        Assert.Equal(ball.SceneObject, groundBegin.Other);
        Assert.Equal("Player", groundBegin.Tag);
        // Each side gets the normal from its own point of view: up for the ball, down for the
        // ground.
        Assert.True(groundBegin.Normal.Y < -0.9f, $"The normal {groundBegin.Normal} should point down at the ground.");
        // The ground's top is at 0, so a resting ball has its centre one radius up, at 0.5. The
        // last argument compares to one decimal place.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
    }

    [Fact]
    public void ContactBegin_PairSeparatesAndTouchesAgain_BeginsAgain()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground(tag: "Trampoline");
        var ball = PhysicsScene.Ball("Player", new Vector3(0, 1, 0));
        var log = ball.SceneObject.AddComponent<ContactLog>();
        scene.Steps(150);
        Assert.Single(log.Begins);

        // As the trampoline chapter does: the player is sent up and lands again.
        ball.Velocity = new Vector3(0, 6, 0);
        scene.Steps(300);

        // One record from the first landing and one from the second: a pair has to part before it
        // can begin again.
        Assert.Equal(2, log.Begins.Count);
        Assert.All(log.Begins, b => Assert.Equal("Trampoline", b.Tag));
    }

    [Fact]
    public void ContactBegin_ColliderOnChildOfBody_ReachesChildAndBodyObjects()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var root = new SceneObject("Character");
        root.Transform.Position = new Vector3(0, 1, 0);
        root.AddComponent<Rigidbody>();
        var rootLog = root.AddComponent<ContactLog>();
        var foot = new SceneObject("Foot");
        // Without keeping the world position, the local offset below counts from the body: the
        // foot's centre starts at 1 - 0.3 = 0.7 and comes to rest at its radius, 0.2.
        foot.Transform.SetParent(root.Transform, worldPositionStays: false);
        foot.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
        foot.AddComponent<SphereCollider>().Radius = 0.2f;
        var footLog = foot.AddComponent<ContactLog>();

        scene.Steps(200);

        // The root has no collider of its own; it hears of the contact because its body owns the
        // foot's collider.
        Assert.Single(rootLog.Begins);
        var begin = Assert.Single(footLog.Begins);
        Assert.Equal(foot.GetComponent<SphereCollider>(), begin.Collider);
        Assert.Equal(0.2f, foot.Transform.Position.Y, 1);
    }

    [Fact]
    public void ContactBegin_LayersThatDoNotCollide_PassThroughWithoutContact()
    {
        using var scene = new PhysicsScene();
        var ground = PhysicsScene.Ground();
        ground.Layer = PhysicsLayers.BotLayer;
        var ball = PhysicsScene.Ball("Ball", new Vector3(0, 1, 0));
        ball.SceneObject.Layer = PhysicsLayers.PlayerLayer;
        var log = ball.SceneObject.AddComponent<ContactLog>();
        // Turned off before the first step, so the pair never gets a chance to touch.
        PhysicsLayers.SetCollision(PhysicsLayers.PlayerLayer, PhysicsLayers.BotLayer, false);

        scene.Steps(100);

        Assert.Empty(log.Begins);
        Assert.True(ball.Transform.Position.Y < -1);
        // Only the one pair was switched off; players still collide with the default layer.
        Assert.True(PhysicsLayers.GetCollision(PhysicsLayers.PlayerLayer, PhysicsLayers.DefaultLayer));
    }

    [Fact]
    public void ContactBegin_HookThrows_ExceptionLoggedAndOtherSideStillCalled()
    {
        using var scene = new PhysicsScene();
        var ground = PhysicsScene.Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var ball = PhysicsScene.Ball("Ball", new Vector3(0, 1, 0));
        var ballLog = ball.SceneObject.AddComponent<ContactLog>();
        ballLog.Throw = true;
        groundLog.Throw = true;

        scene.Steps(100);

        // Both hooks throw, so whichever is called first, the other record proves that its
        // exception didn't stop the delivery. The log must hold one exception for each.
        Assert.Single(ballLog.Begins);
        Assert.Single(groundLog.Begins);
        Assert.Equal(2, scene.Log.MessagesAt(LogLevel.Exception).Count(m => m.Contains("hook failed")));
    }
}
