/*
 * Puts a rigidbody into the Jitter world or takes it out, handing colliders over between bodies
 * each time. Add binds the new body before it re-attaches the subtree's colliders, since FindBody
 * sees only bound bodies. Remove unbuilds joints, detaches colliders and unbinds, and only then
 * attaches them again, to an ancestor's body or as static ones. Both collect into the shared
 * _reattach list and clear it at the end.
 */
using Engine.Core;

namespace Engine.Physics;

internal static partial class PhysicsWorld
{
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
            // A collider on A's child moves over to that child when the child gets its own body.
            // One already on the right body stays, as Attach returns at once for it.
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
        // Backwards, since Detach takes the collider out of this very list.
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
}
