using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Springshot.Game.Gameplay;
using Springshot.Game.Audio;

namespace Springshot.Game.Props;

/// <summary>The end chapter's cameras and guns, as <see cref="LevelProps.BuildEndCameraRig"/> makes them.</summary>
public sealed record EndCameraRig(
    VirtualCamera FinalCamera,
    VirtualCamera LevelCompleteCamera,
    SceneObject Weapon1Body,
    SceneObject Weapon2Body,
    WeaponBehaviour Weapon1,
    WeaponBehaviour Weapon2,
    IReadOnlyList<SceneObject> GunFrames)
{
    /// <summary>Gives the chapter its cameras and guns.</summary>
    public void ApplyTo(EndChapter chapter)
    {
        chapter.FinalCamera = FinalCamera;
        chapter.FinalCamera2 = LevelCompleteCamera;
        chapter.Weapon1Body = Weapon1Body;
        chapter.Weapon2Body = Weapon2Body;
        chapter.Weapon1 = Weapon1;
        chapter.Weapon2 = Weapon2;
        chapter.GunFrames.AddRange(GunFrames);
    }
}

public static partial class LevelProps
{
    /// <summary>Priority of the shoot-out camera: above the player's follow camera.</summary>
    public const int FinalCameraPriority = 40;

    /// <summary>Priority of the level-complete camera: above the shoot-out camera.</summary>
    public const int LevelCompleteCameraPriority = 50;

    /// <summary>How far left and right of the first-person camera's axis the guns sit.</summary>
    public const float GunSideOffset = 0.15f;

    /// <summary>How far below the camera's axis the guns sit.</summary>
    public const float GunDrop = 0.17f;

    /// <summary>How far in front of the camera the guns' pivots sit.</summary>
    public const float GunDepth = 0.6f;

    /// <summary>Scale of the gun bodies: a hand's length from the eye a full-size housing would fill half the view.</summary>
    public const float GunScale = 0.5f;

    private static readonly Color _slideColor = Color.FromHex("#2E323B");
    private static readonly Color _frameColor2 = Color.FromHex("#4A505C");
    private static readonly Color _gripColor = Color.FromHex("#6B4A33");
    private static readonly Color _accentColor = Color.FromHex("#FF8A3D");
    private static readonly Color _barrelColor = Color.FromHex("#B8C4CF");
    private static readonly Color _flashColor = Color.FromHex("#FFE27A");
    private static readonly Color _flashCoreColor = Color.FromHex("#FFFFFF");

    /// <summary>
    /// The end chapter's rig at <paramref name="position"/> facing <paramref name="rotation"/>: a
    /// hidden first-person camera whose object carries a gravity-free rigid body and a small sphere
    /// collider (so it can drop and roll when the player dies), two spinning gun bodies low left
    /// and right in its view, each with a weapon whose muzzle points along the camera's forward,
    /// and a hidden level-complete camera that looks back at the rig from above.
    /// </summary>
    public static EndCameraRig BuildEndCameraRig(Transform? parent, Vector3 position, Quaternion rotation, Template? projectile)
    {
        var finalObject = new SceneObject("Final Camera");
        finalObject.Transform.SetParent(parent, worldPositionStays: false);
        finalObject.Transform.SetPositionAndRotation(position, rotation);
        var finalCamera = finalObject.AddComponent<VirtualCamera>();
        finalCamera.Priority = FinalCameraPriority;
        finalCamera.FieldOfView = 60;
        var body = finalObject.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 2;
        finalObject.AddComponent<SphereCollider>().Radius = 0.25f;

        // A portrait view 60° high is only about 34° wide: at this depth the guns sit in its lower
        // corners, barrels in view, housings cut by the screen's edge.
        var (leftBody, leftFrame, leftWeapon) = BuildGun(finalObject.Transform, "Weapon 1", new Vector3(-GunSideOffset, -GunDrop, GunDepth), projectile);
        var (rightBody, rightFrame, rightWeapon) = BuildGun(finalObject.Transform, "Weapon 2", new Vector3(GunSideOffset, -GunDrop, GunDepth), projectile);
        finalObject.SetActive(false);

        var completeObject = new SceneObject("Level Complete Camera");
        completeObject.Transform.SetParent(parent, worldPositionStays: false);
        var back = Vector3.Transform(-Vector3.UnitZ, rotation);
        var completePosition = position + (back * 4f) + (Vector3.UnitY * 2.5f);
        completeObject.Transform.SetPositionAndRotation(completePosition, Euler.LookRotation(position - completePosition, Vector3.UnitY));
        var completeCamera = completeObject.AddComponent<VirtualCamera>();
        completeCamera.Priority = LevelCompleteCameraPriority;
        completeCamera.BlendInTime = 1f;
        completeObject.SetActive(false);

        return new EndCameraRig(finalCamera, completeCamera, leftBody, rightBody, leftWeapon, rightWeapon, [leftFrame, rightFrame]);
    }

