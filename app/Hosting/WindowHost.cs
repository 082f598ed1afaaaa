using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Engine.Timing;
using Raylib_cs;
using Springshot.App.Rendering;

namespace Springshot.App.Hosting;

/// <summary>
/// Frame timings the host measured, in milliseconds. On the main thread: the engine step and the
/// recording of the frame (scene and UI), and the wait for the render thread. On the render
/// thread, for the frame before: drawing, and presenting (where a software rasteriser finishes).
/// </summary>
public readonly record struct FrameTimings(double EngineMs, double SceneMs, double UiMs, double WaitMs, double DrawMs, double PresentMs)
{
    /// <summary>The renderer's CPU work: recording on the main thread plus drawing on the render thread.</summary>
    public double RendererMs => SceneMs + UiMs + DrawMs;
}

/// <summary>
/// The desktop window: opens it, feeds the engine's frame loop with real elapsed time, bridges
/// input, window focus, minimise and close into the engine, and draws each frame (scene, then UI).
/// Frames are pipelined: the main thread steps the engine and records frame N while the render
/// thread, which owns the GL context, draws and presents frame N − 1. The window is polled, and
/// its requests applied, only while the render thread is idle.
/// </summary>
public sealed class WindowHost : IDisposable
{
    /// <summary>What the host prints when no window can be opened.</summary>
    public const string NoDisplayMessage =
        "Cannot open a window: no display is available. Run under a virtual X server: xvfb-run -a dotnet run --project app";

    private readonly DesktopApplicationServices _services;
    private readonly RecordedFrame[] _frames = [new(), new()];
    private readonly IFramePresenter _presenter;
    private readonly FramePainter _painter;
    private readonly Action _paintPending;
    private readonly InputBridge _input;
    private readonly FramePacer _pacer = new(Raylib.GetTime);
    private readonly IdleCollection _idleCollection = new();
    private RecordedFrame? _pending;
    private int _nextFrame;
    private double _lastFrameStart = -1;
    private bool _hadFocus = true;
    private bool _everFocused;
    private bool _wasMinimized;
    private int? _requestedRenderWidth;
    private float _renderScale = 1;

    private WindowHost(DesktopApplicationServices services, string contentDirectory, bool renderThread)
    {
        _services = services;
        _services.ResolutionRequested += OnResolutionRequested;
        // Everything that makes GL objects up front, before the context moves to the render thread.
        Scene = new SceneRenderer();
        Fonts = new FontLibrary(contentDirectory);
        Textures = new TextureCache(contentDirectory);
        Textures.LoadAll();
        Ui = new UiRenderer(Fonts, Textures);
        _presenter = FramePresenters.Start(renderThread);
        _painter = new FramePainter(Scene, Ui, _presenter);
        _paintPending = () => _painter.Paint(_pending!);
        _input = InputBridge.Open(Width, Height);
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
    /// <see cref="NoDisplayMessage"/>, when there is no display to open it on. Frames are drawn on a
    /// render thread unless <paramref name="renderThread"/> is false (or the GL context cannot move).
    /// </summary>
    public static WindowHost? Open(int width, int height, string title, DesktopApplicationServices services, string contentDirectory, bool resizable = true, bool renderThread = true)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return null;
        }

