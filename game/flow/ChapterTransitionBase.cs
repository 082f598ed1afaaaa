using Engine.Core;

namespace Springshot.Game.Flow;

/// <summary>
/// Carries the player from the end of its chapter to the start of the next one. A transition calls
/// <see cref="OnTransitionCompleted"/> once, when the player has arrived; the active chapter listens.
/// </summary>
public abstract class ChapterTransitionBase : Behaviour
{
    static ChapterTransitionBase() => ProcessState.OnReset(TransitionCompleted.Clear);

    /// <summary>Raised when a transition has brought the player to the next chapter.</summary>
    public static StaticEvent TransitionCompleted { get; } = new();

    /// <summary>Starts the transition away from <paramref name="currentChapter"/>.</summary>
    public abstract void PerformTransition(ChapterBehaviourBase currentChapter, LevelBehaviour levelBehaviour);

    /// <summary>Raises <see cref="TransitionCompleted"/>.</summary>
    protected virtual void OnTransitionCompleted() => TransitionCompleted.Raise();
}
