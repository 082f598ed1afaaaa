using System.Numerics;

namespace Springshot.Game.Gameplay;

/// <summary>Something a shot or an explosion can hit.</summary>
public interface IDamagable
{
    /// <summary>A hit by <paramref name="attacker"/> (none for a shot without a shooter) travelling along <paramref name="dir"/>.</summary>
    void OnHit(IAttacker? attacker, Vector3 dir, int damage);
}