    /// <summary>
    /// A swing over a gap: a chain hanging from <paramref name="chainTop"/>, a grab point
    /// <paramref name="handReach"/> below its last link (where the player's root is when its hands
    /// hold the link), and the <see cref="SwingTransition"/> wired to both. The chain hangs in
    /// view until the player lets go of it.
    /// </summary>
    public static SwingTransition BuildSwing(Transform? parent, Vector3 chainTop, int linkCount = 8, float offset = GameChainOffset, float handReach = 1.9f)
    {
        var root = new SceneObject("Swing Transition");
        root.Transform.SetParent(parent, worldPositionStays: false);
        root.Transform.Position = chainTop;
        var chain = BuildChain(root.Transform, chainTop, linkCount, offset);
        var lastLink = chain.Chains[^1].Transform;

        var grab = new SceneObject("Grab Point");
        grab.Transform.SetParent(root.Transform, worldPositionStays: false);
        grab.Transform.Position = lastLink.Position - (Vector3.UnitY * handReach);

        var transition = root.AddComponent<SwingTransition>();
        transition.ChainParent = chain.Transform;
        transition.LastChain = chain.LastChainBody;
        transition.PlayerTargetPosition = grab.Transform;
        root.AddComponent<JointBreaker>();
        return transition;
    }

    /// <summary>
    /// One first-person gun: a still frame (slide with sights, frame, a wooden grip with its
    /// trigger guard, an accent stripe) and, in front of it, the rotary barrel cluster that spins
    /// while firing (the body), with the muzzle and its flash at the barrels' tips.
    /// </summary>
    private static (SceneObject Body, SceneObject Frame, WeaponBehaviour Weapon) BuildGun(Transform camera, string name, Vector3 localPosition, Template? projectile)
    {
        var frame = new SceneObject(name + " Frame");
        frame.Transform.SetParent(camera, worldPositionStays: false);
        frame.Transform.LocalPosition = localPosition;
        frame.Transform.LocalScale = new Vector3(GunScale);
        AddPart(frame.Transform, "Slide", PrimitiveKind.Box, new Vector3(0, 0.035f, -0.1f), new Vector3(0.07f, 0.05f, 0.3f), _slideColor);
        AddPart(frame.Transform, "Frame", PrimitiveKind.Box, new Vector3(0, -0.01f, -0.11f), new Vector3(0.062f, 0.045f, 0.27f), _frameColor2);
        AddPart(frame.Transform, "Accent", PrimitiveKind.Box, new Vector3(0, 0.035f, -0.1f), new Vector3(0.074f, 0.012f, 0.2f), _accentColor);
        var grip = AddPart(frame.Transform, "Grip", PrimitiveKind.Box, new Vector3(0, -0.1f, -0.2f), new Vector3(0.055f, 0.16f, 0.075f), _gripColor);
        grip.Transform.LocalEulerAngles = new Vector3(-18, 0, 0);
        AddPart(frame.Transform, "Trigger Guard", PrimitiveKind.Box, new Vector3(0, -0.055f, -0.12f), new Vector3(0.014f, 0.04f, 0.07f), _slideColor);
        AddPart(frame.Transform, "Front Sight", PrimitiveKind.Box, new Vector3(0, 0.066f, 0.03f), new Vector3(0.012f, 0.018f, 0.012f), _accentColor);
        AddPart(frame.Transform, "Rear Sight", PrimitiveKind.Box, new Vector3(0, 0.066f, -0.23f), new Vector3(0.04f, 0.016f, 0.012f), _slideColor);

        var gun = new SceneObject(name + " Body");
        gun.Transform.SetParent(frame.Transform, worldPositionStays: false);
        gun.Transform.LocalPosition = new Vector3(0, 0.02f, 0.1f);
        AddPart(gun.Transform, "Barrel Ring", PrimitiveKind.Cylinder, new Vector3(0, 0, -0.02f), new Vector3(0.075f, 0.02f, 0.075f), _slideColor).Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        for (var i = 0; i < 3; i++)
        {
            // Three barrels around the forward axis, so the spin reads on screen.
            var angle = i * MathF.PI * 2 / 3;
            var barrel = AddPart(gun.Transform, $"Barrel ({i})", PrimitiveKind.Cylinder,
                new Vector3(MathF.Cos(angle) * 0.024f, MathF.Sin(angle) * 0.024f, 0.06f), new Vector3(0.018f, 0.09f, 0.018f), _barrelColor);
            barrel.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        }

        var weaponObject = new SceneObject(name);
        weaponObject.Transform.SetParent(camera, worldPositionStays: false);
        weaponObject.Transform.LocalPosition = localPosition;
        var muzzle = new SceneObject(name + " Muzzle");
        muzzle.Transform.SetParent(weaponObject.Transform, worldPositionStays: false);
        muzzle.Transform.LocalPosition = new Vector3(0, 0.02f * GunScale, 0.26f * GunScale);
        var flash = new SceneObject(name + " Muzzle Flash");
        flash.Transform.SetParent(muzzle.Transform, worldPositionStays: false);
        flash.Transform.LocalScale = new Vector3(GunScale);
        AddPart(flash.Transform, "Flash Core", PrimitiveKind.Sphere, new Vector3(0, 0, 0.02f), new Vector3(0.05f, 0.05f, 0.07f), _flashCoreColor);
        AddPart(flash.Transform, "Flash Petal", PrimitiveKind.Box, new Vector3(0, 0, 0.05f), new Vector3(0.16f, 0.025f, 0.1f), _flashColor).Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        AddPart(flash.Transform, "Flash Petal", PrimitiveKind.Box, new Vector3(0, 0, 0.05f), new Vector3(0.16f, 0.025f, 0.1f), _flashColor).Transform.LocalEulerAngles = new Vector3(0, 0, -45);
        flash.SetActive(false);
        var weapon = weaponObject.AddComponent<WeaponBehaviour>();
        weapon.ProjectileGameObject = projectile;
        weapon.ProjectileStart = muzzle.Transform;
        weapon.FireCue = SoundCue.EndGunfire;
        weapon.MuzzleFlash = flash;
        return (gun, frame, weapon);
    }
}
