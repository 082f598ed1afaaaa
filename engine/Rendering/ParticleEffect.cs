using System.Numerics;
using Engine.Core;
using Engine.Timing;

namespace Engine.Rendering;

/// <summary>
/// A particle emitter simulated once per frame, after the after-all-updates hooks, on game time
/// (or real time with <see cref="UseUnscaledTime"/>). Particles live in a buffer of
/// <see cref="Capacity"/> made when the capacity is set or on first play, so running does not
/// allocate; emission beyond the capacity is dropped. Playing runs a cycle of
/// <see cref="Duration"/> seconds (repeated while <see cref="Looping"/>) with a continuous
/// <see cref="EmissionRate"/> and timed <see cref="Bursts"/>. A disabled effect is not simulated.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    /// <summary>Acceleration of gravity modifier 1, in units per second squared, downwards.</summary>
    public const float Gravity = 9.81f;

    private static readonly List<ParticleEffect> _subtree = [];

    private Particle[] _particles = [];
    private int _count;
    private int _maxParticles = 100;
    private float _cycleTime;
    private float _emitCarry;
    private bool _emitting;
    private bool _playRequested;
    private uint _random = 0x9E3779B9u;

    public ParticleEffect()
    {
        Bursts = [];
    }

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; }

    /// <summary>Starts playing when the effect is first enabled.</summary>
    public bool PlayOnEnable { get; set; } = true;

    public FloatRange Lifetime { get; set; } = new(1f, 1f);

    /// <summary>Start speed along the emission direction, units per second.</summary>
    public FloatRange Speed { get; set; } = new(5f, 5f);

    public FloatRange Size { get; set; } = new(0.2f, 0.2f);

    /// <summary>Start spin speed in degrees per second.</summary>
    public FloatRange SpinSpeed { get; set; } = new(0f, 0f);

    public Color StartColor { get; set; } = Color.White;

    /// <summary>When not empty, each particle starts with one of these colours at random instead of <see cref="StartColor"/> (confetti).</summary>
    public Color[] StartColorPalette { get; set; } = [];

    /// <summary>Multiplies the start colour over the particle's life (0 at birth, 1 at death); null leaves it.</summary>
    public Gradient? ColorOverLife { get; set; }

    /// <summary>Size multiplier at birth and at death, interpolated linearly.</summary>
    public (float Start, float End) SizeOverLife { get; set; } = (1f, 1f);

    /// <summary>Multiplies <see cref="Gravity"/>; 0 floats, negative rises.</summary>
    public float GravityScale { get; set; }

    /// <summary>Share of velocity lost per second (0 keeps it).</summary>
    public float Drag { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    public float ShapeRadius { get; set; } = 0.1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    public ParticleSpace Space { get; set; } = ParticleSpace.World;

    public bool UseUnscaledTime { get; set; }

    /// <summary>Drawn per particle when set; null draws camera-facing squares.</summary>
    public Mesh? ParticleMesh { get; set; }

    /// <summary>Optional: the renderer multiplies particle colours by its colour and adds its emission.</summary>
    public Material? Material { get; set; }

    /// <summary>Capacity of the particle buffer (1..100,000); changing it clears the live particles.</summary>
    public int Capacity
    {
        get => _maxParticles;
        set
        {
            var capacity = Math.Clamp(value, 1, 100_000);
            if (capacity != _maxParticles || _particles.Length != capacity)
            {
                _maxParticles = capacity;
                ParticleBuffers.Return(_particles);
                _particles = ParticleBuffers.Rent(capacity);
                _count = 0;
            }
        }
    }

    /// <summary>Seeds the random draws, so a run can be repeated exactly.</summary>
    public uint Seed
    {
        set => _random = value == 0 ? 0x9E3779B9u : value;
    }

    /// <summary>True from <see cref="Play"/> until it is stopped, or until a non-looping cycle has ended and its last particle died.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True while new particles are emitted.</summary>
    public bool IsEmitting => _emitting;

    public int ParticleCount => _count;

    /// <summary>The live particles; valid until the next simulation or change.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    /// <summary>Starts (or restarts the cycle of) this effect and, with <paramref name="withChildren"/>, every effect below it. Live particles are kept.</summary>
    public void Play(bool withChildren = true) => ForEach(withChildren, static e => e.PlaySelf());

    /// <summary>Stops emitting; live particles fly on until they die unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false) => ForEach(withChildren, clear ? static e => e.StopSelf(true) : static e => e.StopSelf(false));

    /// <summary>Removes every live particle (emission state is kept).</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static e => e._count = 0);

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        for (var i = 0; i < count && _count < _particles.Length; i++)
        {
            EmitOne();
        }
    }

    protected override void OnEnable()
    {
        RenderRegistry.ParticleEffects.Add(this);
        ParticleSimulation.EnsureRegistered();
        if (PlayOnEnable && !_playRequested)
        {
            PlaySelf();
        }
    }

    protected override void OnDisable() => RenderRegistry.ParticleEffects.Remove(this);

    /// <summary>A destroyed effect's buffer goes back for the next effect of its size.</summary>
    protected override void OnDestroyed()
    {
        ParticleBuffers.Return(_particles);
        _particles = [];
        _count = 0;
    }

    private void PlaySelf()
    {
        EnsureBuffer();
        _playRequested = true;
        IsPlaying = true;
        _emitting = true;
        _cycleTime = 0;
        _emitCarry = 0;
        // A burst at time 0 comes out at once, not a frame late.
        EmitBursts(-1f, 0f);
    }

    private void StopSelf(bool clear)
    {
        _playRequested = true;
        IsPlaying = false;
        _emitting = false;
        if (clear)
        {
            _count = 0;
        }
    }

    private void ForEach(bool withChildren, Action<ParticleEffect> action)
    {
        if (!withChildren || IsDestroyed)
        {
            action(this);
            return;
        }

        // Calls come from gameplay events, never re-entrantly from the simulation, so one shared list serves.
        _subtree.Clear();
        SceneObject.CollectInSubtree(SceneObject, includeInactive: true, _subtree);
        foreach (var effect in _subtree)
        {
            action(effect);
        }

        _subtree.Clear();
    }

    private void EnsureBuffer()
    {
        if (_particles.Length != _maxParticles)
        {
            ParticleBuffers.Return(_particles);
            _particles = ParticleBuffers.Rent(_maxParticles);
            _count = 0;
        }
    }

    internal void Simulate()
    {
        var dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.FrameDeltaTime;
        if (dt <= 0)
        {
            return;
        }

        Age(dt);
        if (_emitting)
        {
            Advance(dt);
        }

        if (IsPlaying && !_emitting && _count == 0)
        {
            IsPlaying = false;
        }
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(0, -Gravity * GravityScale * dt, 0);
        var keep = Math.Max(0f, 1f - (Drag * dt));
        var sizeStart = SizeOverLife.Start;
        var sizeEnd = SizeOverLife.End;
        var gradient = ColorOverLife;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap-remove: order does not matter to the renderer.
                _particles[i] = _particles[--_count];
                continue;
            }

            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            var t = p.Age / p.Lifetime;
            p.Size = p.StartSize * (sizeStart + ((sizeEnd - sizeStart) * t));
            p.Color = gradient is null ? p.StartColor : p.StartColor * gradient.Evaluate(t);
            i++;
        }
    }

    private void Advance(float dt)
    {
        var duration = Math.Max(Duration, 1e-3f);
        var from = _cycleTime;
        var to = _cycleTime + dt;
        var rate = Math.Max(0f, EmissionRate);

        while (true)
        {
            var end = Math.Min(to, duration);
            EmitBursts(from, end);
            _emitCarry += rate * (end - from);
            var whole = (int)_emitCarry;
            _emitCarry -= whole;
            for (var i = 0; i < whole && _count < _particles.Length; i++)
            {
                EmitOne();
            }

            if (to < duration)
            {
                _cycleTime = to;
                return;
            }

            if (!Looping)
            {
                _cycleTime = duration;
                _emitting = false;
                return;
            }

            from = 0;
            to -= duration;
            // A new cycle's bursts at time 0 fire as the cycle begins.
            EmitBursts(-1f, 0f);
        }
    }

    /// <summary>Emits the bursts whose times fall in (from, to].</summary>
    private void EmitBursts(float from, float to)
    {
        var bursts = Bursts;
        for (var b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            var cycles = Math.Max(1, burst.Cycles);
            for (var c = 0; c < cycles; c++)
            {
                var at = burst.Time + (c * Math.Max(burst.Interval, 1e-4f));
                if (at > from && at <= to)
                {
                    for (var i = 0; i < burst.Count && _count < _particles.Length; i++)
                    {
                        EmitOne();
                    }
                }
            }
        }
    }

    private void EmitOne()
    {
        var (offset, direction) = SampleShape();
        ref var p = ref _particles[_count++];
        if (Space == ParticleSpace.World && !IsDestroyed)
        {
            var rotation = Transform.Rotation;
            p.Position = Transform.Position + Vector3.Transform(offset * Transform.LossyScale, rotation);
            direction = Vector3.Transform(direction, rotation);
        }
        else
        {
            p.Position = offset;
        }

        p.Velocity = direction * Speed.Lerp(NextFloat());
        p.Age = 0;
        p.Lifetime = Math.Max(1e-3f, Lifetime.Lerp(NextFloat()));
        p.StartSize = Math.Max(0f, Size.Lerp(NextFloat()));
        p.Size = p.StartSize * SizeOverLife.Start;
        var palette = StartColorPalette;
        p.StartColor = palette.Length > 0 ? palette[(int)(NextFloat() * palette.Length) % palette.Length] : StartColor;
        p.Color = ColorOverLife is null ? p.StartColor : p.StartColor * ColorOverLife.Evaluate(0);
        p.Rotation = NextFloat() * 360f;
        p.AngularVelocity = SpinSpeed.Lerp(NextFloat());
    }

    private (Vector3 Offset, Vector3 Direction) SampleShape()
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                var d = RandomUnitVector();
                return (d * (ShapeRadius * NextFloat()), d);
            }

            case ParticleShape.Hemisphere:
            {
                var d = RandomUnitVector();
                d.Z = MathF.Abs(d.Z);
                return (d * (ShapeRadius * NextFloat()), d);
            }

            case ParticleShape.Circle:
            {
                var (sin, cos) = MathF.SinCos(NextFloat() * 2 * MathF.PI);
                var d = new Vector3(cos, sin, 0);
                return (d * ShapeRadius, d);
            }

            default:
            {
                var (sin, cos) = MathF.SinCos(NextFloat() * 2 * MathF.PI);
                var r = MathF.Sqrt(NextFloat());
                var tilt = Math.Clamp(ShapeAngle, 0f, 90f) * (MathF.PI / 180f) * r;
                var (tiltSin, tiltCos) = MathF.SinCos(tilt);
                var d = new Vector3(cos * tiltSin, sin * tiltSin, tiltCos);
                return (new Vector3(cos, sin, 0) * (ShapeRadius * r), d);
            }
        }
    }

    private Vector3 RandomUnitVector()
    {
        var z = (NextFloat() * 2) - 1;
        var (sin, cos) = MathF.SinCos(NextFloat() * 2 * MathF.PI);
        var r = MathF.Sqrt(Math.Max(0f, 1 - (z * z)));
        return new Vector3(r * cos, r * sin, z);
    }

    /// <summary>Uniform in [0, 1): xorshift32, cheap and repeatable per effect.</summary>
    private float NextFloat()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }
}

/// <summary>Steps every enabled particle effect once per frame in the camera phase (after the after-all-updates hooks).</summary>
internal static class ParticleSimulation
{
    private static readonly Action _step = Step;
    private static bool _registered;

    static ParticleSimulation() => ProcessState.OnReset(() => _registered = false);

    public static void EnsureRegistered()
    {
        if (!_registered)
        {
            _registered = true;
            FrameLoop.AddHandler(FramePhase.CameraBrain, _step);
        }
    }

    private static void Step()
    {
        var effects = RenderRegistry.ParticleEffects;
        for (var i = 0; i < effects.Count; i++)
        {
            effects[i].Simulate();
        }
    }
}
