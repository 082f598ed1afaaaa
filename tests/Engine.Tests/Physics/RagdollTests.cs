/*
 * Builds a five-bone figure and checks it in both states that Ragdoll.SetSimulated switches
 * between: driven by its transforms, and driven by physics. BuildRagdoll turns the _skeleton table
 * into nested objects with bodies, capsules and joints, and returns the root together with a
 * lookup of bodies by bone name. The tests open the scene first, then build the figure, choose its
 * state and step.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class RagdollTests
{
    /// <summary>
    /// Position is an offset from the figure's root, not from the parent bone. A null Parent marks
    /// the bone that hangs directly on the root.
    /// </summary>
    private sealed record Bone(string Name, string? Parent, Vector3 Position, float Radius, float Height);

    /// <summary>
    /// Parents must come before their children, because the builder looks up the parent's body
    /// while it walks this list and a missing key would throw.
    /// </summary>
    private static readonly Bone[] _skeleton =
    [
        new("Pelvis", null, new Vector3(0, 1.0f, 0), 0.15f, 0.4f),
        new("Spine", "Pelvis", new Vector3(0, 1.4f, 0), 0.15f, 0.4f),
        new("Head", "Spine", new Vector3(0, 1.8f, 0), 0.12f, 0.24f),
        new("LeftLeg", "Pelvis", new Vector3(-0.15f, 0.55f, 0), 0.08f, 0.5f),
        new("RightLeg", "Pelvis", new Vector3(0.15f, 0.55f, 0), 0.08f, 0.5f),
    ];

    /// <summary>A small skeleton: bones in a hierarchy, each with a body, a capsule and a joint to its parent bone.</summary>
    private static (SceneObject Root, Dictionary<string, Rigidbody> Bodies) BuildRagdoll(Vector3 at)
    {
        var root = new SceneObject("Bot");
        root.Transform.Position = at;
        var bodies = new Dictionary<string, Rigidbody>();
        foreach (var bone in _skeleton)
        {
            var boneObject = new SceneObject(bone.Name);
            var parent = bone.Parent is null ? root.Transform : bodies[bone.Parent].Transform;
            boneObject.Transform.SetParent(parent, worldPositionStays: false);
            // Setting the world position after parenting replaces whatever place the parent gave
            // the bone, so the table's root-relative offsets hold at each depth.
            boneObject.Transform.Position = at + bone.Position;
            var capsule = boneObject.AddComponent<CapsuleCollider>();
            capsule.Radius = bone.Radius;
            capsule.Height = bone.Height;
            var body = boneObject.AddComponent<Rigidbody>();
            bodies[bone.Name] = body;
            if (bone.Parent is not null)
            {
                var joint = boneObject.AddComponent<RagdollJoint>();
                joint.ConnectedBody = bodies[bone.Parent];
                var parentPosition = at + _skeleton.First(b => b.Name == bone.Parent).Position;
                // The joint sits halfway between the two bone centres. For the head that is (1.4 +
                // 1.8) / 2 = 1.6 above the root, or 0.2 below the head's own centre once converted
                // to its local space.
                var pivot = (parentPosition + boneObject.Transform.Position) / 2;
                joint.Anchor = boneObject.Transform.InverseTransformPoint(pivot);
                joint.SwingLimit = 40;
            }
        }

        return (root, bodies);
    }

    [Fact]
    public void Ragdoll_Animated_FollowsItsTransformsWithoutFallingOrColliding()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var (root, bodies) = BuildRagdoll(new Vector3(0, 0, 0));
        Ragdoll.SetSimulated(root, simulated: false);
        scene.Steps(50);

        root.Transform.Position = new Vector3(2, 3, 0);
        bodies["Head"].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        scene.Steps(50);

        // The root moved to height 3 and the pelvis sits 1 above it. Exact equality holds because
        // the pose is copied from the transforms, not simulated.
        Assert.Equal(new Vector3(2, 4, 0), bodies["Pelvis"].Transform.Position);
        Assert.Equal(new Vector3(2, 4, 0), bodies["Pelvis"].Position);
        Assert.Equal(bodies["Head"].Transform.Rotation, bodies["Head"].Rotation);
        // The ray runs straight through the pelvis at (2, 4, 0), so a miss shows that animated
        // bones are invisible to queries.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(2, 4, -3), Vector3.UnitZ, 6));
    }

    [Fact]
    public void Ragdoll_SwitchedToSimulated_FallsToTheGroundAndStaysJointed()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var (root, bodies) = BuildRagdoll(new Vector3(0, 0.5f, 0));
        Ragdoll.SetSimulated(root, simulated: false);
        scene.Steps(10);
        var joints = root.GetComponentsInChildren<RagdollJoint>();
        // Records where each pivot lies in the parent's space while the figure still has its built
        // pose. Taken any later, the reference would already include joint error.
        var pivotsInParent = joints.ToDictionary(j => j, j =>
            j.ConnectedBody!.Transform.InverseTransformPoint(j.Transform.TransformPoint(j.Anchor)));

        Ragdoll.SetSimulated(root, simulated: true);
        // The source is level with the spine, at 0.5 + 1.4 = 1.9, and one unit behind it, so the
        // push tips the figure over along z.
        bodies["Spine"].AddExplosionForce(6, new Vector3(0, 1.9f, -1), 5);
        var maxGap = 0f;
        for (var i = 0; i < 300; i++)
        {
            scene.Steps(1);
            foreach (var joint in joints)
            {
                var own = joint.Transform.TransformPoint(joint.Anchor);
                var pivotFromParent = joint.ConnectedBody!.Transform.TransformPoint(pivotsInParent[joint]);
                // Measured after each single step, so a joint that opens briefly and closes again
                // is still caught.
                maxGap = MathF.Max(maxGap, Vector3.Distance(own, pivotFromParent));
            }
        }

        var head = bodies["Head"].Transform.Position;
        // The head starts at 0.5 + 1.8 = 2.3, so a figure that stayed upright would fail here.
        Assert.True(head.Y < 0.6f, $"The head is still at {head}: the ragdoll did not fall.");
        Assert.True(bodies["Pelvis"].Transform.Position.Y > 0, "The pelvis went through the ground.");
        Assert.True(maxGap < 0.05f, $"A joint opened by {maxGap}.");
        Assert.All(joints, j => Assert.True(j.IsJoined));
        Assert.All(bodies.Values, b => Assert.True(b.Transform.Position.Y > -0.05f, $"{b.Name} is below the ground."));
    }
}
