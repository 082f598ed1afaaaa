/*
 * Drives the shared overlays, popups and notices through the static events that trigger them, and
 * checks what is shown, stored and reported. A test creates its own ScreensFixture, initialises
 * the controller it needs so that its listeners exist, raises an event or presses a button, and
 * then lets time run through the fixture. Because the events are static, several tests also check
 * their listener counts, which shows whether a closed overlay or a repeated initialisation left a
 * handler behind.
 */
using Engine.Storage;
using Springshot.Game.Screens;
using TalvexFacebook;
using TalvexGM;
using TalvexNavigation.Models;
using TalvexUtils;

namespace Game.Tests.Screens;

public sealed class CommonOverlaysTests
{
    /// <summary>
    /// The stored preference that counts how often the tracking overlay was shown; one opening
    /// takes it to 1.
    /// </summary>
    private const string ShowCountKey = "attOverlayTotalShowCountKey";

    /// <summary>
    /// Animation is off, so a test can check ActiveView directly after a close without running
    /// frames.
    /// </summary>
    private static IDFAAuthorizationOverlayParams IdfaParams(bool atStart = true, bool isInitial = true) =>
        new(atStart, isInitial, CommonContentTypes.IDFAAuthorizationOverlay, false, true, animationEnabled: false);

    /// <summary>
    /// A request that arrives while another overlay is up must wait for it to close and then open
    /// with the values it was raised with.
    /// </summary>
    [Fact]
    public void CustomUiInitiated_WhileLoadingOverlayShown_OpensAfterItClosesOnceOnly()
    {
        using var screens = new ScreensFixture();
        CommonUiController.EnsureInitialized();
        var overlays = screens.Screens.Overlays;
        overlays.Open(CommonContentTypes.LoadingOverlay);
        screens.Frames(1);

        // The arguments are at-start and is-initial, in that order; they come back below as
        // OpenedAtStart true and IsInitial false.
        TalGmIDFAController.IDFACustomUiAuthorizationInitiated.Raise(true, false);
        Assert.Same(screens.Screens.LoadingOverlay, overlays.ActiveView);
        overlays.Close();
        // The waiting overlay takes over some frames after the close, so the test runs until the
        // active view changes, within a limit.
        Assert.True(screens.RunUntil(() => overlays.ActiveView != screens.Screens.LoadingOverlay, 60));

        Assert.Same(screens.Screens.IDFAAuthorizationOverlay, overlays.ActiveView);
        Assert.False(screens.Screens.LoadingOverlay.SceneObject.ActiveSelf);
        var shown = Assert.IsType<IDFAAuthorizationOverlayParams>(overlays.ActiveParams);
        Assert.True(shown.OpenedAtStart);
        Assert.False(shown.IsInitial);
        // No listener is left after this raise, so raising the event again could not open the
        // overlay a second time.
        Assert.Equal(0, TalGmIDFAController.IDFACustomUiAuthorizationInitiated.Count);

        overlays.Close();
        // A second of running time shows that nothing still queued reopens the overlay, and the
        // stored count confirms a single showing.
        screens.Seconds(1);
        Assert.Null(overlays.ActiveView);
        Assert.Equal(1, Prefs.GetInt(ShowCountKey));
    }

    [Fact]
    public void CustomUiInitiated_NothingShown_OpensAtOnceWithDefaultTexts()
    {
        using var screens = new ScreensFixture();
        CommonUiController.EnsureInitialized();
        // The repeated call is deliberate: the listener counts of 1 at the end prove that a second
        // initialisation adds no second handler.
        CommonUiController.EnsureInitialized();

        TalGmIDFAController.IDFACustomUiAuthorizationInitiated.Raise(false, true);
        var overlay = screens.Screens.IDFAAuthorizationOverlay;

        Assert.Same(overlay, screens.Screens.Overlays.ActiveView);
        Assert.Equal("<b><color=#02CE55>Allow now</color></b>, so you will not be distracted by random ads later!", overlay.HeaderText!.Content);
        Assert.Equal("97% of users want to see tailored ads.", overlay.DescriptionText!.Content);
        // The listener survives this raise with (false, true), whereas the raise with (true,
        // false) in the test above leaves none.
        Assert.Equal(1, TalGmIDFAController.IDFACustomUiAuthorizationInitiated.Count);
        Assert.Equal(1, TalGmControllerBase.UpdateRequired.Count);
    }

