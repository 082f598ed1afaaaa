using Engine.Core;
using Engine.Storage;
using Springshot.Game;
using Springshot.Game.Autoplay;
using Springshot.Game.Levels;
using Springshot.Game.Gameplay;
using Springshot.GmServer.Hosting;
using TalvexGM;

namespace Game.Tests.EndToEnd;

/// <summary>
/// One run of the whole game, headless, as the desktop host sets it up: the shipped settings and
/// levels, preferences in a SQLite file (so a second run on the same file is the same device
/// started again), the GM controller pointed at the real local server over HTTPS on loopback with
/// its root trusted, and the game scene loaded.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public const float FrameDelta = 1f / 60f;

    // While frames wait on real HTTPS answers, small steps keep the client's simulated retry and
    // session timers from racing ahead.
    private const float NetworkFrameDelta = 0.0005f;
    private const int MaxNetworkFrames = 20_000_000;

    private GameRun(HeadlessHost host, AutoPlayer player)
    {
        Host = host;
        Player = player;
    }

    public HeadlessHost Host { get; }

    /// <summary>The game's own automatic player, at the controls from the moment the GM client is ready.</summary>
    public AutoPlayer Player { get; }

    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public static LevelLibrary ShippedLevels()
    {
        var settings = DeploymentSettings.Load(ContentDirectory);
        return LevelLibrary.Load(Path.Combine(ContentDirectory, "levels"), settings.Levels);
    }

    /// <summary>Starts the game on the device whose preferences are in <paramref name="prefsPath"/>; answers once the GM client is ready.</summary>
    public static GameRun Start(GmServerHost server, string prefsPath, LevelLibrary levels, GameSettings? gameSettings = null)
    {
        var host = new HeadlessHost();
        Prefs.Store = new SqlitePrefsStore(prefsPath);
        AddGmController(server, gameSettings);

        Scene.Register(GameScene.Name, () => GameScene.Build(new GameSceneOptions { Levels = levels }));
        Assert.True(Scene.Load(GameScene.Name));
        Assert.True(host.RunUntil(() => TalGmControllerBase.IsInitialized, MaxNetworkFrames, NetworkFrameDelta), "the GM client never became ready");
        return new GameRun(host, AutoPlayer.Create());
    }

    /// <summary>Puts the GM controller in the scene, pointed at <paramref name="server"/> with its root trusted, as the desktop host does.</summary>
    public static void AddGmController(GmServerHost server, GameSettings? gameSettings = null)
    {
        TalGm.ServerSettings = new TalGmServerSettings { TrackerUrl = server.BaseUrl };
        TalGmController.AddToScene(server.GameId, server.SecretKey, gameSettings ?? new GameSettings(), server.RootCertificate);
    }

    /// <summary>The level being played, or null between levels.</summary>
    public static LevelBehaviour? CurrentLevel => AutoPlayer.CurrentLevel;

    /// <summary>Steps frames at 60 per second with the automatic player at the controls until <paramref name="condition"/> holds.</summary>
    public bool PlayUntil(Func<bool> condition, double maxSeconds)
    {
        var frames = (int)(maxSeconds / FrameDelta);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Host.Step(FrameDelta);
        }

        return condition();
    }

    /// <summary>One small frame, as the close sequence runs them while it waits for an answer.</summary>
    public void StepNetworkFrame() => Host.Step(NetworkFrameDelta);

    /// <summary>Steps small frames until a condition about the server holds (answers arrive in real time).</summary>
    public bool WaitForServer(Func<bool> condition) => Host.RunUntil(condition, MaxNetworkFrames, NetworkFrameDelta);

    /// <summary>Closes the game as the window does: the quit notification (the game saves its stats), then a clean process state.</summary>
    public void Dispose()
    {
        ApplicationEvents.NotifyQuit();
        Prefs.Store.Dispose();
        Host.Dispose();
    }
}
