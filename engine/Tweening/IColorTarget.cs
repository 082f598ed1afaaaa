using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>
/// Anything with a colour a tween can drive (materials, UI images). Alpha tweens change only
/// <see cref="Color.A"/>. Implement it on a component (or an object owned by one) so a destroyed
/// owner ends its tweens: see <see cref="ILivenessOwner"/>.
/// </summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>Optional on a tween target that is not itself a component: tells the tween when its owner is gone.</summary>
public interface ILivenessOwner
{
    /// <summary>True once the target's owner has been destroyed; its tweens then end quietly.</summary>
    bool IsTargetDestroyed { get; }
}
