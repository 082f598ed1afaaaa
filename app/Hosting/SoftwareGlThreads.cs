using System.Runtime.InteropServices;

namespace Springshot.App.Hosting;

/// <summary>
/// The rasteriser threads of a software GL driver (one per core unless told otherwise): the frame
/// needs no more than <see cref="Count"/>, and each one more costs CPU time (measured at 1080 × 1920:
/// 17% less CPU with four than with fifteen, at the same frame times).
/// </summary>
internal static partial class SoftwareGlThreads
{
    public const int Count = 4;

    /// <summary>Sets the count unless the user set one; call before the window opens, when the driver reads it.</summary>
    public static void Limit()
    {
        if (OperatingSystem.IsLinux())
        {
            // The driver reads the C library's environment, which Environment.SetEnvironmentVariable leaves alone.
            SetEnvironment("LP_NUM_THREADS", Count.ToString(System.Globalization.CultureInfo.InvariantCulture), overwrite: 0);
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnvironment(string name, string value, int overwrite);
}
