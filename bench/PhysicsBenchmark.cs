/*
 * Compares the cost of a physics step through the engine with the cost of the same step on bare
 * Jitter2. Run warms up both paths, alternates RunRaw and RunAdapter, and prints medians and their
 * ratio. Each of those builds a new scene, settles it and then times it. The ratio means something
 * only while both scenes match, so positions, bone data and kinematic motion come from shared
 * tables and functions; a change to one builder's sizes, masses or limits needs its twin in the
 * other.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Springshot.Bench;

/// <summary>
/// One physics world: a static ground, 60 dynamic boxes and spheres, 4 ragdolls of 11 capsule
/// bones joined by limited ball joints, and 20 kinematic boxes (half moved by code every step,
/// half by their own velocity), stepped at 0.01 s for 3,000 steps through the engine's frame
/// loop, against the same scene built and stepped directly with Jitter2 in the same run (the raw
/// loop does by hand what the engine does for the scene: moves the kinematic boxes, wakes what
/// they touch, keeps jointed bones from colliding, damps as the engine's default drag does).
/// Rounds alternate between the two; the medians are printed.
/// </summary>
public static class PhysicsBenchmark
{
    /// <summary>
    /// Serves both as the raw world's time step and as the frame delta given to the host, where one
    /// frame has to yield exactly one physics step.
    /// </summary>
    private const float Step = 0.01f;
    private const int Steps = 3000;
    private const int WarmupSteps = 300;

    // Both worlds run this many steps before timing: Jitter grows its own buffers during the first
    // several hundred steps of this scene (a few hundred bytes now and then), then allocates nothing.
    private const int SettleSteps = 3000;
    /// <summary>
    /// An odd count gives Median a true middle value.
    /// </summary>
    private const int Rounds = 5;
    private const int DynamicCount = 60;
    private const int RagdollCount = 4;
    private const int KinematicCount = 20;

    /// <summary>
    /// Parents must stand before their children, because both builders look up bones[bone.Parent]
    /// while filling that array; -1 marks the root, which gets no joint. Positions are relative to
    /// the ragdoll's origin, and the length is the whole capsule including its round ends.
    /// </summary>
    private static readonly Bone[] _skeleton =
    [
        new("Pelvis", -1, new Vector3(0, 1.0f, 0), 0.14f, 0.36f, Vector3.UnitY),
        new("Spine", 0, new Vector3(0, 1.4f, 0), 0.14f, 0.44f, Vector3.UnitY),
        new("Head", 1, new Vector3(0, 1.82f, 0), 0.12f, 0.24f, Vector3.UnitY),
        new("UpperArmL", 1, new Vector3(-0.35f, 1.5f, 0), 0.06f, 0.3f, Vector3.UnitX),
        new("ForearmL", 3, new Vector3(-0.65f, 1.5f, 0), 0.05f, 0.3f, Vector3.UnitX),
        new("UpperArmR", 1, new Vector3(0.35f, 1.5f, 0), 0.06f, 0.3f, Vector3.UnitX),
        new("ForearmR", 5, new Vector3(0.65f, 1.5f, 0), 0.05f, 0.3f, Vector3.UnitX),
        new("ThighL", 0, new Vector3(-0.12f, 0.62f, 0), 0.08f, 0.42f, Vector3.UnitY),
        new("ShinL", 7, new Vector3(-0.12f, 0.2f, 0), 0.07f, 0.42f, Vector3.UnitY),
        new("ThighR", 0, new Vector3(0.12f, 0.62f, 0), 0.08f, 0.42f, Vector3.UnitY),
        new("ShinR", 9, new Vector3(0.12f, 0.2f, 0), 0.07f, 0.42f, Vector3.UnitY),
    ];

    // The engine's default drag (0 linear, 0.05 angular per second) as Jitter's per-step factors, so both worlds simulate alike.
    private static readonly (float, float) _engineDamping = (0, 1 - MathF.Exp(-0.05f * Step));

    public static int Run(string[] args)
    {
        // Warm-up of both paths (JIT), then alternating timed rounds on fresh scenes.
        RunAdapter(WarmupSteps);
        RunRaw(WarmupSteps);
        var adapter = new List<(double Us, double CpuUs, double Bytes)>();
        var raw = new List<(double Us, double CpuUs, double Bytes)>();
        for (var round = 0; round < Rounds; round++)
        {
            // Running the two back to back in each round spreads slow changes in machine load over
            // both sides.
            raw.Add(RunRaw(Steps));
            adapter.Add(RunAdapter(Steps));
        }

        // Each median is taken on its own, so the wall time and the CPU time printed may come from
        // different rounds.
        var adapterUs = Median(adapter.Select(r => r.Us));
        var rawUs = Median(raw.Select(r => r.Us));
        var adapterCpu = Median(adapter.Select(r => r.CpuUs));
        var rawCpu = Median(raw.Select(r => r.CpuUs));
        // The maximum rather than the median, so that a single allocating round still shows in the
        // result.
        var bytes = adapter.Max(r => r.Bytes);
        Console.WriteLine(FormattableString.Invariant(
            $"scene: ground=1 dynamic={DynamicCount} ragdolls={RagdollCount}x{_skeleton.Length} kinematic={KinematicCount} steps={Steps} step_s={Step} rounds={Rounds}"));
        Console.WriteLine(FormattableString.Invariant(
            $"adapter rounds us_per_step: {string.Join(" ", adapter.Select(r => r.Us.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)))}; bytes_per_step: {string.Join(" ", adapter.Select(r => r.Bytes.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)))}"));
        Console.WriteLine(FormattableString.Invariant(
            $"raw rounds us_per_step: {string.Join(" ", raw.Select(r => r.Us.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)))}; raw bytes_per_step={raw.Max(r => r.Bytes):F2}"));
        Console.WriteLine(FormattableString.Invariant(
            $"process cpu (steadier on a busy machine): adapter_cpu_us_per_step={adapterCpu:F1} raw_cpu_us_per_step={rawCpu:F1} cpu_ratio={adapterCpu / rawCpu:F3}"));
        // A ratio above 1 means the engine costs more: 66 against 60 microseconds prints 1.100.
        Console.WriteLine(FormattableString.Invariant(
            $"physics: adapter_us_per_step={adapterUs:F1} raw_us_per_step={rawUs:F1} ratio={adapterUs / rawUs:F3} bytes_per_step={bytes:F2}"));
        return 0;
    }

    /// <summary>CPU time of the whole process; both worlds step on one thread, so this is nearly all theirs.</summary>
    private static double CpuSeconds() => Environment.CpuUsage.TotalTime.TotalSeconds;

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        // Five values give index 2. An even count would give the upper of the two middle values,
        // and an empty sequence would throw.
        return sorted[sorted.Length / 2];
    }

    // ---- the scene through the engine ----

    private static (double Us, double CpuUs, double Bytes) RunAdapter(int steps)
    {
        using var host = new HeadlessHost();
        var ground = new SceneObject("Ground");
        // The box is 1 high, so a centre at -0.5 puts its top at y = 0, the level the other
        // heights are laid out from.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);

        for (var i = 0; i < DynamicCount; i++)
        {
            var item = new SceneObject("Dynamic" + i);
            item.Transform.Position = DynamicPosition(i);
            if (i % 2 == 0)
            {
                item.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            }
            else
            {
                item.AddComponent<SphereCollider>().Radius = 0.25f;
            }

            item.AddComponent<Rigidbody>();
        }

        for (var r = 0; r < RagdollCount; r++)
        {
            BuildEngineRagdoll(RagdollOrigin(r));
        }

        var movers = new SceneObject("Movers").AddComponent<KinematicMovers>();
        for (var i = 0; i < KinematicCount; i++)
        {
            var item = new SceneObject("Kinematic" + i);
            item.Transform.Position = KinematicStart(i);
            item.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
            var body = item.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            movers.Bodies.Add(body);
        }

        // Starting at -3000 brings the counter to 0 when settling ends, so the timed steps see the
        // same step numbers, and so the same kinematic motion, as the raw loop.
        movers.StepCount = -SettleSteps;
        host.RunFrames(SettleSteps, Step);
        var stepsBefore = movers.StepCount;
        var cpuBefore = CpuSeconds();
        var (us, bytes) = Measure.Frames(host, steps, Step);
        // Seconds to microseconds per step: 0.3 s of CPU time over 3,000 steps is 100.
        var cpuUs = (CpuSeconds() - cpuBefore) * 1e6 / steps;
        // The figures are divided by the number of frames, so they are per-step figures only if
        // every frame ran one physics step. Any other count would void the comparison, hence the
        // exception instead of a result.
        if (movers.StepCount - stepsBefore != steps)
        {
            throw new InvalidOperationException($"Expected {steps} physics steps, ran {movers.StepCount - stepsBefore}.");
        }

        return (us, cpuUs, bytes);
    }

    private static void BuildEngineRagdoll(Vector3 origin)
    {
        var root = new SceneObject("Ragdoll");
        root.Transform.Position = origin;
        var bones = new Rigidbody[_skeleton.Length];
        for (var b = 0; b < _skeleton.Length; b++)
        {
            var bone = _skeleton[b];
            var boneObject = new SceneObject(bone.Name);
            // Bones nest under their parent bone, which the table order guarantees exists by now.
            // The world position set next replaces whatever placement the parenting gave.
            boneObject.Transform.SetParent(bone.Parent < 0 ? root.Transform : bones[bone.Parent].Transform, worldPositionStays: false);
            boneObject.Transform.Position = origin + bone.Position;
            var capsule = boneObject.AddComponent<CapsuleCollider>();
            capsule.Radius = bone.Radius;
            capsule.Height = bone.Length;
            // 0 lays the capsule along X and 1 along Y. The table uses only these two axes; any
            // other would be treated as Y.
            capsule.Direction = bone.Axis == Vector3.UnitX ? 0 : 1;
            bones[b] = boneObject.AddComponent<Rigidbody>();
            if (bone.Parent >= 0)
            {
                var joint = boneObject.AddComponent<RagdollJoint>();
                joint.ConnectedBody = bones[bone.Parent];
                // The joint takes its anchor in the bone's own space, so the world pivot is
                // converted. For the head the pivot is at height 1.61 and the centre at 1.82,
                // giving a local y of about -0.21.
                joint.Anchor = boneObject.Transform.InverseTransformPoint(origin + Pivot(bone));
                joint.Axis = bone.Axis;
                // The swing and twist limits must equal the ConeLimit and TwistAngle ranges in
                // BuildRawRagdoll.
                joint.SwingLimit = 45;
                joint.TwistMin = -30;
                joint.TwistMax = 30;
            }
        }
    }

    /// <summary>Moves the even kinematic boxes by code every step and flips the odd ones' velocity now and then.</summary>
    private sealed class KinematicMovers : Behaviour
    {
        public List<Rigidbody> Bodies { get; } = [];

        public int StepCount { get; set; }

        protected override void OnPhysicsStep()
        {
            // The old value is used and the new one kept, so the first step sees the starting
            // number, and RunAdapter can tell from the difference how many steps ran.
            var step = StepCount++;
            for (var i = 0; i < Bodies.Count; i++)
            {
                var body = Bodies[i];
                if (i % 2 == 0)
                {
                    body.Transform.Position = KinematicPosition(i, step);
                }
                else if (step % 100 == 0)
                {
                    // Between these steps the velocity is left alone and the body moves by it. The
                    // remainder is also 0 for negative multiples such as -3000, so the first
                    // settling step already sets a velocity.
                    body.Velocity = KinematicVelocity(step);
                }
            }
        }
    }

    // ---- the same scene straight on Jitter2 ----

    private static (double Us, double CpuUs, double Bytes) RunRaw(int steps)
    {
        using var world = new World();
        var filter = new JointedPairFilter();
        // Holds the same filter object that BuildRawRagdoll fills later, so pairs added after this
        // line still count.
        world.BroadPhaseFilter = filter;

        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(100, 1, 100), MassInertiaUpdateMode.Preserve);
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;

        for (var i = 0; i < DynamicCount; i++)
        {
            var body = world.CreateRigidBody();
            body.AddShape(i % 2 == 0 ? new BoxShape(0.5f) : new SphereShape(0.25f), MassInertiaUpdateMode.Preserve);
            // Adding the shape with Preserve leaves mass and inertia untouched; this call then
            // derives the inertia from the shape for a mass of 1.
            body.SetMassInertia(1);
            // Angular damping is 1 - e^(-0.0005), about 0.0005 per step; linear damping is 0.
            body.Damping = _engineDamping;
            body.Position = ToJ(DynamicPosition(i));
        }

        for (var r = 0; r < RagdollCount; r++)
        {
            BuildRawRagdoll(world, filter, RagdollOrigin(r));
        }

        var kinematics = new RigidBody[KinematicCount];
        for (var i = 0; i < KinematicCount; i++)
        {
            var body = world.CreateRigidBody();
            body.AddShape(new BoxShape(0.6f), MassInertiaUpdateMode.Preserve);
            body.Position = ToJ(KinematicStart(i));
            body.MotionType = MotionType.Kinematic;
            body.Damping = _engineDamping;
            kinematics[i] = body;
        }

        for (var step = 0; step < SettleSteps; step++)
        {
            // Runs from -3000 to -1, matching the engine side's counter, so the timed loop
            // continues the motion at 0 without a jump.
            MoveRawKinematics(kinematics, step - SettleSteps);
            // False keeps the step on the calling thread, which the per-thread allocation count
            // relies on.
            world.Step(Step, false);
        }

        // Takes the same measurements as Measure.Frames, written out here because there is no host
        // to run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var cpuBefore = CpuSeconds();
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
#pragma warning disable RS0030 // a benchmark measures real elapsed time; that is its job
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var step = 0; step < steps; step++)
        {
            // Stays inside the timed span, since the engine's frames also include moving their
            // kinematic boxes.
            MoveRawKinematics(kinematics, step);
            world.Step(Step, false);
        }

        var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(started);
#pragma warning restore RS0030
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        var cpuUs = (CpuSeconds() - cpuBefore) * 1e6 / steps;
        return (elapsed.TotalMilliseconds * 1000 / steps, cpuUs, (double)bytes / steps);
    }

    /// <summary>
    /// Does by hand what KinematicMovers does on the engine side, plus the waking of bodies. The
    /// same even and odd split and the same step numbers must be kept in both.
    /// </summary>
    private static void MoveRawKinematics(RigidBody[] kinematics, int step)
    {
        for (var i = 0; i < kinematics.Length; i++)
        {
            var body = kinematics[i];
            if (i % 2 == 0)
            {
                body.Position = ToJ(KinematicPosition(i, step));
                if (!body.IsActive)
                {
                    body.SetActivationState(true);
                }

                // A platform moved by code must wake what rests on it, or that hangs in the air.
                foreach (var arbiter in body.Contacts)
                {
                    // The moved body may be either side of the contact, so the other one is picked
                    // by comparison.
                    var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
                    // Only sleeping dynamic bodies are woken; the static ground and other
                    // kinematic boxes are passed over.
                    if (!other.IsActive && other.MotionType == MotionType.Dynamic)
                    {
                        other.SetActivationState(true);
                    }
                }
            }
            else if (step % 100 == 0)
            {
                body.Velocity = ToJ(KinematicVelocity(step));
                // A sleeping body would not act on its new velocity, so it is woken as well.
                if (!body.IsActive)
                {
                    body.SetActivationState(true);
                }
            }
        }
    }

    private static void BuildRawRagdoll(World world, JointedPairFilter filter, Vector3 origin)
    {
        var bones = new RigidBody[_skeleton.Length];
        for (var b = 0; b < _skeleton.Length; b++)
        {
            var bone = _skeleton[b];
            var body = world.CreateRigidBody();
            // Jitter's capsule length leaves out the round ends. The pelvis becomes 0.36 - 0.28 =
            // 0.08, and the head 0.24 - 0.24 = 0, a plain sphere; the clamp keeps a short, thick
            // bone from going negative.
            var length = Math.Max(0, bone.Length - (2 * bone.Radius));
            RigidBodyShape shape = new CapsuleShape(bone.Radius, length);
            if (bone.Axis == Vector3.UnitX)
            {
                // The capsule stands along Y, so a quarter turn about Z lays the arm bones along
                // X.
                shape = new TransformedShape(shape, JVector.Zero, JMatrix.CreateRotationZ(MathF.PI / 2));
            }

            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.SetMassInertia(1);
            body.Damping = _engineDamping;
            body.Position = ToJ(origin + bone.Position);
            bones[b] = body;
            if (bone.Parent >= 0)
            {
                var parent = bones[bone.Parent];
                var axis = ToJ(bone.Axis);
                var socket = world.CreateConstraint<BallSocket>(parent, body);
                // The anchor is given in world space and tied to both bodies where they are now,
                // so their positions have to be set before this call.
                socket.Initialize(ToJ(origin + Pivot(bone)));
                var cone = world.CreateConstraint<ConeLimit>(parent, body);
                cone.Initialize(axis, AngularLimit.FromDegree(0, 45));
                var twist = world.CreateConstraint<TwistAngle>(parent, body);
                // One axis serves for both bodies because all bones start unrotated.
                twist.Initialize(axis, axis, AngularLimit.FromDegree(-30, 30));
                // Jointed capsules overlap or nearly touch at the pivot, and contacts between them
                // would work against the joint.
                filter.Ignore(parent, body);
            }
        }
    }

    /// <summary>What any ragdoll on raw Jitter needs: adjacent bones do not collide.</summary>
    private sealed class JointedPairFilter : IBroadPhaseFilter
    {
        /// <summary>
        /// Holds each pair with the lower body id first, as Key returns it.
        /// </summary>
        private readonly HashSet<(ulong, ulong)> _ignored = [];

        public void Ignore(RigidBody a, RigidBody b) => _ignored.Add(Key(a, b));

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Proxies that are not shapes attached to a body have no ids to look up, so they pass
            // the filter.
            if (proxyA is not RigidBodyShape { RigidBody: { } a } || proxyB is not RigidBodyShape { RigidBody: { } b })
            {
                return true;
            }

            // True lets the pair go on to collision detection, false drops it.
            return !_ignored.Contains(Key(a, b));
        }

        /// <summary>
        /// Ordering the ids makes the lookup independent of argument order: bodies 7 and 3 give (3,
        /// 7) either way round.
        /// </summary>
        private static (ulong, ulong) Key(RigidBody a, RigidBody b) =>
            a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);
    }

    // ---- layout shared by both ----

    private sealed record Bone(string Name, int Parent, Vector3 Position, float Radius, float Length, Vector3 Axis);

    /// <summary>
    /// Midpoint between the two bone centres, relative to the ragdoll's origin: thigh at 0.62 and
    /// shin at 0.2 put the knee at 0.41. Not for the root, whose parent index of -1 would throw.
    /// </summary>
    private static Vector3 Pivot(Bone bone)
    {
        var parent = _skeleton[bone.Parent];
        return (parent.Position + bone.Position) / 2;
    }

    /// <summary>
    /// Ten columns, with integer division giving the layer, so 60 bodies fill six layers. Body 23
    /// lands at x = -2.4, y = 2.1, z = -2.4.
    /// </summary>
    private static Vector3 DynamicPosition(int i) => new(-6 + (i % 10 * 1.2f), 0.5f + (i / 10 * 0.8f), -3 + (i % 3 * 0.3f));

    /// <summary>
    /// Origins are 4 apart, at x = -6, -2, 2 and 6, away from the boxes on the z axis.
    /// </summary>
    private static Vector3 RagdollOrigin(int r) => new(-6 + (r * 4), 1.5f, 4);

    private static Vector3 KinematicStart(int i) => KinematicPosition(i, 0);

    /// <summary>
    /// Swings 0.5 to either side of the column with the index as phase, one cycle taking about 628
    /// steps. A height of 0.3 rests the 0.6 box on the ground, and the two rows of ten stand at z =
    /// -1.2 and -4.8.
    /// </summary>
    private static Vector3 KinematicPosition(int i, int step) =>
        new(-6 + (i % 10 * 1.2f) + (MathF.Sin((step * 0.01f) + i) * 0.5f), 0.3f, i < 10 ? -1.2f : -4.8f);

    /// <summary>
    /// Changes sign every 100 steps: step 0 gives 0.5, step 100 gives -0.5. At 0.01 s a step, a box
    /// travels 0.5 out and then 0.5 back, so it stays near its column.
    /// </summary>
    private static Vector3 KinematicVelocity(int step) => new((step / 100 % 2 == 0) ? 0.5f : -0.5f, 0, 0);

    private static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
}
