/*
 * Builds, unbuilds and breaks the joints between bodies. A joint waits in _joints with NeedsBuild
 * set until BuildPendingJoints finds both its bodies in the world; Rebuild and a newly added body
 * can set the flag again. CheckJointBreaks measures built joints and breaks the overloaded ones.
 * _ignoredPairs counts, per pair of bodies, the built joints whose two bodies are not to collide,
 * so a count added by a build has to be taken off by Unbuild.
 */
using Engine.Core;
using Engine.Logging;
using Jitter2;
using Jitter2.Dynamics;

namespace Engine.Physics;

internal static partial class PhysicsWorld
{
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
            // Two joints on one pair count 2: the first unbuild leaves 1, the second removes the
            // entry. The world's NullBody is not counted, so its key is not found.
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

    /// <summary>
    /// Leaves NeedsBuild as it is; MarkPendingJoints raises it when a body is next added.
    /// </summary>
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
            // With no connected body the joint holds to the world's NullBody.
            var other = connected is null ? world.NullBody : connected.Body;
            // NeedsBuild stays set, so the joint is tried again on the next call.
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
            // Unbuilt joints are skipped, and so are those with no body awake.
            if (joint.Own is not { } own || (!own.IsActive && !(joint.Other?.IsActive ?? false)))
            {
                continue;
            }

            if (joint.MeasureAndCheckBreak(stepLength))
            {
                // Only collected here: break handlers can add or remove joints, which would upset
                // this pass over _joints.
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
            // Marked before the handlers run, so a Rebuild from one of them does not queue the
            // joint again.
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
                // One failing handler must not keep the others, or the remaining broken joints,
                // from their turn.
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

    /// <summary>
    /// The smaller id comes first, so bodies 7 and 4 give (4, 7) in either order and share one
    /// count.
    /// </summary>
    private static (ulong, ulong) PairKey(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);
}
