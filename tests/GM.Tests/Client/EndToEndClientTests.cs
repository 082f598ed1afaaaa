/*
 * Follows data from the client to the server's store and back, across restarts, failed requests
 * and refused connections. xUnit awaits InitializeAsync and DisposeAsync around each test, so each
 * has its own server and folder. A test calls StartRun, then Pump, which steps frames until a
 * condition holds, and finally compares the server's store, the client's preferences and the
 * captured log. Calling StartRun again ends the earlier run but keeps the preferences file, which
 * is how an application restart is played out.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Engine.Storage;
using Springshot.GmServer.Config;
using Springshot.GmServer.Hosting;
using Springshot.GmServer.Tracker;
using TalvexGM;
using TalvexGM.RemoteSettings;
using TalvexUtils;

namespace GM.Tests.Client;

/// <summary>
/// The whole client (controller, initialize exchange, services) against the local GM server over
/// real HTTPS on loopback, trusting only the server's own root. Frames are stepped with a short
/// delta while exchanges run on the thread pool.
/// </summary>
public sealed class EndToEndClientTests : IAsyncLifetime
{
    /// <summary>
    /// Simulated frames go by as fast as the processor allows while exchanges take real time, so
    /// the limit has to be very high. At 0.002 s a frame it comes to 10,000 simulated seconds.
    /// </summary>
    private const int MaxFrames = 5_000_000;
    private const float FrameDelta = 0.002f;

    /// <summary>
    /// Shared by the first server and the restarted one. The minimum version 1.0 is below the 1.5
    /// that StartRun reports, so no update is required.
    /// </summary>
    private static readonly ServedConfig _served = new()
    {
        GameSettings = new ServedGameSettings { TrackProgress = true, MinClientVersion = 1.0f },
        RemoteSettingsJson = "{\"idfaAuthorizationInterval\":9,\"e2eGreeting\":\"hello\"}",
    };

    private readonly TempFolder _folder = new("gm-e2e");
    private GmServerHost _server = null!;
    private HeadlessHost? _host;
    private CapturingLogSink _log = new();
    /// <summary>
    /// Log lines of runs that have ended. StartRun replaces _log, so without this list the check
    /// for the secret would see just the latest run.
    /// </summary>
    private readonly List<string> _allLines = [];

    private string ServerFolder => Path.Combine(_folder.Path, "server");

    private string PrefsPath => Path.Combine(_folder.Path, "prefs.db");

    public async Task InitializeAsync() =>
        _server = await GmServerHost.StartAsync(new GmServerOptions { DataDirectory = ServerFolder, Served = _served });

    public async Task DisposeAsync()
    {
        // The run ends before its server goes away, and the folder is deleted last because the
        // preferences and the server's data live in it.
        EndRun();
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>One run of the application on this device: a fresh process state over the same preferences file.</summary>
    private TalGmController StartRun(string? secret = null, string? trackerUrl = null, string deviceId = "e2e-device", bool trustServerRoot = true)
    {
        EndRun();
        // The new host comes first, and the preferences store, log sink and server settings below
        // are then set for this run. All of them must be in place before the controller is added
        // to the scene.
        _host = new HeadlessHost();
        _host.FakePlatform!.Kind = PlatformKind.Android;
        _host.FakePlatform.AppVersion = "1.5";
        _host.FakePlatform.DeviceId = deviceId;
        // The path is the same for each run within a test, so stored ids and undelivered entries
        // carry over.
        Prefs.Store = new SqlitePrefsStore(PrefsPath);
        TalLog.IsDebugModeOn = true;
        _log = new CapturingLogSink();
        EngineLog.AddSink(_log);
        TalGm.ServerSettings = new TalGmServerSettings { TrackerUrl = trackerUrl ?? _server.BaseUrl };

        return TalGmController.AddToScene(_server.GameId, secret ?? _server.SecretKey, extraTrustedRoot: trustServerRoot ? _server.RootCertificate : null);
    }

    /// <summary>
    /// Called both by StartRun and on disposal, so it has to accept that no run is active. The log
    /// is copied before the host is disposed.
    /// </summary>
    private void EndRun()
    {
        if (_host is null)
        {
            return;
        }

        _allLines.AddRange(_log.Lines.Select(l => l.Message));
        _host.Dispose();
        _host = null;
    }

    /// <summary>
    /// Gives false if the frame limit is reached first, so callers assert the result. StartRun must
    /// have been called before.
    /// </summary>
    private bool Pump(Func<bool> condition) => _host!.RunUntil(condition, MaxFrames, FrameDelta);

    private void AssertSecretNeverLogged()
    {
        var lines = _allLines.Concat(_log.Lines.Select(l => l.Message)).ToList();
        // An empty log would let the next assert pass without checking anything.
        Assert.NotEmpty(lines);
        Assert.DoesNotContain(lines, l => l.Contains(_server.SecretKey, StringComparison.Ordinal));
    }

    [Fact]
    public void SameDevice_SecondRun_KeepsItsIdAndIsNoFirstSession()
    {
        StartRun();
        Assert.True(Pump(() => TalGm.IsInitialized));
        // Kept in a local because the second run replaces the client's static state.
        var playerId = TalGm.PlayerId;
        Assert.True(TalGm.Config!.IsFirstSession);
        Assert.Equal("e2e-device", TalGm.Config.DeviceId);

        // The platform now reports another id: the stored one is kept.
        StartRun(deviceId: "another-id");
        Assert.True(Pump(() => TalGm.IsInitialized));

        Assert.Equal(playerId, TalGm.PlayerId);
        Assert.False(TalGm.Config!.IsFirstSession);
        Assert.Equal("e2e-device", TalGm.Config.DeviceId);
        // One player in the store shows that the server recognised the second run as the same
        // device.
        Assert.Single(_server.Store.GetPlayers());
        AssertSecretNeverLogged();
    }

    [Fact]
    public void RemoteVariables_TakeTheServedValues_AndTheClientBecomesReady()
    {
        StartRun();
        // Created before the client is ready, so it begins with its default and has to pick up the
        // served value later.
        var greeting = new RemoteString("e2eGreeting", "default");
        Assert.True(Pump(() => TalGmControllerBase.IsInitialized));

        Assert.Equal("hello", greeting.Value);
        Assert.Equal(9, TalGmIDFAController.IdfaAuthorizationInterval);
        Assert.Equal(1.0f, TalGm.GameSettings.MinClientVersion);
        Assert.False(TalGmControllerBase.Instance!.IsUpdateRequired());
    }

    [Fact]
    public void Progress_ServerFailsTwice_ArrivesOnce()
    {
        StartRun();
        Assert.True(Pump(() => TalGmControllerBase.IsInitialized));
        // The next two progress updates get an error reply, so the entry can arrive on the third
        // attempt at the earliest.
        _server.Faults.Fail(TrackerService.UpdatePlayerProgress, count: 2);
        TalGm.PlayerProgress!.StartProgress(1);
        _host!.RunSeconds(3, FrameDelta);
        TalGm.PlayerProgress.StopProgress(1, 1);

        Assert.True(Pump(() => _server.Store.GetProgress().Any(p => p.StepName == "L001")));
        // A separate wait, because the server stores the step before the client has handled the
        // reply. The key goes away once nothing is left to deliver.
        Assert.True(Pump(() => !Prefs.HasKey(TalGmPlayerProgress.PlayerProgressKey)));
        // Assert.Single also proves that the retries did not store the level twice.
        var level = Assert.Single(_server.Store.GetProgress(), p => p.StepName == "L001");
        Assert.Equal((1L, 1), (level.StepCount, level.Status));
        Assert.True(_log.Contains(LogLevel.Error, "UpdatePlayerProgress REJECTED! responseCode: 500"));
        AssertSecretNeverLogged();
    }

    [Fact]
    public void SessionEntries_AreConfirmedAndRemoved()
    {
        StartRun();
        Assert.True(Pump(() => TalGmControllerBase.IsInitialized));
        // Twelve simulated seconds pass before the pause, which is where the expected duration of
        // 11 to 13 comes from.
        _host!.RunSeconds(12, FrameDelta);
        ApplicationEvents.NotifyPause(true);

        Assert.True(Pump(() => _server.Store.GetSessionEntries().Any(e => e.ConfirmedMs is not null)));
        // The fallback "x" differs from the awaited value, so a missing key does not end the wait.
        Assert.True(Pump(() => Prefs.GetString("gmUpdatedSessionDataKeys", "x") == ""));
        var entry = Assert.Single(_server.Store.GetSessionEntries());
        Assert.Equal(TalGm.PlayerId, entry.PlayerId);
        Assert.InRange(entry.Duration, 11, 13);
        Assert.Equal("{}", Prefs.GetString("gmSentImpressionData"));
    }

    [Fact]
    public async Task ServerRestartedMidRun_NothingUndeliveredIsLost()
    {
        StartRun();
        Assert.True(Pump(() => TalGmControllerBase.IsInitialized));
        // Remembered so the restarted server can listen where the client, which keeps running,
        // still sends its requests.
        var port = _server.Port;
        await _server.StopAsync();

        TalGm.PlayerProgress!.StartProgress(2);
        _host!.RunSeconds(4, FrameDelta);
        TalGm.PlayerProgress.StopProgress(2, 0);
        // Waits for at least one attempt to fail while the server is down; code 0 means that no
        // HTTP reply came. The entry must still be in the preferences after that.
        Assert.True(Pump(() => _log.Contains(LogLevel.Error, "UpdatePlayerProgress REJECTED! responseCode: 0")));
        Assert.True(Prefs.HasKey(TalGmPlayerProgress.PlayerProgressKey));

        // The same data folder and port let the client go on with the address, key and trusted
        // root it was started with.
        _server = await GmServerHost.StartAsync(new GmServerOptions { DataDirectory = ServerFolder, Served = _served, Port = port });
        Assert.True(Pump(() => _server.Store.GetProgress().Any(p => p.StepName == "L002")));
        Assert.True(Pump(() => !Prefs.HasKey(TalGmPlayerProgress.PlayerProgressKey)));
        Assert.Equal(0, Assert.Single(_server.Store.GetProgress(), p => p.StepName == "L002").Status);
    }

    [Fact]
    public void CertificateForAnotherHostName_IsRefused()
    {
        // "vm" resolves to loopback here but is not a name in the server's certificate.
        StartRun(trackerUrl: $"https://vm:{_server.Port}/tracker");
        Assert.True(Pump(() => TalGm.Status == InitializationStatus.Failed));

        Assert.False(TalGm.IsInitialized);
        // The connection is refused before the initialize request can create a player.
        Assert.Empty(_server.Store.GetPlayers());
        Assert.True(_log.Contains(LogLevel.Error, "Initialization FAILED!\nresponseCode: 0"));
        Assert.True(_log.Contains(LogLevel.Error, "error: Server certificate refused"));
    }

    [Fact]
    public void ServerRootNotTrusted_IsRefused()
    {
        // The host name is right here; what is missing is the trusted root, and that alone must be
        // enough to refuse.
        StartRun(trustServerRoot: false);
        Assert.True(Pump(() => TalGm.Status == InitializationStatus.Failed));

        Assert.Empty(_server.Store.GetPlayers());
        Assert.True(_log.Contains(LogLevel.Error, "error: Server certificate refused"));
    }

    [Fact]
    public void WrongSecretKey_IsRefused()
    {
        // The certificate is accepted in this case, so the failure comes from the key, and the
        // server must not have stored a player.
        StartRun(secret: "not-the-secret");
        Assert.True(Pump(() => TalGm.Status == InitializationStatus.Failed));

        Assert.False(TalGm.IsInitialized);
        Assert.Empty(_server.Store.GetPlayers());
        Assert.True(_log.Contains(LogLevel.Error, "Initialization FAILED!"));
    }
}
