/*
 * Builds the player, the two kinds of bot and the barrel in code, as templates that are then
 * placed into a level. A Build call passes its template, parent, position and yaw to Place, which
 * works out the world pose and instantiates there; the call then fetches the behaviour from the
 * new root. The template builders work in dependency order: collider, then model and skeleton,
 * then what hangs on the bones, such as the gun and the arm IK, and finally the behaviour that
 * links the pieces.
 */
using System.Numerics;
using Engine.Agents;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Springshot.Game.Gameplay;

namespace Springshot.Game.Figures;

/// <summary>
/// The authored characters and barrels of a level. Each factory instantiates its template under
/// a parent at a position in the parent's space (world space without a parent), turned by a yaw
/// in degrees, and answers the behaviour that the chapters work with. Figures stand on their
/// origin and face +z before the yaw; the player faces +z, bots face it by default (yaw 180).
/// </summary>
public static class CharacterFigures
{
    /// <summary>
    /// Resolved through PhysicsLayers while the player is being built, so the text has to match a
    /// layer name known there.
    /// </summary>
    public const string PlayerLayerName = "Player";

    /// <summary>Radius of a barrel's blast.</summary>
    public const float BarrelHitRadius = 3f;

    /// <summary>
    /// Shared by the player and both kinds of bot; the barrel sets its own radius.
    /// </summary>
    private const float CapsuleRadius = 0.35f;

    public static Template PlayerTemplate { get; } = new("Figures/Player", BuildPlayerObject);

    /// <summary>
    /// Both bot templates run the same builder; the flag picks the object name, shirt, gun speed
    /// and behaviour type, and whether a navigation agent is added.
    /// </summary>
    public static Template BotTemplate { get; } = new("Figures/Bot", () => BuildBotObject(ai: false));

    public static Template AiBotTemplate { get; } = new("Figures/AIBot", () => BuildBotObject(ai: true));

    public static Template BarrelTemplate { get; } = new("Figures/Barrel", BuildBarrelObject);

    /// <summary>
    /// The lookup relies on BuildPlayerObject putting PlayerBehaviour on the root itself; on a
    /// child object it would not be found here.
    /// </summary>
    public static PlayerBehaviour BuildPlayer(Transform? parent, Vector3 position, float yawDegrees = 0) =>
        Place(PlayerTemplate, parent, position, yawDegrees).GetComponent<PlayerBehaviour>()!;

    /// <summary>
    /// A yaw of 180 turns +z into −z, so without a parent the bot looks back at a player built with
    /// yaw 0.
    /// </summary>
    public static BotBehaviour BuildBot(Transform? parent, Vector3 position, float yawDegrees = 180) =>
        Place(BotTemplate, parent, position, yawDegrees).GetComponent<BotBehaviour>()!;

    /// <summary>
    /// Asks for the derived behaviour, which the shared builder adds only when its flag is true, so
    /// this call must stay paired with AiBotTemplate.
    /// </summary>
    public static AIBotBehaviour BuildAiBot(Transform? parent, Vector3 position, float yawDegrees = 180) =>
        Place(AiBotTemplate, parent, position, yawDegrees).GetComponent<AIBotBehaviour>()!;

    /// <summary>
    /// Takes no yaw, so the barrel stands with its parent's rotation.
    /// </summary>
    public static ExplosiveBehaviour BuildBarrel(Transform? parent, Vector3 position) =>
        Place(BarrelTemplate, parent, position, 0).GetComponent<ExplosiveBehaviour>()!;

    /// <summary>Instantiates at the final pose, so creation hooks already see where the figure stands.</summary>
    private static SceneObject Place(Template template, Transform? parent, Vector3 position, float yawDegrees)
    {
        var yaw = Euler.AngleAxis(yawDegrees, Vector3.UnitY);
        // With an unscaled parent at (10, 0, 0) turned 90° about y, position (0, 0, 2) becomes
        // (12, 0, 0) in the world.
        var worldPosition = parent is null ? position : parent.TransformPoint(position);
        // The parent's rotation goes on the left so that the yaw is applied first, in the parent's
        // own frame; swapping them would turn figures about the world's y axis under a tilted
        // parent.
        var worldRotation = parent is null ? yaw : parent.Rotation * yaw;
        return Scene.Instantiate(template, worldPosition, worldRotation, parent);
    }

