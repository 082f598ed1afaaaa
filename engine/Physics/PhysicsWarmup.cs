using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Runs a small throw-away world through what a level's physics first does: bodies landing on the
/// ground and on each other, a ragdoll's chain of joints, a ray and a sphere sweep. Most of the
/// physics library's code is generic over value types (contact buffers, arbiter tables, constraint
/// data and their sorting), which compiling plain methods ahead of use cannot reach, so without this
/// the main thread compiled it during the level's first contacts (measured: one frame of 14-16 ms of
/// main-thread CPU). It runs on a thread of its own from start-up; the first
/// <see cref="PhysicsWorld"/> waits for it, so the two never step at once and the ids the game's
/// bodies are given do not depend on how far it got.
/// </summary>
public static class PhysicsWarmup
{
    private const float Step = 1f / 60;

    /// <summary>Steps long enough for every body to land, collide with the others and settle.</summary>
    private const int Steps = 60;

    /// <summary>Links of the chain: more joints than the solver's sort handles by insertion alone, so its full sort is reached too.</summary>
    private const int Links = 18;

    private static Thread? _running;

    /// <summary>Starts the run in the background (first thing at start, before any scene makes bodies).</summary>
    public static void Start()
    {
        _running = new Thread(Run) { Name = "Physics warm-up", IsBackground = true, Priority = ThreadPriority.BelowNormal };
        _running.Start();
    }

    /// <summary>Waits for a started run to end; returns at once when none was started.</summary>
    internal static void Finish()
    {
        _running?.Join();
        _running = null;
    }

    private static void Run()
    {
        using var world = new World { SolveMode = SolveMode.Deterministic };
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(40, 1, 40));
        ground.MotionType = MotionType.Static;

        Body(world, new BoxShape(1), new JVector(3, 1.5f, 0));
        Body(world, new SphereShape(0.5f), new JVector(3.2f, 3, 0)).Velocity = new JVector(0, -5, 0);

        // A chain of capsules lying across the ground, joined as a ragdoll's bones are.
        var previous = Body(world, new CapsuleShape(0.2f, 0.6f), new JVector(-5, 1, 0));
        for (var i = 1; i < Links; i++)
        {
            var link = Body(world, new CapsuleShape(0.2f, 0.6f), new JVector(-5 + (i * 0.5f), 1, 0));
            var anchor = new JVector(-5.25f + (i * 0.5f), 1, 0);
            world.CreateConstraint<BallSocket>(previous, link).Initialize(anchor);
            world.CreateConstraint<ConeLimit>(previous, link).Initialize(JVector.UnitX, AngularLimit.FromDegree(0, 45));
            world.CreateConstraint<TwistAngle>(previous, link).Initialize(JVector.UnitX, JVector.UnitX, AngularLimit.FromDegree(-30, 30));
            previous = link;
        }

        for (var i = 0; i < Steps; i++)
        {
            world.Step(Step, false);
        }

        var from = new JVector(0, 10, 0);
        var down = -JVector.UnitY;
        world.DynamicTree.RayCast(from, down, null, null, out _, out _, out _);
        world.DynamicTree.SweepCastSphere(0.25f, in from, in down, null, null, out _, out _, out _, out _, out _);
    }

    private static RigidBody Body(World world, RigidBodyShape shape, JVector position)
    {
        var body = world.CreateRigidBody();
        body.AddShape(shape);
        body.Position = position;
        return body;
    }
}
