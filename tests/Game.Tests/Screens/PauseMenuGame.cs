using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.Tests.EndToEnd;
using Springshot.Game.Flow;
using Springshot.Game.Gameplay;
using Springshot.Game.Screens;
using TalvexNavigation;
using TalvexNavigation.Models;

namespace Game.Tests.Screens;

/// <summary>
/// The whole game offline (<see cref="OfflineGame"/>, its automatic player off until a test wants
/// it), the back-button listener the host adds, and helpers that press Escape and tap through the
/// input queue. Answers once the first level is loaded and its fade is gone.
/// </summary>
internal sealed class PauseMenuGame : IDisposable
{
    private readonly OfflineGame _game;

    public PauseMenuGame(bool waitForTheFirstLevel = true)
    {
        _game = OfflineGame.Start(GameRun.ShippedLevels());
        // The tests press and tap themselves; one that wants the automatic player turns it on.
        Player.Enabled = false;
        BackButtonListener.Create();
        Host.Step();
        Assert.True(!waitForTheFirstLevel || RunUntil(() => Shown is InGamePanel && CrossfadeBehaviour.Instance?.SceneObject.ActiveSelf == false, 30), "the first level never showed");
    }

    public HeadlessHost Host => _game.Host;

    public Springshot.Game.Autoplay.AutoPlayer Player => _game.Player;

    public static PanelView? Shown => Nav.Panel?.ActivePanelView;

    public static MainMenuPanel Menu => (MainMenuPanel)Nav.Panel!.GetPanelView(CommonContentTypes.MainMenuPanel)!;

    public static LevelBehaviour Level => (LevelBehaviour)InGameController.Instance!.CurrentLevel!;

    public static int Hearts => ((InGamePanel)Nav.Panel!.GetPanelView(GameContentTypes.InGamePanel)!).PlayerLife!.Lives.Count;

    public bool RunUntil(Func<bool> condition, double maxSeconds) => Host.RunUntil(condition, (int)(maxSeconds * 60));

    public void Seconds(double seconds) => Host.RunSeconds(seconds);

    /// <summary>One press of the back button: down for a frame, then up, then a frame for the panel change to land.</summary>
    public void Escape()
    {
        InputState.QueueKey(Key.Escape, down: true);
        Host.Step();
        InputState.QueueKey(Key.Escape, down: false);
        Host.Step();
        Host.Step();
    }

    /// <summary>Taps the middle of the screen (the start tap, or a shot).</summary>
    public void TapScreen() => Tap(new Vector2(Host.Services.ScreenWidth / 2f, Host.Services.ScreenHeight / 2f));

    /// <summary>Taps the button of that name on the pause menu through hit testing.</summary>
    public void TapMenu(string buttonName) =>
        Tap(Menu.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == buttonName).SceneObject.GetComponent<Graphic>()!.RectTransform.WorldPivot);

    public void Tap(Vector2 pixel)
    {
        InputState.QueuePointer(pixel, true);
        Host.Step();
        InputState.QueuePointer(pixel, false);
        Host.Step();
        Host.Step();
    }

    public void Dispose() => _game.Dispose();
}
