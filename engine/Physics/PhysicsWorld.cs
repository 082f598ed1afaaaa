using System.Numerics;
using Engine.Core;
using Engine.Timing;
using Jitter2;

namespace Engine.Physics;

/// <summary>
/// The one physics world of the process, over a Jitter world made when the first body, collider
/// or joint appears. Each fixed step it pushes poses of transforms moved by code into their
/// bodies, makes pending joints, steps the simulation single-threaded, writes body poses back
/// to transforms (parents first) and breaks overloaded joints; the contacts phase then delivers
/// the contact pairs that began in that step. <see cref="ProcessState.Reset"/> drops the world.
/// </summary>
internal static partial class PhysicsWorld
{
    private static readonly List<Rigidbody> _bodies = [];
    private static readonly List<PhysicsJoint> _joints = [];
    private static readonly List<PhysicsJoint> _broken = [];
    private static readonly List<Rigidbody> _dirtyBodies = [];
    private static readonly List<Collider> _dirtyColliders = [];
    private static readonly List<Collider> _reattach = [];
    private static readonly Dictionary<(ulong, ulong), int> _ignoredPairs = [];
    private static readonly Action _simulate = Simulate;
    private static readonly Action _deliverContacts = DeliverContacts;
    private static readonly Comparison<Rigidbody> _byDepth = static (a, b) => a.Depth.CompareTo(b.Depth);
    private static readonly CollisionFilter _filter = new();
    private static readonly Vector3 _defaultGravity = new(0, -9.81f, 0);

    private static World? _world;
    private static bool _bodiesUnsorted;
    private static bool _writingBack;
    private static Rigidbody? _writingBody;
    private static float _dampingStep;
    private static Vector3 _gravity = _defaultGravity;

    static PhysicsWorld() => ProcessState.OnReset(ResetState);

    /// <summary>The Jitter world, or null before anything physical exists.</summary>
    internal static World? World => _world;

    internal static Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world is not null)
            {
                _world.Gravity = value.ToJitter();
            }
        }
    }

    internal static int BodyCount => _bodies.Count;

    /// <summary>
    /// Counts the worlds made so far. Components remember the one they joined, so one kept past a
    /// reset sees itself out of the world rather than touching a disposed one.
    /// </summary>
    internal static int Generation { get; private set; } = 1;

    private static World EnsureWorld()
    {
        if (_world is not null)
        {
            return _world;
        }

        PhysicsWarmup.Finish();
        _world = new World
        {
            Gravity = _gravity.ToJitter(),
            BroadPhaseFilter = _filter,
            // The regular solver's order of contacts and constraints differs from process to
            // process, so the same run drifted apart between processes; this one fixes the order.
            SolveMode = SolveMode.Deterministic,
        };
        FrameLoop.AddHandler(FramePhase.PhysicsSimulation, _simulate);
        FrameLoop.AddHandler(FramePhase.PhysicsContacts, _deliverContacts);
        return _world;
    }

    private static void ResetState()
    {
        Generation++;
        _world?.Dispose();
        _world = null;
        _bodies.Clear();
        _joints.Clear();
        _broken.Clear();
        _dirtyBodies.Clear();
        _dirtyColliders.Clear();
        _reattach.Clear();
        _ignoredPairs.Clear();
        _shapeOwners.Clear();
        _begun.Clear();
        _begunKeys.Clear();
        _contact = null;
        _gravity = _defaultGravity;
        _bodiesUnsorted = false;
        _writingBack = false;
        _writingBody = null;
        _dampingStep = 0;
    }
}
