using System.Collections;
using Engine.Core;
using Engine.Routines;

namespace Springshot.Game.Flow;

/// <summary>
/// Plays its confetti batches in order when <see cref="Launch"/> is called, waiting each batch's
/// delay in game time, and raises <see cref="LaunchEnd"/> when the sequence is over.
/// </summary>
public sealed class ConfettiBehaviour : Behaviour
{
    private Action? _onLaunchBegin;
    private Routine? _confettiRoutine;

    static ConfettiBehaviour() => ProcessState.OnReset(() =>
    {
        LaunchBegin.Clear();
        LaunchEnd.Clear();
    });

    public static StaticEvent LaunchBegin { get; } = new();

    public static StaticEvent LaunchEnd { get; } = new();

    /// <summary>True when at least one confetti component is listening.</summary>
    public static bool SceneHasConfetti => LaunchBegin.Count > 0;

    /// <summary>The batches, played in array order.</summary>
    public ConfettiBatch[] Batches { get; set; } = [];

    /// <summary>Seconds of game time after the last batch before <see cref="LaunchEnd"/>.</summary>
    public float DelayAfterSequence { get; set; }

    /// <summary>Starts every confetti component's sequence; with none in the scene nothing happens.</summary>
    public static void Launch()
    {
        if (SceneHasConfetti)
        {
            LaunchBegin.Raise();
        }
    }

    protected override void OnEnable()
    {
        _onLaunchBegin ??= OnLaunchBegin;
        LaunchBegin.Add(_onLaunchBegin);
    }

    protected override void OnDisable()
    {
        if (_onLaunchBegin is not null)
        {
            LaunchBegin.Remove(_onLaunchBegin);
        }
    }

    private void OnLaunchBegin()
    {
        StopRoutine(_confettiRoutine);
        _confettiRoutine = StartRoutine(LaunchSequence());
    }

    private IEnumerator LaunchSequence()
    {
        foreach (var batch in Batches)
        {
            if (batch.Delay > 0.01f)
            {
                yield return new WaitSeconds(batch.Delay);
            }

            foreach (var confetti in batch.Confettis)
            {
                confetti.Stop(true, clear: true);
                confetti.Clear();
                confetti.Play();
            }
        }

        if (DelayAfterSequence > 0.01f)
        {
            yield return new WaitSeconds(DelayAfterSequence);
        }

        _confettiRoutine = null;
        if (LaunchEnd.Count > 0)
        {
            LaunchEnd.Raise();
        }
    }
}
