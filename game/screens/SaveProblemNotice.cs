using Engine.Core;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;

namespace Springshot.Game.Screens;

/// <summary>
/// Tells the player, once for each new reason, that progress is not reaching the disk (a
/// read-only data folder, a full disk): "Progress can't be saved: ..." for a few seconds.
/// </summary>
public sealed class SaveProblemNotice : Behaviour
{
    /// <summary>Seconds of real time the line stays up.</summary>
    public const double ShownSeconds = 6;

    private string? _lastShown;
    private DateTime _hideAt;

    /// <summary>The line's text (editor setting).</summary>
    public Text? Message { get; set; }

    /// <summary>What is shown and hidden (editor setting): the text and its backing.</summary>
    public SceneObject? Banner { get; set; }

    protected override void OnUpdate()
    {
        var problem = Prefs.Store.SaveProblem;
        var now = EngineClock.UtcNow;
        if (problem is not null && !string.Equals(problem, _lastShown, StringComparison.Ordinal))
        {
            _lastShown = problem;
            _hideAt = now.AddSeconds(ShownSeconds);
            if (Message is not null)
            {
                Message.Content = "Progress can't be saved: " + problem;
            }
        }

        Banner?.SetActive(now < _hideAt);
    }
}
