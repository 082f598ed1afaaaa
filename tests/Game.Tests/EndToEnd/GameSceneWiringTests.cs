/*
 * Runs the built game scene against a GM server started on this machine for each test: xUnit calls
 * InitializeAsync before the test body and DisposeAsync after it. The server asks for client
 * version 999, so the update popup shows that a signal travelled from the GM client to a screen.
 * One test lets GameRun bring everything up; the other loads the scene first, adds the GM
 * controller later and compares the state on both sides of that moment.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Storage;
using Springshot.Game;
using Springshot.Game.Flow;
using Springshot.Game.Screens;
using Springshot.GmServer.Config;
using Springshot.GmServer.Hosting;
using TalvexGM;
using TalvexNavigation;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The real game scene against a real local GM server that asks for a newer client: the GM
/// client's signals reach the screens the scene built.
/// </summary>
public sealed class GameSceneWiringTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new("springshot-wiring-");
    private GmServerHost _server = null!;

    public async Task InitializeAsync() =>
        _server = await GmServerHost.StartAsync(new GmServerOptions
        {
            DataDirectory = _folder.File("server"),
            Served = new ServedConfig { GameSettings = new ServedGameSettings { MinClientVersion = 999 } },
        });

    public async Task DisposeAsync()
    {
        // The server goes first because its data directory lies inside the folder that is disposed
        // next.
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public void ServerWantsANewerClient_UpdatePopupShowsOverTheFirstLevelAndStays()
    {
        using var run = GameRun.Start(_server, _folder.File("prefs.db"), GameRun.ShippedLevels());

        Assert.True(run.PlayUntil(() => GameRun.CurrentLevel is not null && Nav.Panel?.ActiveView is InGamePanel, 5), "the first level never loaded");
        // The condition never holds, so this only plays two more seconds, which the popup has to
        // outlast.
        run.PlayUntil(() => false, 2);

        Assert.IsType<UpdateRequiredPopup>(Nav.Popup?.ActiveView);
        Assert.True(Nav.Popup!.ActiveView!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void SceneBeforeTheGmClient_LoadingPanelStaysUntilItIsReadyThenTheFirstLevelPlays()
    {
        // The desktop host's order: the scene loads first, the GM controller arrives once its server runs.
        using var host = new HeadlessHost();
        Prefs.Store = new InMemoryPrefsStore();
        Assert.True(Application.Services.MultiTouchEnabled);
        Scene.Register(GameScene.Name, () => GameScene.Build(new GameSceneOptions { Levels = GameRun.ShippedLevels() }));
        Assert.True(Scene.Load(GameScene.Name));
        host.RunSeconds(2);

        Assert.IsType<LoadingPanel>(Nav.Panel?.ActiveView);
        Assert.True(Nav.Panel!.ActiveView!.SceneObject.ActiveInHierarchy);
        Assert.Null(InGameController.Instance!.CurrentLevel);
        Assert.False(GameController.Instance!.IsInitialized);
        Assert.False(Application.Services.MultiTouchEnabled);

        GameRun.AddGmController(_server);
        // The cap is 20,000,000 frames of 0.0005 s, or 10,000 s of game time, since the server
        // answers in real time however fast the frames run.
        Assert.True(host.RunUntil(() => TalGmControllerBase.IsInitialized, 20_000_000, 0.0005f), "the GM client never became ready");
        host.RunSeconds(2);

        Assert.True(GameController.Instance.IsInitialized);
        Assert.NotNull(InGameController.Instance.CurrentLevel);
        Assert.IsType<InGamePanel>(Nav.Panel.ActiveView);
        Assert.False(CrossfadeBehaviour.Instance!.SceneObject.ActiveSelf);
    }
}
