using System.Runtime.InteropServices;

namespace Springshot.App.Rendering;

/// <summary>
/// The X window this process draws into, for copying finished frames into it directly: found as
/// the window that names this process (the windowing library marks its windows so), since the GL
/// side only knows its own drawable. Used from another thread than the one polling the window's
/// events, so the display library must be made thread-safe first (<see cref="EnableThreads"/>).
/// </summary>
internal sealed unsafe partial class X11Window : IDisposable
{
    private const int ZPixmap = 2;
    private const int LsbFirst = 0;
    private const nuint XaCardinal = 6;
    private const int PrivateKey = 0;
    private const int CreateReadWrite = 0x200 | 0x180; // IPC_CREAT | 0600
    private const int RemoveId = 0;

    [ThreadStatic]
    private static bool _attachFailed;

    private readonly nint _display;
    private readonly nuint _window;
    private readonly nint _gc;

    // Two images in turn: the server may still be reading the one put last while the next is written.
    private readonly Buffer[] _buffers = new Buffer[2];
    private int _next;
    private int _imageWidth;
    private int _imageHeight;

    private X11Window(nint display, nuint window)
    {
        _display = display;
        _window = window;
        _gc = CreateGC(display, window, 0, 0);
    }

    /// <summary>
    /// Makes the display library safe to use from several threads; must come before any other call
    /// to it (before the window opens). False where there is no such library.
    /// </summary>
    public static bool EnableThreads()
    {
        try
        {
            return InitThreads() != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>This process's window of <paramref name="width"/> × <paramref name="height"/> on the display, if it takes 32-bit pixels; null otherwise.</summary>
    public static X11Window? Find(nint display, int width, int height)
    {
        try
        {
            var pidAtom = InternAtom(display, "_NET_WM_PID", 1);
            if (pidAtom == 0)
            {
                return null;
            }

            var window = FindOwn(display, DefaultRootWindow(display), pidAtom, (uint)Environment.ProcessId, depth: 0);
            if (window == 0
                || GetGeometry(display, window, out _, out _, out _, out var w, out var h, out _, out var depth) == 0
                || w != width || h != height || depth is not (24 or 32))
            {
                return null;
            }

            return new X11Window(display, window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The buffer to put the next frame into, top-down 32-bit pixels (blue, green, red, unused) of
    /// <paramref name="width"/> × <paramref name="height"/>, shared with the X server where it
    /// allows; null when the display's image format for the window is not that one.
    /// </summary>
    public byte* Frame(int width, int height)
    {
        if (_buffers[0].Image == 0 || _imageWidth != width || _imageHeight != height)
        {
            ReleaseBuffers();
            (_imageWidth, _imageHeight) = (width, height);
            GetGeometry(_display, _window, out _, out _, out _, out _, out _, out _, out var depth);
            var visual = DefaultVisual(_display, DefaultScreen(_display));
            for (var i = 0; i < _buffers.Length; i++)
            {
                ref var buffer = ref _buffers[i];
                if (!TryCreateShared(ref buffer, visual, depth, width, height))
                {
                    buffer.Pixels = (byte*)NativeMemory.Alloc((nuint)(width * height * 4));
                    buffer.Image = CreateImage(_display, visual, depth, ZPixmap, 0, buffer.Pixels, (uint)width, (uint)height, 32, width * 4);
                }
            }
        }

        ref var next = ref _buffers[_next];
        if (next.Queued)
        {
            // A round trip: the server has read every image put before it answers.
            Sync(_display, 0);
            _buffers[0].Queued = _buffers[1].Queued = false;
        }

        return next.Image != 0 && IsBgrx(next.Image, width) ? next.Pixels : null;
    }

    /// <summary>Copies the buffer <see cref="Frame"/> answered into the window.</summary>
    public void Show()
    {
        ref var buffer = ref _buffers[_next];
        if (buffer.Segment is not null)
        {
            ShmPutImage(_display, _window, _gc, buffer.Image, 0, 0, 0, 0, (uint)_imageWidth, (uint)_imageHeight, 0);
            buffer.Queued = true;
        }
        else
        {
            // Copied into the request as it is made: the buffer is free again at once.
            PutImage(_display, _window, _gc, buffer.Image, 0, 0, 0, 0, (uint)_imageWidth, (uint)_imageHeight);
        }

        Flush(_display);
        _next ^= 1;
    }

    /// <summary>An image in memory shared with the server (a local one): the server copies the pixels without their crossing the socket.</summary>
    private bool TryCreateShared(ref Buffer buffer, nint visual, uint depth, int width, int height)
    {
        try
        {
            if (ShmQueryExtension(_display) == 0)
            {
                return false;
            }

            var segment = (SegmentInfo*)NativeMemory.AllocZeroed((nuint)sizeof(SegmentInfo));
            var image = ShmCreateImage(_display, visual, depth, ZPixmap, null, segment, (uint)width, (uint)height);
            var id = image == 0 ? -1 : SharedMemoryGet(PrivateKey, (nuint)(BytesPerLine(image) * height), CreateReadWrite);
            var address = id < 0 ? -1 : SharedMemoryAttach(id, 0, 0);
            var attached = false;
            if (address != -1)
            {
                segment->Id = id;
                segment->Address = (byte*)address;
                segment->ReadOnly = 0;
                SetData(image, (byte*)address);
                // A server that cannot reach the memory (another machine) answers with an error: caught here, not fatal.
                _attachFailed = false;
                var previous = SetErrorHandler(&OnAttachError);
                attached = ShmAttach(_display, segment) != 0 && Sync(_display, 0) >= 0 && !_attachFailed;
                SetErrorHandler(previous);
            }

            if (id >= 0)
            {
                // Freed by the system once both sides detach.
                SharedMemoryControl(id, RemoveId, 0);
            }

            if (!attached)
            {
                if (address != -1)
                {
                    SharedMemoryDetach(address);
                }

                if (image != 0)
                {
                    FreeDescription(image);
                }

                NativeMemory.Free(segment);
                return false;
            }

            buffer.Segment = segment;
            buffer.Image = image;
            buffer.Pixels = (byte*)address;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly]
    private static int OnAttachError(nint display, nint error)
    {
        _attachFailed = true;
        return 0;
    }

    // XImage (64-bit layout): data at 16, byte_order at 24, bytes_per_line at 44, bits_per_pixel at 48.
    private static void SetData(nint image, byte* data) => *(byte**)(image + 16) = data;

    /// <summary>Frees an image's description only: its pixels are never the image's own.</summary>
    private static void FreeDescription(nint image)
    {
        SetData(image, null);
        Free(image);
    }

    private static int BytesPerLine(nint image) => *(int*)(image + 44);

    private static bool IsBgrx(nint image, int width) =>
        *(int*)(image + 24) == LsbFirst && BytesPerLine(image) == width * 4 && *(int*)(image + 48) == 32;

    private static nuint FindOwn(nint display, nuint window, nuint pidAtom, uint pid, int depth)
    {
        if (GetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, out _, out var format, out var items, out _, out var data) == 0 && data != 0)
        {
            var owner = format == 32 && items == 1 ? (uint)*(nuint*)data : 0;
            Free(data);
            if (owner == pid)
            {
                return window;
            }
        }

        // Window managers put the client's window one or two levels below the root.
        if (depth == 3 || QueryTree(display, window, out _, out _, out var children, out var count) == 0)
        {
            return 0;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                var found = FindOwn(display, ((nuint*)children)[i], pidAtom, pid, depth + 1);
                if (found != 0)
                {
                    return found;
                }
            }

            return 0;
        }
        finally
        {
            if (children != 0)
            {
                Free(children);
            }
        }
    }

    private void ReleaseBuffers()
    {
        for (var i = 0; i < _buffers.Length; i++)
        {
            ref var buffer = ref _buffers[i];
            if (buffer.Image == 0)
            {
                continue;
            }

            if (buffer.Segment is not null)
            {
                ShmDetach(_display, buffer.Segment);
                Sync(_display, 0);
                SharedMemoryDetach((nint)buffer.Segment->Address);
                NativeMemory.Free(buffer.Segment);
            }
            else
            {
                NativeMemory.Free(buffer.Pixels);
            }

            FreeDescription(buffer.Image);
            buffer = default;
        }

        _next = 0;
    }

    public void Dispose()
    {
        ReleaseBuffers();
        FreeGC(_display, _gc);
    }

    private struct Buffer
    {
        public nint Image;
        public byte* Pixels;
        public SegmentInfo* Segment;

        /// <summary>Put with shared memory and not yet known to be read by the server.</summary>
        public bool Queued;
    }

    private struct SegmentInfo
    {
#pragma warning disable CS0649 // The display library writes the segment's server-side id.
        public nuint Segment;
#pragma warning restore CS0649
        public int Id;
        public byte* Address;
        public int ReadOnly;
    }

    [LibraryImport("libXext.so.6", EntryPoint = "XShmQueryExtension")]
    private static partial int ShmQueryExtension(nint display);

    [LibraryImport("libXext.so.6", EntryPoint = "XShmCreateImage")]
    private static partial nint ShmCreateImage(nint display, nint visual, uint depth, int format, byte* data, SegmentInfo* segment, uint width, uint height);

    [LibraryImport("libXext.so.6", EntryPoint = "XShmAttach")]
    private static partial int ShmAttach(nint display, SegmentInfo* segment);

    [LibraryImport("libXext.so.6", EntryPoint = "XShmDetach")]
    private static partial int ShmDetach(nint display, SegmentInfo* segment);

    [LibraryImport("libXext.so.6", EntryPoint = "XShmPutImage")]
    private static partial int ShmPutImage(nint display, nuint drawable, nint gc, nint image, int sourceX, int sourceY, int x, int y, uint width, uint height, int sendEvent);

    [LibraryImport("libc", EntryPoint = "shmget")]
    private static partial int SharedMemoryGet(int key, nuint size, int flags);

    [LibraryImport("libc", EntryPoint = "shmat")]
    private static partial nint SharedMemoryAttach(int id, nint address, int flags);

    [LibraryImport("libc", EntryPoint = "shmdt")]
    private static partial int SharedMemoryDetach(nint address);

    [LibraryImport("libc", EntryPoint = "shmctl")]
    private static partial int SharedMemoryControl(int id, int command, nint buffer);

    [LibraryImport("libX11.so.6", EntryPoint = "XSetErrorHandler")]
    private static partial delegate* unmanaged<nint, nint, int> SetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport("libX11.so.6", EntryPoint = "XSync")]
    private static partial int Sync(nint display, int discard);

    [LibraryImport("libX11.so.6", EntryPoint = "XInitThreads")]
    private static partial int InitThreads();

    [LibraryImport("libX11.so.6", EntryPoint = "XInternAtom", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint InternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultRootWindow")]
    private static partial nuint DefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultScreen")]
    private static partial int DefaultScreen(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultVisual")]
    private static partial nint DefaultVisual(nint display, int screen);

    [LibraryImport("libX11.so.6", EntryPoint = "XQueryTree")]
    private static partial int QueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [LibraryImport("libX11.so.6", EntryPoint = "XGetWindowProperty")]
    private static partial int GetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport("libX11.so.6", EntryPoint = "XGetGeometry")]
    private static partial int GetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport("libX11.so.6", EntryPoint = "XCreateGC")]
    private static partial nint CreateGC(nint display, nuint drawable, nuint mask, nint values);

    [LibraryImport("libX11.so.6", EntryPoint = "XFreeGC")]
    private static partial int FreeGC(nint display, nint gc);

    [LibraryImport("libX11.so.6", EntryPoint = "XCreateImage")]
    private static partial nint CreateImage(nint display, nint visual, uint depth, int format, int offset, byte* data, uint width, uint height, int bitmapPad, int bytesPerLine);

    [LibraryImport("libX11.so.6", EntryPoint = "XPutImage")]
    private static partial int PutImage(nint display, nuint drawable, nint gc, nint image, int sourceX, int sourceY, int x, int y, uint width, uint height);

    [LibraryImport("libX11.so.6", EntryPoint = "XFlush")]
    private static partial int Flush(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XFree")]
    private static partial int Free(nint data);
}
