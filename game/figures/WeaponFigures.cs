/*
 * Assembles weapons and shots from primitive parts and wires them to the behaviours that run them.
 * BuildGun and BuildCrossbow create a weapon straight under a given parent and return its
 * behaviour, already holding the projectile template, the muzzle transform as starting point and
 * the speed. The three projectile templates share one private builder and differ in material,
 * glow, muzzle flash and bolt size. Models point along +z, and scale is applied to the leaf parts,
 * so pivots and muzzles keep unscaled offsets.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Springshot.Game.Gameplay;

namespace Springshot.Game.Figures;

/// <summary>Guns, the crossbow and the projectiles they fire.</summary>
public static class WeaponFigures
{
    /// <summary>Name of the muzzle object under a weapon.</summary>
    public const string MuzzleName = "Muzzle";

    /// <summary>The player's shot: a glowing cyan bolt with a trail.</summary>
    public static Template PlayerProjectile { get; } = new("Figures/PlayerProjectile", () => Projectile(FigureMaterials.PlayerBolt, FigureEffects.PlayerBoltGlow));

    /// <summary>A bot's shot: a glowing red bolt with a trail.</summary>
    public static Template BotProjectile { get; } = new("Figures/BotProjectile", () => Projectile(FigureMaterials.BotBolt, FigureEffects.BotBoltGlow));

    /// <summary>The end chapter's shot, fired a hand's length from the first-person camera: a slim bolt with small effects.</summary>
    public static Template FirstPersonProjectile { get; } = new("Figures/FirstPersonProjectile", () =>
        Projectile(FigureMaterials.PlayerBolt, FigureEffects.FirstPersonBoltGlow, FigureEffects.FirstPersonMuzzleFlash, boltScale: 0.4f));

    /// <summary>
    /// A pistol under <paramref name="parent"/>, pointing along the parent's forward, firing
    /// <paramref name="projectile"/> from its muzzle at <paramref name="speed"/>.
    /// </summary>
    public static WeaponBehaviour BuildGun(Transform parent, Template projectile, float speed = 10f, Material? accent = null)
    {
        // Child copies the parent's layer at this moment, and the parts below inherit it in turn,
        // so set the parent's layer before building.
        var gun = FigureParts.Child(parent, "Weapon");
        FigureParts.Part(gun, "Body", PrimitiveKind.Box, new Vector3(0, 0.03f, 0.06f), new Vector3(0.1f, 0.13f, 0.3f), FigureMaterials.Gun);
        FigureParts.Part(gun, "Grip", PrimitiveKind.Box, new Vector3(0, -0.07f, -0.04f), new Vector3(0.08f, 0.16f, 0.09f), FigureMaterials.Gun);
        // A null accent falls back to the shared orange. The cylinder's long axis is y, so the
        // turn by 90 degrees about x lays it along the gun's forward.
        var barrel = FigureParts.Part(gun, "Barrel", PrimitiveKind.Cylinder, new Vector3(0, 0.05f, 0.26f), new Vector3(0.06f, 0.09f, 0.06f), accent ?? FigureMaterials.GunAccent);
        barrel.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var muzzle = FigureParts.Child(gun.Transform, MuzzleName);
        // At the barrel's height and 0.12 ahead of its centre, so shots start in front of the gun.
        muzzle.Transform.LocalPosition = new Vector3(0, 0.05f, 0.38f);
        var weapon = gun.AddComponent<WeaponBehaviour>();
        weapon.ProjectileGameObject = projectile;
        weapon.ProjectileStart = muzzle.Transform;
        weapon.Speed = speed;
        return weapon;
    }

    /// <summary>A crossbow under <paramref name="parent"/> whose limbs flex on every shot.</summary>
    public static CrossbowBehaviour BuildCrossbow(Transform parent, Template projectile, float speed = 10f)
    {
        var bow = FigureParts.Child(parent, "Crossbow");
        FigureParts.Part(bow, "Stock", PrimitiveKind.Box, new Vector3(0, 0, 0.05f), new Vector3(0.08f, 0.08f, 0.6f), FigureMaterials.Wood);
        FigureParts.Part(bow, "Grip", PrimitiveKind.Box, new Vector3(0, -0.09f, -0.12f), new Vector3(0.07f, 0.14f, 0.08f), FigureMaterials.Wood);
        // The sign mirrors x, so one set of numbers serves both limbs.
        foreach (var (name, sign) in new[] { ("Limb.L", -1f), ("Limb.R", 1f) })
        {
            var limb = FigureParts.Child(bow.Transform, name);
            // The limb object is a pivot near the stock. Its arm is 0.4 wide and centred 0.2
            // outwards, so the inner end lies at the pivot (0.2 - 0.2 = 0) and turning the limb
            // swings the arm from there.
            limb.Transform.LocalPosition = new Vector3(0.03f * sign, 0.02f, 0.3f);
            FigureParts.Part(limb, "Arm", PrimitiveKind.Box, new Vector3(0.2f * sign, 0, -0.03f), new Vector3(0.4f, 0.04f, 0.05f), FigureMaterials.Gun);
        }

        // An unrotated, unscaled holder: the shaft's turn and stretch stay on the child, so moving
        // the holder along z moves the bolt along the stock.
        var bolt = FigureParts.Child(bow.Transform, "Bolt");
        bolt.Transform.LocalPosition = new Vector3(0, 0.06f, 0.1f);
        var shaft = FigureParts.Part(bolt, "Shaft", PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(0.03f, 0.22f, 0.03f), FigureMaterials.GunAccent);
        shaft.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var muzzle = FigureParts.Child(bow.Transform, MuzzleName);
        muzzle.Transform.LocalPosition = new Vector3(0, 0.06f, 0.4f);
        var animator = bow.AddComponent<PoseAnimator>();
        animator.Graph = FigureAnimations.Crossbow;
        var crossbow = bow.AddComponent<CrossbowBehaviour>();
        // The behaviour gets the animator from here, so the animator is added first.
        crossbow.Animator = animator;
        crossbow.ProjectileGameObject = projectile;
        crossbow.ProjectileStart = muzzle.Transform;
        crossbow.Speed = speed;
        return crossbow;
    }

    /// <summary>
    /// Builds a shot around a Rigidbody that ignores gravity, so its path does not drop. A null
    /// muzzleFlash selects the standard one. The effects are handed over as templates and are not
    /// created here.
    /// </summary>
    private static SceneObject Projectile(Material material, Template glow, Template? muzzleFlash = null, float boltScale = 1f)
    {
        var root = new SceneObject("Projectile");
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 0.1f;
        // boltScale shrinks just the visible capsule: at 0.4 it becomes 0.048 x 0.072 x 0.048,
        // while the collision radius below stays 0.15 for all shots.
        var bolt = FigureParts.Part(root, "Bolt", PrimitiveKind.Capsule, Vector3.Zero, new Vector3(0.12f, 0.18f, 0.12f) * boltScale, material);
        bolt.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        // Left at the root's origin without an offset, so it coincides with the bolt's centre.
        var sweepOrigin = FigureParts.Child(root.Transform, "RaycastStart");
        var projectile = root.AddComponent<ProjectileBehaviour>();
        projectile.RaycastStart = sweepOrigin.Transform;
        projectile.ColliderRadius = 0.15f;
        projectile.ImpactParticle = FigureEffects.Impact;
        projectile.MuzzleParticle = muzzleFlash ?? FigureEffects.MuzzleFlash;
        projectile.ProjectileParticle = glow;
        return root;
    }
}
