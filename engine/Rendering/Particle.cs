using System.Numerics;

namespace Engine.Rendering;

/// <summary>One live particle, as the simulation leaves it for the renderer.</summary>
public struct Particle
{
    /// <summary>World position (local to the effect's object when it simulates in local space).</summary>
    public Vector3 Position;

    public Vector3 Velocity;

    /// <summary>Seconds since emission.</summary>
    public float Age;

    /// <summary>Seconds it lives.</summary>
    public float Lifetime;

    public float StartSize;

    /// <summary>Current size (diameter, world units) after size over life.</summary>
    public float Size;

    public Color StartColor;

    /// <summary>Current colour after colour over life.</summary>
    public Color Color;

    /// <summary>Spin angle in degrees about the view axis (billboards) or the particle's own up (meshes).</summary>
    public float Rotation;

    public float AngularVelocity;

    /// <summary>Age as a share of lifetime, 0..1.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Min(Age / Lifetime, 1f) : 1f;
}

/// <summary>An inclusive range; each emitted particle draws a uniform value from it.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    internal float Lerp(float t) => Min + ((Max - Min) * t);
}

/// <summary>A burst of <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle, repeated <see cref="Cycles"/> times every <see cref="Interval"/> seconds.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

/// <summary>Where particles start and which way they fly; the axis of the directed shapes is the object's forward (+z).</summary>
public enum ParticleShape
{
    /// <summary>From the centre in every direction.</summary>
    Sphere,

    /// <summary>From the centre, in every direction of the forward half.</summary>
    Hemisphere,

    /// <summary>From a disc of the shape radius across the forward axis, within the shape angle of forward.</summary>
    Cone,

    /// <summary>From a circle of the shape radius across the forward axis, outwards along it (a ring of dust).</summary>
    Circle,
}

public enum ParticleSpace
{
    /// <summary>Particles stay where they were emitted when the object moves (smoke, dust, trails).</summary>
    World,

    /// <summary>Particles move with the object.</summary>
    Local,
}
