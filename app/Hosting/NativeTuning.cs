using System.Runtime.InteropServices;

namespace Springshot.App.Hosting;

/// <summary>
/// Settings of the native libraries the process runs on, applied before they start their work:
/// the C allocator's arena count and the software GL driver's rasteriser threads.
/// </summary>
internal static partial class NativeTuning
{
    /// <summary>Arenas the allocator may keep. Its default (eight per core) lets each of the process's
    /// ~45 threads get one, and their free lists grew the resident memory by megabytes a minute.</summary>
    public const int MallocArenas = 2;

    /// <summary>Rasteriser threads for a software GL driver: the frame needs no more, and each one
    /// more costs CPU time spinning for work (one per core otherwise).</summary>
    public const int SoftwareGlThreads = 4;

    private const int ArenaMax = -8;

    /// <summary>Caps the allocator's arenas: call first thing, before the threads that would make more.</summary>
    public static void LimitMallocArenas()
    {
        if (OperatingSystem.IsLinux())
        {
            // Answers 0 where the setting is unknown (another C library): then there is nothing to cap.
            MallocOption(ArenaMax, MallocArenas);
        }
    }

    /// <summary>Caps the software GL driver's rasteriser threads unless the user set a count; call before the window opens.</summary>
    public static void LimitSoftwareGlThreads()
    {
        if (OperatingSystem.IsLinux())
        {
            // The driver reads the C library's environment, which Environment.SetEnvironmentVariable leaves alone.
            SetEnvironment("LP_NUM_THREADS", SoftwareGlThreads.ToString(System.Globalization.CultureInfo.InvariantCulture), overwrite: 0);
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallocOption(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnvironment(string name, string value, int overwrite);
}
