using System.Numerics;
using Engine.Agents;
using Engine.Physics;

namespace Springshot.Game.Gameplay;

/// <summary>
/// A bot of the end chapter that walks towards the player on the ground and shoots back. Its
/// shots test the "Player" layer only, so they pass through barrels and other bots.
/// </summary>
public class AIBotBehaviour : BotBehaviour
{
    private const float ReachDistance = 0.3f;

    /// <summary>The bot's navigation agent (setting).</summary>
    public NavigationAgent NavMeshAgent { get; set; } = null!;

    public void MoveTarget(Vector3 target)
    {
        NavMeshAgent.SetDestination(target);
        CharacterAnimator.Run(true);
    }

    /// <summary>Shoots towards the destination, offset by the world's forward axis.</summary>
    public void AIBotAttack()
    {
        if (IsDead)
        {
            return;
        }

        var dir = NavMeshAgent.Destination + Vector3.UnitZ - Transform.Position;
        WeaponBehaviour.Shoot(dir);
    }

    protected override void OnUpdate()
    {
        if (IsActive && NavMeshAgent.IsActiveAndEnabled && NavMeshAgent.HasPath
            && Vector3.Distance(Transform.Position, NavMeshAgent.Destination) < ReachDistance)
        {
            PlayerReached.Raise(this);
        }
    }

    public override void OnHit(IAttacker? attacker, Vector3 dir, int damage)
    {
        base.OnHit(attacker, dir, damage);
        NavMeshAgent.Enabled = false;
    }

    public override int GetTargetLayers() => LayerMask.GetMask("Player");
}
