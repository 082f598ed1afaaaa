/*
 * Exercises the tracking-permission question and the social event reporting that depends on its
 * answer. A simulated authorization service and an in-memory event sink are placed in the static
 * GmPlatform slots, then the controllers are driven through their static methods. Answering the
 * simulated dialog changes the status, which releases the waiting start-up continuation, the
 * advertiser id request and held social events. Because the controllers are static, services,
 * preferences and scripted answers have to be in place before the controller starts or the social
 * side is initialized.
 */
using Engine.Platform;
using Engine.Storage;
using Engine.Timing;
using TalvexFacebook;
using TalvexGM;

namespace GM.Tests.Client;

public sealed class TrackingAndSocialTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own
    /// fixture and disposes it afterwards.
    /// </summary>
    private readonly GmFixture _gm = new();

    public void Dispose() => _gm.Dispose();

    [Fact]
    public void NoAuthorizationService_ContinuationRunsAtOnceAndStatusStaysNotNecessary()
    {
        var statuses = new List<IDFAAuthorizationStatus>();
        TalGmIDFAController.AuthorizationStatusChanged.Add(statuses.Add);
        var ran = 0;

        TalGmIDFAController.TryToInitiateAuthorization(true, true, () => ran++);

        Assert.Equal(1, ran);
        Assert.Equal(IDFAAuthorizationStatus.NotNecessary, TalGmIDFAController.IDFAAuthorizationStatus);
        // With no service there is no question to ask, so the continuation must not be held back
        // and listeners hear of no change.
        Assert.Empty(statuses);
        Assert.True(_gm.Logged("Request Authorization is ONLY avaliable in iOS"));
    }

    [Fact]
    public void ExecuteCallback_RunsThePendingContinuationOnce()
    {
        // This test has registered no continuation yet, so the call also covers having nothing to
        // run.
        TalGmIDFAController.ExecuteCallback();
        var service = new SimulatedTrackingAuthorization();
        GmPlatform.TrackingAuthorization = service;
        var runs = new List<string>();
        TalGmIDFAController.TryToInitiateAuthorization(true, true, () => runs.Add("first"));
        // Only one continuation is kept: this one replaces the first, which is then dropped
        // without running.
        TalGmIDFAController.TryToInitiateAuthorization(true, true, () => runs.Add("second"));

        service.Answer(IDFAAuthorizationStatus.Denied);
        // Between the answer and this explicit call the continuation may run once in total; a
        // second run would add another entry to the list.
        TalGmIDFAController.ExecuteCallback();

        Assert.Equal(["second"], runs);
    }

    [Fact]
    public void SimulatedService_NativeDialog_StatusReachesSessionReportingAndAdvertiserId()
    {
        var service = new SimulatedTrackingAuthorization();
        GmPlatform.TrackingAuthorization = service;
        _gm.Platform.Kind = PlatformKind.Ios;
        // An advertising id already stored gives the session something to report once permission
        // is granted.
        Prefs.SetString("gmAdvertisingId", "ad-1");
        Prefs.SetInt("gmAdvertisingIdUpdated", 1);
        Prefs.SetInt("gmIsFirstTime", 0);
        _gm.Transport.Script("initialize", GmFixture.InitializeOk());
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        var native = new List<(bool, int)>();
        TalGmIDFAController.IDFANativeUiAuthorizationInitiated += (atStart, _, count) => native.Add((atStart, count));
        var statuses = new List<IDFAAuthorizationStatus>();
        TalGmIDFAController.AuthorizationStatusChanged.Add(statuses.Add);
        _gm.StartController();

        Assert.True(_gm.Run(() => service.IsDialogOpen, 8));
        Assert.Equal(1, Prefs.GetInt("idfaAuthorizationRequested"));
        // The dialog straight from start-up carries both flags false and the question's count.
        Assert.Equal([(false, 1)], native);
        service.Answer(IDFAAuthorizationStatus.Authorized);
        // The answer only sets the status; the controller needs some running time before the
        // advertiser id request goes out.
        _gm.RunSeconds(0.5);

        Assert.Equal([IDFAAuthorizationStatus.Authorized], statuses);
        var sent = Assert.Single(_gm.Transport.RequestsTo("updatePlayerAdvertiserId"));
        Assert.Equal("ad-1", sent.GetField("advertiserId"));

        // Asked once per installation.
        TalGmIDFAController.RequestAuthorization();
        Assert.Equal(1, service.DialogsShown);
    }

    [Fact]
    public void CustomUi_AllowPressedTwice_StartUpWaitsForTheAnswer_TriesCountedAndOnlyTheFirstIsInitial()
    {
        var service = new SimulatedTrackingAuthorization();
        GmPlatform.TrackingAuthorization = service;
        var custom = new List<(bool, bool)>();
        TalGmIDFAController.IDFACustomUiAuthorizationInitiated.Add((atStart, isInitial) => custom.Add((atStart, isInitial)));
        var native = new List<(bool, bool, int)>();
        TalGmIDFAController.IDFANativeUiAuthorizationInitiated += (atStart, isInitial, count) => native.Add((atStart, isInitial, count));
        // The settings travel as a JSON string inside the JSON answer, hence the quoting.
        // Switching off the question on initialize keeps start-up from raising it, so the counts
        // below come only from this test's own calls.
        _gm.Transport.Script("initialize", GmFixture.InitializeOk(extra: "\"settings\":" +
            GmFixture.Quote("{\"idfaAuthorizationWithCustomUi\":true,\"idfaAuthenticationOnInitialize\":false}")));
        _gm.StartController();
        Assert.True(_gm.Run(() => TalGmControllerBase.IsInitialized, 3));
        var continued = 0;

        // "Later" on the first raising; the next start raises the question again.
        TalGmIDFAController.TryToInitiateAuthorization(true, true, () => continued++);
        // Stands for "Later": it releases the first continuation, so continued becomes 1 while the
        // status stays undecided and the question can be raised again.
        TalGmIDFAController.ExecuteCallback();
        TalGmIDFAController.TryToInitiateAuthorization(true, true, () => continued++);
        Assert.Equal([(true, true), (true, false)], custom);
        Assert.Equal(2, TalGmIDFAController.IDFAAuthorizationTotalTryCount);
        Assert.Equal(1, continued);

        // "Allow" opens the dialog; a second press while it is open must not let start-up go on.
        TalGmIDFAController.RequestAuthorization(true, false);
        TalGmIDFAController.RequestAuthorization(true, false);
        // Replaces the continuation left by the second raising, so the answer adds one to
        // continued, not two.
        TalGmIDFAController.TryToInitiateAuthorization(true, true, () => continued++);
        Assert.True(service.IsDialogOpen);
        Assert.Equal(1, continued);
        // The second press raised no further native event, and the count is still 2 because
        // pressing "Allow" is not a new try.
        Assert.Equal([(true, false, 2)], native);

        service.Answer(IDFAAuthorizationStatus.Denied);
        Assert.Equal(2, continued);
        Assert.Equal(1, service.DialogsShown);
        // The raisings reported above were all made at start, so the flag for the in-game question
        // stays unset.
        Assert.False(TalGmIDFAController.IDFAAuthorizationInGameInitialShown);

        // With the status decided there is nothing left to wait for, so the continuation runs
        // within the call.
        TalGmIDFAController.TryToInitiateAuthorization(callback: () => continued++);
        Assert.Equal(3, continued);
    }

    [Fact]
    public void RequestAuthorization_Disabled_LeavesThePreference()
    {
        GmPlatform.TrackingAuthorization = new SimulatedTrackingAuthorization();
        _gm.Transport.Script("initialize", GmFixture.InitializeOk(extra: "\"settings\":" + GmFixture.Quote("{\"idfaAuthorizationEnabled\":false,\"idfaAuthenticationOnInitialize\":false}")));
        _gm.StartController();
        Assert.True(_gm.Run(() => TalGmControllerBase.IsInitialized, 3));

        TalGmIDFAController.RequestAuthorization();

        // The preference marks the question as asked. A disabled request must not write it, or the
        // question would count as used up without having been shown.
        Assert.False(Prefs.HasKey("idfaAuthorizationRequested"));
    }

    [Fact]
    public void CustomUi_RaisesTheOverlayRequestInsteadOfTheDialog()
    {
        var service = new SimulatedTrackingAuthorization();
        GmPlatform.TrackingAuthorization = service;
        var custom = new List<(bool, bool)>();
        TalGmIDFAController.IDFACustomUiAuthorizationInitiated.Add((atStart, isInitial) => custom.Add((atStart, isInitial)));
        // Nothing here turns off the question on initialize, so start-up raises it by itself, and
        // with custom UI on it goes to the overlay event.
        _gm.Transport.Script("initialize", GmFixture.InitializeOk(extra: "\"settings\":" + GmFixture.Quote("{\"idfaAuthorizationWithCustomUi\":true}")));
        _gm.StartController();
        Assert.True(_gm.Run(() => TalGmControllerBase.IsInitialized, 3));
        _gm.RunSeconds(0.2);

        Assert.Equal([(true, true)], custom);
        Assert.Equal(0, service.DialogsShown);
    }

    [Fact]
    public void Social_FirstRun_ReportsFirstOpenAfterActivation_LaterRunsDoNot()
    {
        // Holding initialization open shows that nothing is sent before the SDK is ready;
        // CompleteInitialization then triggers activation.
        var sdk = new InMemoryAppEvents { CompleteInitializationManually = true };
        GmPlatform.AppEvents = sdk;
        TalFacebookController.EnsureInitialized();
        Assert.Empty(sdk.Events);

        sdk.CompleteInitialization();
        Assert.Equal(["FB_FirstOpen"], sdk.Events.Select(e => e.EventName));
        // No authorization service is set in this test, so no answer is awaited and advertiser
        // tracking is on.
        Assert.True(sdk.AdvertiserTrackingEnabled);
        TalFacebookController.ReportFirstLevelCompleted();
        // The second report is dropped: the first completed level is sent a single time, as the
        // list below shows.
        TalFacebookController.ReportFirstLevelCompleted();
        Assert.Equal(["FB_FirstOpen", "FB_FirstLevelCompleted"], sdk.Events.Select(e => e.EventName));
    }

    [Fact]
    public void Social_AuthorizationUndetermined_HoldsReportsUntilTheAnswer()
    {
        var service = new SimulatedTrackingAuthorization();
        GmPlatform.TrackingAuthorization = service;
        var sdk = new InMemoryAppEvents();
        GmPlatform.AppEvents = sdk;
        TalFacebookController.EnsureInitialized();
        // Reported while the question is open, so it is held, then sent after FB_FirstOpen
        // although it was reported before activation.
        TalFacebookController.Report("custom", 2f);
        Assert.Empty(sdk.Events);

        TalGmIDFAController.TryToInitiateAuthorization(true, true);
        service.Answer(IDFAAuthorizationStatus.Denied);

        Assert.Equal(["FB_FirstOpen", "custom"], sdk.Events.Select(e => e.EventName));
        // A refusal still lets the events through; it only turns advertiser tracking off.
        Assert.False(sdk.AdvertiserTrackingEnabled);
    }

    [Fact]
    public void Social_HideGame_SetsTimeScale()
    {
        var sdk = new InMemoryAppEvents();
        GmPlatform.AppEvents = sdk;
        TalFacebookController.EnsureInitialized();
        // Starts at neither 0 nor 1, so both assertions prove a write. Showing the game again sets
        // 1 and does not bring back 0.3.
        Time.TimeScale = 0.3f;

        sdk.HideGameCallback!(false);
        Assert.Equal(0, Time.TimeScale);
        sdk.HideGameCallback(true);
        Assert.Equal(1, Time.TimeScale);
    }

    [Fact]
    public void Social_FailedSdkInitialization_NeverActivates()
    {
        var sdk = new InMemoryAppEvents { FailInitialization = true };
        GmPlatform.AppEvents = sdk;
        TalFacebookController.EnsureInitialized();

        // The failure is logged and leaves the controller inactive, so not even the first-open
        // event is sent.
        Assert.False(TalFacebookController.IsActivated);
        Assert.Empty(sdk.Events);
        Assert.True(_gm.Logged("Failed to Initialize the Facebook SDK"));
    }

    [Fact]
    public void JsonLinesAppEvents_WritesOneLinePerEvent()
    {
        // The random name keeps test runs from sharing a file, which would break the line count.
        var path = Path.Combine(Path.GetTempPath(), "gm-app-events-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            GmPlatform.AppEvents = new JsonLinesAppEvents(path);
            TalFacebookController.EnsureInitialized();
            TalFacebookController.Report("ATTCustomOverlay", null, new Dictionary<string, object?> { ["shown"] = 1L });

            // Read while the sink is still in use, so each event has to be on disk once its report
            // returns. Activation's own event takes the first line and the custom one the second.
            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            var second = (Dictionary<string, object?>)GmJson.Parse(lines[1])!;
            Assert.Equal("ATTCustomOverlay", second["event"]);
            // Whole numbers come back from GmJson as long, so the comparison needs 1L; an int
            // would not be equal.
            Assert.Equal(1L, ((Dictionary<string, object?>)second["parameters"]!)["shown"]);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
