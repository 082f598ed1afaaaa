using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using System.Numerics;
using Springshot.Game.Flow;
using Springshot.Game.Audio;

namespace Springshot.Game.Gameplay;

/// <summary>
/// The player: loses one life per hit (none in the end chapter), dies when its health runs out
/// and then falls as a ragdoll; reports every contact of its collider through <see cref="CollisionEntered"/>.
/// </summary>
public class PlayerBehaviour : CharacterBehaviour
{
    private const float SwingIKStartSeconds = 0.3f;
    private const float SwingIKStopSeconds = 0.5f;

    private bool _isDead;
    private SceneObject? _jumpParticle;
    private Action? _onSwingIKStopped;

    static PlayerBehaviour() => ProcessState.OnReset(static () => CollisionEntered.Clear());

    /// <summary>Raised on every contact that begins on the player's collider.</summary>
    public static StaticEvent<PlayerBehaviour, Contact> CollisionEntered { get; } = new();

    /// <summary>The player's physics body (setting).</summary>
    public Rigidbody Rigidbody { get; set; } = null!;

    /// <summary>Hand IK used while hanging on a chain (setting).</summary>
    public SwingIK SwingIK { get; set; } = null!;

    /// <summary>Hits left; the level sets it when it initializes.</summary>
    public int Health { get; set; } = 3;

    public bool IsDead => _isDead;

    /// <summary>The jump dust effect (setting); one instance is made on first use and reused.</summary>
    public Template? JumpParticlePrefab { get; set; }

    /// <summary>Set by the end chapter: while true, hits flash but cost nothing.</summary>
    public bool IsEndChapter;

    protected override void OnContactBegin(Contact contact)
    {
        CollisionEntered.Raise(this, contact);
        if (contact.OtherTag == TrampolineChapter.TrampolineTag)
        {
            CharacterAnimator.TouchTrampoline();
        }
    }

    public void Jump()
    {
        CharacterAnimator.Jump(true);
        SetJumpParticle();
    }

    /// <summary>Puts the jump dust at the player's feet and replays it.</summary>
    public void SetJumpParticle()
    {
        if (JumpParticlePrefab is null)
        {
            return;
        }

        if (!_jumpParticle.IsAlive())
        {
            _jumpParticle = Scene.Instantiate(JumpParticlePrefab);
        }

        _jumpParticle!.Transform.Position = Transform.Position;
        if (_jumpParticle.GetComponent<ParticleEffect>() is { } effect)
        {
            effect.Stop();
            effect.Clear();
            effect.Play();
        }
    }

    public void StopVelocity()
    {
        Rigidbody.Velocity = Vector3.Zero;
        Rigidbody.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Hides the weapon and reaches both hands for the chain grip.</summary>
    public void StartSwingIK()
    {
        WeaponBehaviour.SceneObject.SetActive(false);
        SwingIK.StartIK(SwingIKStartSeconds, null);
    }

    /// <summary>Lets go of the chain; the weapon shows again once the hands are back.</summary>
    public void StopSwingIK() => SwingIK.StopIK(SwingIKStopSeconds, _onSwingIKStopped ??= ShowWeapon);

    public void Die()
    {
        _isDead = true;
        if (Rigidbody.IsAlive())
        {
            Rigidbody.IsKinematic = true;
        }

        CharacterAnimator.DieWithoutForce();
        CharacterDead.Raise(this);
    }

    public override void OnHit(IAttacker? attacker, Vector3 dir, int damage)
    {
        base.OnHit(attacker, dir, damage);
        GameAudio.Play(SoundCue.PlayerHit);
        if (IsEndChapter)
        {
            return;
        }

        LevelHud.Current?.PlayerHit();

        ScreenShake.Play(0.12f, 0.25f);

        // One hit is one life, whatever the shot's damage.
        Health--;
        CharacterAnimator.Hit();
        if (Health <= 0 && !_isDead)
        {
            Die();
        }
    }

    public override bool CanDamageTo(IDamagable damagable) => true;

    /// <summary>The dust lives beside the player, not under it, so it goes when the player goes (a level is destroyed after every round).</summary>
    protected override void OnDestroyed()
    {
        if (_jumpParticle.IsAlive())
        {
            Scene.Destroy(_jumpParticle);
        }
    }

    private void ShowWeapon()
    {
        if (WeaponBehaviour.IsAlive())
        {
            WeaponBehaviour.SceneObject.SetActive(true);
        }
    }
}
