using System.Runtime.InteropServices;

namespace Springshot.App.Native;

/// <summary>
/// The calling thread's own CPU time, from the kernel's per-thread clock: the work of a frame
/// without the time its thread waited descheduled, which wall time includes on a loaded machine.
/// </summary>
public static partial class ThreadCpuClock
{
    private const int ThreadCpuClockId = 3;

    /// <summary>CPU milliseconds the calling thread has used so far; 0 when the clock cannot be read.</summary>
    public static double ReadMs() =>
        ClockGetTime(ThreadCpuClockId, out var time) == 0 ? (time.Seconds * 1000.0) + (time.Nanoseconds / 1e6) : 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