    /// <summary>
    /// The overlay closes without waiting for the client, but its report is held back until the
    /// client is initialised. The count is read when the report is sent: the first opening makes it
    /// 1, the second makes it 2, and the report about the first says 2.
    /// </summary>
    [Fact]
    public void Later_BeforeClientIsReady_ClosesAtOnceAndReportsTheCountAtSendingTime()
    {
        using var screens = new ScreensFixture();
        TalFacebookController.EnsureInitialized();
        var events = (InMemoryAppEvents)GmPlatform.AppEvents;
        var overlays = screens.Screens.Overlays;
        var overlay = screens.Screens.IDFAAuthorizationOverlay;
        overlays.Open(IdfaParams(atStart: true, isInitial: false));

        overlay.LaterClicked();
        Assert.Null(overlays.ActiveView);
        Assert.False(overlay.SceneObject.ActiveSelf);
        // This second opening raises the stored count before the report goes out. It is closed
        // without a button, which produces no report of its own, so a single one is expected
        // below.
        overlays.Open(IdfaParams());
        overlays.Close();
        Assert.DoesNotContain(events.Events, e => e.EventName == "ATTCustomOverlay");

        TalGm.Initialized.Raise([], new TalGmGameSettings());

        var report = Assert.Single(events.Events, e => e.EventName == "ATTCustomOverlay");
        Assert.Null(report.ValueToSum);
        // The keys are compared in sequence, so adding, dropping or reordering a parameter fails
        // here.
        Assert.Equal(["AbTestId", "AbTestGroup", "Result", "AtStart", "IsInitial", "Count"], report.Parameters!.Keys);
        Assert.Equal("Later", report.Parameters["Result"]);
        // The flags are reported as the texts "True" and "False", while the count stays a number.
        Assert.Equal("True", report.Parameters["AtStart"]);
        Assert.Equal("False", report.Parameters["IsInitial"]);
        Assert.Equal(2, report.Parameters["Count"]);
    }

    [Fact]
    public void Allow_AsksTheSystemAndStaysUntilTheStatusChanges_GlowSteadiedThenReset()
    {
        using var screens = new ScreensFixture();
        var system = new SimulatedTrackingAuthorization();
        GmPlatform.TrackingAuthorization = system;
        var overlays = screens.Screens.Overlays;
        var overlay = screens.Screens.IDFAAuthorizationOverlay;
        // Taken before the overlay opens, so the comparison at the end shows that closing removed
        // whatever listener the overlay had added.
        var listeners = TalGmIDFAController.AuthorizationStatusChanged.Count;
        overlays.Open(IdfaParams());
        var glow = overlay.GlowImage!;
        var initialAlpha = glow.Alpha;
        screens.Seconds(0.3);
        // The glow fades by itself while the overlay waits for a choice. Pressing Allow must stop
        // that: alpha jumps to 1 and is still 1 a second later.
        Assert.True(glow.Alpha < initialAlpha);

        overlay.AllowClicked();
        Assert.Equal(1, glow.Alpha);
        Assert.Equal(1, system.DialogsShown);
        screens.Seconds(1);
        Assert.Same(overlay, overlays.ActiveView);
        Assert.Equal(1, glow.Alpha);

        // The answer changes the authorisation status, and that change closes the overlay, not the
        // press on Allow.
        system.Answer(IDFAAuthorizationStatus.Denied);
        Assert.Null(overlays.ActiveView);
        Assert.Equal(listeners, TalGmIDFAController.AuthorizationStatusChanged.Count);
    }

    [Fact]
    public void Allow_QuestionAlreadyAsked_DoesNothingAndOverlayStays()
    {
        using var screens = new ScreensFixture();
        var system = new SimulatedTrackingAuthorization();
        GmPlatform.TrackingAuthorization = system;
        // With the question marked as asked, Allow shows no dialog. No answer follows, so no
        // status change comes to close the overlay.
        TalGmIDFAController.IDFAAuthorizationRequested = true;
        var overlays = screens.Screens.Overlays;
        overlays.Open(IdfaParams());

        screens.Screens.IDFAAuthorizationOverlay.AllowClicked();
        screens.Seconds(1);

        Assert.Equal(0, system.DialogsShown);
        Assert.Same(screens.Screens.IDFAAuthorizationOverlay, overlays.ActiveView);
    }

