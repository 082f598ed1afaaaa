/*
 * Checks how PopupManager brings back a popup that was opened earlier and how its ways of closing
 * differ. Close starts the closing animation and waits for the view to report its end, CloseNow
 * finishes inside the call, and the close button works only while the popup is fully open. Several
 * tests keep one popup shown so that later requests have to wait behind it.
 */
using Engine.Logging;
using Navigation.Tests.Support;
using TalvexNavigation.Models;
using static Navigation.Tests.Support.NavigationScene;

namespace Navigation.Tests.Popups;

public class RestoreAndCloseTests
{
    [Fact]
    public void Restore_OfAPopupOpenedBefore_ReopensWithItsOldParametersAndCallbacksAheadOfWaitingOnes()
    {
        using var scene = new NavigationScene();
        var opens = 0;
        var closes = new List<bool>();
        // The callbacks belong to this request object, so their counts show whether Restore reuses
        // it or builds a new one.
        var original = new PopupParams(PopupA, NavigationType.Queue) { OpenCallback = () => opens++, CloseCallback = closes.Add };
        scene.Popups.Register(original);
        Assert.True(scene.RunUntilOpened(PopupA));
        scene.Popups.Close();
        scene.SettlePopups();

        // PopupD keeps the line busy, so that PopupB and the restored PopupA wait together and
        // their order can be seen.
        scene.Popups.Register(PopupD, NavigationType.Queue);
        Assert.True(scene.RunUntilOpened(PopupD));
        scene.Popups.Register(PopupB, NavigationType.Queue);
        Assert.True(scene.Popups.Restore(PopupA, "restore args"));
        scene.Popups.Close();

        Assert.True(scene.RunUntilOpened(PopupA));
        Assert.Same(original, scene.Popups.ActiveParams);
        Assert.Same(original, scene.Popup(PopupA).Params);
        Assert.Equal("restore args", scene.Popup(PopupA).LastRestoreInfo);
        Assert.Equal(2, opens);
        scene.Popups.Close();
        Assert.True(scene.RunUntilOpened(PopupB));
        // One entry for each of PopupA's two closes, so the close callback survived the restore as
        // well.
        Assert.Equal([false, false], closes);
        Assert.Equal([PopupA, PopupD, PopupA, PopupB], scene.OpenedPopups());
    }

    [Fact]
    public void Restore_OfAPopupNeverOpened_IsRefusedWithAnError()
    {
        using var scene = new NavigationScene();

        // PopupC has a view but was never opened, while "Nope" has no definition at all. Both are
        // refused in the same way, with one error each and nothing put in the line.
        Assert.False(scene.Popups.Restore(PopupC));
        Assert.False(scene.Popups.Restore("Nope"));
        scene.Seconds(0.5);

        Assert.Equal(2, scene.Errors.Count(e => e == "[PopupManager] : ATTEMPTED TO RESTORE A POPUP NEVER OPENED BEFORE! THIS IS NOT ALLOWED!"));
        Assert.Null(scene.Popups.ActiveView);
        Assert.True(scene.Popups.IsQueueStackEmpty);
    }

    [Fact]
    public void Close_OfAnotherTypeThanTheShownOne_WarnsAndClosesNothing()
    {
        using var scene = new NavigationScene();
        scene.Popups.Register(PopupA, NavigationType.Queue);
        Assert.True(scene.RunUntilOpened(PopupA));

        scene.Popups.Close(PopupB);
        scene.Popups.CloseNow(PopupB);
        scene.Seconds(0.5);

        // Close and CloseNow each write the warning once, hence two.
        Assert.Equal(2, scene.Log.MessagesAt(LogLevel.Warning).Count(m => m == "[PopupManager] : Popup is NOT active: PopupB"));
        Assert.Equal(PopupA, scene.ShownPopup);
        Assert.DoesNotContain("popup.Closing:PopupA", scene.Events);
    }

