using System.Globalization;
using System.Runtime.InteropServices;

namespace Springshot.App.Native;

/// <summary>
/// Lowers the CPU priority of another process of ours. On Linux a nice value belongs to each
/// thread and a new thread takes its creator's, so lowering every thread the process has also
/// covers the threads it makes later.
/// </summary>
internal static partial class ThreadNice
{
    // PRIO_PROCESS: on Linux its "who" names a single thread.
    private const int ProcessWhich = 0;

    /// <summary>Sets every thread of <paramref name="processId"/> to <paramref name="nice"/> (higher yields the CPU sooner); a thread already lower keeps its value. Where there is no /proc, nothing changes.</summary>
    public static void Lower(int processId, int nice)
    {
        try
        {
            foreach (var task in Directory.EnumerateDirectories($"/proc/{processId.ToString(CultureInfo.InvariantCulture)}/task"))
            {
                if (int.TryParse(Path.GetFileName(task), NumberStyles.None, CultureInfo.InvariantCulture, out var threadId))
                {
                    // Refused (raising a thread's priority needs a privilege) when the thread is already lower.
                    _ = SetPriority(ProcessWhich, threadId, nice);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not Linux, or the process is gone: it keeps the priority it has.
        }
    }

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);
}
