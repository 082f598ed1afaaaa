/*
 * Checks that a preferences store which can't save makes the banner appear with its reason, then
 * go away for good.
 */
using Engine.Storage;
using Springshot.Game.Screens;

namespace Game.Tests.Screens;

public sealed class SaveProblemNoticeTests
{
    [Fact]
    public void StoreThatCannotSave_TheReasonShowsOnceForAFewSeconds()
    {
        using var screens = new ScreensFixture();
        // Inactive objects are searched too, and Single fails unless the layout holds exactly one
        // notice.
        var notice = screens.Screens.Root.GetComponentsInChildren<SaveProblemNotice>(includeInactive: true).Single();
        screens.Frames(2);
        Assert.False(notice.Banner!.ActiveSelf);

        Prefs.Store = new InMemoryPrefsStore("the preferences file is read-only");
        screens.Frames(2);
        Assert.True(notice.Banner.ActiveSelf);
        Assert.Equal("Progress can't be saved: the preferences file is read-only", notice.Message!.Content);

        screens.Seconds(SaveProblemNotice.ShownSeconds + 0.5);
        Assert.False(notice.Banner.ActiveSelf);
        // The store still can't save, so five quiet seconds show that the notice doesn't repeat.
        screens.Seconds(5);
        Assert.False(notice.Banner.ActiveSelf);
    }
}
