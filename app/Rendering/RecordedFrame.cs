namespace Springshot.App.Rendering;

/// <summary>
/// One frame as the main thread recorded it for the render thread: the 3D pass, the UI, the
/// resolution to draw at, and what runs with the finished frame before it is presented. The host
/// keeps two and records into one while the other is drawn.
/// </summary>
internal sealed class RecordedFrame : IDisposable
{
    public SceneFrame Scene { get; } = new();

    public UiDrawList Ui { get; } = new();

    /// <summary>False while the window is minimised: nothing is drawn, the frame is only presented.</summary>
    public bool Drawn { get; set; }

    /// <summary>The rendering resolution, in pixels.</summary>
    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>Drawn offscreen at the rendering resolution and stretched over the window.</summary>
    public bool Scaled { get; set; }

    /// <summary>Runs on the render thread with the finished frame still in the back buffer.</summary>
    public Action? BeforePresent { get; set; }

    public void Dispose() => Scene.Dispose();
}
