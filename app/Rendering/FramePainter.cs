using Engine.Logging;
using Raylib_cs;

namespace Springshot.App.Rendering;

/// <summary>
/// Draws recorded frames on the GL context's thread: the scene, then the UI, offscreen when the
/// rendering resolution is below the window's, then presents them: through a
/// <see cref="WindowPresenter"/> where there is one (software GL on X11), else through the driver.
/// Its timings and its report that no offscreen frame could be made are read by the main thread
/// once the frame is done.
/// </summary>
internal sealed class FramePainter : IDisposable
{
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly RenderThread _thread;
    private readonly RenderTexture2D[] _windowFrames = new RenderTexture2D[WindowPresenter.MaxQueued + 1];
    private RenderTexture2D _target;
    private bool _hasTarget;
    private WindowPresenter? _presenter;
    private bool _presenterTried;
    private int _windowFrame;

    public FramePainter(SceneRenderer scene, UiRenderer ui, RenderThread thread)
    {
        _scene = scene;
        _ui = ui;
        _thread = thread;
    }

    /// <summary>Milliseconds the last frame took to draw, up to the present.</summary>
    public double DrawMs { get; private set; }

    /// <summary>
    /// Milliseconds the last frame took to hand to the window: through the driver, the time a
    /// software rasteriser needs to finish it; to a <see cref="WindowPresenter"/>, only a wait
    /// when it is behind.
    /// </summary>
    public double PresentMs { get; private set; }

    /// <summary>Set when an offscreen frame of the requested resolution could not be made; that frame was drawn at the window's size.</summary>
    public bool OffscreenFailed { get; set; }

    public void Paint(RecordedFrame frame)
    {
        var start = Raylib.GetTime();
        var windowWidth = Math.Max(1, Raylib.GetScreenWidth());
        var windowHeight = Math.Max(1, Raylib.GetScreenHeight());
        if (!_presenterTried)
        {
            _presenterTried = true;
            _presenter = _thread.Context is { } context ? WindowPresenter.TryStart(context, windowWidth, windowHeight) : null;
        }

        var scaled = frame.Scaled && PrepareTarget(frame.Width, frame.Height);
        if (_presenter is { } presenter)
        {
            var window = WindowFrame(presenter, windowWidth, windowHeight);
            if (scaled)
            {
                DrawScaled(frame, window, windowWidth, windowHeight);
            }
            else
            {
                Raylib.BeginTextureMode(window);
                Draw(frame);
            }

            Raylib.EndTextureMode();
            var drawn = Raylib.GetTime();
            if (frame.BeforePresent is { } beforePresent)
            {
                Rlgl.EnableFramebuffer(window.Id);
                beforePresent();
                Rlgl.DisableFramebuffer();
            }

            if (!presenter.Present(window.Texture.Id, windowWidth, windowHeight))
            {
                EngineLog.Warning("The window stopped taking finished frames; presenting through the GL driver from now on.");
                StopPresenter();
            }

            _windowFrame = (_windowFrame + 1) % _windowFrames.Length;
            Time(start, drawn);
            return;
        }

        // The window's resize handler sets the viewport on the thread that polls events, where no context is current.
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
        if (scaled)
        {
            DrawScaled(frame, null, windowWidth, windowHeight);
        }
        else
        {
            Raylib.BeginDrawing();
            Draw(frame);
        }

        Rlgl.DrawRenderBatchActive();
        var swapFrom = Raylib.GetTime();
        frame.BeforePresent?.Invoke();
        _thread.Present();
        Time(start, swapFrom);
    }

    /// <summary>The offscreen frame of the window's size to draw this frame into: drawn in turn, one while the ones before it are presented.</summary>
    private RenderTexture2D WindowFrame(WindowPresenter presenter, int width, int height)
    {
        if (_windowFrames[0].Texture.Width != width || _windowFrames[0].Texture.Height != height)
        {
            presenter.WaitIdle();
            ReleaseWindowFrames();
            for (var i = 0; i < _windowFrames.Length; i++)
            {
                _windowFrames[i] = Raylib.LoadRenderTexture(width, height);
            }
        }

        return _windowFrames[_windowFrame];
    }

    private void Draw(RecordedFrame frame)
    {
        if (frame.Drawn)
        {
            _scene.Execute(frame.Scene);
            _ui.Execute(frame.Ui);
        }
    }

    /// <summary>Draws at the rendering resolution, then stretches that over the window's frame (offscreen, or the back buffer), which stays bound.</summary>
    private void DrawScaled(RecordedFrame frame, RenderTexture2D? window, int windowWidth, int windowHeight)
    {
        Raylib.BeginTextureMode(_target);
        Draw(frame);
        Raylib.EndTextureMode();
        if (window is { } offscreen)
        {
            Raylib.BeginTextureMode(offscreen);
        }
        else
        {
            Raylib.BeginDrawing();
        }

        // Render textures are stored bottom-up: a negative source height draws them upright.
        Raylib.DrawTexturePro(
            _target.Texture,
            new Rectangle(0, 0, frame.Width, -frame.Height),
            new Rectangle(0, 0, windowWidth, windowHeight),
            System.Numerics.Vector2.Zero,
            0,
            Color.White);
    }

    private void Time(double start, double drawn)
    {
        DrawMs = (drawn - start) * 1000;
        PresentMs = (Raylib.GetTime() - drawn) * 1000;
    }

    private void StopPresenter()
    {
        _presenter?.Dispose();
        _presenter = null;
        ReleaseWindowFrames();
    }

    private void ReleaseWindowFrames()
    {
        for (var i = 0; i < _windowFrames.Length; i++)
        {
            if (_windowFrames[i].Id != 0)
            {
                Raylib.UnloadRenderTexture(_windowFrames[i]);
                _windowFrames[i] = default;
            }
        }
    }

    /// <summary>Makes the offscreen frame the size of the rendering resolution; false if the driver cannot.</summary>
    private bool PrepareTarget(int width, int height)
    {
        if (_hasTarget && _target.Texture.Width == width && _target.Texture.Height == height)
        {
            return true;
        }

        ReleaseTarget();
        _target = Raylib.LoadRenderTexture(width, height);
        _hasTarget = Raylib.IsRenderTextureValid(_target);
        OffscreenFailed |= !_hasTarget;
        return _hasTarget;
    }

    private void ReleaseTarget()
    {
        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
            _hasTarget = false;
        }
    }

    /// <summary>Stops presenting and frees the offscreen frames (where the context is current).</summary>
    public void Dispose()
    {
        StopPresenter();
        ReleaseTarget();
    }
}
