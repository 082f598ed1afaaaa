using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Springshot.Game.Flow;

namespace Springshot.Game.Effects;

/// <summary>
/// The authored effects of the flow and the aiming aids, built from primitives: the 3D cross-hair,
/// the three-point laser sight and the confetti that celebrates a won level.
/// </summary>
public static class EffectTemplates
{
    /// <summary>The resource path of the cross-hair template.</summary>
    public const string CrossHairPath = "Effects/CrossHair";

    /// <summary>The resource path of the laser sight template.</summary>
    public const string LaserCrossHairPath = "Effects/LaserCrossHair";

    private static readonly Color _crossHairColor = new(1, 0, 0, 1);

    private static readonly Color[] _confettiPalette =
    [
        Color.FromHex("#FF4F79"),
        Color.FromHex("#FFD23F"),
        Color.FromHex("#3DDC84"),
        Color.FromHex("#4FC3F7"),
        Color.FromHex("#B388FF"),
        Color.FromHex("#FF9F43"),
    ];

    /// <summary>
    /// A ring of four bars round a small centre dot, one unit across, facing along z; every part
    /// has its own mesh renderer so the chapter can recolour them all.
    /// </summary>
    public static Template CrossHairTemplate() => new(CrossHairPath, () =>
    {
        var root = new SceneObject("CrossHair");
        AddPart(root.Transform, "Centre", PrimitiveKind.Sphere, Vector3.Zero, new Vector3(0.12f));
        const float Reach = 0.36f;
        AddPart(root.Transform, "Top", PrimitiveKind.Box, new Vector3(0, Reach, 0), new Vector3(0.07f, 0.26f, 0.07f));
        AddPart(root.Transform, "Bottom", PrimitiveKind.Box, new Vector3(0, -Reach, 0), new Vector3(0.07f, 0.26f, 0.07f));
        AddPart(root.Transform, "Left", PrimitiveKind.Box, new Vector3(-Reach, 0, 0), new Vector3(0.26f, 0.07f, 0.07f));
        AddPart(root.Transform, "Right", PrimitiveKind.Box, new Vector3(Reach, 0, 0), new Vector3(0.26f, 0.07f, 0.07f));
        return root;
    });

    /// <summary>A thin world-space line of three points; its colours come from the laser sight.</summary>
    public static Template LaserCrossHairTemplate() => new(LaserCrossHairPath, () =>
    {
        var root = new SceneObject("LaserCrossHair");
        var line = root.AddComponent<LineRenderer>();
        line.PointCount = 3;
        line.PointsInWorldSpace = true;
        line.WidthAtStart = 0.04f;
        line.WidthAtEnd = 0.06f;
        line.Material = new Material(Color.White, "Laser");
        return root;
    });

    /// <summary>Registers the cross-hair and laser templates under their resource paths and answers them.</summary>
    public static (Template CrossHair, Template Laser) RegisterTemplates()
    {
        var crossHair = CrossHairTemplate();
        var laser = LaserCrossHairTemplate();
        Templates.Register(CrossHairPath, crossHair);
        Templates.Register(LaserCrossHairPath, laser);
        return (crossHair, laser);
    }

    /// <summary>
    /// The level-won confetti: two cannons either side of <paramref name="position"/> that fire at
    /// once, then a shower from above 0.35 s later, and one second before the sequence reports its end.
    /// </summary>
    public static ConfettiBehaviour BuildConfetti(Transform? parent, Vector3 position, float spread = 3f)
    {
        // Built inactive so no effect plays on enable before its settings are in place.
        var root = new SceneObject("Confetti");
        root.SetActive(false);
        root.Transform.SetParent(parent, worldPositionStays: false);
        root.Transform.Position = position;
        var left = AddBurst(root.Transform, "Cannon Left", new Vector3(-spread, 0, 0), Euler(-65, 90, 0), 1);
        var right = AddBurst(root.Transform, "Cannon Right", new Vector3(spread, 0, 0), Euler(-65, -90, 0), 2);
        var shower = AddBurst(root.Transform, "Shower", new Vector3(0, spread * 1.5f, 0), Euler(90, 0, 0), 3);
        shower.ShapeAngle = 60f;
        shower.Speed = new FloatRange(1f, 3f);

        var confetti = root.AddComponent<ConfettiBehaviour>();
        confetti.Batches =
        [
            new ConfettiBatch { Confettis = [left, right], Delay = 0f },
            new ConfettiBatch { Confettis = [shower], Delay = 0.35f },
        ];
        confetti.DelayAfterSequence = 1f;
        root.SetActive(true);
        return confetti;
    }

    private static Quaternion Euler(float x, float y, float z) => Engine.Core.Euler.ToQuaternion(new Vector3(x, y, z));

    private static ParticleEffect AddBurst(Transform parent, string name, Vector3 localPosition, Quaternion localRotation, uint seed)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(parent, worldPositionStays: false);
        part.Transform.LocalPosition = localPosition;
        part.Transform.LocalRotation = localRotation;
        var effect = part.AddComponent<ParticleEffect>();
        effect.PlayOnEnable = false;
        effect.Looping = false;
        effect.Duration = 0.5f;
        effect.EmissionRate = 0f;
        effect.Bursts.Add(new ParticleBurst(0f, 60));
        effect.Capacity = 80;
        effect.Lifetime = new FloatRange(1.6f, 2.4f);
        effect.Speed = new FloatRange(6f, 10f);
        effect.Size = new FloatRange(0.08f, 0.16f);
        effect.SpinSpeed = new FloatRange(-360f, 360f);
        effect.StartColorPalette = _confettiPalette;
        effect.SizeOverLife = (1f, 0.6f);
        effect.GravityScale = 0.5f;
        effect.Drag = 1.2f;
        effect.Shape = ParticleShape.Cone;
        effect.ShapeAngle = 20f;
        effect.ShapeRadius = 0.2f;
        effect.ParticleMesh = Mesh.GetPrimitive(PrimitiveKind.Box);
        effect.Material = new Material(Color.White, name);
        effect.Seed = seed;
        return effect;
    }

    private static void AddPart(Transform parent, string name, PrimitiveKind kind, Vector3 localPosition, Vector3 localScale)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(parent, worldPositionStays: false);
        part.Transform.LocalPosition = localPosition;
        part.Transform.LocalScale = localScale;
        var renderer = part.AddComponent<MeshRenderer>().UsePrimitive(kind);
        renderer.SharedMaterial = new Material(_crossHairColor, name);
        renderer.CastShadows = false;
    }
}