    [Fact]
    public void NoInternetOverlay_ClosesOnRestoredConnectionOnly()
    {
        using var screens = new ScreensFixture();
        var overlays = screens.Screens.Overlays;
        overlays.Open(CommonContentTypes.NoInternetOverlay);
        screens.Seconds(0.5);

        // A status event alone is not enough to close the overlay: false leaves it open, true
        // closes it, and closing also removes its listener.
        InternetConnectionController.StatusChanged.Raise(false);
        screens.Seconds(0.5);
        Assert.Same(screens.Screens.NoInternetOverlay, overlays.ActiveView);
        InternetConnectionController.StatusChanged.Raise(true);
        screens.Seconds(0.5);

        Assert.Null(overlays.ActiveView);
        Assert.Equal(0, InternetConnectionController.StatusChanged.Count);
    }

    [Fact]
    public void UpdateRequired_ShowsStackedPopupWhoseButtonOpensTheStoreEachPress()
    {
        using var screens = new ScreensFixture();
        // Must be set before the popup is shown: without an address the desktop popup hides its
        // button and uses the other text.
        TalGm.ServerSettings.DesktopUpdateUrl = "https://springshot.example/download";
        var popup = ShowUpdateRequired(screens);

        Assert.True(popup.UpdateButton!.SceneObject.ActiveInHierarchy);
        Assert.Equal(UpdateRequiredPopup.StoreText, popup.DescriptionText!.Content);
        screens.Tap(popup.UpdateButton.TargetGraphic!);
        // The second tap opens the page again, so the button may neither disable itself nor close
        // the popup.
        screens.Tap(popup.UpdateButton.TargetGraphic!);

        Assert.Equal(["https://springshot.example/download", "https://springshot.example/download"], screens.Host().FakePlatform!.OpenedUrls);
        Assert.Same(popup, screens.Screens.Popups.ActiveView);
    }

    [Fact]
    public void GmRefusal_ShownWithTheReasonForTenSecondsThenHidden()
    {
        using var screens = new ScreensFixture();
        var message = screens.Screens.GmRefusalNotice.MessageText!;
        Assert.False(message.SceneObject.ActiveInHierarchy);

        TalGm.InitializationRefused.Raise("no game id is set");
        // Visible one second before the limit and hidden one second after it, which brackets the
        // end without relying on an exact frame.
        screens.Seconds(GmRefusalNotice.ShowSeconds - 1);
        Assert.True(message.SceneObject.ActiveInHierarchy);
        Assert.Equal("Playing offline: no game id is set.", message.Content);

        screens.Seconds(2);
        Assert.False(message.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void UpdateRequired_DesktopWithoutUpdatePage_SaysWhatToDoAndLinksNothing()
    {
        using var screens = new ScreensFixture();
        var popup = ShowUpdateRequired(screens);

        Assert.False(popup.UpdateButton!.SceneObject.ActiveInHierarchy);
        Assert.Equal(UpdateRequiredPopup.NoStoreText, popup.DescriptionText!.Content);
        // Called directly because the button is hidden; with no address set it must open nothing.
        TalGm.OpenStorePage();
        Assert.Empty(screens.Host().FakePlatform!.OpenedUrls);
    }

    /// <summary>
    /// Shows the popup through the event and returns it once it is the active one. Initialisation
    /// has to come before the raise, since it adds the listener that opens the popup, and a test
    /// that needs an update address must set it before calling this.
    /// </summary>
    private static UpdateRequiredPopup ShowUpdateRequired(ScreensFixture screens)
    {
        CommonUiController.EnsureInitialized();
        TalGmControllerBase.UpdateRequired.Raise();
        screens.Seconds(0.5);
        var popup = screens.Screens.UpdateRequiredPopup;
        Assert.Same(popup, screens.Screens.Popups.ActiveView);
        return popup;
    }

    [Fact]
    public void LoadingPanel_Close_ReportsFailureResult()
    {
        using var screens = new ScreensFixture();
        var results = new List<bool>();
        var panels = screens.Screens.Panels;
        panels.Open(Springshot.Game.Flow.GameContentTypes.LoadingPanel);
        screens.Screens.LoadingPanel.Closed.Add(results.Add);

        panels.Close();

        Assert.Null(panels.ActiveView);
        Assert.False(screens.Screens.LoadingPanel.SceneObject.ActiveSelf);
        // Needed beside the next check, because Assert.All passes on an empty list and would hide
        // a callback that never ran.
        Assert.NotEmpty(results);
        Assert.All(results, Assert.False);
    }
}
