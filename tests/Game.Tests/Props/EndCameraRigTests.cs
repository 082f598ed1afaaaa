/*
 * Projects the gun points of the first-person rig through the rig's own camera to see where they
 * land on a portrait screen, and compares particle sizes of the first-person shot with those of
 * the third-person one.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Springshot.Game.Figures;
using Springshot.Game.Props;

namespace Game.Tests.Props;

/// <summary>What the first-person shoot-out shows: both guns on a phone-shaped screen, firing the small first-person shot.</summary>
public class EndCameraRigTests
{
    [Fact]
    public void Guns_PortraitView_MuzzlesAndHousingsInTheLowerHalfOfTheView()
    {
        using var host = new HeadlessHost();
        var rig = LevelProps.BuildEndCameraRig(null, new Vector3(0, 1.6f, 0), Quaternion.Identity, WeaponFigures.FirstPersonProjectile);
        var camera = rig.FinalCamera.Transform;
        // Half the view's extent at distance 1. A field of view of 60 degrees would give tan 30 =
        // 0.577, and a half width of 0.577 * 540 / 960 = 0.325.
        var halfHeight = MathF.Tan(rig.FinalCamera.FieldOfView * 0.5f * MathF.PI / 180);
        var halfWidth = halfHeight * 540f / 960f;

        foreach (var point in new[] { rig.Weapon1.ProjectileStart!.Position, rig.Weapon2.ProjectileStart!.Position, rig.Weapon1Body.Transform.Position, rig.Weapon2Body.Transform.Position })
        {
            var local = camera.InverseTransformPoint(point);
            // A point behind the camera has negative depth, which flips both signs here, so the
            // depth check below is needed as well.
            var screen = new Vector2(local.X / (local.Z * halfWidth), local.Y / (local.Z * halfHeight));
            Assert.True(local.Z > 0.3f && MathF.Abs(screen.X) < 1 && screen.Y is < 0 and > -1, $"{point} shows at {screen} (−1..1 is on screen)");
        }
    }

    [Fact]
    public void FirstPersonShot_Effects_AFifthOfTheThirdPersonShotsOrLess()
    {
        using var host = new HeadlessHost();
        static float Largest(Template template)
        {
            var effects = Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponentsInChildren<ParticleEffect>();
            // Max throws on an empty sequence, so a template without particle effects fails the
            // test.
            return effects.Max(e => e.Size.Max);
        }

        Assert.True(Largest(FigureEffects.FirstPersonBoltGlow) <= Largest(FigureEffects.PlayerBoltGlow) / 5);
        Assert.True(Largest(FigureEffects.FirstPersonMuzzleFlash) <= Largest(FigureEffects.MuzzleFlash) / 5);
    }
}
