using Engine.Timing;
using Springshot.Game.Autoplay;
using Springshot.Game.Gameplay;

namespace Springshot.App.Hosting;

/// <summary>
/// Writes the two pictures that show a level: its first rise (the player in the first trampoline
/// chapter, rising level with its first bot) as <c>PREFIX-rise.png</c> and its end chapter (a
/// second into the shoot-out) as <c>PREFIX-end.png</c>, then asks the host to stop.
/// </summary>
public sealed class MomentCapture(string prefix)
{
    private const float EndChapterSeconds = 1.2f;

    private bool _riseTaken;
    private bool _endTaken;
    private float _endSeconds;

    public bool Done => _riseTaken && _endTaken;

    /// <summary>The screenshot to write after this frame, or null.</summary>
    public string? Due()
    {
        var chapter = AutoPlayer.CurrentLevel?.CurrentChapter;
        if (!_riseTaken && chapter is TrampolineChapter { IsActive: true, PlayerGoingUpside: true } trampoline
            && trampoline.ChapterBots.Count > 0
            && AutoPlayer.CurrentLevel!.PlayerBehaviour.Spine.Position.Y >= trampoline.ChapterBots[0].Spine.Position.Y - 0.3f)
        {
            _riseTaken = true;
            return prefix + "-rise.png";
        }

        if (!_endTaken && chapter is EndChapter { IsActive: true })
        {
            _endSeconds += Time.UnscaledDeltaTime;
            if (_endSeconds >= EndChapterSeconds)
            {
                _endTaken = true;
                return prefix + "-end.png";
            }
        }

        return null;
    }
}
