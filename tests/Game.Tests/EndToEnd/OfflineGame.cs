using Engine.Core;
using Engine.Platform;
using Engine.Storage;
using Springshot.Game;
using Springshot.Game.Autoplay;
using Springshot.Game.Levels;
using TalvexGM;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The whole game headless with the GM client offline (the network reads as unreachable) and the
/// automatic player at the controls: for runs long enough that waiting on real HTTPS answers would
/// only slow them down (soaks, every level's outcome).
/// </summary>
internal sealed class OfflineGame : IDisposable
{
    public const float FrameDelta = 1f / 60f;

    private OfflineGame(HeadlessHost host, AutoPlayer player)
    {
        Host = host;
        Player = player;
    }

    public HeadlessHost Host { get; }

    public AutoPlayer Player { get; }

    public static OfflineGame Start(LevelLibrary levels)
    {
        var host = new HeadlessHost();
        host.FakePlatform!.NetworkReachability = NetworkReachability.NotReachable;
        Prefs.Store = new InMemoryPrefsStore();
        Scene.KeepAcrossSceneChanges(TalGmController.AddToScene(1, "").SceneObject);
        Scene.Register(GameScene.Name, () => GameScene.Build(new GameSceneOptions { Levels = levels }));
        Assert.True(Scene.Load(GameScene.Name));
        Assert.True(host.RunUntil(() => TalGmControllerBase.IsInitialized, 60 * 30, FrameDelta), "the offline GM client never became ready");
        return new OfflineGame(host, AutoPlayer.Create());
    }

    /// <summary>Steps 1/60 s frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of game frames have run.</summary>
    public bool PlayUntil(Func<bool> condition, double maxSeconds) => Host.RunUntil(condition, (int)(maxSeconds / FrameDelta), FrameDelta);

    public void Dispose()
    {
        Prefs.Store.Dispose();
        Host.Dispose();
    }
}
