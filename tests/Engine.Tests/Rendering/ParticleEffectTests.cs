/*
 * Checks burst timing, emission rate, capacity, simulation over a particle's life, buffer reuse
 * and repeatable seeding of particle effects. Tests open a HeadlessHost, configure an effect
 * before playing it, then advance time through the host and count the live particles. The Effect
 * helper turns continuous emission off, so counts come from bursts unless a test sets a rate. A
 * second class compares two seeded runs, each in a host of its own.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Timing;

namespace Engine.Tests.Rendering;

public sealed class ParticleEffectTests
{
    /// <summary>
    /// Gives a quiet baseline: no emission rate, particles that live 0.5 s and room for 64. A test
    /// that needs more, such as a longer life, overrides these before Play.
    /// </summary>
    private static ParticleEffect Effect(bool playOnEnable = false)
    {
        var effect = new SceneObject("fx").AddComponent<ParticleEffect>();
        effect.PlayOnEnable = playOnEnable;
        effect.EmissionRate = 0;
        effect.Lifetime = 0.5f;
        effect.Speed = 2f;
        effect.Capacity = 64;
        return effect;
    }

    [Fact]
    public void Play_BurstsAtTheirTimes_EmitTheirCounts()
    {
        using var host = new HeadlessHost();
        var effect = Effect();
        effect.Bursts.Add(new ParticleBurst(0, 10));
        effect.Bursts.Add(new ParticleBurst(0.2f, 5, Cycles: 2, Interval: 0.05f));

        // Play emits the burst at time 0 within the call, before a frame runs. The steps then
        // reach 0.1, 0.22 and 0.27 s: the second burst fires its cycles at 0.2 and 0.25 s, so the
        // count goes 10, 10, 15, 20.
        effect.Play();
        Assert.Equal(10, effect.ParticleCount);
        host.Step(0.1f);
        Assert.Equal(10, effect.ParticleCount);
        host.Step(0.12f);
        Assert.Equal(15, effect.ParticleCount);
        host.Step(0.05f);
        Assert.Equal(20, effect.ParticleCount);
        Assert.True(effect.IsPlaying);

        // One more second outlasts the 0.5 s lifetime, so the effect runs empty and stops by
        // itself.
        host.RunFrames(10, 0.1f);
        Assert.Equal(0, effect.ParticleCount);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void Destroyed_ItsBufferServesTheNextEffect_WhichStartsEmpty()
    {
        using var host = new HeadlessHost();
        var first = Effect();
        first.Bursts.Add(new ParticleBurst(0, 40));
        first.Play();
        Assert.Equal(40, first.ParticleCount);
        Scene.Destroy(first.SceneObject);
        // Destroy gets a frame to take effect before the second effect is created and can take
        // over the buffer.
        host.Step(0.01f);

        var second = Effect();
        Assert.Equal(0, second.ParticleCount);
        second.Bursts.Add(new ParticleBurst(0, 5));
        second.Play();

        Assert.Equal(5, second.ParticleCount);
        // The destroyed effect must not see the five particles of the new one through the buffer
        // it gave up.
        Assert.Equal(0, first.ParticleCount);
        Assert.All(second.Particles.ToArray(), p => Assert.InRange(p.Age, 0, 0.01f));
    }

    [Fact]
    public void Play_BurstBeyondCapacity_KeepsCapacity()
    {
        using var host = new HeadlessHost();
        var effect = Effect();
        effect.Bursts.Add(new ParticleBurst(0, 500));

        effect.Play();

        Assert.Equal(64, effect.ParticleCount);
    }

    [Fact]
    public void Looping_Rate_EmitsRateTimesElapsedAndRepeatsBursts()
    {
        using var host = new HeadlessHost();
        var effect = Effect();
        effect.Looping = true;
        effect.Duration = 1f;
        // A 10 s life outlasts the 2.5 s run and the capacity exceeds the total, so the live count
        // equals the number emitted.
        effect.Lifetime = 10f;
        effect.EmissionRate = 20;
        effect.Capacity = 1000;
        effect.Bursts.Add(new ParticleBurst(0, 3));

        effect.Play();
        host.RunFrames(25, 0.1f);

        // 2.5 s at 20 per second, plus the burst at the start of each of three cycles.
        Assert.Equal(50 + 9, effect.ParticleCount);
    }

    [Fact]
    public void Particles_GravityAndColourOverLife_Simulated()
    {
        using var host = new HeadlessHost();
        var effect = Effect();
        // With no angle, radius or speed the particle starts at rest at the effect's position,
        // leaving gravity as the only thing that moves it.
        effect.Shape = ParticleShape.Cone;
        effect.ShapeAngle = 0;
        effect.ShapeRadius = 0;
        effect.Speed = 0;
        effect.GravityScale = 1;
        effect.Lifetime = 1f;
        effect.ColorOverLife = Gradient.Between(Color.White, Color.Clear);
        effect.SizeOverLife = (1f, 0f);
        effect.Transform.Position = new Vector3(0, 5, 0);

        effect.Emit(1);
        // Three steps add up to 0.5 s, half of the 1 s life, so alpha is 0.5 and size has halved
        // to 0.1.
        host.Step(0.5f / 3f);
        host.Step(0.5f / 3f);
        host.Step(0.5f / 3f);

        var p = effect.Particles[0];
        // Exact free fall over 0.5 s is gravity × 0.125. The bound is twice that, which leaves
        // room for the error of stepping in large slices.
        Assert.True(p.Position.Y < 5f && p.Position.Y > 5f - (ParticleEffect.Gravity * 0.25f));
        Assert.Equal(0.5f, p.Color.A, 3);
        Assert.Equal(0.1f, p.Size, 3);
    }

    [Fact]
    public void StopClearPlay_RestartsTheBurst()
    {
        using var host = new HeadlessHost();
        var parent = Effect();
        var child = new SceneObject("child").AddComponent<ParticleEffect>();
        child.PlayOnEnable = false;
        child.EmissionRate = 0;
        // Parenting the transforms is what carries the parent's Play, Stop and Clear to the child,
        // on which the test calls none of them.
        child.Transform.SetParent(parent.Transform);
        parent.Bursts.Add(new ParticleBurst(0, 4));
        child.Bursts.Add(new ParticleBurst(0, 2));

        parent.Play();
        host.Step();
        parent.Stop();
        Assert.False(parent.IsPlaying);
        Assert.False(child.IsPlaying);
        // Stop ends playing but leaves live particles in place; Clear is what removes them.
        Assert.Equal(4, parent.ParticleCount);
        parent.Clear();
        Assert.Equal(0, child.ParticleCount);
        // A second Play must start again from time 0. If the effect kept its old time, the burst
        // at 0 would not fire again.
        parent.Play();

        Assert.Equal(4, parent.ParticleCount);
        Assert.Equal(2, child.ParticleCount);
    }

    [Fact]
    public void Simulation_RunningEffects_AllocatesNothing()
    {
        using var host = new HeadlessHost();
        var effect = Effect();
        effect.Looping = true;
        effect.EmissionRate = 100;
        effect.ColorOverLife = Gradient.Between(Color.White, Color.Clear);
        effect.Play();
        // Warm-up frames let one-time allocations happen before measuring. At 100 per second and
        // 0.5 s of life about 50 particles stay alive, below the capacity of 64.
        host.RunFrames(30);

        // The counter covers this thread alone, so allocations by tests running on other threads
        // don't disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(30);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(Time.FrameCount > 0);
    }
}

/// <summary>
/// Runs one seeded effect twice from scratch and demands equal positions. Speed and lifetime are
/// ranges, so the seed has to govern the random draws for the runs to agree.
/// </summary>
public sealed class ParticleReproducibilityTests
{
    /// <summary>
    /// Builds a fresh host for each call so nothing carries over from an earlier run, and copies
    /// the positions out before the host is disposed.
    /// </summary>
    private static Vector3[] Run()
    {
        using var host = new HeadlessHost();
        var effect = new SceneObject("confetti").AddComponent<ParticleEffect>();
        effect.PlayOnEnable = false;
        effect.Seed = 1234;
        effect.EmissionRate = 0;
        effect.Shape = ParticleShape.Hemisphere;
        effect.GravityScale = 0.5f;
        effect.Drag = 0.3f;
        effect.Speed = new FloatRange(2, 6);
        effect.Lifetime = new FloatRange(1, 2);
        effect.Bursts.Add(new ParticleBurst(0, 40));
        effect.Play();
        host.RunFrames(45);
        return effect.Particles.ToArray().Select(p => p.Position).ToArray();
    }

    [Fact]
    public void SeededEffect_TwoFreshRuns_LeaveTheSameParticles()
    {
        var first = Run();
        var second = Run();

        Assert.Equal(40, first.Length);
        Assert.Equal(first, second);
        // Guards against an empty success: the runs would also be equal if the particles all sat
        // at one point.
        Assert.True(first.Distinct().Count() > 30);
    }
}
