using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Engine.Timing;
using Raylib_cs;
using Springshot.App.Rendering;

namespace Springshot.App.Hosting;

/// <summary>Frame timings the host measured, in milliseconds on the main thread: the engine step, the renderer's CPU work (scene and UI), and presenting (where a software rasteriser finishes its work).</summary>
public readonly record struct FrameTimings(double EngineMs, double RendererMs, double SceneMs, double UiMs, double PresentMs);

/// <summary>
/// The desktop window: opens it, feeds the engine's frame loop with real elapsed time, bridges
/// input, window focus, minimise and close into the engine, and draws each frame (scene, then UI).
/// </summary>
public sealed class WindowHost : IDisposable
{
    /// <summary>What the host prints when no window can be opened.</summary>
    public const string NoDisplayMessage =
        "Cannot open a window: no display is available. Run under a virtual X server: xvfb-run -a dotnet run --project app";

    private readonly DesktopApplicationServices _services;
    private int _appliedTargetFrameRate = int.MinValue;
    private bool _hadFocus = true;
    private bool _everFocused;
    private bool _wasMinimized;
    private int? _requestedRenderWidth;
    private float _renderScale = 1;
    private RenderTexture2D _renderTarget;
    private bool _hasRenderTarget;

    private WindowHost(DesktopApplicationServices services, string contentDirectory)
    {
        _services = services;
        _services.ResolutionRequested += OnResolutionRequested;
        Scene = new SceneRenderer();
        Fonts = new FontLibrary(contentDirectory);
        Textures = new TextureCache(contentDirectory);
        Ui = new UiRenderer(Fonts, Textures);
    }

    public SceneRenderer Scene { get; }

    public UiRenderer Ui { get; }

    public FontLibrary Fonts { get; }

    public TextureCache Textures { get; }

    /// <summary>Width of the window's drawing area in pixels (at least 1).</summary>
    public static int Width => Math.Max(1, Raylib.GetScreenWidth());

    /// <summary>Height of the window's drawing area in pixels (at least 1).</summary>
    public static int Height => Math.Max(1, Raylib.GetScreenHeight());

