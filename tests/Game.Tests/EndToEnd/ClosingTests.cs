using Engine.Timing;
using Springshot.Game.Flow;
using Springshot.GmServer.Config;
using Springshot.GmServer.Hosting;
using TalvexGM;

namespace Game.Tests.EndToEnd;

/// <summary>
/// Closing in the middle of a level, as the window, SIGTERM or Ctrl+C do: the close sequence's
/// pause keeps the session seconds and the running level, against the real local server.
/// </summary>
public sealed class ClosingTests : IDisposable
{
    private readonly TempFolder _folder = new("springshot-close-");

    private string PrefsPath => _folder.File("prefs.db");

    public void Dispose() => _folder.Dispose();

    private async Task<GmServerHost> StartServer(bool legacy)
    {
        var served = ServedConfig.Load(Path.Combine(AppContext.BaseDirectory, "game-config.json"), overridePath: null);
        return await GmServerHost.StartAsync(new GmServerOptions
        {
            DataDirectory = _folder.File("server"),
            Served = served with { GameSettings = served.GameSettings with { LegacyMarketingEnabled = legacy, LiveTuneEnabled = false } },
        });
    }

    private static long ServerSeconds(GmServerHost server, bool legacy) => legacy
        ? server.Store.GetLegacySessions().Sum(s => (long)s.Duration)
        : server.Store.GetSessionEntries().Sum(e => (long)e.Duration);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task CloseMidLevel_ServerHoldsThePlayedSeconds_AndTheLevelCarriesOn(bool legacy)
    {
        await using var server = await StartServer(legacy);
        var levels = GameRun.ShippedLevels();
        var persistent = new GameSettings { PersistentProgressEnabled = true };
        double played;
        int levelSeconds;
        using (var run = GameRun.Start(server, PrefsPath, levels, persistent))
        {
            var readyAt = EngineClock.RealTimeSinceStart;
            Assert.True(run.PlayUntil(() => GameRun.CurrentLevel is not null, 5), "the first level never loaded");
            var levelAt = EngineClock.RealTimeSinceStart;
            // Not long enough to win, long enough for no interval report to have happened in legacy mode.
            run.PlayUntil(() => false, 6);

            ClosingPause.Run(run.StepNetworkFrame);
            played = EngineClock.RealTimeSinceStart - readyAt;
            levelSeconds = (int)Math.Round(EngineClock.RealTimeSinceStart - levelAt);
            Assert.Equal([false, false], [Engine.Core.ApplicationEvents.HasFocus, Engine.Core.ApplicationEvents.IsQuitting]);
        }

        // What the close could not deliver goes at the next start; the level goes on where it was left.
        using (var run = GameRun.Start(server, PrefsPath, levels, persistent))
        {
            Assert.True(run.WaitForServer(() => Math.Abs(ServerSeconds(server, legacy) - played) <= 1),
                $"the server holds {ServerSeconds(server, legacy)} s of {played:F1} s played");
            Assert.True(run.PlayUntil(() => GameRun.CurrentLevel is not null, 5), "the first level never loaded again");
            var step = TalGm.PlayerProgress!.RunningSteps["L001"];
            Assert.InRange(step.stepDuration, levelSeconds - 1, levelSeconds + 1);
            Assert.Equal(1, PlayerData.Instance.PlayerLevel);
        }
    }
}
