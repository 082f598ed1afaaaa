/*
 * Turns a FigureLook into a posed bone tree, the meshes it carries and a dormant ragdoll, all in
 * one constructor run started by Build. Bones are made from the hips outwards, and for each one
 * the code creates the transform, adds visible parts to a renderer shared by material, then adds
 * the physics body. That order matters: a bone needs its parent's transform, and its joint needs
 * the parent's Rigidbody to exist already. Arm and Leg build both sides from one set of numbers,
 * mirrored by a sign. Callers get the finished bones through the read-only properties.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Springshot.Game.Figures;

/// <summary>The look of one figure: which material each body region wears and what sits on the head.</summary>
internal sealed record FigureLook(Material Shirt, Material Pants, Material Headwear, bool Helmet);

/// <summary>
/// Builds the articulated body shared by the player and the bots under a model object: a
/// skeleton (hips, spine, head, two-bone arms and legs), primitive parts carried by the bones
/// in four skinned renderers (shirt, skin, pants, details), and a ragdoll body, collider and
/// joint on every bone. The figure stands on its origin, faces +z and is about 2.15 units tall.
/// </summary>
internal sealed class FigureSkeleton
{
    /// <summary>
    /// Follows from the offsets in the constructor: hips 1.0 + spine 0.12 + head 0.62 + cap centre
    /// 0.36 + half the cap's thickness 0.05 = 2.15. It is not computed, so update it when a bone
    /// offset changes.
    /// </summary>
    public const float Height = 2.15f;

    private readonly SkinnedMeshRenderer _shirt;
    private readonly SkinnedMeshRenderer _skin;
    private readonly SkinnedMeshRenderer _pants;
    private readonly SkinnedMeshRenderer _details;
    private readonly int _layer;

    private FigureSkeleton(Transform model, FigureLook look, int layer)
    {
        // Set before the first bone is made, because Bone copies it to the objects that carry the
        // colliders.
        _layer = layer;
        _shirt = Renderer(model, "Shirt", look.Shirt);
        _skin = Renderer(model, "Skin", FigureMaterials.Skin);
        _pants = Renderer(model, "Pants", look.Pants);
        // The eyes and the feet share this renderer, and so the face material.
        _details = Renderer(model, "Details", FigureMaterials.Face);
        var box = Mesh.GetPrimitive(PrimitiveKind.Box);
        var sphere = Mesh.GetPrimitive(PrimitiveKind.Sphere);
        var capsule = Mesh.GetPrimitive(PrimitiveKind.Capsule);

        // The hips are the root bone, 1.0 above the model's origin. The legs reach down exactly
        // that far: 0.08 to the hip joint, 0.44 to the knee, 0.43 to the foot box's centre and
        // 0.05 for half its height.
        Hips = Bone("Hips", model, new Vector3(0, 1.0f, 0));
        _pants.AddPart(Hips, box, localScale: new Vector3(0.46f, 0.26f, 0.28f));
        // With no parent bone Body adds no joint, so the axis and the limit of 0 passed here have
        // no effect.
        Body(Hips, null, BoxShape(Vector3.Zero, new Vector3(0.44f, 0.24f, 0.26f)), 7f, Vector3.UnitY, 0);

        Spine = Bone("Spine", Hips, new Vector3(0, 0.12f, 0));
        _shirt.AddPart(Spine, box, new Vector3(0, 0.3f, 0), localScale: new Vector3(0.48f, 0.56f, 0.3f));
        Body(Spine, Hips, BoxShape(new Vector3(0, 0.3f, 0), new Vector3(0.46f, 0.52f, 0.28f)), 9f, Vector3.UnitY, 30);

        Head = Bone("Head", Spine, new Vector3(0, 0.62f, 0));
        _skin.AddPart(Head, sphere, new Vector3(0, 0.2f, 0), localScale: new Vector3(0.42f));
        _details.AddPart(Head, box, new Vector3(-0.085f, 0.23f, 0.19f), localScale: new Vector3(0.06f, 0.09f, 0.04f));
        _details.AddPart(Head, box, new Vector3(0.085f, 0.23f, 0.19f), localScale: new Vector3(0.06f, 0.09f, 0.04f));
        // Headwear has a renderer of its own because its material comes from the look; no other
        // method adds parts to it, so it needs no field.
        var headwear = Renderer(model, "Headwear", look.Headwear);
        if (look.Helmet)
        {
            headwear.AddPart(Head, sphere, new Vector3(0, 0.28f, -0.02f), localScale: new Vector3(0.46f, 0.3f, 0.46f));
            headwear.AddPart(Head, box, new Vector3(0, 0.26f, 0.2f), localScale: new Vector3(0.34f, 0.05f, 0.1f));
        }
        else
        {
            headwear.AddPart(Head, box, new Vector3(0, 0.36f, 0), localScale: new Vector3(0.4f, 0.1f, 0.4f));
            headwear.AddPart(Head, box, new Vector3(0, 0.33f, 0.24f), localScale: new Vector3(0.36f, 0.04f, 0.2f));
        }

        Body(Head, Spine, SphereShape(new Vector3(0, 0.2f, 0), 0.2f), 3.5f, Vector3.UnitY, 40);

        (UpperArmLeft, LowerArmLeft, HandLeft) = Arm(".L", -1, capsule, sphere);
        (UpperArmRight, LowerArmRight, HandRight) = Arm(".R", 1, capsule, sphere);
        (UpperLegLeft, LowerLegLeft) = Leg(".L", -1, capsule, box);
        (UpperLegRight, LowerLegRight) = Leg(".R", 1, capsule, box);
    }

    public Transform Hips { get; }

    public Transform Spine { get; }

    public Transform Head { get; }

    public Transform UpperArmLeft { get; }

    public Transform LowerArmLeft { get; }

    public Transform HandLeft { get; }

    public Transform UpperArmRight { get; }

    public Transform LowerArmRight { get; }

    public Transform HandRight { get; }

    public Transform UpperLegLeft { get; }

    public Transform LowerLegLeft { get; }

    public Transform UpperLegRight { get; }

    public Transform LowerLegRight { get; }

    /// <summary>
    /// Adds new renderers and bones under the model on each call and does not look for existing
    /// ones, so call it once per model.
    /// </summary>
    public static FigureSkeleton Build(Transform model, FigureLook look, int layer) => new(model, look, layer);

    /// <summary>
    /// Builds one arm hanging straight down from the spine; sign is -1 for left and 1 for right and
    /// mirrors just the shoulder's x. Spine must be assigned first. The heights come out as
    /// shoulder 1.0 + 0.12 + 0.5 = 1.62, elbow 1.30 and hand 1.00.
    /// </summary>
    private (Transform Upper, Transform Lower, Transform Hand) Arm(string side, float sign, Mesh capsule, Mesh sphere)
    {
        var upper = Bone("UpperArm" + side, Spine, new Vector3(0.34f * sign, 0.5f, 0));
        _shirt.AddPart(upper, capsule, new Vector3(0, -0.16f, 0), localScale: new Vector3(0.16f, 0.18f, 0.16f));
        Body(upper, Spine, CapsuleShape(new Vector3(0, -0.16f, 0), 0.075f, 0.32f), 2.5f, -Vector3.UnitY, 80);

        var lower = Bone("LowerArm" + side, upper, new Vector3(0, -0.32f, 0));
        _skin.AddPart(lower, capsule, new Vector3(0, -0.15f, 0), localScale: new Vector3(0.13f, 0.16f, 0.13f));
        Body(lower, upper, CapsuleShape(new Vector3(0, -0.17f, 0), 0.065f, 0.36f), 2f, -Vector3.UnitY, 70);

        // The hand gets no body or joint, so in a ragdoll it moves rigidly with the lower arm,
        // whose capsule is long enough to extend past this bone's pivot.
        var hand = Bone("Hand" + side, lower, new Vector3(0, -0.3f, 0));
        _skin.AddPart(hand, sphere, localScale: new Vector3(0.14f));
        return (upper, lower, hand);
    }

    /// <summary>
    /// Builds one leg from the hips, which must be assigned first, and mirrors the hip joint's x by
    /// sign. The hip joint lies at 0.92 and the knee at 0.48; the foot is a box on the lower leg,
    /// pushed 0.05 forward, not a bone.
    /// </summary>
    private (Transform Upper, Transform Lower) Leg(string side, float sign, Mesh capsule, Mesh box)
    {
        var upper = Bone("UpperLeg" + side, Hips, new Vector3(0.12f * sign, -0.08f, 0));
        _pants.AddPart(upper, capsule, new Vector3(0, -0.22f, 0), localScale: new Vector3(0.19f, 0.23f, 0.19f));
        Body(upper, Hips, CapsuleShape(new Vector3(0, -0.22f, 0), 0.09f, 0.42f), 5f, -Vector3.UnitY, 60);

        var lower = Bone("LowerLeg" + side, upper, new Vector3(0, -0.44f, 0));
        _pants.AddPart(lower, capsule, new Vector3(0, -0.2f, 0), localScale: new Vector3(0.17f, 0.22f, 0.17f));
        _details.AddPart(lower, box, new Vector3(0, -0.43f, 0.05f), localScale: new Vector3(0.16f, 0.1f, 0.28f));
        Body(lower, upper, CapsuleShape(new Vector3(0, -0.22f, 0), 0.085f, 0.44f), 4f, -Vector3.UnitY, 70);
        return (upper, lower);
    }

    /// <summary>
    /// The renderer sits directly under the model, not under a bone; its parts follow the bones
    /// they are added to.
    /// </summary>
    private static SkinnedMeshRenderer Renderer(Transform model, string name, Material material)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.SetParent(model, worldPositionStays: false);
        var renderer = sceneObject.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    private Transform Bone(string name, Transform parent, Vector3 localPosition)
    {
        var bone = new SceneObject(name) { Layer = _layer }.Transform;
        bone.SetParent(parent, worldPositionStays: false);
        bone.LocalPosition = localPosition;
        return bone;
    }

    /// <summary>
    /// A ragdoll body on the bone: kinematic and without collision until the ragdoll takes over.
    /// The masses add up to about a light person's (about 47 kg), so a bot's death push throws it back, not into the sky.
    /// </summary>
    private static void Body(Transform bone, Transform? parentBone, Action<SceneObject> addShape, float mass, Vector3 axis, float swingLimit)
    {
        // The shape callback below must add a collider, because the lookup after it assumes one
        // exists and would fail on null.
        var body = bone.SceneObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = mass;
        body.AngularDrag = 0.5f;
        addShape(bone.SceneObject);
        bone.SceneObject.GetComponent<Collider>()!.Enabled = false;
        // A bone joins its parent only if the parent already has a Rigidbody; otherwise the joint
        // is left out without an error, so build parents first. The axis runs from the bone's
        // pivot towards the part it carries: up for spine and head, down for limbs.
        if (parentBone?.SceneObject.GetComponent<Rigidbody>() is { } parentBody)
        {
            var joint = bone.SceneObject.AddComponent<RagdollJoint>();
            joint.ConnectedBody = parentBody;
            joint.Axis = axis;
            joint.SwingLimit = swingLimit;
        }
    }

    /// <summary>
    /// Returns a delegate instead of adding the collider at once, so Body can attach the shape
    /// after the Rigidbody and then disable it. The centre is relative to the bone.
    /// </summary>
    private static Action<SceneObject> BoxShape(Vector3 center, Vector3 size) => o =>
    {
        var collider = o.AddComponent<BoxCollider>();
        collider.Center = center;
        collider.Size = size;
    };

    private static Action<SceneObject> SphereShape(Vector3 center, float radius) => o =>
    {
        var collider = o.AddComponent<SphereCollider>();
        collider.Center = center;
        collider.Radius = radius;
    };

    private static Action<SceneObject> CapsuleShape(Vector3 center, float radius, float height) => o =>
    {
        var collider = o.AddComponent<CapsuleCollider>();
        collider.Center = center;
        collider.Radius = radius;
        collider.Height = height;
    };
}
