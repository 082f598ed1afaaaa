using System.Numerics;
using System.Runtime.InteropServices;

namespace Springshot.App.Input;

/// <summary>
/// The left button's presses and releases, and the pointer's moves, as the X server delivers them
/// to this process's window, read on a display connection of its own through the X input
/// extension (version 2). Core button events cannot be used: only one client may select them on a
/// window, and the windowing library already has. Every press arrives, however short, with the
/// position it happened at. The extension's events take the place of the core ones for this window
/// (the server delivers one kind per window), so the windowing library no longer sees the mouse.
/// </summary>
internal sealed unsafe partial class X11PointerEvents : IPointerInput
{
    private const int GenericEvent = 35;
    private const int XiButtonPress = 4;
    private const int XiButtonRelease = 5;
    private const int XiMotion = 6;
    private const int XiAllMasterDevices = 1;
    private const int LeftButton = 1;
    private const int XaCardinal = 6;
    private const int EventSize = 192;

    // XIDeviceEvent (64-bit layout): evtype at 36, detail at 56, event_x and event_y at 104 and 112.
    private const int EvtypeOffset = 36;
    private const int DetailOffset = 56;
    private const int EventXOffset = 104;
    private const int EventYOffset = 112;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly byte[] _event = new byte[EventSize];

    private X11PointerEvents(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>
    /// Connects to the display in DISPLAY and selects the pointer's events on this process's
    /// window of <paramref name="width"/> × <paramref name="height"/>; null where there is no X
    /// server, no input extension 2 or no such window (the caller then polls).
    /// </summary>
    public static X11PointerEvents? Open(int width, int height)
    {
        nint display = 0;
        try
        {
            display = OpenDisplay(null);
            if (display == 0
                || QueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0)
            {
                return CloseAndFail(display);
            }

            int major = 2, minor = 0;
            if (QueryVersion(display, ref major, ref minor) != 0)
            {
                return CloseAndFail(display);
            }

            var window = FindOwnWindow(display, width, height);
            if (window == 0)
            {
                return CloseAndFail(display);
            }

            var bits = (byte)((1 << XiButtonPress) | (1 << XiButtonRelease) | (1 << XiMotion));
            var mask = new EventMask { DeviceId = XiAllMasterDevices, MaskLength = 1, Mask = &bits };
            SelectEvents(display, window, &mask, 1);
            Flush(display);
            return new X11PointerEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return CloseAndFail(display);
        }
    }

    public void Drain(Action<Vector2, bool?> sink)
    {
        fixed (byte* e = _event)
        {
            while (Pending(_display) > 0)
            {
                NextEvent(_display, e);
                if (*(int*)e != GenericEvent || *(int*)(e + 32) != _opcode || GetEventData(_display, e) == 0)
                {
                    continue;
                }

                var data = *(byte**)(e + 48);
                var kind = *(int*)(data + EvtypeOffset);
                var position = new Vector2((float)*(double*)(data + EventXOffset), (float)*(double*)(data + EventYOffset));
                var button = *(int*)(data + DetailOffset);
                switch (kind)
                {
                    case XiMotion:
                        sink(position, null);
                        break;
                    case XiButtonPress when button == LeftButton:
                        sink(position, true);
                        break;
                    case XiButtonRelease when button == LeftButton:
                        sink(position, false);
                        break;
                }

                FreeEventData(_display, e);
            }
        }
    }

    public void Dispose() => CloseDisplay(_display);

    private static X11PointerEvents? CloseAndFail(nint display)
    {
        if (display != 0)
        {
            CloseDisplay(display);
        }

        return null;
    }

    /// <summary>
    /// The window that carries this process's id (the windowing library marks its windows so) and
    /// has the size asked for; failing that (a window manager that sized it at once), the first
    /// window with the id.
    /// </summary>
    private static nuint FindOwnWindow(nint display, int width, int height)
    {
        var pidAtom = InternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0)
        {
            return 0;
        }

        var root = DefaultRootWindow(display);
        var pid = (uint)Environment.ProcessId;
        var sized = Search(display, root, pidAtom, pid, width, height, depth: 0);
        return sized != 0 ? sized : Search(display, root, pidAtom, pid, -1, -1, depth: 0);
    }

    /// <summary>Depth-first search for a window with the id; a <paramref name="width"/> of -1 takes any size.</summary>
    private static nuint Search(nint display, nuint window, nuint pidAtom, uint pid, int width, int height, int depth)
    {
        if (HasPid(display, window, pidAtom, pid)
            && (width < 0 || (GetGeometry(display, window, out _, out _, out _, out var w, out var h, out _, out _) != 0
                && w == width && h == height)))
        {
            return window;
        }

        // A window manager puts the window one or two frames down from the root.
        if (depth >= 3 || QueryTree(display, window, out _, out _, out var children, out var count) == 0)
        {
            return 0;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                var found = Search(display, children[i], pidAtom, pid, width, height, depth + 1);
                if (found != 0)
                {
                    return found;
                }
            }

            return 0;
        }
        finally
        {
            if (children != null)
            {
                Free(children);
            }
        }
    }

    private static bool HasPid(nint display, nuint window, nuint pidAtom, uint pid)
    {
        if (GetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, out _, out var format, out var items, out _, out var data) != 0 || data == null)
        {
            return false;
        }

        try
        {
            return format == 32 && items == 1 && (uint)*(nuint*)data == pid;
        }
        finally
        {
            Free(data);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint OpenDisplay(string? name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XQueryExtension", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int QueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libXi.so.6", EntryPoint = "XIQueryVersion")]
    private static partial int QueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6", EntryPoint = "XISelectEvents")]
    private static partial int SelectEvents(nint display, nuint window, EventMask* masks, int count);

    [LibraryImport("libX11.so.6", EntryPoint = "XPending")]
    private static partial int Pending(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XNextEvent")]
    private static partial int NextEvent(nint display, byte* e);

    [LibraryImport("libX11.so.6", EntryPoint = "XGetEventData")]
    private static partial int GetEventData(nint display, byte* cookie);

    [LibraryImport("libX11.so.6", EntryPoint = "XFreeEventData")]
    private static partial void FreeEventData(nint display, byte* cookie);

    [LibraryImport("libX11.so.6", EntryPoint = "XFlush")]
    private static partial int Flush(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XInternAtom", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint InternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultRootWindow")]
    private static partial nuint DefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XQueryTree")]
    private static partial int QueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport("libX11.so.6", EntryPoint = "XGetWindowProperty")]
    private static partial int GetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);

    [LibraryImport("libX11.so.6", EntryPoint = "XGetGeometry")]
    private static partial int GetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport("libX11.so.6", EntryPoint = "XFree")]
    private static partial int Free(void* data);
}
