/*
 * Follows popups that prepare their content before they show, usually behind a loading overlay.
 * Registering one makes it the active popup at once, but its object stays inactive until the
 * content has ended and the loading overlay has closed. The tests vary how preparation ends:
 * normally, by timeout, by an explicit close or by a failed condition. NavigationScene records
 * navigation events in order and lets each test set the content's duration, so both the final
 * state and the sequence can be checked.
 */
using Engine.Logging;
using Navigation.Tests.Support;
using TalvexNavigation.Models;
using static Navigation.Tests.Support.NavigationScene;

namespace Navigation.Tests.Async;

public class AsyncPopupTests
{
    private const string Loading = CommonContentTypes.LoadingOverlay;

    [Fact]
    public void LoadingOverlay_IsShownWhilePreparing_AndThePopupActivatesInsideItsClosed()
    {
        using var scene = new NavigationScene();
        var popup = scene.Async;
        var activeWhenLoadingClosed = (bool?)null;
        // Keeps only the first close of the loading overlay. Any other overlay yields null, which
        // leaves the variable open for a later event; once it holds true or false, ??= no longer
        // assigns.
        scene.Overlays.Closed.Add(type => activeWhenLoadingClosed ??= type == Loading ? popup.SceneObject.ActiveSelf : null);

        scene.Popups.Register(new AsyncPopupParams(AsyncPopup));
        scene.Frames(3);

        Assert.Equal(AsyncPopup, scene.ShownPopup);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(Loading, scene.Overlays.ActiveView?.ContentType);

        Assert.True(scene.RunUntilOpened(AsyncPopup));
        Assert.True(popup.ContentEnded);
        // False means the popup was still inactive when this listener ran. The assertion also
        // fails on null, so it proves that the loading overlay did close.
        Assert.False(activeWhenLoadingClosed);
        var loadingClosed = scene.Events.IndexOf("overlay.Closed:LoadingOverlay");
        var popupActivated = scene.Events.IndexOf("view.Opening:AsyncPopup");
        // The lower bound of 0 rejects a missing close event, whose index would be -1, and the
        // upper bound demands that the close came before the popup's opening.
        Assert.InRange(loadingClosed, 0, popupActivated - 1);
        Assert.True(popup.CloseButton is null || popup.CloseButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnotherOverlaysClosed_DoesNotShowThePopup()
    {
        using var scene = new NavigationScene();
        var popup = scene.Async;
        popup.ContentSeconds = 0.5f;
        scene.Popups.Register(new AsyncPopupParams(AsyncPopup));
        scene.Frames(3);

        // Another overlay takes the loading overlay's place; its close is not the one the popup waits for.
        scene.Overlays.Open(new OverlayParams(OverlayX, animationEnabled: false));
        scene.Seconds(1);

        // The content has finished after 0.5 of the 1 second, yet the popup stays hidden, because
        // the loading overlay's own close has not been reported.
        Assert.True(popup.ContentEnded);
        Assert.Contains("overlay.Closed:OverlayX", scene.Events);
        Assert.False(popup.SceneObject.ActiveSelf);

        scene.Overlays.Open(new OverlayParams(Loading, animationEnabled: false));
        // Without animation the close is reported within this call, so the popup is active on the
        // next line with no frame in between.
        scene.Overlays.Close();

        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.True(scene.RunUntilOpened(AsyncPopup));
    }

    [Fact]
    public void WaitTime_RunningOutBeforeTheContent_StopsItClosesTheOverlayAndReportsTheClose()
    {
        using var scene = new NavigationScene();
        var popup = scene.Async;
        // Content needs 5 seconds and the limit is 2, so the timer wins. The checks at 1.9 and
        // 2.15 seconds stand on either side of the limit.
        popup.ContentSeconds = 5;
        var closes = new List<bool>();
        scene.Popups.Register(new AsyncPopupParams(AsyncPopup, waitTimeInSeconds: 2) { CloseCallback = closes.Add });

        scene.Seconds(1.9);
        Assert.Equal(Loading, scene.Overlays.ActiveView?.ContentType);
        Assert.DoesNotContain("[AsyncPopupView] : Waiting timer has finished. Closing popup!", scene.Log.MessagesAt(LogLevel.Info));

        scene.Seconds(0.25);
        Assert.Contains("[AsyncPopupView] : Waiting timer has finished. Closing popup!", scene.Log.MessagesAt(LogLevel.Info));
        Assert.Null(scene.Overlays.ActiveView);

        // This brings the total to 6.15 seconds, past the 5 the content needed, so a content task
        // that was still running would have ended by now.
        scene.Seconds(4);
        Assert.False(popup.ContentEnded);
        Assert.Null(scene.Popups.ActiveView);
        Assert.Contains("popup.Closed:AsyncPopup", scene.Events);
        Assert.DoesNotContain("view.Opening:AsyncPopup", scene.Events);
        // The callback ran exactly once and received false.
        Assert.Equal([false], closes);
    }

    [Fact]
    public void NoLoadingOverlay_ThePopupShowsAsSoonAsItsContentEnds()
    {
        using var scene = new NavigationScene();
        var popup = scene.Async;
        popup.ContentSeconds = 0.5f;
        var overlayOpened = false;
        scene.Overlays.Opening.Add(_ => overlayOpened = true);

        scene.Popups.Register(new AsyncPopupParams(AsyncPopup, showLoadingOverlay: false));
        // Stops at the frame where the content ends, with a limit of 120 frames; one more frame
        // lets the popup react.
        scene.Host.RunUntil(() => popup.ContentEnded, 120);
        scene.Frames(1);

        Assert.False(overlayOpened);
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.True(scene.RunUntilOpened(AsyncPopup));
    }

    [Fact]
    public void Close_WhilePreparing_StopsTheContentAndClosesWhicheverOverlayIsShown()
    {
        using var scene = new NavigationScene();
        var popup = scene.Async;
        popup.ContentSeconds = 2;
        scene.Popups.Register(new AsyncPopupParams(AsyncPopup));
        scene.Frames(3);
        // Replaces the loading overlay, so that the close below has to deal with an overlay the
        // popup didn't open.
        scene.Overlays.Open(new OverlayParams(CommonContentTypes.NoInternetOverlay, animationEnabled: false));

        // The close button has no effect while the popup prepares; only the direct Close further
        // down ends it.
        scene.Popups.CloseButtonClicked();
        scene.Frames(2);
        Assert.DoesNotContain("popup.Closing:AsyncPopup", scene.Events);

        scene.Popups.Close();
        // Longer than the 2 seconds of content, so ContentEnded staying false shows that the work
        // was stopped.
        scene.Seconds(3);

        Assert.Contains("overlay.Closed:NoInternetOverlay", scene.Events);
        Assert.Null(scene.Overlays.ActiveView);
        Assert.False(popup.ContentEnded);
        Assert.Null(scene.Popups.ActiveView);
        Assert.False(popup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void RequiredConditionsFailing_ClosesThePopupAndTheLineMovesOn()
    {
        using var scene = new NavigationScene();
        scene.Async.ConditionsHold = false;
        var request = new AsyncPopupParams(AsyncPopup);

        scene.Popups.Register(request);
        // Queued behind the failing popup, so it can open only if the failure frees the line.
        scene.Popups.Register(PopupB, NavigationType.Queue);

        Assert.True(scene.RunUntilOpened(PopupB));
        // The condition check receives the caller's own request object, so it can read what was
        // passed in.
        Assert.Same(request, scene.Async.CheckedParams);
        Assert.Contains("popup.Closed:AsyncPopup", scene.Events);
        Assert.Null(scene.Overlays.ActiveView);
    }

    [Fact]
    public void PlainPopupParams_AreTakenAsAsynchronousOnesWithoutAWaitLimit()
    {
        using var scene = new NavigationScene();

        scene.Popups.Register(new PopupParams(AsyncPopup, NavigationType.Queue, forceShow: true));
        scene.Frames(3);

        Assert.Null(scene.Async.CheckedParams);
        var taken = scene.Async.CurrentParams!;
        // A wait time of -1 stands for no limit. ForceShow is carried over from the plain request,
        // while the overlay settings take their defaults.
        Assert.Equal(-1, taken.WaitTimeInSeconds);
        Assert.True(taken.ShowLoadingOverlay);
        Assert.True(taken.ForceShow);
        Assert.Equal(Loading, taken.LoadingOverlayContentType);
        Assert.Equal(Loading, scene.Overlays.ActiveView?.ContentType);
    }

    /// <summary>
    /// Null and empty both fall back to the standard loading overlay; any other name is kept as
    /// given.
    /// </summary>
    [Theory]
    [InlineData(null, Loading)]
    [InlineData("", Loading)]
    [InlineData("CustomLoading", "CustomLoading")]
    public void AsyncPopupParams_LoadingOverlayType_DefaultsWhenNotGiven(string? given, string expected)
    {
        var parameters = new AsyncPopupParams(AsyncPopup, 3, loadingOverlayContentType: given);

        Assert.Equal(expected, parameters.LoadingOverlayContentType);
        Assert.True(parameters.ShowBackgroundImage);
        Assert.Equal(NavigationType.Queue, parameters.NavigationType);
    }
}
