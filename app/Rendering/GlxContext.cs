using System.Runtime.InteropServices;

namespace Springshot.App.Rendering;

/// <summary>
/// The window's GL context as the X server's GL extension knows it, so it can be released by the
/// thread that made it and made current on another one, which then also presents the frames.
/// </summary>
internal sealed partial class GlxContext
{
    private readonly nint _display;
    private readonly nuint _drawable;
    private readonly nuint _readable;
    private readonly nint _context;

    private GlxContext(nint display, nuint drawable, nuint readable, nint context)
    {
        _display = display;
        _drawable = drawable;
        _readable = readable;
        _context = context;
    }

    /// <summary>
    /// Makes the display library safe to use from several threads (the render thread swaps on the
    /// display the main thread polls); must come before any other call to it, before the window
    /// opens. False where there is no such library.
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

    /// <summary>The context current on this thread; null when there is none or the GL library has no such extension (another platform layer).</summary>
    public static GlxContext? Current()
    {
        try
        {
            var context = GetCurrentContext();
            var display = GetCurrentDisplay();
            var drawable = GetCurrentDrawable();
            return context == 0 || display == 0 || drawable == 0
                ? null
                : new GlxContext(display, drawable, GetCurrentReadDrawable(), context);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Makes the context current on the calling thread (it must be current on no other); false if the driver refused.</summary>
    public bool MakeCurrent() => MakeContextCurrent(_display, _drawable, _readable == 0 ? _drawable : _readable, _context) != 0;

    /// <summary>Leaves the calling thread without a current context.</summary>
    public void Release() => MakeContextCurrent(_display, 0, 0, 0);

    /// <summary>Presents the back buffer (from the thread the context is current on).</summary>
    public void SwapBuffers() => Swap(_display, _drawable);

    [LibraryImport("libX11.so.6", EntryPoint = "XInitThreads")]
    private static partial int InitThreads();

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentContext")]
    private static partial nint GetCurrentContext();

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GetCurrentDisplay();

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")]
    private static partial nuint GetCurrentDrawable();

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentReadDrawable")]
    private static partial nuint GetCurrentReadDrawable();

    [LibraryImport("libGL.so.1", EntryPoint = "glXMakeContextCurrent")]
    private static partial int MakeContextCurrent(nint display, nuint draw, nuint read, nint context);

    [LibraryImport("libGL.so.1", EntryPoint = "glXSwapBuffers")]
    private static partial void Swap(nint display, nuint drawable);
}
