/*
 * Gives colliders their place in the physics world and finds the body that carries them. Attach
 * adds the shape to the nearest bound rigidbody on the object or above it, or to a new static body
 * when there is none; Detach undoes either. Both keep _shapeOwners in step, which DeliverContacts
 * uses to turn shape ids into colliders. Moving a collider to another body takes Detach and then
 * Attach, because Attach ignores one already in the world.
 */
using Engine.Core;
using Engine.Timing;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine.Physics;

internal static partial class PhysicsWorld
{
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
            // Built against the body's pose, not the collider's own, so a collider on a child
            // object keeps its offset.
            shape = collider.BuildShape(frame.Position, frame.Rotation);
            // Preserve leaves the mass alone here; ApplyMass follows once the collider has joined
            // owner.Colliders.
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
            // Remove(Rigidbody) detaches before it unbinds, so the body is still set here and the
            // shape leaves it.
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

        // Otherwise FlushPoses would still visit a collider that has left the world.
        if (collider.IsPoseDirty)
        {
            collider.IsPoseDirty = false;
            _dirtyColliders.Remove(collider);
        }

        // Cleared last, as the steps above read the shape and body from the collider.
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
                // A rigidbody not yet bound, or already unbound, is passed over and the search
                // goes on upwards.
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
            // An inactive or destroyed child cuts off its whole subtree.
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                CollectColliders(child, results);
            }
        }
    }

    /// <summary>
    /// Counts the ancestors: 0 for a root, 2 for its grandchild.
    /// </summary>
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

        // While _dampingStep is not above zero, the fixed time step stands in.
        var step = _dampingStep > 0 ? _dampingStep : Time.FixedDeltaTime;
        // The share of speed lost in one step: drag 1 with a step of 0.02 gives 1 - e^-0.02, about
        // 0.0198, and no drag gives 0.
        body.Damping = (1 - MathF.Exp(-rigidbody.Drag * step), 1 - MathF.Exp(-rigidbody.AngularDrag * step));
    }
}
