namespace Springshot.App.Rendering;

/// <summary>
/// Runs each frame's GL work on a render thread that owns the window's context and presents with
/// the driver's swap there, so the main thread steps the engine and records the next frame
/// meanwhile (a software rasteriser spends most of a frame on the thread that submits the draws;
/// a GPU driver's swap may block until the frame is shown).
/// </summary>
internal sealed class RenderThreadPresenter : IFramePresenter
{
    private readonly GlxContext _context;
    private readonly ContextThread _thread;

    private RenderThreadPresenter(GlxContext context, ContextThread thread)
    {
        _context = context;
        _thread = thread;
    }

    public string Name => "render-thread-swap";

    public bool Threaded => true;

    public long AllocatedBytes => _thread.AllocatedBytes;

    /// <summary>Moves the calling thread's GL context to a new render thread; null, with the context still current here, where it cannot move.</summary>
    public static RenderThreadPresenter? TryStart()
    {
        if (GlxContext.Current() is not { } context)
        {
            return null;
        }

        context.Release();
        if (ContextThread.Start(context, "Render") is not { } thread)
        {
            // The driver would not make the context current elsewhere: keep it here.
            context.MakeCurrent();
            return null;
        }

        return new RenderThreadPresenter(context, thread);
    }

    public void Run(Action job) => _thread.Post(job);

    public void WaitIdle() => _thread.WaitIdle();

    public void Present() => _context.SwapBuffers();

    /// <summary>Finishes the last job, stops the thread and makes the context current on the caller again, which frees what was made with it.</summary>
    public void Dispose()
    {
        _thread.Dispose();
        _context.MakeCurrent();
    }
}
