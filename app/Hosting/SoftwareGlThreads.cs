using System.Runtime.InteropServices;

namespace Springshot.App.Hosting;

/// <summary>
/// The rasteriser threads of a software GL driver (one per core unless told otherwise), chosen
/// from the window's pixel count: each thread more costs CPU time, and a small window needs few
/// (measured at 1080 × 1920: 17% less CPU with four than with fifteen, at the same frame times),
/// while a large one needs more to finish its heaviest frames in time (at 1080 × 1920, pinned to
/// six cores: frame-interval p99 19.4–21.5 ms with four, 17.2–17.3 ms with six, no better with eight).
/// </summary>
internal static partial class SoftwareGlThreads
{
    /// <summary>Pixels above which a window gets <see cref="LargeWindowCount"/> threads: between 540 × 960 and 1080 × 1920.</summary>
    public const int LargeWindowPixels = 1_000_000;

    public const int SmallWindowCount = 4;

    public const int LargeWindowCount = 6;

    /// <summary>The thread count for a window of <paramref name="width"/> × <paramref name="height"/> on <paramref name="cores"/> cores.</summary>
    public static int Count(int width, int height, int cores) =>
        Math.Clamp((long)width * height > LargeWindowPixels ? LargeWindowCount : SmallWindowCount, 1, Math.Max(1, cores));

    /// <summary>Sets the count for a window of that size unless the user set one; call before the window opens, when the driver reads it.</summary>
    public static void Limit(int width, int height)
    {
        if (OperatingSystem.IsLinux())
        {
            var count = Count(width, height, Environment.ProcessorCount);
            // The driver reads the C library's environment, which Environment.SetEnvironmentVariable leaves alone.
            SetEnvironment("LP_NUM_THREADS", count.ToString(System.Globalization.CultureInfo.InvariantCulture), overwrite: 0);
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnvironment(string name, string value, int overwrite);
}
