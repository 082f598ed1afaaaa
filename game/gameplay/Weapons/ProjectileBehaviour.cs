using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Timing;
using Springshot.Game.Audio;

namespace Springshot.Game.Gameplay;

/// <summary>
/// A flying shot. Every physics step it sweeps a sphere ahead of itself for exactly the distance
/// it will travel in that step, so it cannot tunnel through a thin collider; the first thing the
/// sweep touches stops it, leaves an impact effect, breaks a destructible object and hits a
/// damageable one that the shooter may hurt. No contact events are used.
/// </summary>
public class ProjectileBehaviour : Behaviour
{
    public const string DestructibleTag = "Destructible";
    public const int Damage = 100;

    private const float MuzzleLifetimeSeconds = 0.5f;
    private const float TravellingLifetimeSeconds = 3f;
    private const float ImpactLifetimeSeconds = 5f;
    private const float TrailLifetimeSeconds = 2f;
    private const string TrailName = "Trail";

    private IAttacker? _attacker;
    private SceneObject? _projectileParticle;
    private SceneObject? _muzzleParticle;
    private Rigidbody? _rigidbody;
    private SphereCollider? _sphereCollider;
    private bool _hasHit;

    /// <summary>Effect spawned where the projectile hits (setting).</summary>
    public Template? ImpactParticle { get; set; }

    /// <summary>Effect that travels with the projectile (setting).</summary>
    public Template? ProjectileParticle { get; set; }

    /// <summary>Effect spawned where the projectile starts (setting).</summary>
    public Template? MuzzleParticle { get; set; }

    /// <summary>Origin of the sweep (setting); the projectile's own position when unset.</summary>
    public Transform? RaycastStart { get; set; }

    /// <summary>Sweep radius when the projectile has no sphere collider (setting).</summary>
    public float ColliderRadius { get; set; } = 1f;

    /// <summary>How far from the hit surface the projectile stops (setting).</summary>
    public float CollideOffset { get; set; } = 0.15f;

    public IAttacker? Attacker => _attacker;

    /// <summary>The travelling effect's instance, once made.</summary>
    public SceneObject? ProjectileParticleInstance => _projectileParticle;

    public void SetAttacker(IAttacker? attacker) => _attacker = attacker;

    protected override void OnCreate()
    {
        _rigidbody = GetComponent<Rigidbody>();
        _sphereCollider = GetComponent<SphereCollider>();
        if (ProjectileParticle is not null)
        {
            _projectileParticle = Scene.Instantiate(ProjectileParticle, Transform.Position, Transform.Rotation, Transform);
        }

        if (MuzzleParticle is not null)
        {
            _muzzleParticle = Scene.Instantiate(MuzzleParticle, Transform.Position, Transform.Rotation);
            Scene.Destroy(_muzzleParticle, MuzzleLifetimeSeconds);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (_hasHit || _rigidbody is null)
        {
            return;
        }

        var step = Time.FixedDeltaTime;
        var radius = _sphereCollider.IsAlive() ? _sphereCollider!.WorldRadius : ColliderRadius;
        var velocity = _rigidbody.Velocity;
        var heading = _rigidbody.UseGravity ? velocity + (Physics.Gravity * step) : velocity;
        if (heading.LengthSquared() < 1e-12f)
        {
            return;
        }

        var direction = Vector3.Normalize(heading);
        var mask = _attacker?.GetTargetLayers() ?? -1;
        var distance = velocity.Length() * step;
        var origin = RaycastStart.IsAlive() ? RaycastStart!.Position : Transform.Position;
        if (!Physics.SphereCast(origin, radius, direction, out var hit, distance, mask))
        {
            return;
        }

        OnImpact(hit, direction);
    }

    private void OnImpact(RaycastHit hit, Vector3 direction)
    {
        _hasHit = true;
        _rigidbody!.Velocity = Vector3.Zero;
        Transform.Position = hit.Point + (hit.Normal * CollideOffset);
        SceneObject? impact = null;
        if (ImpactParticle is not null)
        {
            impact = Scene.Instantiate(ImpactParticle, Transform.Position, FromUpTo(hit.Normal));
        }

        var hitObject = hit.SceneObject;
        if (hitObject.Tag == DestructibleTag)
        {
            GameAudio.Play(SoundCue.GlassBreak);
            Scene.Destroy(hitObject);
        }

        if (hitObject.GetComponent<IDamagable>() is { } damagable)
        {
            if (_attacker is null)
            {
                damagable.OnHit(null, direction, Damage);
            }
            else if (_attacker.CanDamageTo(damagable))
            {
                damagable.OnHit(_attacker, direction, Damage);
            }
        }

        if (_projectileParticle.IsAlive())
        {
            Scene.Destroy(_projectileParticle, TravellingLifetimeSeconds);
        }

        if (impact is not null)
        {
            Scene.Destroy(impact, ImpactLifetimeSeconds);
        }

        ReleaseTrails();
        Scene.Destroy(SceneObject);
    }

    /// <summary>Trails stay where they are for a while after the hit; the first effect found goes with the projectile.</summary>
    private void ReleaseTrails()
    {
        var effects = SceneObject.GetComponentsInChildren<ParticleEffect>();
        for (var i = 1; i < effects.Count; i++)
        {
            var trail = effects[i].SceneObject;
            if (trail.Name.Contains(TrailName, StringComparison.Ordinal))
            {
                trail.Transform.SetParent(null, worldPositionStays: true);
                // What it has drawn fades where it is; a trail left behind does not keep emitting on one spot.
                effects[i].Stop(withChildren: true, clear: false);
                Scene.Destroy(trail, TrailLifetimeSeconds);
            }
        }
    }

    private static Quaternion FromUpTo(Vector3 normal)
    {
        var up = Vector3.UnitY;
        var dot = Vector3.Dot(up, normal);
        if (dot > 0.99999f)
        {
            return Quaternion.Identity;
        }

        if (dot < -0.99999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }

        var axis = Vector3.Normalize(Vector3.Cross(up, normal));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