    /// <summary>
    /// The model has to exist before the gun and the arm IK, because both attach to bones of the
    /// skeleton that AddModel returns.
    /// </summary>
    private static SceneObject BuildPlayerObject()
    {
        var layer = PhysicsLayers.NameToLayer(PlayerLayerName);
        var root = new SceneObject("Player") { Layer = layer, Tag = "Player" };
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1f;
        // Keeps contacts from tipping the capsule over, so physics moves the player without
        // turning it.
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = AddCapsule(root);

        var (animator, skeleton) = AddModel(root, new FigureLook(FigureMaterials.PlayerShirt, FigureMaterials.PlayerPants, FigureMaterials.PlayerCap, Helmet: false), layer);
        var weapon = WeaponFigures.BuildGun(GunMount(skeleton.HandRight), WeaponFigures.PlayerProjectile);
        // The capsule sits on the root while the animator sits on the model child, so the link is
        // made here and not in AddModel.
        animator.CapsuleCollider = capsule;

        var grip = FigureParts.Child(root.Transform, "Grip");
        // Within both arms' reach, just above and in front of the face.
        grip.Transform.LocalPosition = new Vector3(0, 2.05f, 0.25f);
        // Both arms aim for the one grip object, and each gets its own constraint that starts
        // without influence.
        var swing = root.AddComponent<SwingIK>();
        swing.TargetPosition = grip.Transform;
        swing.LeftIKConstraint = HandIK(root, ".L", -1, skeleton.UpperArmLeft, skeleton.LowerArmLeft, skeleton.HandLeft);
        swing.RightIKConstraint = HandIK(root, ".R", 1, skeleton.UpperArmRight, skeleton.LowerArmRight, skeleton.HandRight);

        var player = root.AddComponent<PlayerBehaviour>();
        player.Rigidbody = body;
        player.SwingIK = swing;
        player.CharacterAnimator = animator;
        player.WeaponBehaviour = weapon;
        player.JumpParticlePrefab = FigureEffects.JumpDust;
        return root;
    }

    /// <summary>
    /// One builder serves both bots so that their body, gun and animator wiring cannot drift apart.
    /// </summary>
    private static SceneObject BuildBotObject(bool ai)
    {
        var layer = PhysicsLayers.NameToLayer(BotBehaviour.LayerName);
        var root = new SceneObject(ai ? "AIBot" : "Bot") { Layer = layer };
        var capsule = AddCapsule(root);
        var look = new FigureLook(ai ? FigureMaterials.AiBotShirt : FigureMaterials.BotShirt, FigureMaterials.BotPants, FigureMaterials.BotHelmet, Helmet: true);
        var (animator, skeleton) = AddModel(root, look, layer);
        animator.CapsuleCollider = capsule;
        // An AI bot's gun is given speed 2, half of the plain bot's 4.
        var weapon = WeaponFigures.BuildGun(GunMount(skeleton.HandRight), WeaponFigures.BotProjectile, speed: ai ? 2f : 4f, accent: FigureMaterials.BotShirt);
        // Typed as the base behaviour so that the two links after the branch serve both kinds.
        BotBehaviour bot;
        if (ai)
        {
            var agent = root.AddComponent<NavigationAgent>();
            agent.Speed = 2.5f;
            // Zero lets the agent walk right up to its destination instead of halting short of it.
            agent.StoppingDistance = 0f;
            var aiBot = root.AddComponent<AIBotBehaviour>();
            aiBot.NavMeshAgent = agent;
            bot = aiBot;
        }
        else
        {
            bot = root.AddComponent<BotBehaviour>();
        }

        bot.CharacterAnimator = animator;
        bot.WeaponBehaviour = weapon;
        return root;
    }

