using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Springshot.Game.Gameplay;

namespace Springshot.Game.Props;

/// <summary>
/// The authored props of the chapters and transitions, built from primitives: trampolines, the
/// chain of jointed links a swing hangs from, and the end chapter's camera rig.
/// </summary>
public static partial class LevelProps
{
    /// <summary>The tag every trampoline carries; the trampoline chapter reacts to contacts with it.</summary>
    public const string TrampolineTag = "Trampoline";

    /// <summary>Link spacing that suits a player figure about two units tall.</summary>
    public const float GameChainOffset = 0.22f;

    private static readonly Color _frameColor = Color.FromHex("#2B3A67");
    private static readonly Color _bedColor = Color.FromHex("#FF4F79");
    private static readonly Color _padColor = Color.FromHex("#FFD23F");
    private static readonly Color _linkColor = Color.FromHex("#B8C4CF");

    /// <summary>
    /// A round trampoline whose bed top lies at <paramref name="position"/>: a static box collider
    /// on the tagged root, a bright bed in a padded frame on four legs; the bed dips when
    /// the player lands.
    /// </summary>
    public static SceneObject BuildTrampoline(Transform? parent, Vector3 position, float radius = 1.3f)
    {
        var root = new SceneObject("Trampoline") { Tag = TrampolineTag };
        root.Transform.SetParent(parent, worldPositionStays: false);
        root.Transform.Position = position;
        var collider = root.AddComponent<BoxCollider>();
        collider.Size = new Vector3(radius * 2, 0.3f, radius * 2);
        collider.Center = new Vector3(0, -0.15f, 0);

        AddPart(root.Transform, "Frame", PrimitiveKind.Cylinder, new Vector3(0, -0.08f, 0), new Vector3(radius * 2.1f, 0.06f, radius * 2.1f), _frameColor);
        AddPart(root.Transform, "Pad", PrimitiveKind.Cylinder, new Vector3(0, -0.03f, 0), new Vector3(radius * 2, 0.04f, radius * 2), _padColor);
        var bed = AddPart(root.Transform, "Bed", PrimitiveKind.Cylinder, new Vector3(0, -0.01f, 0), new Vector3(radius * 1.6f, 0.03f, radius * 1.6f), _bedColor);
        root.AddComponent<TrampolineBounce>().Bed = bed.Transform;
        const float LegHeight = 0.6f;
        for (var i = 0; i < 4; i++)
        {
            var angle = (MathF.PI * 0.25f) + (i * MathF.PI * 0.5f);
            var at = new Vector3(MathF.Cos(angle) * radius * 0.9f, -0.1f - (LegHeight * 0.5f), MathF.Sin(angle) * radius * 0.9f);
            AddPart(root.Transform, $"Leg ({i})", PrimitiveKind.Cylinder, at, new Vector3(0.12f, LegHeight * 0.5f, 0.12f), _frameColor);
        }

        return root;
    }

    /// <summary>
    /// A chain link template for links <paramref name="offset"/> apart: a dynamic body with a
    /// capsule along its local x axis (the chain's axis once the generator turns it) and a loose
    /// ball joint, so the chain hangs and swings freely.
    /// </summary>
    public static Template ChainLinkTemplate(float offset = GameChainOffset) => new($"Chain Link {offset}", () =>
    {
        var link = new SceneObject("Chain Link");
        var body = link.AddComponent<Rigidbody>();
        body.Mass = 0.4f;
        body.AngularDrag = 0.5f;
        var collider = link.AddComponent<CapsuleCollider>();
        collider.Direction = 0;
        collider.Radius = offset * 0.3f;
        collider.Height = offset * 1.3f;
        var joint = link.AddComponent<RagdollJoint>();
        joint.Axis = Vector3.UnitX;
        joint.SwingLimit = 150;
        joint.TwistMin = -180;
        joint.TwistMax = 180;
        var visual = AddPart(link.Transform, "Visual", PrimitiveKind.Capsule, Vector3.Zero, new Vector3(offset * 0.6f, offset * 0.65f, offset * 0.6f), _linkColor);
        visual.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        return link;
    });

    /// <summary>
    /// A chain hanging from <paramref name="top"/>: a <see cref="ChainGenerator"/> object with
    /// <paramref name="count"/> links built at once, the first one kinematic (the fixing point).
    /// </summary>
    public static ChainGenerator BuildChain(Transform? parent, Vector3 top, int count = 12, float offset = GameChainOffset)
    {
        var root = new SceneObject("Chain");
        root.Transform.SetParent(parent, worldPositionStays: false);
        root.Transform.Position = top;
        var generator = root.AddComponent<ChainGenerator>();
        generator.Count = count;
        generator.Offset = offset;
        generator.Prefabs = [ChainLinkTemplate(offset)];
        generator.Generate();
        return generator;
    }

    private static MeshRenderer AddPart(Transform parent, string name, PrimitiveKind kind, Vector3 localPosition, Vector3 localScale, Color color)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(parent, worldPositionStays: false);
        part.Transform.LocalPosition = localPosition;
        part.Transform.LocalScale = localScale;
        var renderer = part.AddComponent<MeshRenderer>().UsePrimitive(kind);
        renderer.SharedMaterial = new Material(color, name);
        return renderer;
    }
}
