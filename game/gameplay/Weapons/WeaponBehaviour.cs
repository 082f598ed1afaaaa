using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Platform;
using Engine.Timing;
using Springshot.Game.Audio;

namespace Springshot.Game.Gameplay;

/// <summary>
/// A character's weapon: a shot spawns the projectile template at the muzzle, facing the muzzle's
/// direction, flying at <see cref="Speed"/> × the asked direction without gravity.
/// </summary>
public class WeaponBehaviour : Behaviour
{
    private const float ProjectileLifetimeSeconds = 3f;

    private IAttacker? _attacker;

    /// <summary>The projectile to spawn (setting).</summary>
    public Template? ProjectileGameObject { get; set; }

    /// <summary>The muzzle: where projectiles start and which way the weapon points (setting).</summary>
    public Transform? ProjectileStart { get; set; }

    /// <summary>Projectile speed factor (setting).</summary>
    public float Speed { get; set; } = 10f;

    /// <summary>The owner whose rules the shots follow.</summary>
    public IAttacker? Attacker => _attacker;

    public Vector3 ProjectilePosition => ProjectileStart?.Position ?? Transform.Position;

    public void SetAttacker(IAttacker attacker) => _attacker = attacker;

    /// <summary>The sound of one shot: a plain shot, or the end chapter's heavier gunfire.</summary>
    public SoundCue FireCue { get; set; } = SoundCue.Shot;

    /// <summary>Shown at the muzzle for <see cref="FlashSeconds"/> after each shot; may be null.</summary>
    public SceneObject? MuzzleFlash { get; set; }

    public const float FlashSeconds = 0.05f;

    private float _flashLeft;

    /// <summary>
    /// Fires one projectile with velocity <see cref="Speed"/> × <paramref name="dir"/>; the length
    /// of <paramref name="dir"/> scales the speed. Without a projectile template or muzzle nothing happens.
    /// </summary>
    public virtual void Shoot(Vector3 dir)
    {
        if (ProjectileGameObject is null || !ProjectileStart.IsAlive())
        {
            return;
        }

        var muzzle = ProjectileStart!;
        var rotation = Euler.LookRotation(muzzle.Forward, Vector3.UnitY);
        var projectile = Scene.Instantiate(ProjectileGameObject, muzzle.Position, rotation);
        if (projectile.GetComponent<Rigidbody>() is { } body)
        {
            body.UseGravity = false;
            body.Velocity = dir * Speed;
        }

        if (_attacker is not null && projectile.GetComponent<ProjectileBehaviour>() is { } behaviour)
        {
            behaviour.SetAttacker(_attacker);
        }

        Scene.Destroy(projectile, ProjectileLifetimeSeconds);
        GameAudio.Play(FireCue);
        if (MuzzleFlash is not null)
        {
            MuzzleFlash.SetActive(true);
            // Each flash turns a little, so rapid fire does not show one frozen star.
            MuzzleFlash.Transform.LocalEulerAngles = new Vector3(0, 0, MuzzleFlash.Transform.LocalEulerAngles.Z + 37);
            _flashLeft = FlashSeconds;
        }
    }

    public void ShootForward()
    {
        if (ProjectileStart.IsAlive())
        {
            Shoot(ProjectileStart!.Forward);
        }
    }

    protected override void OnUpdate()
    {
        if (_flashLeft > 0)
        {
            _flashLeft -= Time.UnscaledDeltaTime;
            if (_flashLeft <= 0)
            {
                MuzzleFlash?.SetActive(false);
            }
        }

        if (Application.IsDevelopmentBuild && InputState.GetKeyDown(Key.Space))
        {
            ShootForward();
        }
    }
}
