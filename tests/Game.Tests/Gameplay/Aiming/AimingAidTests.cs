/*
 * Exercises the cross-hair and the laser on their own, without the game flow. Setup puts an
 * AssetController with the templates and a bare level into the scene; Init then builds the aid's
 * instance under that level, and the update calls move and colour it. The controller is never
 * handed to an aid, so Setup has to run before Init, and a HeadlessHost has to exist before
 * either.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Springshot.Game.Effects;
using Springshot.Game.Flow;
using Springshot.Game.Gameplay;

namespace Game.Tests.Gameplay.Aiming;

public class AimingAidTests
{
    /// <summary>
    /// The colours expected when the aid is off a target and, below, on one.
    /// </summary>
    private static readonly Color _red = new(1, 0, 0, 1);
    private static readonly Color _green = new(0, 1, 0, 1);

    [Fact]
    public void UpdateCrossHairPosition_FirstCall_PlacesAndShowsThenCoversHalfTheRemainingDistancePerCall()
    {
        using var host = new HeadlessHost();
        var level = Setup(EffectTemplates.CrossHairTemplate());
        var crossHair = new CrossHair();
        crossHair.Init(level);
        var instance = crossHair.Instance!;
        Assert.Equal(level.Transform, instance.Transform.Parent);
        Assert.False(instance.ActiveSelf);

        // The first call jumps straight to the position and shows the instance; only later calls
        // are smoothed.
        crossHair.UpdateCrossHairPosition(Vector3.Zero);
        Assert.True(instance.ActiveSelf);
        Assert.Equal(Vector3.Zero, instance.Transform.Position);

        var xs = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            // Each call halves the gap to 10: from 0 to 5, then 7.5, then 8.75. Floats hold these
            // values exactly, so no tolerance is needed.
            crossHair.UpdateCrossHairPosition(new Vector3(10, 0, 0));
            xs.Add(instance.Transform.Position.X);
        }

        Assert.Equal([5f, 7.5f, 8.75f], xs);

        crossHair.SetCrossHairSize(2.5f);
        Assert.Equal(new Vector3(2.5f), instance.Transform.LocalScale);
    }

    [Fact]
    public void UpdateCrossHairColor_NestedRenderers_RecoloursEachOneInDepthFirstOrder()
    {
        using var host = new HeadlessHost();
        var template = new Template("Nested", () =>
        {
            var root = Part("Root", null);
            var a = Part("A", root);
            Part("A1", a);
            Part("B", root);
            // A child without a renderer must add no material and must not stop the search.
            new SceneObject("NoRenderer").Transform.SetParent(root.Transform, false);
            return root;
        });
        var crossHair = new CrossHair();
        crossHair.Init(Setup(template));

        // Each part's material bears the part's name, so the list reveals the order: A's child A1
        // comes before A's sibling B.
        Assert.Equal(["Root", "A", "A1", "B"], crossHair.Materials.Select(m => m.Name));
        crossHair.UpdateCrossHairColor(true);
        Assert.All(crossHair.Materials, m => Assert.Equal(_green, m.Color));
        crossHair.UpdateCrossHairColor(false);
        Assert.All(crossHair.Materials, m => Assert.Equal(_red, m.Color));
    }

    [Fact]
    public void UpdateLaserPos_FourUnitLine_ClearAtTheMuzzleAndAtFullOpacityAQuarterAlong()
    {
        using var host = new HeadlessHost();
        var laser = new LaserCrossHair();
        laser.Init(Setup(EffectTemplates.CrossHairTemplate()));
        Assert.False(laser.Instance!.ActiveSelf);
        var line = laser.LineRenderer!;

        laser.UpdateLaserPos(new Vector3(1, 2, 0), new Vector3(1, 2, 4));

        // The middle point lies a quarter of the way along, so on the line from z = 0 to 4 it sits
        // at z = 1.
        Assert.Equal([new Vector3(1, 2, 0), new Vector3(1, 2, 1), new Vector3(1, 2, 4)], line.Positions.ToArray());
        var gradient = line.ColorGradient;
        Assert.Equal(0f, gradient.Evaluate(0f).A, 5);
        // Opacity rises in a straight line from 0 to 0.7 over the first quarter, so halfway
        // through it, at 0.125, it is 0.35; from 0.25 on it stays at 0.7.
        Assert.Equal(0.35f, gradient.Evaluate(0.125f).A, 5);
        Assert.Equal(0.7f, gradient.Evaluate(0.25f).A, 5);
        Assert.Equal(0.7f, gradient.Evaluate(1f).A, 5);
        Assert.Equal(_red.WithAlpha(0.7f), gradient.Evaluate(0.6f));

        // Being on an enemy changes the colour only, and the opacity of 0.7 remains.
        laser.UpdateLaserOnEnemy(true);
        laser.UpdateLaserPos(Vector3.Zero, new Vector3(0, 0, 4));
        Assert.Equal(_green.WithAlpha(0.7f), line.ColorGradient.Evaluate(0.6f));
    }

    [Fact]
    public void AimingAids_WithoutTemplates_StayUninitializedAndIgnoreEveryCall()
    {
        using var host = new HeadlessHost();
        var level = Setup(null);
        var crossHair = new CrossHair();
        var laser = new LaserCrossHair();
        crossHair.Init(level);
        laser.Init(level);

        crossHair.SetCrossHairSize(2);
        crossHair.UpdateCrossHairPosition(Vector3.One);
        crossHair.EnableCrossHair(true);
        laser.UpdateLaserOnEnemy(true);
        laser.UpdateLaserPos(Vector3.Zero, Vector3.One);
        laser.EnableCrossHair(true);

        Assert.Null(crossHair.Instance);
        Assert.Null(laser.Instance);
        // The child made by Setup is still the only one, so Init added nothing to the level.
        Assert.Equal(["AnyChild"], level.Transform.Children.Select(c => c.SceneObject.Name));
    }

    /// <summary>
    /// Null leaves both templates unset; any cross-hair template brings the standard laser template
    /// with it.
    /// </summary>
    private static LevelBehaviour Setup(Template? crossHair)
    {
        var assets = new SceneObject("Assets").AddComponent<AssetController>();
        assets.CrosshairPrefab = crossHair;
        assets.LaserCrossHairPrefab = crossHair is null ? null : EffectTemplates.LaserCrossHairTemplate();
        var level = new SceneObject("Level").AddComponent<LevelBehaviour>();
        new SceneObject("AnyChild").Transform.SetParent(level.Transform, false);
        return level;
    }

    /// <summary>
    /// Gives each part a material of its own, in white, so that a part missed by a recolouring
    /// would match neither red nor green.
    /// </summary>
    private static SceneObject Part(string name, SceneObject? parent)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(parent?.Transform, false);
        part.AddComponent<MeshRenderer>().UsePrimitive(PrimitiveKind.Box).SharedMaterial = new Material(Color.White, name);
        return part;
    }
}
