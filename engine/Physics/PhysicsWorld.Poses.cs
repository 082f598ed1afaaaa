using Engine.Core;
using Engine.Logging;
using Engine.Timing;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

internal static partial class PhysicsWorld
{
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
}
