using Engine.Core;

namespace Springshot.Game.Gameplay;

/// <summary>Something that shoots: it decides whom its shots may hurt and which layers they test.</summary>
public interface IAttacker
{
    /// <summary>True when a shot of this attacker may hurt <paramref name="damagable"/>.</summary>
    bool CanDamageTo(IDamagable damagable);

    Transform GetTransform();

    /// <summary>The physics layer mask the attacker's shots sweep against.</summary>
    int GetTargetLayers();
}
