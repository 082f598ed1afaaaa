namespace Springshot.Game.Gameplay;

/// <summary>A chapter with no play of its own: it completes as it begins, so its transition (a swing) follows at once.</summary>
public sealed class SwingChapter : ChapterBehaviourBase
{
    public override void Begin()
    {
        base.Begin();
        CompleteChapter(true, 0);
    }
}
