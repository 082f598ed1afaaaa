using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Springshot.Game.Figures;

/// <summary>The particle effect templates of characters, weapons and barrels.</summary>
public static class FigureEffects
{
    private static readonly Color[] _fire = [Color.FromHex("#FFE14D"), Color.FromHex("#FF9A1F"), Color.FromHex("#FF4B1F")];
    private static readonly Color[] _smoke = [Color.FromHex("#5A5560"), Color.FromHex("#7B7580")];
    private static readonly Color[] _dust = [Color.FromHex("#FFFFFF"), Color.FromHex("#E9F3FF")];

    private static readonly Gradient _fadeOut = new(
        [new GradientColorKey(Color.White, 0)],
        [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);

    /// <summary>A spark: a long thin diamond, pointed at both ends.</summary>
    public static Mesh Shard { get; } = Diamond(0.22f, "Spark Shard");

    /// <summary>A smoke puff: a faceted ball (an icosahedron), round from every side.</summary>
    public static Mesh Puff { get; } = Icosahedron("Smoke Puff");

    /// <summary>A ring of dust puffs that spreads flat from the feet on every jump.</summary>
    public static Template JumpDust { get; } = new("Effects/JumpDust", () =>
    {
        var root = new SceneObject("JumpDust");
        root.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var effect = Burst(root, 18, _dust, lifetime: new FloatRange(0.35f, 0.6f), speed: new FloatRange(2.5f, 4f), size: new FloatRange(0.18f, 0.32f));
        effect.Shape = ParticleShape.Circle;
        effect.ShapeRadius = 0.35f;
        effect.Drag = 4f;
        effect.SizeOverLife = (1f, 1.8f);
        effect.PlayOnEnable = false;
        return root;
    });

    /// <summary>Fire and smoke thrown in every direction; it is over within two seconds.</summary>
    public static Template Explosion { get; } = new("Effects/Explosion", () =>
    {
        var root = new SceneObject("Explosion");
        var fire = Burst(root, 60, _fire, lifetime: new FloatRange(0.35f, 0.8f), speed: new FloatRange(4f, 9f), size: new FloatRange(0.35f, 0.7f));
        fire.Shape = ParticleShape.Sphere;
        fire.ShapeRadius = 0.4f;
        fire.Drag = 3f;
        fire.SizeOverLife = (1.2f, 0.2f);
        var smokeObject = Child(root, "Smoke");
        var smoke = Burst(smokeObject, 24, _smoke, lifetime: new FloatRange(0.9f, 1.6f), speed: new FloatRange(1f, 3f), size: new FloatRange(0.45f, 0.8f));
        smoke.Shape = ParticleShape.Sphere;
        smoke.ShapeRadius = 0.6f;
        smoke.GravityScale = -0.15f;
        // Round puffs that billow and then dissolve (a solid shape fades by shrinking).
        smoke.ParticleMesh = Puff;
        smoke.SpinSpeed = new FloatRange(-90, 90);
        smoke.SizeOverLife = (1.4f, 0f);
        var flash = Child(root, "Flash");
        flash.AddComponent<MeshRenderer>().UsePrimitive(PrimitiveKind.Sphere).SharedMaterial = FigureMaterials.Glow;
        flash.AddComponent<ShrinkAway>().Seconds = 0.18f;
        flash.Transform.LocalScale = new Vector3(2.6f);
        return root;
    });

    /// <summary>A short cone of sparks out of the muzzle (along the shot).</summary>
    public static Template MuzzleFlash { get; } = new("Effects/MuzzleFlash", () =>
    {
        var root = new SceneObject("MuzzleFlash");
        var effect = Burst(root, 10, _fire, lifetime: new FloatRange(0.06f, 0.14f), speed: new FloatRange(3f, 6f), size: new FloatRange(0.1f, 0.2f));
        effect.ShapeAngle = 20;
        return root;
    });

    /// <summary>
    /// The muzzle flash of the end chapter's guns, a hand's length from the first-person camera:
    /// a few small, short sparks, so the flash reads as a flicker at the barrel, not a wall of fire.
    /// </summary>
    public static Template FirstPersonMuzzleFlash { get; } = new("Effects/FirstPersonMuzzleFlash", () =>
    {
        var root = new SceneObject("MuzzleFlash");
        var effect = Burst(root, 6, _fire, lifetime: new FloatRange(0.04f, 0.08f), speed: new FloatRange(1f, 2f), size: new FloatRange(0.01f, 0.025f));
        effect.ShapeAngle = 15;
        return root;
    });

    /// <summary>Sparks that burst out of the hit surface along its normal (the effect's up axis).</summary>
    public static Template Impact { get; } = new("Effects/Impact", () =>
    {
        var root = new SceneObject("Impact");
        var sparks = Child(root, "Sparks");
        sparks.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var effect = Burst(sparks, 16, _fire, lifetime: new FloatRange(0.15f, 0.35f), speed: new FloatRange(2f, 5f), size: new FloatRange(0.06f, 0.12f));
        effect.ShapeAngle = 55;
        effect.GravityScale = 1f;
        // Thin glinting shards that burn out, not flat squares.
        effect.ParticleMesh = Shard;
        effect.SpinSpeed = new FloatRange(-360, 360);
        effect.SizeOverLife = (1f, 0f);
        return root;
    });

    /// <summary>The glow that travels with a projectile, with a trail that outlives the hit.</summary>
    public static Template PlayerBoltGlow { get; } = new("Effects/PlayerBoltGlow", () => BoltGlow(Color.FromHex("#BFFBFF"), Color.FromHex("#5BE7FF")));

    public static Template BotBoltGlow { get; } = new("Effects/BotBoltGlow", () => BoltGlow(Color.FromHex("#FFD0B0"), Color.FromHex("#FF5A3D")));

    /// <summary>
    /// The glow of the end chapter's shots, which start a hand's length from the first-person
    /// camera: under a fifth of the size of <see cref="PlayerBoltGlow"/> and a thinner, shorter trail,
    /// so the stream of bolts stays a line towards the cross-hair instead of filling the view.
    /// </summary>
    public static Template FirstPersonBoltGlow { get; } = new("Effects/FirstPersonBoltGlow", () =>
        BoltGlow(Color.FromHex("#BFFBFF"), Color.FromHex("#5BE7FF"), scale: 0.18f, trailSeconds: 0.5f));

    private static SceneObject BoltGlow(Color core, Color trailColor, float scale = 1f, float trailSeconds = 1f)
    {
        var root = new SceneObject("BoltGlow");
        var glow = root.AddComponent<ParticleEffect>();
        glow.Looping = true;
        glow.Duration = 1;
        glow.EmissionRate = 40;
        glow.Space = ParticleSpace.Local;
        glow.Lifetime = new FloatRange(0.08f, 0.14f);
        glow.Speed = new FloatRange(0f, 0.5f);
        glow.Size = new FloatRange(0.18f * scale, 0.26f * scale);
        glow.StartColor = core;
        glow.ColorOverLife = _fadeOut;
        glow.Capacity = 12;

        var trailObject = Child(root, "Trail");
        trailObject.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var trail = trailObject.AddComponent<ParticleEffect>();
        trail.Looping = true;
        trail.Duration = 1;
        trail.EmissionRate = 90;
        trail.Space = ParticleSpace.World;
        trail.Lifetime = new FloatRange(0.4f * trailSeconds, 0.7f * trailSeconds);
        trail.Speed = new FloatRange(0.2f, 0.8f);
        trail.Size = new FloatRange(0.08f * scale, 0.14f * scale);
        trail.ShapeAngle = 10;
        trail.StartColor = trailColor;
        trail.ColorOverLife = _fadeOut;
        trail.SizeOverLife = (1f, 0.3f);
        trail.Capacity = 60;
        return root;
    }

    private static ParticleEffect Burst(SceneObject target, int count, Color[] palette, FloatRange lifetime, FloatRange speed, FloatRange size)
    {
        var effect = target.AddComponent<ParticleEffect>();
        effect.Looping = false;
        effect.Duration = Math.Max(lifetime.Max, 0.1f);
        effect.EmissionRate = 0;
        effect.Bursts.Add(new ParticleBurst(0, count));
        effect.Lifetime = lifetime;
        effect.Speed = speed;
        effect.Size = size;
        effect.StartColorPalette = palette;
        effect.ColorOverLife = _fadeOut;
        effect.Capacity = count;
        return effect;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }

    private static Mesh Diamond(float width, string name)
    {
        Vector3 top = new(0, 1, 0), bottom = new(0, -1, 0);
        Vector3[] ring = [new(width, 0, 0), new(0, 0, width), new(-width, 0, 0), new(0, 0, -width)];
        var corners = new List<Vector3>();
        for (var i = 0; i < ring.Length; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Length];
            corners.AddRange([top, b, a, bottom, a, b]);
        }

        return Mesh.FromTriangles(corners.ToArray(), name);
    }

    private static Mesh Icosahedron(string name)
    {
        var t = (1 + MathF.Sqrt(5)) / 2;
        Vector3[] v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        int[] faces =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var scale = 0.5f / new Vector3(1, t, 0).Length();
        var corners = new Vector3[faces.Length];
        for (var i = 0; i < faces.Length; i++)
        {
            corners[i] = v[faces[i]] * scale;
        }

        return Mesh.FromTriangles(corners, name);
    }
}

/// <summary>Shrinks its object to nothing over a few tenths of a second, then hides it: the flash of a blast.</summary>
public sealed class ShrinkAway : Behaviour
{
    private Vector3 _startScale;
    private float _elapsed;

    public float Seconds { get; set; } = 0.2f;

    protected override void OnStart() => _startScale = Transform.LocalScale;

    protected override void OnUpdate()
    {
        _elapsed += Engine.Timing.Time.FrameDeltaTime;
        var t = Seconds > 0 ? Math.Clamp(_elapsed / Seconds, 0f, 1f) : 1f;
        Transform.LocalScale = _startScale * (1 - t);
        if (t >= 1)
        {
            SceneObject.SetActive(false);
        }
    }
}
