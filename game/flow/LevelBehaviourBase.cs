using Engine.Core;

namespace Springshot.Game.Flow;

/// <summary>
/// What the game cycle needs of a level: it initializes the level, listens for
/// <see cref="Completed"/>, counts the stars from the player's health, gives a level up and
/// disposes it. The level itself (player, camera, chapters) is gameplay's; this contract keeps the
/// cycle from knowing any of it.
/// </summary>
public abstract class LevelBehaviourBase : Behaviour
{
    static LevelBehaviourBase() => ProcessState.OnReset(Completed.Clear);

    /// <summary>Raised when the level is over, with whether it was won.</summary>
    public static StaticEvent<bool> Completed { get; } = new();

    /// <summary>True once the level's result is decided, even while <see cref="Completed"/> is still to come.</summary>
    public bool IsComplete { get; protected set; }

    /// <summary>The player's health now: one star per heart left on a win.</summary>
    public abstract int PlayerHealth { get; }

    /// <summary>Prepares the level and arms its start; calls <paramref name="onInitialized"/> once its chapters are set up.</summary>
    public abstract void Initialize(Action? onInitialized);

    /// <summary>The cycle gives the level up before its result is decided: the level puts back what it changed outside itself.</summary>
    public abstract void Abandon();

    /// <summary>Called before the level object is destroyed.</summary>
    public abstract void Dispose();
}
