using Engine.Rendering;

namespace Springshot.Game.Flow;

/// <summary>Particle effects played together after a delay, one step of a confetti sequence.</summary>
public sealed class ConfettiBatch
{
    public ParticleEffect[] Confettis { get; set; } = [];

    /// <summary>Seconds of game time to wait before playing the batch.</summary>
    public float Delay { get; set; }
}
