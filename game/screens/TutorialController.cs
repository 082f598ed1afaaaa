using Engine.Core;
using Engine.Logging;
using TalvexUtils;

namespace Springshot.Game.Screens;

/// <summary>Owns the scene's tutorials by type and runs at most one at a time.</summary>
public sealed class TutorialController : SingletonBehaviour<TutorialController>
{
    private TutorialBase? _activeTutorial;

    /// <summary>Which tutorial serves each type (editor setting).</summary>
    public TutorialDictionary TutorialDictionary { get; set; } = [];

    /// <summary>The tutorial now running, or none.</summary>
    public TutorialBase? ActiveTutorial => _activeTutorial;

    protected override void OnAwake()
    {
    }

    /// <summary>
    /// Starts the tutorial of <paramref name="type"/>; <paramref name="onComplete"/> runs once it ends.
    /// Refused, with an error line and without calling back, while another runs or when the type has no live tutorial.
    /// </summary>
    public void Play(TutorialType type, Action? onComplete, string text, float speedMultiplier)
    {
        if (_activeTutorial is not null)
        {
            EngineLog.Error("There is a tutorial which is currently running!");
            return;
        }

        if (!TutorialDictionary.TryGetValue(type, out var tutorial) || !tutorial.IsAlive())
        {
            EngineLog.Error("There is not a tutorial with type: type");
            return;
        }

        _activeTutorial = tutorial;
        tutorial.Animate(
            () =>
            {
                _activeTutorial = null;
                onComplete?.Invoke();
            },
            text,
            speedMultiplier);
    }

    /// <summary>Ends the running tutorial as if its gesture had been made; it disappears at its next check.</summary>
    public void StopActiveTutorial()
    {
        if (_activeTutorial is not null)
        {
            _activeTutorial.OnFinish();
            return;
        }

        EngineLog.Warning("There is not an active tutorial!");
    }
}
