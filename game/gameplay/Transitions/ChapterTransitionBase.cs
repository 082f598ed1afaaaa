using System.Collections;
using Engine.Core;
using TalvexCoroutine;

namespace Springshot.Game.Gameplay;

/// <summary>
/// Carries the player from the end of its chapter to the start of the next one. A transition calls
/// <see cref="OnTransitionCompleted"/> once, when the player has arrived; the active chapter listens.
/// Its routine belongs to it: <see cref="Abort"/> or the transition's destruction (its level torn
/// down) stops it, so a transition of a level that has ended never carries a player on nor
/// advances the chapter of the level that follows.
/// </summary>
public abstract class ChapterTransitionBase : Behaviour
{
    private TalCoroutine? _run;

    static ChapterTransitionBase() => ProcessState.OnReset(TransitionCompleted.Clear);

    /// <summary>Raised when a transition has brought the player to the next chapter.</summary>
    public static StaticEvent TransitionCompleted { get; } = new();

    /// <summary>True while this transition's routine runs.</summary>
    public bool IsRunning => _run is { Key: { } key } && CoroutineController.IsCoroutineRunning(key) && _run.Running;

    /// <summary>Starts the transition away from <paramref name="currentChapter"/>.</summary>
    public abstract void PerformTransition(ChapterBehaviourBase currentChapter, LevelBehaviour levelBehaviour);

    /// <summary>Stops the running transition where it is; it then never reports completion.</summary>
    public void Abort()
    {
        if (IsRunning)
        {
            CoroutineController.StopCoroutine(_run!.Key);
        }

        _run = null;
    }

    /// <summary>Runs the transition's routine on the scheduler under <paramref name="key"/> (null: the routine's generated key).</summary>
    protected void Run(IEnumerator routine, string? key) => _run = CoroutineController.StartCoroutine(routine, key);

    /// <summary>Raises <see cref="TransitionCompleted"/>.</summary>
    protected virtual void OnTransitionCompleted() => TransitionCompleted.Raise();

    protected override void OnDestroyed() => Abort();
}
