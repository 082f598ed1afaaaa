using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Springshot.Game.Flow;

namespace Springshot.Game.Gameplay;

/// <summary>
/// A character of a level (the player or a bot): it can be hit and it shoots with its weapon.
/// Deaths and an AI bot's arrival are announced through the static events, which the chapters follow.
/// </summary>
public class CharacterBehaviour : Behaviour, IDamagable, IAttacker
{
    static CharacterBehaviour() => ProcessState.OnReset(static () =>
    {
        CharacterDead.Clear();
        PlayerReached.Clear();
    });

    /// <summary>Raised when the player or a bot dies.</summary>
    public static StaticEvent<CharacterBehaviour> CharacterDead { get; } = new();

    /// <summary>Raised by an AI bot on every frame it stands at its destination.</summary>
    public static StaticEvent<CharacterBehaviour> PlayerReached { get; } = new();

    /// <summary>Animation, hit flash and ragdoll (setting).</summary>
    public CharacterAnimator CharacterAnimator { get; set; } = null!;

    /// <summary>The character's weapon (setting).</summary>
    public WeaponBehaviour WeaponBehaviour { get; set; } = null!;

    /// <summary>The spine bone of the character's animator.</summary>
    public Transform Spine => CharacterAnimator.Spine;

    protected override void OnCreate()
    {
        if (WeaponBehaviour.IsAlive())
        {
            WeaponBehaviour.SetAttacker(this);
        }
    }

    public void AttackForward() => WeaponBehaviour.ShootForward();

    public void Attack(Vector3 dir) => WeaponBehaviour.Shoot(dir);

    public void HitFeedback() => CharacterAnimator.HitFeedback();

    public void LookTo(Vector3 pos) => CharacterAnimator.LookTo(pos);

    /// <summary>Pops the in-game panel's success word (a combo when <paramref name="hitnumber"/> is not 0); nothing while another panel is shown.</summary>
    public void ComboWords(int hitnumber)
    {
        LevelHud.Current?.PerformCombo(hitnumber != 0);
    }

    /// <summary>Logs the hit and flashes the character; subclasses decide what the hit costs.</summary>
    public virtual void OnHit(IAttacker? attacker, Vector3 dir, int damage)
    {
        EngineLog.Info("On Hit");
        HitFeedback();
    }

    public virtual bool CanDamageTo(IDamagable damagable) => true;

    public virtual int GetTargetLayers() => -1;

    public Transform GetTransform() => Transform;
}