    /// <summary>
    /// Opens the window and installs the desktop services. Answers null, after printing
    /// <see cref="NoDisplayMessage"/>, when there is no display to open it on.
    /// </summary>
    public static WindowHost? Open(int width, int height, string title, DesktopApplicationServices services, string contentDirectory, bool resizable = true)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return null;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(resizable ? ConfigFlags.ResizableWindow : 0);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return null;
        }

        // Escape is a game key (back), not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Application.Services = services;
        services.ReportScreenSize(Width, Height);
        EngineClock.SetStartUtc(EngineClock.ReadSystemUtc());
        return new WindowHost(services, contentDirectory);
    }

    /// <summary>True once the user closed the window or the application asked to quit.</summary>
    public bool ShouldClose => Raylib.WindowShouldClose() || _services.QuitRequested;

    /// <summary>Runs one frame: window state, input, the frame loop, then drawing. <paramref name="beforePresent"/> runs with the finished frame still in the back buffer.</summary>
    public FrameTimings RunFrame(Action? beforePresent = null)
    {
        ApplyWindowRequests();
        var windowWidth = Width;
        var windowHeight = Height;
        var width = Math.Max(1, (int)MathF.Round(windowWidth * _renderScale));
        var height = Math.Max(1, (int)MathF.Round(windowHeight * _renderScale));
        _services.ReportScreenSize(width, height);
        NotifyWindowState();
        InputBridge.Poll(windowHeight, _renderScale);

        var start = Raylib.GetTime();
        FrameLoop.Step(Raylib.GetFrameTime());
        var stepped = Raylib.GetTime();

        Scene.DrawParticles = _services.QualityLevel >= 1;
        var scaled = _renderScale < 1 && PrepareRenderTarget(width, height);
        if (scaled)
        {
            Raylib.BeginTextureMode(_renderTarget);
        }
        else
        {
            Raylib.BeginDrawing();
        }

        var sceneDrawn = stepped;
        if (!_wasMinimized)
        {
            Scene.Draw(width, height);
            sceneDrawn = Raylib.GetTime();
            Ui.Draw(height);
        }

        if (scaled)
        {
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            // Render textures are stored bottom-up: a negative source height draws them upright.
            Raylib.DrawTexturePro(
                _renderTarget.Texture,
                new Rectangle(0, 0, width, -height),
                new Rectangle(0, 0, windowWidth, windowHeight),
                System.Numerics.Vector2.Zero,
                0,
                Raylib_cs.Color.White);
        }

        Rlgl.DrawRenderBatchActive();
        var drawn = Raylib.GetTime();
        beforePresent?.Invoke();
        Raylib.EndDrawing();
        var presented = Raylib.GetTime();
        return new FrameTimings((stepped - start) * 1000, (drawn - stepped) * 1000, (sceneDrawn - stepped) * 1000, (drawn - sceneDrawn) * 1000, (presented - drawn) * 1000);
    }

    /// <summary>Writes the frame in the back buffer as a PNG (call from the before-present step of <see cref="RunFrame"/>).</summary>
    public static bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                EngineLog.Error($"Could not write the screenshot '{full}'.");
                return false;
            }

            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void ApplyWindowRequests()
    {
        var target = Time.TargetFrameRate;
        if (target != _appliedTargetFrameRate)
        {
            _appliedTargetFrameRate = target;
            Raylib.SetTargetFPS(target > 0 ? target : 0);
        }

        if (_requestedRenderWidth is { } requested)
        {
            _requestedRenderWidth = null;
            _renderScale = Math.Clamp(requested / (float)Width, 0.25f, 1f);
        }
    }

    /// <summary>Makes the offscreen frame the size of the render resolution; false if the driver cannot.</summary>
    private bool PrepareRenderTarget(int width, int height)
    {
        if (_hasRenderTarget && _renderTarget.Texture.Width == width && _renderTarget.Texture.Height == height)
        {
            return true;
        }

        ReleaseRenderTarget();
        _renderTarget = Raylib.LoadRenderTexture(width, height);
        _hasRenderTarget = Raylib.IsRenderTextureValid(_renderTarget);
        if (!_hasRenderTarget)
        {
            EngineLog.Warning($"No {width}x{height} offscreen frame could be made; drawing at the window's resolution.");
            _renderScale = 1;
        }

        return _hasRenderTarget;
    }

    private void ReleaseRenderTarget()
    {
        if (_hasRenderTarget)
        {
            Raylib.UnloadRenderTexture(_renderTarget);
            _hasRenderTarget = false;
        }
    }

    private void NotifyWindowState()
    {
        var focused = Raylib.IsWindowFocused();
        _everFocused |= focused;
        // A window that never had focus (a virtual display without a window manager) is not reported as losing it.
        if (focused != _hadFocus && _everFocused)
        {
            _hadFocus = focused;
            ApplicationEvents.NotifyFocus(focused);
        }

        var minimized = Raylib.IsWindowMinimized();
        if (minimized != _wasMinimized)
        {
            _wasMinimized = minimized;
            ApplicationEvents.NotifyPause(minimized);
        }
    }

    /// <summary>
    /// On the desktop a resolution request sets the rendering resolution, as a phone's display
    /// does: the frame is drawn at that size and stretched over the window, which keeps its size.
    /// The full-screen flag is ignored: a quality setting never takes over the user's screen.
    /// </summary>
    private void OnResolutionRequested(int width, int height, bool fullScreen) => _requestedRenderWidth = width;

    /// <summary>Sends the quit notification, then closes the window.</summary>
    public void Dispose()
    {
        ApplicationEvents.NotifyQuit();
        _services.ResolutionRequested -= OnResolutionRequested;
        ReleaseRenderTarget();
        Scene.Dispose();
        Textures.Dispose();
        Fonts.Dispose();
        Raylib.CloseWindow();
    }
}
