/*
 * Covers opening, replacing and closing overlays, with attention to what happens inside the call
 * and what only after the scale animation. Tests that turn animation off can assert straight after
 * the call; the animated case advances time in steps around the expected end. Together they also
 * show that the two Open overloads treat an already shown overlay differently.
 */
using System.Numerics;
using Navigation.Tests.Support;
using TalvexNavigation.Models;
using static Navigation.Tests.Support.NavigationScene;

namespace Navigation.Tests.Overlays;

public class OverlayManagerTests
{
    private const string Loading = CommonContentTypes.LoadingOverlay;
    private const string NoInternet = CommonContentTypes.NoInternetOverlay;

    [Fact]
    public void OpenByType_WhileAnotherOverlayIsShown_LogsCanNotOpenAndReturnsNone()
    {
        using var scene = new NavigationScene();
        scene.Overlays.Open(NoInternet);

        // Opening by type refuses while another overlay is active, and the refused view is never
        // switched on.
        Assert.Null(scene.Overlays.Open(Loading));

        Assert.Contains("[ContentManagerBase] : Can NOT open LoadingOverlay overlay because NoInternetOverlay is ALREADY active!", scene.Errors);
        Assert.Equal(NoInternet, scene.Overlays.ActiveView?.ContentType);
        Assert.False(scene.Overlay(Loading).SceneObject.ActiveSelf);
    }

    [Fact]
    public void OpenWithParameters_WhileAnotherOverlayIsShown_MakesTheNewOneShownWithoutClosingTheOld()
    {
        using var scene = new NavigationScene();
        scene.Overlays.Open(NoInternet);

        // The overload with parameters does not refuse. It makes the new view the active one and
        // raises no Closing for the old one, which stays switched on, so a caller that wants it
        // gone has to close it beforehand.
        var view = scene.Overlays.Open(new OverlayParams(Loading));

        Assert.Same(scene.Overlay(Loading), view);
        Assert.Same(view, scene.Overlays.ActiveOverlayView);
        Assert.True(scene.Overlay(NoInternet).SceneObject.ActiveSelf);
        Assert.DoesNotContain("overlay.Closing:NoInternetOverlay", scene.Events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OpenAndClose_AnimationOnOrOff_ReportAfterTheScaleOrInsideTheCall(bool animated)
    {
        using var scene = new NavigationScene();
        var view = scene.Overlay(OverlayX);

        scene.Overlays.Open(new OverlayParams(OverlayX, animationEnabled: animated));

        // Without animation Opened is already recorded when Open returns. With animation it must
        // still be missing, and the close button is hidden until the view has finished growing.
        Assert.Equal(!animated, scene.Events.Contains("overlay.Opened:OverlayX"));
        Assert.Equal(animated, view.CloseButton!.SceneObject.ActiveSelf == false);
        if (animated)
        {
            // The view grows from scale 0.3 to 1. Opened is still missing after 0.25 s and present
            // after 0.35 s, so the animation ends between those two times.
            Assert.Equal(0.3f, view.Transform.LocalScale.X, 3);
            scene.Seconds(0.25);
            Assert.DoesNotContain("overlay.Opened:OverlayX", scene.Events);
            scene.Seconds(0.1);
            Assert.Contains("overlay.Opened:OverlayX", scene.Events);
        }

        Assert.Equal(Vector3.One, view.Transform.LocalScale);
        Assert.True(view.CloseButton!.SceneObject.ActiveSelf);

        scene.Overlays.Close();

        Assert.False(view.CloseButton.SceneObject.ActiveSelf);
        Assert.Equal(!animated, scene.Events.Contains("overlay.Closed:OverlayX"));
        if (animated)
        {
            // Closing is shorter than opening: the view is still active after 0.15 s and gone
            // after 0.25 s.
            scene.Seconds(0.15);
            Assert.True(view.SceneObject.ActiveSelf);
            scene.Seconds(0.1);
        }

        Assert.False(view.SceneObject.ActiveSelf);
        Assert.Contains("overlay.Closed:OverlayX", scene.Events);
        Assert.Same(view, scene.Overlays.PreviousOverlayView);
    }

    [Fact]
    public void CloseButton_OfTheShownOverlay_ClosesIt()
    {
        using var scene = new NavigationScene();
        scene.Overlays.Open(new OverlayParams(OverlayX, animationEnabled: false));

        // The overlay was opened without animation, so the click closes it completely within this
        // call and no time has to pass.
        scene.Overlays.CloseButtonClicked();

        Assert.Null(scene.Overlays.ActiveView);
        Assert.False(scene.Overlay(OverlayX).SceneObject.ActiveSelf);
    }

    [Fact]
    public void CloseButtonClicked_NoOverlayShown_LogsTheError()
    {
        using var scene = new NavigationScene();

        scene.Overlays.CloseButtonClicked();
        scene.Overlays.Close();

        // Two calls but one error: only the button handler complains when nothing is shown, while
        // Close returns silently.
        Assert.Equal(["[ContentManagerBase] : ActivePopupView is NULL!"], scene.Errors);
        Assert.Empty(scene.Events);
    }

    [Fact]
    public void LoadingOverlayParams_NameTheLoadingOverlay()
    {
        var parameters = new LoadingOverlayParams(animationEnabled: false);

        Assert.Equal(Loading, parameters.ContentType);
        Assert.False(parameters.AnimationEnabled);
        Assert.False(parameters.IgnoreCloseButton);
        // The button and background settings were not passed in, so these checks fix their
        // defaults.
        Assert.True(parameters.ShowBackgroundImage);
    }
}
