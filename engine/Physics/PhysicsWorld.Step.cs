/*
 * Advances the physics world one fixed step and decides which shape pairs may collide. Simulate
 * pushes poses and pending joints in, steps, writes results back, then checks joints for breaking.
 * CollisionFilter vetoes pairs by layer and by the shared ignored-pair table.
 */
using Engine.Core;
using Engine.Timing;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine.Physics;

internal static partial class PhysicsWorld
{
    private static void Simulate()
    {
        var world = _world;
        if (world is null)
        {
            return;
        }

        _begun.Clear();
        _begunKeys.Clear();
        // Poses go in before joints are built, since constraints initialize from the bodies'
        // current poses.
        FlushPoses(updateTree: false);
        BuildPendingJoints(world);
        var stepLength = Time.FixedDeltaTime;
        // Damping depends on step length; a reset stores 0, so the next nonzero step reapplies it
        // to all bodies.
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

        // Passes one substep's length: 0.02 s over 4 substeps gives 0.005 s.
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
            // A key's presence blocks the pair, whatever its count; a shape without a body passes.
            return bodyA is null || bodyB is null || !_ignoredPairs.ContainsKey(PairKey(bodyA, bodyB));
        }
    }
}
