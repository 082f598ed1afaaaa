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

    private readonly nint _display;
    private readonly nuint _window;
    private readonly nint _gc;
    private nint _image;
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
    /// Copies a top-down frame of 32-bit pixels (blue, green, red, unused) into the window; false
    /// when the display's image format for the window is not that one.
    /// </summary>
    public bool Put(byte* pixels, int width, int height)
    {
        if (_image == 0 || _imageWidth != width || _imageHeight != height)
        {
            ReleaseImage();
            GetGeometry(_display, _window, out _, out _, out _, out _, out _, out _, out var depth);
            _image = CreateImage(_display, DefaultVisual(_display, DefaultScreen(_display)), depth, ZPixmap, 0, pixels, (uint)width, (uint)height, 32, width * 4);
            (_imageWidth, _imageHeight) = (width, height);
        }

        if (_image == 0 || !IsBgrx(_image, width))
        {
            return false;
        }

        // The image only describes the buffer: point it at this frame's pixels.
        *(byte**)((byte*)_image + 16) = pixels;
        PutImage(_display, _window, _gc, _image, 0, 0, 0, 0, (uint)width, (uint)height);
        Flush(_display);
        return true;
    }

    // XImage: byte_order at 24, bytes_per_line at 44, bits_per_pixel at 48 (64-bit layout).
    private static bool IsBgrx(nint image, int width) =>
        *(int*)(image + 24) == LsbFirst && *(int*)(image + 44) == width * 4 && *(int*)(image + 48) == 32;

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

    private void ReleaseImage()
    {
        if (_image != 0)
        {
            // The pixels are not the image's own: free only its description.
            *(byte**)((byte*)_image + 16) = null;
            Free(_image);
            _image = 0;
        }
    }

    public void Dispose()
    {
        ReleaseImage();
        FreeGC(_display, _gc);
    }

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
