using Raylib_cs;

namespace Springshot.App.Rendering;

/// <summary>
/// Draws recorded frames where the GL context is current: the scene, then the UI, offscreen when
/// the rendering resolution is below the window's and stretched over it, then presents them
/// through the <see cref="IFramePresenter"/>. Its timings and its report that no offscreen frame
/// could be made are read by the main thread once the frame is done.
/// </summary>
internal sealed class FramePainter : IDisposable
{
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly IFramePresenter _presenter;
    private RenderTexture2D _target;
    private bool _hasTarget;

    public FramePainter(SceneRenderer scene, UiRenderer ui, IFramePresenter presenter)
    {
        _scene = scene;
        _ui = ui;
        _presenter = presenter;
    }

    /// <summary>Milliseconds the last frame took to draw, up to the present.</summary>
    public double DrawMs { get; private set; }

    /// <summary>Milliseconds the last frame's present took: with a software rasteriser, the time it needs to finish the frame.</summary>
    public double PresentMs { get; private set; }

    /// <summary>Set when an offscreen frame of the requested resolution could not be made; that frame was drawn at the window's size.</summary>
    public bool OffscreenFailed { get; set; }

    public void Paint(RecordedFrame frame)
    {
        var start = Raylib.GetTime();
        var windowWidth = Math.Max(1, Raylib.GetScreenWidth());
        var windowHeight = Math.Max(1, Raylib.GetScreenHeight());
        // The window's resize handler sets the viewport on the thread that polls events, where no context is current.
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
        if (frame.Scaled && PrepareTarget(frame.Width, frame.Height))
        {
            DrawScaled(frame, windowWidth, windowHeight);
        }
        else
        {
            Raylib.BeginDrawing();
            Draw(frame);
        }

        Rlgl.DrawRenderBatchActive();
        var drawn = Raylib.GetTime();
        frame.BeforePresent?.Invoke();
        _presenter.Present();
        DrawMs = (drawn - start) * 1000;
        PresentMs = (Raylib.GetTime() - drawn) * 1000;
    }

    private void Draw(RecordedFrame frame)
    {
        if (frame.Drawn)
        {
            _scene.Execute(frame.Scene);
            _ui.Execute(frame.Ui);
        }
    }

    /// <summary>Draws at the rendering resolution, then stretches that over the back buffer, which stays bound.</summary>
    private void DrawScaled(RecordedFrame frame, int windowWidth, int windowHeight)
    {
        Raylib.BeginTextureMode(_target);
        Draw(frame);
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        // Render textures are stored bottom-up: a negative source height draws them upright.
        Raylib.DrawTexturePro(
            _target.Texture,
            new Rectangle(0, 0, frame.Width, -frame.Height),
            new Rectangle(0, 0, windowWidth, windowHeight),
            System.Numerics.Vector2.Zero,
            0,
            Color.White);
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

    /// <summary>Frees the offscreen frame (where the context is current).</summary>
    public void Dispose() => ReleaseTarget();
}
