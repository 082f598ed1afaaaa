using Raylib_cs;

namespace Springshot.App.Rendering;

/// <summary>
/// Runs each frame's GL work (drawing and presenting) on a thread of its own, which owns the
/// window's context, so the main thread can step the engine and record the next frame meanwhile:
/// a software rasteriser spends most of a frame on the thread that submits the draws. Only one
/// job runs at a time and the caller waits for it before it touches the window again, so the
/// window system is never used from both threads at once. Where the context cannot be moved
/// (no GLX), jobs run inline on the caller and present through the library.
/// </summary>
internal sealed class RenderThread : IDisposable
{
    private readonly GlxContext? _context;
    private readonly ContextThread? _thread;

    private RenderThread(GlxContext? context)
    {
        if (context is null)
        {
            return;
        }

        context.Release();
        _thread = ContextThread.Start(context, "Render", capacity: 1);
        if (_thread is null)
        {
            // The driver would not make the context current elsewhere: keep it here.
            context.MakeCurrent();
            return;
        }

        _context = context;
    }

    /// <summary>Moves the calling thread's GL context to a new render thread, or keeps the work inline where it cannot.</summary>
    public static RenderThread Start() => new(GlxContext.Current());

    /// <summary>Whether jobs run on a thread of their own.</summary>
    public bool Threaded => _thread is not null;

    /// <summary>The context the render thread owns (null when the work runs inline).</summary>
    public GlxContext? Context => _context;

    /// <summary>Bytes the render thread allocated so far (0 when the work runs inline, where the caller's thread counts it).</summary>
    public long AllocatedBytes => _thread?.AllocatedBytes ?? 0;

    /// <summary>Starts a job after the previous one finished; inline, it runs before this returns.</summary>
    public void Run(Action job)
    {
        if (_thread is null)
        {
            job();
            return;
        }

        _thread.Post(job);
    }

    /// <summary>Waits until the last job finished; an exception it threw is thrown here.</summary>
    public void WaitIdle() => _thread?.WaitIdle();

    /// <summary>Presents the back buffer; called from a job.</summary>
    public void Present()
    {
        if (_context is not null)
        {
            _context.SwapBuffers();
        }
        else
        {
            Raylib.SwapScreenBuffer();
        }
    }

    /// <summary>Finishes the last job, stops the thread and makes the context current on the caller again.</summary>
    public void Dispose()
    {
        if (_thread is not null)
        {
            _thread.Dispose();
            _context!.MakeCurrent();
        }
    }
}
