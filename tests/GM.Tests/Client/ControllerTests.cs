/*
 * Checks the controller's start-up rules: when pause and focus events are raised, how readiness
 * and the minimum version are reported, and how a quality level changes the resolution. GmFixture
 * supplies the engine, a scripted transport in place of a server, and the log. Tests subscribe to
 * the controller's static events and script the initialize reply before calling StartController,
 * then run simulated time until the state they need is reached.
 */
using Engine.Core;
using Engine.Storage;
using TalvexGM;

namespace GM.Tests.Client;

public sealed class ControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each starts with its own
    /// fixture.
    /// </summary>
    private readonly GmFixture _gm = new();

    public void Dispose() => _gm.Dispose();

    [Fact]
    public void PauseAndFocus_InFirstPhysicsStep_AreSuppressed_LaterRaised()
    {
        var pauses = new List<bool>();
        TalGmControllerBase.PauseStateChanged.Add(pauses.Add);
        _gm.StartController();
        // No time has run since the controller started, so both notifications fall before its
        // first physics step has finished.
        ApplicationEvents.NotifyPause(true);
        ApplicationEvents.NotifyFocus(false);

        Assert.Empty(pauses);
        Assert.True(_gm.Logged("On first frame. Will not fire Pause event."));
        Assert.True(_gm.Logged("On first frame. Will not fire Focus event."));
        Assert.False(Prefs.HasKey("gmLastActiveAt"));

        _gm.RunSeconds(0.1);
        ApplicationEvents.NotifyPause(true);
        Assert.True(Prefs.HasKey("gmLastActiveAt"));
        // Removing the key here lets the last assert show that resuming does not write it; pausing
        // does.
        Prefs.DeleteKey("gmLastActiveAt");
        ApplicationEvents.NotifyPause(false);

        Assert.Equal([true, false], pauses);
        Assert.False(Prefs.HasKey("gmLastActiveAt"));
    }

    [Fact]
    public void Ready_MinimumVersionAboveClient_RaisesUpdateRequiredOnce()
    {
        var required = 0;
        TalGmControllerBase.UpdateRequired.Add(() => required++);
        _gm.Transport.Script("initialize", GmFixture.InitializeOk(gameSettings: "{\"minClientVersion\":1.6}"));
        _gm.StartController();

        Assert.True(_gm.Run(() => TalGmControllerBase.IsInitialized, 2));
        // Another second gives a repeated notification time to show up in the count.
        _gm.RunSeconds(1);
        Assert.Equal(1, required);
        Assert.True(_gm.Logged("Min Client Version requirement does NOT satisfied!"));
    }

    [Fact]
    public void DoAfterInitialized_BeforeAndAfterReadiness_RunsOnce()
    {
        var before = 0;
        TalGmControllerBase.DoAfterInitialized(() => before++);
        _gm.Transport.Script("initialize", GmFixture.InitializeOk());
        _gm.StartController();
        Assert.True(_gm.Run(() => TalGmControllerBase.IsInitialized, 2));
        var after = 0;
        // No frame runs between this call and the assert, so once the controller is ready the
        // action must run immediately.
        TalGmControllerBase.DoAfterInitialized(() => after++);

        Assert.Equal((1, 1), (before, after));
    }

    /// <summary>
    /// The sizes fit a linear scale from one half at level 1 to full at level 10. Level 5 gives 0.5
    /// + 0.5 × 4 / 9 ≈ 0.722, so 540 becomes 390 and 960 becomes 693.
    /// </summary>
    [Theory]
    [InlineData(10, 540, 960, false)]
    [InlineData(5, 390, 693, true)]
    [InlineData(1, 270, 480, true)]
    public void QualityLevel_ScalesTheInitialResolution(int level, int width, int height, bool changed)
    {
        var changes = new List<(int, int)>();
        TalGmControllerBase.ResolutionChanged.Add((w, h) => changes.Add((w, h)));
        _gm.Transport.Script("initialize", GmFixture.InitializeOk(gameSettings: "{\"liveTuneEnabled\":true}"));
        _gm.StartController();
        Assert.True(_gm.Run(() => TalGmControllerBase.IsInitialized, 2));
        Prefs.SetInt("qualitySetting", 10);
        _gm.RunSeconds(0.5);

        // Sets a different level first, so the call under test is a real change of level. The list
        // is then cleared to count the events of that call alone.
        TalGm.LiveTune!.SetQualitySetting(level == 10 ? 9 : 10);
        changes.Clear();
        TalGm.LiveTune.SetQualitySetting(level);

        Assert.Equal((width, height), (_gm.Platform.ScreenWidth, _gm.Platform.ScreenHeight));
        Assert.Equal(changed, changes.Count == 1);
    }
}
