using System.Numerics;
using Engine.Animation;

namespace Springshot.Game.Gameplay;

/// <summary>A weapon with its own animation: every shot plays its "Shoot" trigger.</summary>
public class CrossbowBehaviour : WeaponBehaviour
{
    public const string ShootParameter = "Shoot";

    /// <summary>The crossbow's animation state machine (setting).</summary>
    public PoseAnimator? Animator { get; set; }

    public override void Shoot(Vector3 dir)
    {
        Animator?.SetTrigger(ShootParameter);
        base.Shoot(dir);
    }
}