    private static SceneObject BuildBarrelObject()
    {
        var root = new SceneObject("Barrel");
        var collider = root.AddComponent<CapsuleCollider>();
        // Half the height of 1.2, so the collider runs from y = 0 to 1.2 and the barrel stands on
        // its origin; the radius of 0.45 is half the drum's width of 0.9.
        collider.Center = new Vector3(0, 0.6f, 0);
        collider.Radius = 0.45f;
        collider.Height = 1.2f;
        FigureParts.Part(root, "Drum", PrimitiveKind.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(0.9f, 0.6f, 0.9f), FigureMaterials.BarrelBody);
        // The bands are 0.94 wide against the drum's 0.9, which keeps them visible outside its
        // surface.
        FigureParts.Part(root, "Band.Top", PrimitiveKind.Cylinder, new Vector3(0, 0.95f, 0), new Vector3(0.94f, 0.05f, 0.94f), FigureMaterials.BarrelBand);
        FigureParts.Part(root, "Band.Bottom", PrimitiveKind.Cylinder, new Vector3(0, 0.25f, 0), new Vector3(0.94f, 0.05f, 0.94f), FigureMaterials.BarrelBand);
        FigureParts.Part(root, "Lid", PrimitiveKind.Cylinder, new Vector3(0.2f, 1.22f, 0), new Vector3(0.16f, 0.03f, 0.16f), FigureMaterials.BarrelBand);
        var barrel = root.AddComponent<ExplosiveBehaviour>();
        barrel.ParticlePrefab = FigureEffects.Explosion;
        barrel.ExplodeHitRadius = BarrelHitRadius;
        return root;
    }

    private static CapsuleCollider AddCapsule(SceneObject root)
    {
        var capsule = root.AddComponent<CapsuleCollider>();
        // Centring at half the height puts the bottom of the capsule at the root's origin, where
        // the feet stand.
        capsule.Center = new Vector3(0, FigureSkeleton.Height * 0.5f, 0);
        capsule.Radius = CapsuleRadius;
        capsule.Height = FigureSkeleton.Height;
        return capsule;
    }

    /// <summary>
    /// Puts the pose animator, ragdoll and character animator together on one child, separate from
    /// the root's physics. The skeleton is returned as well because callers need its hand and arm
    /// bones.
    /// </summary>
    private static (CharacterAnimator Animator, FigureSkeleton Skeleton) AddModel(SceneObject root, FigureLook look, int layer)
    {
        var model = FigureParts.Child(root.Transform, "Model");
        var skeleton = FigureSkeleton.Build(model.Transform, look, layer);
        var poseAnimator = model.AddComponent<PoseAnimator>();
        poseAnimator.Graph = FigureAnimations.Character;
        var ragdoll = model.AddComponent<RagdollBehaviour>();
        ragdoll.Animator = poseAnimator;
        ragdoll.Parent = skeleton.Hips;
        var animator = model.AddComponent<CharacterAnimator>();
        animator.Animator = poseAnimator;
        animator.RagdollBehaviour = ragdoll;
        animator.HitMaterial = FigureMaterials.Hit;
        animator.Spine = skeleton.Spine;
        return (animator, skeleton);
    }

    /// <summary>The hand points down its arm (−y); the gun's forward is turned onto that direction.</summary>
    private static Transform GunMount(Transform hand)
    {
        // The mount is a child of the hand bone, so the gun follows the arm through its poses.
        var mount = FigureParts.Child(hand, "GunMount");
        mount.Transform.LocalPosition = new Vector3(0, -0.04f, 0);
        // A turn of 90° about x takes +z to −y.
        mount.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        return mount.Transform;
    }

    /// <summary>
    /// The sign is −1 for the left arm and 1 for the right, and mirrors the elbow hint across the
    /// body.
    /// </summary>
    private static TwoBoneIK HandIK(SceneObject root, string side, float sign, Transform upper, Transform lower, Transform hand)
    {
        var target = FigureParts.Child(root.Transform, "HandTarget" + side);
        // Starts the target where the hand is now, in root space. It hangs on the root and not on
        // the hand, since a target that moved with the arm would give the solver nothing fixed to
        // reach for.
        target.Transform.LocalPosition = root.Transform.InverseTransformPoint(hand.Position);
        var hint = FigureParts.Child(root.Transform, "ElbowHint" + side);
        // Out to the side and behind the body, which gives the elbow a direction to bend in.
        hint.Transform.LocalPosition = new Vector3(0.9f * sign, 1.9f, -0.4f);
        var ik = FigureParts.Child(root.Transform, "ArmIK" + side).AddComponent<TwoBoneIK>();
        ik.Root = upper;
        ik.Mid = lower;
        ik.Tip = hand;
        ik.Target = target.Transform;
        ik.Hint = hint.Transform;
        // Zero leaves the arm to the animation clips until the weight is raised.
        ik.Weight = 0;
        return ik;
    }
}
