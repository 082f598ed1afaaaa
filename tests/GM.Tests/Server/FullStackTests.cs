using Engine.Core;
using Engine.Storage;
using Springshot.GmServer.Hosting;
using Springshot.GmServer.Tracker;
using TalvexGM;
using TalvexGM.RemoteSettings;

namespace GM.Tests.Server;

/// <summary>
/// The GM controller and client as the game runs them, against the real server over HTTPS, with
/// the server's root trusted through the controller's extra-root setting.
/// </summary>
public sealed class FullStackTests : IAsyncLifetime
{
    // Small deltas keep the client's simulated waits (10 s retries, 30 s session intervals) from
    // racing far ahead while frames spin on real answers.
    private const float FrameDelta = 0.0005f;
    private const int MaxFrames = 100_000_000;

    private readonly TempFolder _folder = new();
    private GmServerHost _server = null!;

    public async Task InitializeAsync() => _server = await GmServerHost.StartAsync(new GmServerOptions
    {
        DataDirectory = Path.Combine(_folder.Path, "server"),
        Served = ServedConfigs.Default() with { RemoteSettingsJson = """{"idfaAuthorizationInterval":9}""", QualitySetting = 8 },
    });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>One run of the game on the device whose preferences live in the test folder.</summary>
    private HeadlessHost StartRun()
    {
        var host = new HeadlessHost();
        host.FakePlatform!.AppVersion = "1.5";
        Prefs.Store = new SqlitePrefsStore(Path.Combine(_folder.Path, "prefs.db"));
        TalGm.ServerSettings = new TalGmServerSettings { TrackerUrl = _server.BaseUrl };
        TalGmController.AddToScene(_server.GameId, _server.SecretKey, new GameSettings(), _server.RootCertificate);
        Assert.True(host.RunUntil(() => TalGmControllerBase.IsInitialized, MaxFrames, FrameDelta), "the controller did not become ready");
        return host;
    }

    [Fact]
    public void SecondRunOfADevice_SamePlayerNoFirstSessionAndServedValues()
    {
        long firstPlayer;
        using (StartRun())
        {
            firstPlayer = TalGm.PlayerId;
            Assert.True(TalGm.Config!.IsFirstSession);
            Assert.Equal(9, new RemoteInt("idfaAuthorizationInterval", 3).Value);
            Assert.True(TalGm.GameSettings!.TrackProgress);
            Assert.True(TalGm.GameSettings.LiveTuneEnabled);
            Assert.InRange(TalGm.Config.AbTestGroup, 1, 2);
        }

        using (StartRun())
        {
            Assert.Equal(firstPlayer, TalGm.PlayerId);
            Assert.False(TalGm.Config!.IsFirstSession);
        }

        var player = Assert.Single(_server.Store.GetPlayers());
        Assert.Equal((firstPlayer, 2), (player.PlayerId, player.InitializeCount));
        Assert.Equal("1.5", player.ClientVersion);
        Assert.DoesNotContain(_server.Store.GetRequests(), r => r.ReturnCode != 0);
    }

    [Fact]
    public void LevelProgress_ServerFailsTwice_ArrivesOnce()
    {
        using var host = StartRun();
        _server.Faults.Fail(TrackerService.UpdatePlayerProgress, count: 2);
        var progress = TalGm.PlayerProgress!;

        progress.StartProgress(1);
        host.RunSeconds(3, FrameDelta);
        progress.StopProgress(1, 1);

        Assert.True(host.RunUntil(() => _server.Store.GetProgress().Any(r => r.StepName == "L001"), MaxFrames, FrameDelta), "L001 never arrived");
        // Long enough for another retry, had the client kept a copy it should not have.
        host.RunSeconds(25, FrameDelta);
        var level = Assert.Single(_server.Store.GetProgress(), r => r.StepName == "L001");
        Assert.Equal((1, 1L, 3L), (level.Status, level.StepCount, level.StepDuration));
        Assert.Single(_server.Store.GetProgress(), r => r.StepName == "GameStart");
        var sends = _server.Store.GetRequests(TrackerService.UpdatePlayerProgress);
        Assert.Equal(2, sends.Count(r => r.Fault is not null));
        Assert.All(sends.Where(r => r.Fault is null), r => Assert.Equal(0, r.ReturnCode));
    }

    [Fact]
    public void LevelProgress_AnswersLostAfterHandlingAndAKill_CountedOnce()
    {
        using (var host = StartRun())
        {
            var transport = new AnswerLosingTransport(_server);
            Engine.Net.Http.Transport = transport;
            transport.LoseAnswers(TrackerService.UpdatePlayerProgress, 2);
            var progress = TalGm.PlayerProgress!;
            progress.StartProgress(1);
            host.RunSeconds(3, FrameDelta);
            progress.StopProgress(1, 1);

            // The first batch's answer and its retry's are lost; the run is killed before a third try.
            Assert.True(host.RunUntil(() => transport.Lost == 2 && _server.Store.GetRequests(TrackerService.UpdatePlayerProgress).Count == 2,
                MaxFrames, FrameDelta), "the retry never went out");
        }

        using (var host = StartRun())
        {
            Assert.True(host.RunUntil(() => !Prefs.HasKey(TalGmPlayerProgress.PlayerProgressKey), MaxFrames, FrameDelta), "the batch was never confirmed");
        }

        var level = Assert.Single(_server.Store.GetProgress(), r => r.StepName == "L001");
        Assert.Equal((1L, 3L), (level.StepCount, level.StepDuration));
        Assert.Equal((1L, 1), _server.Store.GetProgress().Where(r => r.StepName == "GameStart").Select(r => (r.StepCount, r.Status)).Single());
        // GameStart's batch twice with its answer lost, once more in the second run, then L001's: all handled, two applied.
        Assert.Equal([0, 0, 0, 0], _server.Store.GetRequests(TrackerService.UpdatePlayerProgress).Select(r => r.ReturnCode));
    }
}