        // Frames are presented from a thread of their own while this one polls the window's events.
        GlxContext.EnableThreads();
        SoftwareGlThreads.Limit(width, height);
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
        return new WindowHost(services, contentDirectory, renderThread);
    }

    /// <summary>True once the user closed the window or the application asked to quit.</summary>
    public bool ShouldClose => Raylib.WindowShouldClose() || _services.QuitRequested;

    /// <summary>Whether frames are drawn on a render thread of their own (false where the GL context cannot be moved: then inline).</summary>
    public bool RendersOnItsOwnThread => _presenter.Threaded;

    /// <summary>How frames are presented (<see cref="IFramePresenter.Name"/>), for logs and benchmarks.</summary>
    public string PresentPath => _presenter.Name;

    /// <summary>Bytes the render thread allocated so far (call after <see cref="FinishFrames"/>).</summary>
    public long RenderThreadAllocatedBytes => _presenter.AllocatedBytes;

    /// <summary>
    /// Runs one frame: the frame loop, recording, then (once the previous frame is drawn) the
    /// window's events, input and requests, and hands the frame to the render thread. At a capped
    /// frame rate the frame is handed over first and the window polled after the wait, once it is drawn.
    /// <paramref name="beforePresent"/> runs on the render thread with this frame finished in the
    /// back buffer; <see cref="FinishFrames"/> waits for it.
    /// </summary>
    public FrameTimings RunFrame(Action? beforePresent = null)
    {
        var start = Raylib.GetTime();
        var delta = _lastFrameStart < 0 ? 0 : start - _lastFrameStart;
        _lastFrameStart = start;
        FrameLoop.Step((float)delta);
        var stepped = Raylib.GetTime();

        var frame = _frames[_nextFrame];
        _nextFrame ^= 1;
        (frame.Width, frame.Height) = RenderSize();
        frame.Scaled = _renderScale < 1;
        frame.Drawn = !_wasMinimized;
        frame.BeforePresent = beforePresent;
        var sceneRecorded = stepped;
        if (frame.Drawn)
        {
            Scene.DrawParticles = _services.QualityLevel >= 1;
            Scene.Record(frame.Scene, frame.Width, frame.Height, delta);
            sceneRecorded = Raylib.GetTime();
            Ui.Record(frame.Ui, frame.Height);
        }

        var recorded = Raylib.GetTime();
        FinishFrames();
        var idle = Raylib.GetTime();
        var (drawMs, presentMs) = (_painter.DrawMs, _painter.PresentMs);
        _pending = frame;
        var targetFrameRate = Time.TargetFrameRate;
        if (targetFrameRate > 0)
        {
            // Capped, there is time to spare: draw at once, wait out the frame, then poll last, so the
            // next step gets fresh input rather than input a frame's wait old.
            _presenter.Run(_paintPending);
            _idleCollection.OnIdle();
            _pacer.Wait(start, targetFrameRate);
            FinishFrames();
            UpdateWindow();
        }
        else
        {
            UpdateWindow();
            _presenter.Run(_paintPending);
        }

        return new FrameTimings((stepped - start) * 1000, (sceneRecorded - stepped) * 1000, (recorded - sceneRecorded) * 1000, (idle - recorded) * 1000, drawMs, presentMs);
    }

    /// <summary>Waits until every frame handed to the render thread is presented (and its before-present step ran).</summary>
    public void FinishFrames() => _presenter.WaitIdle();

    /// <summary>Resizes the window (between frames, once the render thread is idle).</summary>
    public void SetWindowSize(int width, int height)
    {
        FinishFrames();
        Raylib.SetWindowSize(width, height);
    }

    /// <summary>Writes the finished frame as a PNG (call from the before-present step of <see cref="RunFrame"/>, where its framebuffer is bound).</summary>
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

    /// <summary>Polls the window's events and applies its state and requests (only while the render thread is idle).</summary>
    private void UpdateWindow()
    {
        Raylib.PollInputEvents();
        if (_painter.OffscreenFailed)
        {
            _painter.OffscreenFailed = false;
            EngineLog.Warning("No offscreen frame of the requested resolution could be made; drawing at the window's resolution.");
            _renderScale = 1;
        }

        if (_requestedRenderWidth is { } requested)
        {
            _requestedRenderWidth = null;
            _renderScale = Math.Clamp(requested / (float)Width, 0.25f, 1f);
        }

        var (width, height) = RenderSize();
        _services.ReportScreenSize(width, height);
        NotifyWindowState();
        _input.Poll(Height, _renderScale);
    }

    /// <summary>The rendering resolution: the window's size at the requested scale, at least 1 × 1.</summary>
    private (int Width, int Height) RenderSize() =>
        (Math.Max(1, (int)MathF.Round(Width * _renderScale)), Math.Max(1, (int)MathF.Round(Height * _renderScale)));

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
        _input.Dispose();
        // Brings the GL context back to this thread, which frees what was made with it.
        _presenter.Dispose();
        _painter.Dispose();
        foreach (var frame in _frames)
        {
            frame.Dispose();
        }

        Scene.Dispose();
        Textures.Dispose();
        Fonts.Dispose();
        Raylib.CloseWindow();
    }
}