    /// <summary>
    /// Unlike a click on the close button, which logs an error when no popup is shown, these calls
    /// return quietly.
    /// </summary>
    [Fact]
    public void Close_NoPopupShown_ChangesNothingAndWritesNoWarning()
    {
        using var scene = new NavigationScene();

        scene.Popups.Close();
        scene.Popups.Close(PopupA);
        scene.Popups.CloseNow();
        scene.Frames(2);

        Assert.Empty(scene.Events);
        // The scene switches debug logging on, so warnings with the debug prefix are left out of
        // the check.
        Assert.DoesNotContain(scene.Log.MessagesAt(LogLevel.Warning), m => !m.StartsWith("[DEBUG]", StringComparison.Ordinal));
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void CloseButtonClicked_NoPopupShown_LogsTheError()
    {
        using var scene = new NavigationScene();

        scene.Popups.CloseButtonClicked();

        Assert.Equal(["[PopupManager] : ActivePopupView is NULL!"], scene.Errors);
    }

    [Fact]
    public void CloseButton_HiddenWhileAnimatingAndShownOnceOpen_ClosesThePopupWhenClicked()
    {
        using var scene = new NavigationScene();
        var popup = scene.Popup(PopupA);
        scene.Popups.Register(PopupA, NavigationType.Queue);
        // Long enough for the popup to be the active view, too short for its opening animation to
        // end.
        scene.Frames(3);
        Assert.Equal(PopupA, scene.ShownPopup);
        Assert.False(popup.CloseButton!.SceneObject.ActiveSelf);
        Assert.False(popup.CloseButtonElements[0].ActiveSelf);
        // The button's object is inactive, so the click has no effect.
        popup.CloseButton.Click();
        Assert.DoesNotContain("popup.Closing:PopupA", scene.Events);

        Assert.True(scene.RunUntilOpened(PopupA));
        Assert.True(popup.CloseButton.SceneObject.ActiveSelf);
        Assert.True(popup.CloseButtonElements[0].ActiveSelf);
        popup.CloseButton.Click();

        // No frame runs after the click: Closing is raised inside it, and the button is hidden at
        // once so that it cannot be clicked again during the animation.
        Assert.Contains("popup.Closing:PopupA", scene.Events);
        Assert.False(popup.CloseButton.SceneObject.ActiveSelf);
        Assert.True(scene.RunUntilNoPopup());
    }

    [Fact]
    public void Popup_ThatNeverReportsItsClose_HoldsTheLineUntilClosedNow()
    {
        using var scene = new NavigationScene();
        // The view skips its closing animation and so never reports an end, which leaves Close
        // waiting for good.
        scene.Popup(PopupA).NeverReportsClose = true;
        scene.Popups.Register(PopupA, NavigationType.Queue);
        Assert.True(scene.RunUntilOpened(PopupA));
        scene.Popups.Register(PopupB, NavigationType.Queue);

        scene.Popups.Close();
        scene.Seconds(1);
        Assert.Equal(PopupA, scene.ShownPopup);

        scene.Popups.CloseNow();

        // Checked without stepping a frame, because CloseNow clears the active view and
        // deactivates its object before it returns.
        Assert.Null(scene.Popups.ActiveView);
        Assert.False(scene.Popup(PopupA).SceneObject.ActiveSelf);
        Assert.True(scene.RunUntilOpened(PopupB));
    }

    /// <summary>
    /// PanelA's entry lists no popup and the switch is off, yet Open ignores both and returns the
    /// view, already active, before any frame runs.
    /// </summary>
    [Fact]
    public void Open_PastTheLine_ShowsThePopupAtOnceWithoutChecks()
    {
        using var scene = new NavigationScene(s => s.Popups.PanelBlackList.Add(PanelA, new TalvexNavigation.PopupManager.ListContainer([])));
        scene.Panels.Open(PanelA);
        scene.Popups.ShouldOpenPopup = false;

        var view = scene.Popups.Open(PopupC);

        Assert.Same(scene.Popup(PopupC), view);
        Assert.Equal(PopupC, scene.ShownPopup);
        Assert.True(scene.RunUntilOpened(PopupC));
    }
}
