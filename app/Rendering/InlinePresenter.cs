using Raylib_cs;

namespace Springshot.App.Rendering;

/// <summary>Draws and presents on the calling thread, through the windowing library's swap: where the GL context cannot be moved (no GLX), or when asked to.</summary>
internal sealed class InlinePresenter : IFramePresenter
{
    public string Name => "inline-swap";

    public bool Threaded => false;

    public long AllocatedBytes => 0;

    public void Run(Action job)
    {
        try
        {
            job();
        }
        catch (Exception e)
        {
            // The same error as from the render thread, so the host handles both paths alike.
            throw new RenderFailedException(e);
        }
    }

    public void WaitIdle()
    {
    }

    public void Present() => Raylib.SwapScreenBuffer();

    public void Dispose()
    {
    }
}
