using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;
using MorStats;
using Springshot.Game.Layouts;
using Springshot.Game.Flow;

namespace Game.Tests.Screens;

/// <summary>
/// A fresh engine with the game's real screen layout (540 × 960 window, canvas scale 0.5), the
/// stat store on in-memory preferences, an asset controller holding the life icon, a main camera
/// and a capturing log. Presses go through the input queue and the UI event system.
/// </summary>
internal sealed class ScreensFixture : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ScreensFixture()
    {
        EngineLog.AddSink(Log);
        PlayerStats.Initialize(PlayerData.Stats);
        _ = new SceneObject("Main Camera").AddComponent<Camera>();
        var assets = new SceneObject("Assets").AddComponent<AssetController>();
        Screens = GameScreens.Build();
        assets.PlayerHealthPrefab = Screens.LifeIcon;
        _host.Step();
    }

    public GameScreensLayout Screens { get; }

    public HeadlessHost Host() => _host;

    public CapturingLogSink Log { get; } = new();

    public void Frames(int count) => _host.RunFrames(count);

    public void Seconds(double seconds) => _host.RunSeconds(seconds);

    public bool RunUntil(Func<bool> condition, int maxFrames = 600) => _host.RunUntil(condition, maxFrames);

    /// <summary>Presses and releases at a point in window pixels, one frame each.</summary>
    public void Tap(Vector2 pixel)
    {
        InputState.QueuePointer(pixel, true);
        _host.Step();
        InputState.QueuePointer(pixel, false);
        _host.Step();
    }

    /// <summary>Taps the centre of an element, wherever the layout put it.</summary>
    public void Tap(Graphic graphic) => Tap(graphic.RectTransform.WorldPivot);

    public void Dispose() => _host.Dispose();
}
