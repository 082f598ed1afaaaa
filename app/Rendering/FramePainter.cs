using Raylib_cs;

namespace Springshot.App.Rendering;

/// <summary>
/// Draws recorded frames on the GL context's thread: the scene, then the UI, offscreen when the
/// rendering resolution is below the window's, then presents. Its timings and its report that no
/// offscreen frame could be made are read by the main thread once the frame is done.
/// </summary>
internal sealed class FramePainter : IDisposable
{
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly RenderThread _thread;
    private RenderTexture2D _target;
    private bool _hasTarget;

    public FramePainter(SceneRenderer scene, UiRenderer ui, RenderThread thread)
    {
        _scene = scene;
        _ui = ui;
        _thread = thread;
    }

    /// <summary>Milliseconds the last frame took to draw, up to the present.</summary>
    public double DrawMs { get; private set; }

    /// <summary>Milliseconds the last present took (where a software rasteriser finishes its work).</summary>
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
        var scaled = frame.Scaled && PrepareTarget(frame.Width, frame.Height);
        if (scaled)
        {
            Raylib.BeginTextureMode(_target);
        }
        else
        {
            Raylib.BeginDrawing();
        }

        if (frame.Drawn)
        {
            _scene.Execute(frame.Scene);
            _ui.Execute(frame.Ui);
        }

        if (scaled)
        {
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

        Rlgl.DrawRenderBatchActive();
        var drawn = Raylib.GetTime();
        frame.BeforePresent?.Invoke();
        _thread.Present();
        DrawMs = (drawn - start) * 1000;
        PresentMs = (Raylib.GetTime() - drawn) * 1000;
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
