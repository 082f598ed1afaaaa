using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Timing;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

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

    // ---- bodies ----

    internal static void Add(Rigidbody rigidbody)
    {
        if (rigidbody.Body is not null)
        {
            return;
        }

        var world = EnsureWorld();
        var transform = rigidbody.Transform;
        var body = world.CreateRigidBody();
        body.Position = transform.Position.ToJitter();
        body.Orientation = transform.Rotation.ToJitter();
        body.BeginCollide += _onBeginCollide;
        rigidbody.Depth = DepthOf(transform);
        rigidbody.Bind(body);
        ApplyDamping(rigidbody);
        _bodies.Add(rigidbody);
        _bodiesUnsorted = true;
        transform.PoseChanged += rigidbody.PoseChangedHandler;

        // Colliders below that were static, or moved with an ancestor's body, now move with this one.
        CollectColliders(rigidbody.SceneObject, _reattach);
        foreach (var collider in _reattach)
        {
            if (collider.IsInWorld && FindBody(collider.Transform) != collider.Body)
            {
                Detach(collider);
            }

            Attach(collider);
        }

        _reattach.Clear();
        MarkPendingJoints();
    }

    internal static void Remove(Rigidbody rigidbody)
    {
        var body = rigidbody.Body;
        if (body is null || _world is null)
        {
            return;
        }

        UnbuildJointsOf(body);
        var colliders = rigidbody.Colliders;
        for (var i = colliders.Count - 1; i >= 0; i--)
        {
            var collider = colliders[i];
            Detach(collider);
            if (collider.IsActiveAndEnabled && collider.SceneObject.IsLive)
            {
                _reattach.Add(collider);
            }
        }

        rigidbody.Transform.PoseChanged -= rigidbody.PoseChangedHandler;
        body.BeginCollide -= _onBeginCollide;
        rigidbody.Unbind();
        _bodies.Remove(rigidbody);
        if (rigidbody.IsPoseDirty)
        {
            rigidbody.IsPoseDirty = false;
            _dirtyBodies.Remove(rigidbody);
        }

        _world.Remove(body);
        foreach (var collider in _reattach)
        {
            Attach(collider);
        }

        _reattach.Clear();
    }

    // ---- colliders ----

    internal static void Attach(Collider collider)
    {
        if (collider.IsInWorld)
        {
            return;
        }

        var world = EnsureWorld();
        var transform = collider.Transform;
        var owner = FindBody(transform);
        RigidBodyShape shape;
        if (owner?.Body is { } body)
        {
            var frame = owner.Transform;
            shape = collider.BuildShape(frame.Position, frame.Rotation);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Add(collider);
            collider.SetAttachment(shape, owner, body);
            transform.PoseChanged += collider.PoseChangedHandler;
            owner.ApplyMass();
            if (!body.IsActive)
            {
                body.SetActivationState(true);
            }
        }
        else
        {
            var staticBody = world.CreateRigidBody();
            staticBody.MotionType = MotionType.Static;
            staticBody.Position = transform.Position.ToJitter();
            staticBody.Orientation = transform.Rotation.ToJitter();
            staticBody.Tag = collider;
            shape = collider.BuildShape(transform.Position, transform.Rotation);
            staticBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
            collider.SetAttachment(shape, null, staticBody);
            transform.PoseChanged += collider.PoseChangedHandler;
        }

        _shapeOwners[shape.ShapeId] = collider;
    }

    internal static void Detach(Collider collider)
    {
        var shape = collider.Shape;
        if (shape is null || _world is null)
        {
            return;
        }

        _shapeOwners.Remove(shape.ShapeId);
        collider.Transform.PoseChanged -= collider.PoseChangedHandler;
        if (collider.Body is { } owner)
        {
            owner.Colliders.Remove(collider);
            if (owner.Body is { } body)
            {
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                owner.ApplyMass();
                if (!body.IsActive)
                {
                    body.SetActivationState(true);
                }
            }
        }
        else if (collider.StaticBody is { } staticBody)
        {
            _world.Remove(staticBody);
        }

        if (collider.IsPoseDirty)
        {
            collider.IsPoseDirty = false;
            _dirtyColliders.Remove(collider);
        }

        collider.SetAttachment(null, null, null);
    }

    /// <summary>The nearest body in the world on the object or its ancestors.</summary>
    private static Rigidbody? FindBody(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody { Body: not null } rigidbody)
                {
                    return rigidbody;
                }
            }
        }

        return null;
    }

    /// <summary>Live, enabled colliders of the subtree.</summary>
    private static void CollectColliders(SceneObject root, List<Collider> results)
    {
        var components = root.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { IsActiveAndEnabled: true } collider)
            {
                results.Add(collider);
            }
        }

        var children = root.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                CollectColliders(child, results);
            }
        }
    }

    private static int DepthOf(Transform transform)
    {
        var depth = 0;
        for (var t = transform.Parent; t is not null; t = t.Parent)
        {
            depth++;
        }

        return depth;
    }

    /// <summary>
    /// Jitter damps by a factor per step; drag is per second, so the factor follows the step
    /// length (slow motion shortens the step, and motion must not slow down with it).
    /// </summary>
    internal static void ApplyDamping(Rigidbody rigidbody)
    {
        if (rigidbody.Body is not { } body)
        {
            return;
        }

        var step = _dampingStep > 0 ? _dampingStep : Time.FixedDeltaTime;
        body.Damping = (1 - MathF.Exp(-rigidbody.Drag * step), 1 - MathF.Exp(-rigidbody.AngularDrag * step));
    }

    // ---- poses ----

    internal static void MarkDirty(Rigidbody rigidbody)
    {
        if (rigidbody.IsPoseDirty || rigidbody.Body is not { } body)
        {
            return;
        }

        // While poses are written back, only kinematic bodies carried along by a moving parent
        // follow; dynamic ones write their own pose.
        if (_writingBack && (rigidbody == _writingBody || body.MotionType != MotionType.Kinematic))
        {
            return;
        }

        rigidbody.IsPoseDirty = true;
        _dirtyBodies.Add(rigidbody);
    }

    internal static void MarkDirty(Collider collider)
    {
        // A body writing its pose carries its colliders along: nothing moved relative to it.
        if (_writingBack || collider.IsPoseDirty || !collider.IsInWorld)
        {
            return;
        }

        collider.IsPoseDirty = true;
        _dirtyColliders.Add(collider);
    }

    /// <summary>Moves the body to its transform's pose now.</summary>
    internal static void PushPose(Rigidbody rigidbody) => PushPose(rigidbody, updateTree: _world is not null && !Time.InFixedStep);

    private static void PushPose(Rigidbody rigidbody, bool updateTree)
    {
        if (rigidbody.Body is not { } body)
        {
            return;
        }

        // Jitter redoes a body's world data on each pose write: write only what changed.
        var transform = rigidbody.Transform;
        var position = transform.Position.ToJitter();
        var orientation = transform.Rotation.ToJitter();
        var moved = false;
        if (position != body.Position)
        {
            body.Position = position;
            moved = true;
        }

        if (orientation != body.Orientation)
        {
            body.Orientation = orientation;
            moved = true;
        }

        if (!body.IsActive)
        {
            body.SetActivationState(true);
        }

        if (moved && body.MotionType == MotionType.Kinematic)
        {
            WakeTouching(body);
        }

        if (updateTree)
        {
            RefreshProxies(body);
        }
    }

    /// <summary>Bodies asleep on something that was just moved by code wake up, so they do not hang in the air.</summary>
    private static void WakeTouching(RigidBody moved)
    {
        foreach (var arbiter in moved.Contacts)
        {
            var other = arbiter.Body1 == moved ? arbiter.Body2 : arbiter.Body1;
            if (!other.IsActive && other.MotionType == MotionType.Dynamic)
            {
                other.SetActivationState(true);
            }
        }
    }

    private static void PushPose(Collider collider, bool updateTree)
    {
        if (collider.Body is { Body: { } owner } rigidbody)
        {
            // A collider moved on its body (a child object, or code moving it): follow in place when possible.
            var frame = rigidbody.Transform;
            if (!collider.TryFollowObject(frame.Position, frame.Rotation))
            {
                Detach(collider);
                Attach(collider);
            }
            else
            {
                if (!owner.IsActive)
                {
                    owner.SetActivationState(true);
                }

                if (updateTree)
                {
                    RefreshProxies(owner);
                }
            }

            return;
        }

        if (collider.StaticBody is null)
        {
            return;
        }

        if (collider.ScaleChanged)
        {
            Detach(collider);
            Attach(collider);
            return;
        }

        var body = collider.StaticBody;
        var transform = collider.Transform;
        body.Position = transform.Position.ToJitter();
        body.Orientation = transform.Rotation.ToJitter();
        WakeTouching(body);
        if (updateTree)
        {
            RefreshProxies(body);
        }
    }

    /// <summary>Makes queries outside a step see a body where it was just put.</summary>
    private static void RefreshProxies(RigidBody body)
    {
        var tree = _world!.DynamicTree;
        foreach (var shape in body.Shapes)
        {
            shape.UpdateWorldBoundingBox(0);
            tree.Update(shape);
        }
    }

    /// <summary>Pushes every pose moved by code since the last step into the world.</summary>
    internal static void FlushPoses(bool updateTree)
    {
        for (var i = 0; i < _dirtyBodies.Count; i++)
        {
            var rigidbody = _dirtyBodies[i];
            rigidbody.IsPoseDirty = false;
            PushPose(rigidbody, updateTree);
        }

        for (var i = 0; i < _dirtyColliders.Count; i++)
        {
            var collider = _dirtyColliders[i];
            collider.IsPoseDirty = false;
            PushPose(collider, updateTree);
        }

        _dirtyBodies.Clear();
        _dirtyColliders.Clear();
    }

    /// <summary>Before a query: bring moved objects into the world so the query sees them where they are.</summary>
    internal static World? PrepareQuery()
    {
        if (_dirtyBodies.Count != 0 || _dirtyColliders.Count != 0)
        {
            FlushPoses(updateTree: true);
        }

        return _world;
    }

    private static void WriteBack()
    {
        if (_bodiesUnsorted)
        {
            _bodies.Sort(_byDepth);
            _bodiesUnsorted = false;
        }

        _writingBack = true;
        try
        {
            for (var i = 0; i < _bodies.Count; i++)
            {
                var rigidbody = _bodies[i];
                var body = rigidbody.Body!;
                if (!body.IsActive)
                {
                    continue;
                }

                if (body.MotionType == MotionType.Kinematic && body.Velocity.LengthSquared() == 0
                    && body.AngularVelocity.LengthSquared() == 0)
                {
                    continue;
                }

                var position = body.Position;
                var orientation = body.Orientation;
                var transform = rigidbody.Transform;
                if (!JitterMath.IsFinite(position) || !JitterMath.IsFinite(orientation))
                {
                    EngineLog.Error($"Rigidbody on '{rigidbody.Name}': the simulation gave a non-finite pose; put back at its last pose and stopped.");
                    body.Position = transform.Position.ToJitter();
                    body.Orientation = transform.Rotation.ToJitter();
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    continue;
                }

                _writingBody = rigidbody;
                transform.SetPositionAndRotation(position.ToNumerics(), orientation.ToNumerics());
            }
        }
        finally
        {
            _writingBack = false;
            _writingBody = null;
        }
    }

    // ---- joints ----

    internal static void Add(PhysicsJoint joint)
    {
        EnsureWorld();
        if (!_joints.Contains(joint))
        {
            _joints.Add(joint);
        }

        joint.NeedsBuild = !joint.IsBroken;
    }

    internal static void Remove(PhysicsJoint joint)
    {
        Unbuild(joint);
        joint.NeedsBuild = false;
        _joints.Remove(joint);
    }

    internal static void Rebuild(PhysicsJoint joint)
    {
        Unbuild(joint);
        joint.NeedsBuild = !joint.IsBroken;
    }

    private static void Unbuild(PhysicsJoint joint)
    {
        if (joint.Own is { } own && joint.Other is { } other && !joint.EnableCollisionWhenBuilt)
        {
            var key = PairKey(own, other);
            if (_ignoredPairs.TryGetValue(key, out var count))
            {
                if (count <= 1)
                {
                    _ignoredPairs.Remove(key);
                }
                else
                {
                    _ignoredPairs[key] = count - 1;
                }
            }
        }

        joint.Unbuild(_world);
    }

    private static void MarkPendingJoints()
    {
        foreach (var joint in _joints)
        {
            if (!joint.IsJoined && !joint.IsBroken)
            {
                joint.NeedsBuild = true;
            }
        }
    }

    private static void UnbuildJointsOf(RigidBody body)
    {
        foreach (var joint in _joints)
        {
            if (joint.Own == body || joint.Other == body)
            {
                Unbuild(joint);
            }
        }
    }

    private static void BuildPendingJoints(World world)
    {
        for (var i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            if (!joint.NeedsBuild || joint.IsBroken)
            {
                continue;
            }

            var ownBody = joint.GetComponent<Rigidbody>();
            var connected = joint.ConnectedBody;
            if (ownBody is null || ownBody == connected)
            {
                joint.ReportMisuseOnce(ownBody is null
                    ? "there is no Rigidbody on its object"
                    : "it is connected to its own body");
                continue;
            }

            var own = ownBody.Body;
            var other = connected is null ? world.NullBody : connected.Body;
            if (own is null || other is null)
            {
                continue;
            }

            joint.Build(world, own, other);
            if (!joint.EnableCollisionWhenBuilt && other != world.NullBody)
            {
                var key = PairKey(own, other);
                _ignoredPairs[key] = _ignoredPairs.GetValueOrDefault(key) + 1;
            }
        }
    }

    private static void CheckJointBreaks(float stepLength)
    {
        for (var i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            if (joint.Own is not { } own || (!own.IsActive && !(joint.Other?.IsActive ?? false)))
            {
                continue;
            }

            if (joint.MeasureAndCheckBreak(stepLength))
            {
                _broken.Add(joint);
            }
        }

        if (_broken.Count == 0)
        {
            return;
        }

        for (var i = 0; i < _broken.Count; i++)
        {
            var joint = _broken[i];
            var force = joint.CurrentForce;
            joint.MarkBroken();
            Unbuild(joint);
            joint.NeedsBuild = false;
            NotifyBreak(joint, force);
            Scene.Destroy(joint);
        }

        _broken.Clear();
    }

    private static void NotifyBreak(PhysicsJoint joint, float force)
    {
        var components = joint.SceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IJointBreakHandler handler and Behaviour { IsActiveAndEnabled: true })
            {
                try
                {
                    handler.OnJointBreak(joint, force);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
    }

    private static (ulong, ulong) PairKey(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    // ---- the step ----

    private static void Simulate()
    {
        var world = _world;
        if (world is null)
        {
            return;
        }

        _begun.Clear();
        _begunKeys.Clear();
        FlushPoses(updateTree: false);
        BuildPendingJoints(world);
        var stepLength = Time.FixedDeltaTime;
        if (stepLength != _dampingStep)
        {
            _dampingStep = stepLength;
            for (var i = 0; i < _bodies.Count; i++)
            {
                ApplyDamping(_bodies[i]);
            }
        }

        world.Step(stepLength, false);
        WriteBack();

        // Kinematic bodies carried by a parent that just moved follow it now, not a step late.
        if (_dirtyBodies.Count != 0)
        {
            FlushPoses(updateTree: true);
        }

        CheckJointBreaks(stepLength / world.SubstepCount);
    }

    /// <summary>Skips pairs whose layers do not collide and bodies joined without collision.</summary>
    private sealed class CollisionFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
            {
                return true;
            }

            if (!PhysicsLayers.GetCollision(a.Owner.SceneObject.Layer, b.Owner.SceneObject.Layer))
            {
                return false;
            }

            if (_ignoredPairs.Count == 0)
            {
                return true;
            }

            var bodyA = ((RigidBodyShape)proxyA).RigidBody;
            var bodyB = ((RigidBodyShape)proxyB).RigidBody;
            return bodyA is null || bodyB is null || !_ignoredPairs.ContainsKey(PairKey(bodyA, bodyB));
        }
    }
}
