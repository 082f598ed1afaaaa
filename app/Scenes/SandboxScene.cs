/*
 * Fills a scene with one showcase of each drawable kind, then tops it up to the totals in
 * SandboxOptions. Build drives everything in a fixed order: BuildWorld and BuildUi answer how much
 * they made, and the filler methods receive only what is left. Lines and particle effects are made
 * by count directly, the first of each being the showcase one. After building, the motion set up
 * in this code comes from three small behaviours, Spin, Bob and Swing, which rewrite their
 * transforms on each update.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Timing;
using Engine.UI;

namespace Springshot.App.Scenes;

/// <summary>How much the sandbox holds in all; the render benchmark raises these.</summary>
public sealed record SandboxOptions(int MeshRenderers = 0, int Lines = 1, int ParticleEffects = 1, int UiElements = 0)
{
    /// <summary>The benchmark's load: 300 mesh renderers, 20 lines, 5 particle effects, 200 UI elements in all.</summary>
    public static SandboxOptions Benchmark => new(300, 20, 5, 200);
}

/// <summary>
/// A scene that shows every drawable kind at once so the renderer can be checked by eye and by the
/// smoke test: primitives (one glowing), an animated skinned figure, a ragdoll falling onto the
/// ground, a line fading along its gradient, particles, and a UI with rich text, buttons, images
/// and a row of life icons.
/// </summary>
public static class SandboxScene
{
    public const string Name = "sandbox";

    /// <summary>
    /// Indexed modulo its length throughout, so a colour may be added or removed without touching
    /// the loops; the showcase primitives use entries 0 to 3 directly, so at least four must
    /// remain.
    /// </summary>
    private static readonly Color[] _palette =
    [
        Color.FromHex("#FF8A3D"), Color.FromHex("#3DA5FF"), Color.FromHex("#B36BFF"),
        Color.FromHex("#FFD23F"), Color.FromHex("#3DDC97"), Color.FromHex("#FF5D8F"),
    ];

    /// <summary>
    /// Null means the record's defaults: one line, one particle effect and no filler, since both
    /// totals are then 0.
    /// </summary>
    public static void Register(SandboxOptions? options = null) =>
        Scene.Register(Name, () => Build(options ?? new SandboxOptions()));

    /// <summary>
    /// BuildWorld must run before the filler meshes and BuildUi before the filler UI, because their
    /// counts are subtracted from the requested totals.
    /// </summary>
    public static void Build(SandboxOptions options)
    {
        Skybox.Material = new SkyboxMaterial
        {
            TopColor = Color.FromHex("#3B7DD8"),
            HorizonColor = Color.FromHex("#CDEBFF"),
            BottomColor = Color.FromHex("#F2E3C6"),
        };
        BuildCamera();
        var meshCount = BuildWorld();
        BuildFigure(new Vector3(-2.3f, 0, 1.5f));
        BuildRagdoll(new Vector3(2.2f, 3.5f, 1.2f));
        // At least one line and one effect are built even if the options ask for 0 or less, so
        // these kinds are never absent from the showcase.
        BuildLines(Math.Max(1, options.Lines));
        BuildParticles(Math.Max(1, options.ParticleEffects));
        // With the benchmark's 300 this leaves 294 to add. With the default of 0 it passes -6, and
        // the filler loop makes no pass. The figure and the ragdoll are skinned renderers and are
        // not part of this count.
        BuildFillerMeshes(options.MeshRenderers - meshCount);
        var uiCount = BuildUi();
        BuildFillerUi(options.UiElements - uiCount);
    }

    /// <summary>
    /// The main camera gets no pose here: position and aim are set on the separate shot that
    /// carries the VirtualCamera, and the field of view of 55 is set on both.
    /// </summary>
    private static void BuildCamera()
    {
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.AddComponent<Camera>().FieldOfView = 55;
        cameraObject.AddComponent<CameraBrain>();
        var shot = new SceneObject("Sandbox Shot");
        shot.Transform.Position = new Vector3(0, 5.2f, -12.5f);
        // Must follow the position, as the direction is worked out from where the shot stands.
        shot.Transform.LookAt(new Vector3(0, 0.6f, 2.5f));
        shot.AddComponent<VirtualCamera>().FieldOfView = 55;
    }

    /// <summary>The ground and the showcase primitives; answers how many mesh renderers it made.</summary>
    private static int BuildWorld()
    {
        AddMesh("Ground", PrimitiveKind.Plane, Vector3.Zero, new Vector3(40, 1, 40), Color.FromHex("#8FD694"));
        // The drawn plane has no collider, so a box stands in for it in the physics. It is 1 thick
        // and centred at -0.5, which puts its top at 0, level with the plane; without it the
        // ragdoll would have no ground to land on.
        var groundCollider = new SceneObject("Ground Collider");
        groundCollider.Transform.Position = new Vector3(0, -0.5f, 0);
        groundCollider.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);

        AddMesh("Box", PrimitiveKind.Box, new Vector3(-3, 0.6f, -1), new Vector3(1.1f), _palette[0]).SceneObject.AddComponent<Spin>().Speed = new Vector3(0, 40, 0);
        AddMesh("Sphere", PrimitiveKind.Sphere, new Vector3(-1, 0.6f, -1), new Vector3(1.2f), _palette[1]);
        AddMesh("Capsule", PrimitiveKind.Capsule, new Vector3(1, 0.8f, -1), new Vector3(0.8f), _palette[2]);
        AddMesh("Cylinder", PrimitiveKind.Cylinder, new Vector3(3, 0.6f, -1), new Vector3(1, 0.6f, 1), _palette[3]);
        var glow = AddMesh("Glowing Sphere", PrimitiveKind.Sphere, new Vector3(0, 2.6f, 1), new Vector3(0.7f), Color.FromHex("#FF3B3B"));
        // Changes this sphere only, since AddMesh gives each renderer a material of its own.
        glow.Material.EmissionColor = new Color(0.9f, 0.25f, 0.2f);
        glow.Material.EmissionEnabled = true;
        glow.SceneObject.AddComponent<Bob>();
        // Counted by hand: the ground, four primitives and the glowing sphere. Change it whenever
        // an AddMesh call is added or removed here, or the filler total will be off.
        return 6;
    }

    /// <summary>
    /// The object gets no parent, so the local position is its place in the world as well.
    /// </summary>
    private static MeshRenderer AddMesh(string name, PrimitiveKind kind, Vector3 position, Vector3 scale, Color color)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.LocalPosition = position;
        sceneObject.Transform.LocalScale = scale;
        var renderer = sceneObject.AddComponent<MeshRenderer>().UsePrimitive(kind);
        renderer.Material = new Material(color, name);
        return renderer;
    }

    /// <summary>A figure of primitives on a skeleton, drawn by one skinned renderer; its arms and legs swing.</summary>
    private static void BuildFigure(Vector3 position)
    {
        var root = new SceneObject("Figure");
        root.Transform.Position = position;
        root.Transform.LocalEulerAngles = new Vector3(0, 20, 0);

        // Adds a joint of the skeleton, placed relative to its parent. Heights add up along the
        // chain: hips 1.0, chest 1.45, head 2.0 above the figure's root.
        Transform Bone(string name, Transform parent, Vector3 local)
        {
            var bone = new SceneObject(name).Transform;
            bone.SetParent(parent, worldPositionStays: false);
            bone.LocalPosition = local;
            return bone;
        }

        var hips = Bone("Hips", root.Transform, new Vector3(0, 1.0f, 0));
        var chest = Bone("Chest", hips, new Vector3(0, 0.45f, 0));
        var head = Bone("Head", chest, new Vector3(0, 0.55f, 0));
        var armL = Bone("Arm.L", chest, new Vector3(-0.4f, 0.42f, 0));
        var armR = Bone("Arm.R", chest, new Vector3(0.4f, 0.42f, 0));
        var legL = Bone("Leg.L", hips, new Vector3(-0.16f, -0.05f, 0));
        var legR = Bone("Leg.R", hips, new Vector3(0.16f, -0.05f, 0));

        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.Material = new Material(Color.FromHex("#FF7A00"), "Figure");
        var box = Mesh.GetPrimitive(PrimitiveKind.Box);
        var capsule = Mesh.GetPrimitive(PrimitiveKind.Capsule);
        var sphere = Mesh.GetPrimitive(PrimitiveKind.Sphere);
        skin.AddPart(hips, box, new Vector3(0, 0.05f, 0), localScale: new Vector3(0.5f, 0.3f, 0.3f));
        skin.AddPart(chest, box, new Vector3(0, 0.2f, 0), localScale: new Vector3(0.6f, 0.55f, 0.34f));
        skin.AddPart(head, sphere, new Vector3(0, 0.15f, 0), localScale: new Vector3(0.42f));
        // Limb shapes hang below their bone. The capsule is 2 units tall before scaling, so a
        // scale of 0.3 reaches 0.3 either way from its centre at -0.3, and its top lies on the
        // bone. Turning the bone therefore swings the limb from the shoulder or hip.
        skin.AddPart(armL, capsule, new Vector3(0, -0.3f, 0), localScale: new Vector3(0.18f, 0.3f, 0.18f));
        skin.AddPart(armR, capsule, new Vector3(0, -0.3f, 0), localScale: new Vector3(0.18f, 0.3f, 0.18f));
        skin.AddPart(legL, capsule, new Vector3(0, -0.45f, 0), localScale: new Vector3(0.22f, 0.45f, 0.22f));
        skin.AddPart(legR, capsule, new Vector3(0, -0.45f, 0), localScale: new Vector3(0.22f, 0.45f, 0.22f));

        // The order matters: Swing works out each limb's direction from its index, arms first and
        // left before right.
        root.AddComponent<Swing>().Limbs = [armL, armR, legL, legR];
    }

    /// <summary>A body of boxes and capsules joined by ragdoll joints, dropped tilted onto the ground.</summary>
    private static void BuildRagdoll(Vector3 position)
    {
        var root = new SceneObject("Ragdoll");
        root.Transform.Position = position;
        // The tilt is on the root, and the parts are placed in its local space, so the whole body
        // starts tilted without changing the offsets below.
        root.Transform.LocalEulerAngles = new Vector3(25, -30, 15);
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.Material = new Material(Color.FromHex("#5B6CFF"), "Ragdoll");

        // Makes one body part with its physics, drawing and joint, and answers its body so later
        // parts can connect to it. For a box, size holds the full edge lengths; for a capsule, X
        // is the diameter and Y half the height.
        Rigidbody Part(string name, Vector3 localPosition, PrimitiveKind kind, Vector3 size, Rigidbody? connected, Vector3 anchor)
        {
            var part = new SceneObject(name);
            part.Transform.SetParent(root.Transform, worldPositionStays: false);
            part.Transform.LocalPosition = localPosition;
            var body = part.AddComponent<Rigidbody>();
            // Mass follows the volume of the enclosing size: the chest comes to 0.6 × 0.6 × 0.34 ×
            // 60, about 7.3, and an arm to about 0.54. The lower limit of 0.5 only takes hold for
            // parts smaller than that.
            body.Mass = MathF.Max(0.5f, size.X * size.Y * size.Z * 60);
            if (kind == PrimitiveKind.Box)
            {
                part.AddComponent<BoxCollider>().Size = size;
            }
            else
            {
                var capsuleCollider = part.AddComponent<CapsuleCollider>();
                // Matches the drawn capsule, which is scaled by the same size: an arm of 0.18 by
                // 0.28 gets a radius of 0.09 and a height of 0.56.
                capsuleCollider.Radius = size.X * 0.5f;
                capsuleCollider.Height = size.Y * 2;
            }

            // The size goes to the collider and to the skin part, while the part's own transform
            // stays unscaled. Changing only one of the two would make the drawing and the physics
            // disagree.
            skin.AddPart(part.Transform, Mesh.GetPrimitive(kind), localScale: size);
            // The pelvis passes null and gets no joint: it is the body the others hang from,
            // directly or through the chest.
            if (connected is not null)
            {
                var joint = part.AddComponent<RagdollJoint>();
                joint.ConnectedBody = connected;
                joint.Anchor = anchor;
                joint.SwingLimit = 50;
            }

            return body;
        }

        var pelvis = Part("Pelvis", Vector3.Zero, PrimitiveKind.Box, new Vector3(0.5f, 0.3f, 0.3f), null, Vector3.Zero);
        // A part can only join one that exists, hence pelvis, chest, then the rest. The anchor is
        // an offset from the part's centre that lands in the gap between the two: the chest at 0.5
        // less 0.32 gives 0.18, between the pelvis top at 0.15 and the chest bottom at 0.2.
        var chest = Part("Chest", new Vector3(0, 0.5f, 0), PrimitiveKind.Box, new Vector3(0.6f, 0.6f, 0.34f), pelvis, new Vector3(0, -0.32f, 0));
        Part("Head", new Vector3(0, 1.05f, 0), PrimitiveKind.Box, new Vector3(0.34f, 0.34f, 0.34f), chest, new Vector3(0, -0.22f, 0));
        Part("Arm.L", new Vector3(-0.45f, 0.45f, 0), PrimitiveKind.Capsule, new Vector3(0.18f, 0.28f, 0.18f), chest, new Vector3(0, 0.3f, 0));
        Part("Arm.R", new Vector3(0.45f, 0.45f, 0), PrimitiveKind.Capsule, new Vector3(0.18f, 0.28f, 0.18f), chest, new Vector3(0, 0.3f, 0));
        Part("Leg.L", new Vector3(-0.15f, -0.62f, 0), PrimitiveKind.Capsule, new Vector3(0.2f, 0.4f, 0.2f), pelvis, new Vector3(0, 0.45f, 0));
        Part("Leg.R", new Vector3(0.15f, -0.62f, 0), PrimitiveKind.Capsule, new Vector3(0.2f, 0.4f, 0.2f), pelvis, new Vector3(0, 0.45f, 0));
    }

    private static void BuildLines(int count)
    {
        const int Points = 24;
        for (var l = 0; l < count; l++)
        {
            var line = new SceneObject(l == 0 ? "Trail" : $"Line {l}").AddComponent<LineRenderer>();
            line.PointCount = Points;
            // Each further line lies 0.35 deeper and 0.12 higher than the one before, so they do
            // not cover one another.
            var z = -2.5f + (l * 0.35f);
            var lift = l * 0.12f;
            for (var i = 0; i < Points; i++)
            {
                // Divided by one less than the number of points, so that the last one reaches
                // exactly 1. Over that range x runs from -4.2 to 4.2, and the sine lifts the first
                // line from 0.4 at its ends to about 3.0 in the middle.
                var t = i / (float)(Points - 1);
                line.SetPoint(i, new Vector3(-4.2f + (8.4f * t), 0.4f + lift + (2.6f * MathF.Sin(t * MathF.PI)), z));
            }

            line.WidthAtStart = 0.28f;
            line.WidthAtEnd = 0.06f;
            var start = _palette[(l + 3) % _palette.Length];
            line.ColorGradient = new Gradient(
                [new GradientColorKey(start, 0), new GradientColorKey(Color.FromHex("#FF3DD9"), 1)],
                [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);
        }
    }

    private static void BuildParticles(int count)
    {
        for (var e = 0; e < count; e++)
        {
            var effect = new SceneObject(e == 0 ? "Sparks" : $"Sparks {e}");
            // The first effect stands alone in the centre; the others form a row behind it, 2.4
            // apart, so effects 1 to 4 run from -3.6 to 3.6.
            effect.Transform.Position = e == 0 ? new Vector3(0, 0.1f, 2.4f) : new Vector3(-6 + (e * 2.4f), 0.1f, 4.5f);
            effect.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
            var particles = effect.AddComponent<ParticleEffect>();
            particles.Looping = true;
            particles.Duration = 1;
            particles.EmissionRate = 40;
            particles.Lifetime = new FloatRange(0.8f, 1.4f);
            particles.Speed = new FloatRange(2.5f, 4.5f);
            particles.Size = new FloatRange(0.12f, 0.22f);
            particles.ShapeAngle = 22;
            particles.GravityScale = 0.45f;
            particles.StartColorPalette = [.. _palette];
            particles.ColorOverLife = new Gradient([new GradientColorKey(Color.White, 0)], [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);
            // Must cover the particles alive at once: 40 per second living at most 1.4 seconds
            // makes about 56, so 80 leaves room. Raise it along with the rate or the lifetime.
            particles.Capacity = 80;
            // A seed that differs between effects but is the same on each build, so the effects do
            // not share one and runs can be compared.
            particles.Seed = (uint)(e + 1);
        }
    }

    /// <summary>
    /// Lays the fillers out behind the showcase in rows of 20, one unit apart from -9.5 to 9.5. The
    /// benchmark's 294 take 15 rows, the last holding 14. A count of zero or less adds nothing.
    /// </summary>
    private static void BuildFillerMeshes(int count)
    {
        var kinds = new[] { PrimitiveKind.Box, PrimitiveKind.Sphere, PrimitiveKind.Capsule, PrimitiveKind.Cylinder };
        for (var i = 0; i < count; i++)
        {
            var column = i % 20;
            var row = i / 20;
            var position = new Vector3(-9.5f + column, 0.3f, 5 + (row * 1.1f));
            var renderer = AddMesh($"Filler {i}", kinds[i % kinds.Length], position, new Vector3(0.45f), _palette[i % _palette.Length]);
            if (i % 3 == 0)
            {
                // The remainder is taken before the multiplication, so speeds go from 30 to 90
                // degrees per second in steps of 10: filler 9 gets 30 + 2 × 10 = 50.
                renderer.SceneObject.AddComponent<Spin>().Speed = new Vector3(0, 30 + (i % 7 * 10), 0);
            }
        }
    }

    /// <summary>The showcase UI; answers how many graphics it made.</summary>
    private static int BuildUi()
    {
        var canvas = new SceneObject("Canvas", new RectTransform()).AddComponent<Canvas>();
        canvas.SortingOrder = 10;

        var banner = UiElements.AddImage(canvas.Transform, "Banner", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 260), new Color(0.08f, 0.1f, 0.18f, 0.72f));
        var title = UiElements.AddText(banner.Transform, "Title", "<b>SPRING</b><color=#FFD23F><b>SHOT</b></color> sandbox", 92);
        title.RectTransform.SetLayout(new Vector2(0, 0.42f), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-40, 0));
        var level = UiElements.AddText(banner.Transform, "Level", "LEVEL <color=#3DDC97>7</color>", 56);
        level.HorizontalAlignment = HorizontalAlignment.Left;
        level.RectTransform.SetLayout(new Vector2(0, 0), new Vector2(0.5f, 0.42f), new Vector2(0, 0.5f), new Vector2(40, 0), Vector2.Zero);

        // A fully transparent image that serves as the container for the icons. It is still a
        // graphic, so it would count as a target for taps were that not switched off below.
        var lives = UiElements.AddImage(banner.Transform, "Lives", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-30, 14), new Vector2(330, 80), Color.Clear);
        lives.RaycastTarget = false;
        lives.SceneObject.AddComponent<HorizontalLayout>().Spacing = 30;
        for (var i = 0; i < 3; i++)
        {
            var heart = UiElements.AddImage(lives.Transform, $"Life {i}", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(58, 58), Color.FromHex("#FF3B5C"));
            // A 58 square turned by 45 degrees is about 82 across. With the spacing of 30, centres
            // 88 apart keep the corners from touching.
            heart.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        }

        var card = UiElements.AddImage(canvas.Transform, "Card", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1000, 430), new Color(1, 1, 1, 0.88f));
        // The broken tags at the end belong to the check: they should be seen as plain text, so do
        // not correct them.
        var body = UiElements.AddText(card.Transform, "Body", "Every drawable kind at once: <b>primitives</b>, a <color=#FF7A00>skinned figure</color>, a fading <color=#C03DFF>line</color>, particles and a falling <b><color=#5B6CFF>ragdoll</color></b>. Broken tags such as <i> and <color=#12> stay as text.", 36);
        body.Color = Color.FromHex("#1E2333");
        body.HorizontalAlignment = HorizontalAlignment.Left;
        body.VerticalAlignment = VerticalAlignment.Top;
        body.RectTransform.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(-70, -70));

        var tapButton = AddButton(card.Transform, "Tap Button", "Tap me", new Vector2(0.27f, 0), Color.FromHex("#2FBF71"));
        // Relies on AddButton placing the label beneath the button; without that text the first
        // tap would fail on a null reference.
        var counter = tapButton.GetComponentInChildren<Text>()!;
        // Captured by the handler, so the count lives as long as the handler does and starts again
        // at zero with each build. It is raised before being shown, so the first tap reads 1.
        var clicks = 0;
        tapButton.Clicked += () => counter.Content = "Tapped " + (++clicks).ToString(CultureInfo.InvariantCulture);
        AddButton(card.Transform, "Locked Button", "Locked", new Vector2(0.73f, 0), Color.FromHex("#3DA5FF")).Interactable = false;

        var badge = UiElements.AddImage(canvas.Transform, "Badge", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, 120), new Vector2(170, 170), new Color(1, 0.82f, 0.25f, 0.92f));
        badge.Transform.LocalEulerAngles = new Vector3(0, 0, 12);
        UiElements.AddText(badge.Transform, "Badge Text", "<b>x3</b>", 72).Color = Color.FromHex("#1E2333");
        // Looks through the finished tree, so it must stay last. Elements added above are counted
        // without a number to keep in step, unlike in BuildWorld.
        return canvas.SceneObject.GetComponentsInChildren<Graphic>().Count;
    }

    private static void BuildFillerUi(int count)
    {
        // Leaves before the canvas is made, so a showcase that already meets the total gets no
        // empty extra canvas.
        if (count <= 0)
        {
            return;
        }

        var canvas = new SceneObject("Filler Canvas", new RectTransform()).AddComponent<Canvas>();
        // Below the showcase canvas, which has order 10, so fillers do not hide it.
        canvas.SortingOrder = 0;
        for (var i = 0; i < count; i++)
        {
            var column = i % 20;
            var row = i / 20;
            // Counts from the lower left corner in steps of 52; elements are 46 wide and high,
            // leaving gaps of 6. Element 45 is in column 5 of row 2, at 280, 864.
            var position = new Vector2(20 + (column * 52), 760 + (row * 52));
            // Every fourth element (3, 7, 11 and so on) is a text and the rest are images, so the
            // load mixes both kinds.
            if (i % 4 == 3)
            {
                var text = UiElements.AddText(canvas.Transform, $"Filler Text {i}", (i % 10).ToString(CultureInfo.InvariantCulture), 36);
                text.RectTransform.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, position, new Vector2(46, 46));
            }
            else
            {
                // The with expression makes a changed copy; the palette's own colours stay opaque.
                UiElements.AddImage(canvas.Transform, $"Filler Image {i}", Vector2.Zero, Vector2.Zero, Vector2.Zero, position, new Vector2(46, 46), _palette[i % _palette.Length] with { A = 0.45f });
            }
        }
    }

    /// <summary>
    /// The anchor is a single point on the parent's lower edge, and the button stands 36 above it.
    /// On the 1000 wide card, 0.27 and 0.73 put the centres 460 apart, which leaves 40 between two
    /// buttons of 420.
    /// </summary>
    private static Button AddButton(Transform parent, string name, string label, Vector2 anchor, Color color)
    {
        var image = UiElements.AddImage(parent, name, anchor, anchor, new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(420, 120), color);
        var button = image.SceneObject.AddComponent<Button>();
        UiElements.AddText(image.Transform, name + " Label", label, 56).Bold = true;
        return button;
    }

    /// <summary>Turns its object at a steady rate (degrees per second about each axis).</summary>
    private sealed class Spin : Behaviour
    {
        public Vector3 Speed { get; set; }

        /// <summary>
        /// Scaled by the frame's duration, so the rate does not depend on the frame rate: at 40
        /// degrees per second a full turn takes 9 seconds.
        /// </summary>
        protected override void OnUpdate() => Transform.Rotate(Speed * Time.DeltaTime);
    }

    /// <summary>Bobs its object up and down.</summary>
    private sealed class Bob : Behaviour
    {
        private Vector3 _origin;

        /// <summary>
        /// Taken once, when the behaviour starts, so the object must be in its resting place by
        /// then; a later move would be overwritten by the next update.
        /// </summary>
        protected override void OnStart() => _origin = Transform.LocalPosition;

        /// <summary>
        /// Worked out from the origin each time instead of added to the current position, so no
        /// drift builds up. The glowing sphere at 2.6 moves between 2.35 and 2.85, one cycle taking
        /// about 2.9 seconds.
        /// </summary>
        protected override void OnUpdate() =>
            Transform.LocalPosition = _origin + new Vector3(0, 0.25f * MathF.Sin((float)Time.GameTime * 2.2f), 0);
    }

    /// <summary>Swings limbs back and forth, as a walk cycle would.</summary>
    private sealed class Swing : Behaviour
    {
        /// <summary>
        /// Expected in the order left arm, right arm, left leg, right leg; left empty, nothing
        /// moves.
        /// </summary>
        public Transform[] Limbs { get; set; } = [];

        protected override void OnUpdate()
        {
            // Swings between -35 and 35 degrees, a full cycle taking about 2.1 seconds.
            var phase = MathF.Sin((float)Time.GameTime * 3f) * 35f;
            for (var i = 0; i < Limbs.Length; i++)
            {
                // Gives +, -, -, + for indices 0 to 3, so each arm moves together with the leg on
                // the opposite side, as in walking.
                var sign = (i % 2 == 0 ? 1 : -1) * (i < 2 ? 1 : -1);
                // Only the arms are tilted sideways, by 12 degrees in opposite directions; the
                // legs get 0.
                var spread = i == 0 ? -12 : i == 1 ? 12 : 0;
                Limbs[i].LocalEulerAngles = new Vector3(phase * sign, 0, spread);
            }
        }
    }
}
