using Engine.Physics;
using System.Numerics;
using Springshot.Game.Audio;

namespace Springshot.Game.Gameplay;

/// <summary>
/// An enemy bot: it may hurt only the player, and one hit kills it while its chapter is active.
/// A bot of another chapter flashes and stays alive.
/// </summary>
public class BotBehaviour : CharacterBehaviour
{
    /// <summary>The physics layer of bots.</summary>
    public const string LayerName = "Bot";

    private bool _isActive;
    private bool _isDead;

    /// <summary>True while the bot belongs to the active chapter and lives.</summary>
    public bool IsActive => _isActive && !_isDead;

    public bool IsDead => _isDead;

    public void Activate() => _isActive = true;

    public void Deactivate() => _isActive = false;

    public override void OnHit(IAttacker? attacker, Vector3 dir, int damage)
    {
        base.OnHit(attacker, dir, damage);
        GameAudio.Play(SoundCue.BotHit);
        if (!IsActive)
        {
            return;
        }

        _isDead = true;
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
        }

        CharacterAnimator.Die();
        GameAudio.Play(SoundCue.BotDeath);
        CharacterDead.Raise(this);
    }

    public override bool CanDamageTo(IDamagable damagable) => damagable is PlayerBehaviour;

    public override int GetTargetLayers() => -1;
}
