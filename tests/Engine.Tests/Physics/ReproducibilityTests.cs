/*
 * Runs one scripted simulation repeatedly and demands identical results, to show that a new
 * PhysicsScene starts from the same state whatever ran before it. RunScript produces the final
 * positions, optionally leaving global settings changed, and the tests compare two such runs. The
 * last test covers the reverse direction: components that outlive their scene must not affect the
 * next one.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Timing;

namespace Engine.Tests.Physics;

public class ReproducibilityTests
{
    /// <summary>A pile of boxes and balls, a ragdoll-like chain and a layer rule, with slow motion half way.</summary>
    private static List<Vector3> RunScript(bool leaveStateBehind)
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 12; i++)
        {
            // Integer division gives rows of four. For i = 7 the place is x = 1.8, y = 1.7, z =
            // 0.2, and the odd index makes it a ball.
            var at = new Vector3(i % 4 * 0.6f, 1 + (i / 4 * 0.7f), i % 3 * 0.2f);
            bodies.Add(i % 2 == 0 ? PhysicsScene.Box($"Box{i}", at, new Vector3(0.5f)) : PhysicsScene.Ball($"Ball{i}", at, 0.25f));
        }

        bodies[3].SceneObject.Layer = PhysicsLayers.BotLayer;
        bodies[5].AddExplosionForce(20, new Vector3(0, 0, -1), 6, 1);
        scene.Steps(100);
        Time.TimeScale = 0.3f;
        Time.FixedDeltaTime = 0.003f;
        scene.Steps(100);
        // Changed after the last step, so this run's own result is unaffected; only a later run
        // could be disturbed.
        if (leaveStateBehind)
        {
            PhysicsLayers.SetCollision(PhysicsLayers.BotLayer, PhysicsLayers.DefaultLayer, false);
            Engine.Physics.Physics.Gravity = new Vector3(0, -1, 0);
        }

        // ToList reads the positions now, while the scene is still open; a lazy query would be
        // evaluated after its disposal.
        return bodies.Select(b => b.Transform.Position).ToList();
    }

    [Fact]
    public void Script_RunTwiceInFreshHosts_GivesTheSamePoses()
    {
        var first = RunScript(leaveStateBehind: true);
        var second = RunScript(leaveStateBehind: false);

        // Exact comparison without tolerance: leftover gravity of -1 or a lifted layer rule would
        // move the second pile.
        Assert.Equal(first, second);
    }

    [Fact]
    public void Script_AfterThePhysicsWarmup_GivesTheSamePoses()
    {
        var before = RunScript(leaveStateBehind: false);
        // The game's world waits for the warm-up's own world, which must leave nothing behind.
        PhysicsWarmup.Start();
        var after = RunScript(leaveStateBehind: false);

        Assert.Equal(before, after);
    }

    [Fact]
    public void Components_KeptPastAReset_AreOutOfTheWorldAndHarmless()
    {
        // Declared outside the using block so that they outlive the scene they were created in.
        Rigidbody body;
        BoxCollider wall;
        FixedJoint joint;
        using (var scene = new PhysicsScene())
        {
            body = PhysicsScene.Box("Old Box", new Vector3(0, 5, 0));
            joint = body.SceneObject.AddComponent<FixedJoint>();
            wall = PhysicsScene.StaticBox("Old Wall", new Vector3(0, 0, 5), Vector3.One).GetComponent<BoxCollider>()!;
            scene.Steps(5);
            Assert.True(joint.IsJoined);
        }

        using var fresh = new PhysicsScene();
        PhysicsScene.Ground();
        Assert.False(body.IsInWorld);
        Assert.False(wall.IsInWorld);
        Assert.False(joint.IsJoined);
        // These changes reach components whose world is gone; they must neither throw nor bring
        // anything back into the new world.
        body.Velocity = Vector3.One;
        body.SceneObject.SetActive(false);
        wall.Enabled = false;
        fresh.Steps(5);
        // Aims at the place where the old wall stood.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, 10));
    }
}
