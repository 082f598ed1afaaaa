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
    private readonly Thread _thread;
    private readonly SemaphoreSlim _work = new(0, 1);
    private readonly SemaphoreSlim _done = new(0, 1);
    private readonly delegate* unmanaged<uint, uint, nint> _fenceSync;
    private readonly delegate* unmanaged<nint, uint, ulong, uint> _clientWaitSync;
    private readonly delegate* unmanaged<nint, void> _deleteSync;
    private readonly delegate* unmanaged<int, uint*, void> _genFramebuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteFramebuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private readonly delegate* unmanaged<uint, uint, uint, uint, int, void> _framebufferTexture2D;
    private bool _busy;
    private volatile bool _stopping;
    private volatile bool _failed;
    private bool _started;
    private nint _fence;
    private uint _texture;
    private int _width;
    private int _height;

    private WindowPresenter(GlxContext context, X11Window window, nint[] functions)
    {
        _context = context;
        _window = window;
        _fenceSync = (delegate* unmanaged<uint, uint, nint>)functions[0];
        _clientWaitSync = (delegate* unmanaged<nint, uint, ulong, uint>)functions[1];
        _deleteSync = (delegate* unmanaged<nint, void>)functions[2];
        _genFramebuffers = (delegate* unmanaged<int, uint*, void>)functions[3];
        _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)functions[4];
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)functions[5];
        _framebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)functions[6];
        _thread = new Thread(Loop) { Name = "Present", IsBackground = true };
        _thread.Start();
        _done.Wait();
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

        var presenter = new WindowPresenter(shared, window, functions);
        if (!presenter._started)
        {
            presenter.Dispose();
            return null;
        }

        return presenter;
    }

    /// <summary>
    /// Hands over a frame just drawn into <paramref name="texture"/> (from the drawing thread):
    /// fences and submits it, waits until the previous frame is presented (so the texture drawn
    /// next is free again), and returns while this one is presented. False once presenting failed
    /// (the window stopped taking the pixels): the caller presents through the driver instead.
    /// </summary>
    public bool Present(uint texture, int width, int height)
    {
        var fence = _fenceSync(SyncGpuCommandsComplete, 0);
        GraphicsQueue.Submit();
        WaitIdle();
        if (_failed || fence == 0)
        {
            if (fence != 0)
            {
                _deleteSync(fence);
            }

            return false;
        }

        (_fence, _texture, _width, _height) = (fence, texture, width, height);
        _busy = true;
        _work.Release();
        return true;
    }

    /// <summary>Waits until the frame handed over last is in the window.</summary>
    public void WaitIdle()
    {
        if (_busy)
        {
            _done.Wait();
            _busy = false;
        }
    }

    private void Loop()
    {
        _started = _context.MakeCurrent();
        _done.Release();
        if (!_started)
        {
            return;
        }

        while (true)
        {
            _work.Wait();
            if (_stopping)
            {
                break;
            }

            try
            {
                _failed |= !Show();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or OutOfMemoryException)
            {
                _failed = true;
            }

            _done.Release();
        }

        _context.Release();
    }

    private bool Show()
    {
        if (_clientWaitSync(_fence, 0, ulong.MaxValue) == WaitFailed)
        {
            _deleteSync(_fence);
            return false;
        }

        _deleteSync(_fence);
        var pixels = _window.Frame(_width, _height);
        if (pixels is null)
        {
            return false;
        }

        // The texture is shared, framebuffers are not: a framebuffer of this context reads it.
        uint framebuffer;
        _genFramebuffers(1, &framebuffer);
        _bindFramebuffer(ReadFramebuffer, framebuffer);
        _framebufferTexture2D(ReadFramebuffer, ColorAttachment0, Texture2D, _texture, 0);
        // Rows top-down, blue first: the layout of the window's 32-bit pixels.
        PixelStore(PackInvert, 1);
        ReadPixels(0, 0, _width, _height, Bgra, UnsignedByte, pixels);
        PixelStore(PackInvert, 0);
        _bindFramebuffer(ReadFramebuffer, 0);
        _deleteFramebuffers(1, &framebuffer);
        _window.Show();
        return true;
    }

    /// <summary>Waits for the last present, stops the thread and frees its context.</summary>
    public void Dispose()
    {
        WaitIdle();
        if (_started)
        {
            _stopping = true;
            _work.Release();
        }

        _thread.Join();
        _context.Destroy();
        _window.Dispose();
        _work.Dispose();
        _done.Dispose();
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    private static partial void PixelStore(uint name, int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static partial void ReadPixels(int x, int y, int width, int height, uint format, uint type, byte* pixels);
}
