using System.Runtime.InteropServices;

namespace Springshot.App.Rendering;

/// <summary>
/// The window's GL context as the X server's GL extension knows it, so it can be released by the
/// thread that made it and made current on another one, which then also presents the frames.
/// </summary>
internal sealed partial class GlxContext
{
    private const int FramebufferConfigId = 0x8013;
    private const int RgbaType = 0x8014;
    private const int PbufferWidth = 0x8041;
    private const int PbufferHeight = 0x8040;

    private readonly nint _display;
    private readonly nuint _drawable;
    private readonly nuint _readable;
    private readonly nint _context;
    private readonly bool _owned;

    private GlxContext(nint display, nuint drawable, nuint readable, nint context, bool owned = false)
    {
        _display = display;
        _drawable = drawable;
        _readable = readable;
        _context = context;
        _owned = owned;
    }

    /// <summary>The X display the context draws on.</summary>
    public nint Display => _display;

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

    /// <summary>
    /// A new context that shares textures and sync objects with this one, drawing only into a
    /// one-pixel offscreen surface of its own (for a thread that reads frames, not draws them);
    /// null when the driver cannot make one.
    /// </summary>
    public unsafe GlxContext? CreateShared()
    {
        if (QueryContext(_display, _context, FramebufferConfigId, out var configId) != 0)
        {
            return null;
        }

        var wanted = stackalloc int[] { FramebufferConfigId, configId, 0 };
        var configs = ChooseFramebufferConfig(_display, DefaultScreen(_display), wanted, out var count);
        if (configs == 0 || count < 1)
        {
            return null;
        }

        var config = *(nint*)configs;
        Free(configs);
        var size = stackalloc int[] { PbufferWidth, 1, PbufferHeight, 1, 0 };
        var surface = CreatePbuffer(_display, config, size);
        var context = surface == 0 ? 0 : CreateNewContext(_display, config, RgbaType, _context, 1);
        if (context == 0)
        {
            if (surface != 0)
            {
                DestroyPbuffer(_display, surface);
            }

            return null;
        }

        return new GlxContext(_display, surface, surface, context, owned: true);
    }

    /// <summary>Frees a context made by <see cref="CreateShared"/> (current on no thread).</summary>
    public void Destroy()
    {
        if (_owned)
        {
            DestroyContext(_display, _context);
            DestroyPbuffer(_display, _drawable);
        }
    }

    /// <summary>The address of a GL function the library does not export directly (0 when the driver has none).</summary>
    public static nint ProcAddress(string name) => GetProcAddress(name);

    /// <summary>Makes the context current on the calling thread (it must be current on no other); false if the driver refused.</summary>
    public bool MakeCurrent() => MakeContextCurrent(_display, _drawable, _readable == 0 ? _drawable : _readable, _context) != 0;

    /// <summary>Leaves the calling thread without a current context.</summary>
    public void Release() => MakeContextCurrent(_display, 0, 0, 0);

    /// <summary>Presents the back buffer (from the thread the context is current on).</summary>
    public void SwapBuffers() => Swap(_display, _drawable);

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

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryContext")]
    private static partial int QueryContext(nint display, nint context, int attribute, out int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glXChooseFBConfig")]
    private static unsafe partial nint ChooseFramebufferConfig(nint display, int screen, int* attributes, out int count);

    [LibraryImport("libGL.so.1", EntryPoint = "glXCreatePbuffer")]
    private static unsafe partial nuint CreatePbuffer(nint display, nint config, int* attributes);

    [LibraryImport("libGL.so.1", EntryPoint = "glXDestroyPbuffer")]
    private static partial void DestroyPbuffer(nint display, nuint surface);

    [LibraryImport("libGL.so.1", EntryPoint = "glXCreateNewContext")]
    private static partial nint CreateNewContext(nint display, nint config, int renderType, nint shareWith, int direct);

    [LibraryImport("libGL.so.1", EntryPoint = "glXDestroyContext")]
    private static partial void DestroyContext(nint display, nint context);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetProcAddress(string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultScreen")]
    private static partial int DefaultScreen(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XFree")]
    private static partial int Free(nint data);

    [LibraryImport("libGL.so.1", EntryPoint = "glXSwapBuffers")]
    private static partial void Swap(nint display, nuint drawable);
}
