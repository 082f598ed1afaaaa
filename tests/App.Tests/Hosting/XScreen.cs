using System.Diagnostics;
using System.Runtime.InteropServices;

namespace App.Tests.Hosting;

/// <summary>A virtual X server of the test's own, and what its screen shows (read back through the display library).</summary>
internal sealed partial class XScreen : IDisposable
{
    private const int ZPixmap = 2;
    private readonly Process _server;

    private XScreen(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    /// <summary>The display name, for a client's DISPLAY.</summary>
    public string Display { get; }

    /// <summary>Starts a server on a free display number; null when there is no X server program on PATH or it does not start.</summary>
    public static XScreen? Start(int width, int height)
    {
        if (AppProcess.FindOnPath("Xvfb") is not { } program)
        {
            return null;
        }

        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -noreset: the server otherwise resets when its last client leaves, and refuses the next
        // connection while it does (the screen reader connects and leaves on every read).
        foreach (var arg in new[] { "-displayfd", "1", "-nolisten", "tcp", "-noreset", "-screen", "0", $"{width}x{height}x24" })
        {
            start.ArgumentList.Add(arg);
        }

        var server = Process.Start(start)!;
        server.BeginErrorReadLine();
        // The server writes its display number once it accepts clients.
        var number = server.StandardOutput.ReadLine();
        if (int.TryParse(number, out _))
        {
            return new XScreen(server, ":" + number);
        }

        if (!server.HasExited)
        {
            server.Kill();
        }

        server.Dispose();
        return null;
    }

    /// <summary>Distinct colours on the whole screen now (every second pixel of every second row).</summary>
    public int DistinctColours()
    {
        var display = OpenDisplay(Display);
        if (display == 0)
        {
            throw new InvalidOperationException($"Cannot connect to {Display}.");
        }

        try
        {
            var screen = DefaultScreen(display);
            var (width, height) = (DisplayWidth(display, screen), DisplayHeight(display, screen));
            var image = GetImage(display, DefaultRootWindow(display), 0, 0, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
            if (image == 0)
            {
                throw new InvalidOperationException("The screen could not be read.");
            }

            try
            {
                // XImage: data at 16, bytes_per_line at 44 (64-bit layout); 32-bit pixels at depth 24.
                var data = Marshal.ReadIntPtr(image, 16);
                var stride = Marshal.ReadInt32(image, 44);
                var colours = new HashSet<int>();
                for (var y = 0; y < height; y += 2)
                {
                    for (var x = 0; x < width; x += 2)
                    {
                        colours.Add(Marshal.ReadInt32(data, (y * stride) + (x * 4)) & 0xFFFFFF);
                    }
                }

                return colours.Count;
            }
            finally
            {
                DestroyImage(image);
            }
        }
        finally
        {
            CloseDisplay(display);
        }
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
        }

        _server.WaitForExit();
        _server.Dispose();
    }

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint OpenDisplay(string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultScreen")]
    private static partial int DefaultScreen(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XDisplayWidth")]
    private static partial int DisplayWidth(nint display, int screen);

    [LibraryImport("libX11.so.6", EntryPoint = "XDisplayHeight")]
    private static partial int DisplayHeight(nint display, int screen);

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultRootWindow")]
    private static partial nuint DefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XGetImage")]
    private static partial nint GetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [LibraryImport("libX11.so.6", EntryPoint = "XDestroyImage")]
    private static partial int DestroyImage(nint image);
}
