using System.Runtime.InteropServices;

namespace Springshot.App.Rendering;

/// <summary>
/// Presents frames drawn offscreen from a thread of its own, for a software GL driver on X11.
/// Presenting through the driver waits until everything submitted so far is rasterised, so the
/// thread that draws could not start the next frame while the rasteriser finished this one
/// (measured here: ~40% of the frame). Instead the drawing thread fences the finished frame and
/// goes on; this thread, with a context sharing the frame's texture, waits for that fence only,
/// reads the pixels (in main memory anyway with a software driver) and copies them into the window.
/// </summary>
internal sealed unsafe partial class WindowPresenter : IDisposable
{
    /// <summary>Frames handed over and not yet in the window, at most: the drawing thread needs one texture more than this.</summary>
    public const int MaxQueued = 2;

    private const uint ReadFramebuffer = 0x8CA8;
    private const uint ColorAttachment0 = 0x8CE0;
    private const uint Texture2D = 0x0DE1;
    private const uint Bgra = 0x80E1;
    private const uint UnsignedByte = 0x1401;
    private const uint PackInvert = 0x8758;
    private const uint RendererName = 0x1F01;
    private const uint SyncGpuCommandsComplete = 0x9117;
    private const uint WaitFailed = 0x911D;

    private readonly GlxContext _context;
    private readonly X11Window _window;
    private readonly ContextThread _thread;
    private readonly Action _showNext;

    // One entry more than frames on their way: the one being handed over is written while they are.
    private readonly Pending[] _pending = new Pending[MaxQueued + 1];
    private readonly delegate* unmanaged<uint, uint, nint> _fenceSync;
    private readonly delegate* unmanaged<nint, uint, ulong, uint> _clientWaitSync;
    private readonly delegate* unmanaged<nint, void> _deleteSync;
    private readonly delegate* unmanaged<int, uint*, void> _genFramebuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteFramebuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private readonly delegate* unmanaged<uint, uint, uint, uint, int, void> _framebufferTexture2D;
    private int _head;
    private int _tail;
    private volatile bool _failed;

    private WindowPresenter(GlxContext context, X11Window window, ContextThread thread, nint[] functions)
    {
        _context = context;
        _window = window;
        _thread = thread;
        _showNext = ShowNext;
        _fenceSync = (delegate* unmanaged<uint, uint, nint>)functions[0];
        _clientWaitSync = (delegate* unmanaged<nint, uint, ulong, uint>)functions[1];
        _deleteSync = (delegate* unmanaged<nint, void>)functions[2];
        _genFramebuffers = (delegate* unmanaged<int, uint*, void>)functions[3];
        _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)functions[4];
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)functions[5];
        _framebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)functions[6];
    }

    /// <summary>
    /// Starts a presenter for the window that <paramref name="drawing"/> (current on the calling
    /// thread) draws into, when the driver rasterises in software on X11; null otherwise.
    /// </summary>
    public static WindowPresenter? TryStart(GlxContext drawing, int width, int height)
    {
        nint[] functions;
        try
        {
            var renderer = Marshal.PtrToStringUTF8(GetString(RendererName)) ?? "";
            if (!renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) && !renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase))
            {
                return null;
            }

            functions =
            [
                GlxContext.ProcAddress("glFenceSync"),
                GlxContext.ProcAddress("glClientWaitSync"),
                GlxContext.ProcAddress("glDeleteSync"),
                GlxContext.ProcAddress("glGenFramebuffers"),
                GlxContext.ProcAddress("glDeleteFramebuffers"),
                GlxContext.ProcAddress("glBindFramebuffer"),
                GlxContext.ProcAddress("glFramebufferTexture2D"),
            ];
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }

        if (Array.IndexOf(functions, 0) >= 0 || X11Window.Find(drawing.Display, width, height) is not { } window)
        {
            return null;
        }

        if (drawing.CreateShared() is not { } shared)
        {
            window.Dispose();
            return null;
        }

        if (ContextThread.Start(shared, "Present", MaxQueued) is not { } thread)
        {
            shared.Destroy();
            window.Dispose();
            return null;
        }

        return new WindowPresenter(shared, window, thread, functions);
    }

    /// <summary>
    /// Hands over a frame just drawn into <paramref name="texture"/> (from the drawing thread):
    /// fences and submits it, waits while <see cref="MaxQueued"/> frames are still on their way (so
    /// the texture drawn next is free again), and returns while this one is presented. False once
    /// presenting failed (the window stopped taking the pixels): the caller presents through the
    /// driver instead.
    /// </summary>
    public bool Present(uint texture, int width, int height)
    {
        var fence = _fenceSync(SyncGpuCommandsComplete, 0);
        GraphicsQueue.Submit();
        if (_failed || fence == 0)
        {
            if (fence != 0)
            {
                _deleteSync(fence);
            }

            return false;
        }

        _pending[_tail] = new Pending(fence, texture, width, height);
        _tail = (_tail + 1) % _pending.Length;
        _thread.Post(_showNext);
        return true;
    }

    /// <summary>Waits until every frame handed over is in the window.</summary>
    public void WaitIdle() => _thread.WaitIdle();

    private void ShowNext()
    {
        var frame = _pending[_head];
        _head = (_head + 1) % _pending.Length;
        try
        {
            _failed |= !Show(frame);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or OutOfMemoryException)
        {
            _failed = true;
        }
    }

    private bool Show(Pending frame)
    {
        var finished = _clientWaitSync(frame.Fence, 0, ulong.MaxValue) != WaitFailed;
        _deleteSync(frame.Fence);
        var pixels = finished ? _window.Frame(frame.Width, frame.Height) : null;
        if (pixels is null)
        {
            return false;
        }

        // The texture is shared, framebuffers are not: a framebuffer of this context reads it.
        uint framebuffer;
        _genFramebuffers(1, &framebuffer);
        _bindFramebuffer(ReadFramebuffer, framebuffer);
        _framebufferTexture2D(ReadFramebuffer, ColorAttachment0, Texture2D, frame.Texture, 0);
        // Rows top-down, blue first: the layout of the window's 32-bit pixels.
        PixelStore(PackInvert, 1);
        ReadPixels(0, 0, frame.Width, frame.Height, Bgra, UnsignedByte, pixels);
        PixelStore(PackInvert, 0);
        _bindFramebuffer(ReadFramebuffer, 0);
        _deleteFramebuffers(1, &framebuffer);
        _window.Show();
        return true;
    }

    /// <summary>Waits for the frames on their way, stops the thread and frees its context.</summary>
    public void Dispose()
    {
        _thread.Dispose();
        _context.Destroy();
        _window.Dispose();
    }

    /// <summary>A frame handed over: its fence, its texture and size.</summary>
    private readonly record struct Pending(nint Fence, uint Texture, int Width, int Height);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    private static partial void PixelStore(uint name, int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static partial void ReadPixels(int x, int y, int width, int height, uint format, uint type, byte* pixels);
}
