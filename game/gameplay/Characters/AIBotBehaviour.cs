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
        // A stray shot before the bot's chapter began left it alive with its agent off; a bot sent
        // running must run, or it could neither reach the player nor end the chapter.
        if (!IsDead)
        {
            NavMeshAgent.Enabled = true;
        }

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

        var dir = Destination + Vector3.UnitZ - Transform.Position;
        WeaponBehaviour.Shoot(dir);
    }

    protected override void OnUpdate()
    {
        if (IsActive && NavMeshAgent.IsActiveAndEnabled && NavMeshAgent.HasPath
            && Vector3.Distance(Transform.Position, Destination) < ReachDistance)
        {
            PlayerReached.Raise(this);
        }
    }

    public override void OnHit(IAttacker? attacker, Vector3 dir, int damage)
    {
        base.OnHit(attacker, dir, damage);
        NavMeshAgent.Enabled = false;
    }

    /// <summary>
    /// The agent's destination where the bot can stand: on the ground it walks, at its own height.
    /// The agent walks flat ground and ignores the height it was given (a camera's, say), as a
    /// navigation mesh would put the destination on its surface.
    /// </summary>
    private Vector3 Destination
    {
        get
        {
            var destination = NavMeshAgent.Destination;
            return new Vector3(destination.X, Transform.Position.Y, destination.Z);
        }
    }

    public override int GetTargetLayers() => LayerMask.GetMask("Player");
}
