using Engine.Core;
using Engine.Timing;

namespace Springshot.Game.Gameplay;

/// <summary>Sets the physics step length once, when the scene starts.</summary>
public sealed class FixedDeltaTime : Behaviour
{
    /// <summary>The physics step length in seconds.</summary>
    public float FixedDeltaTimeValue { get; set; } = 0.005f;

    protected override void OnStart() => Time.FixedDeltaTime = FixedDeltaTimeValue;
}
