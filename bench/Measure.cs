/*
 * Times a batch of frames on a host the caller has already built and warmed up, and divides by the
 * frame count, which must be above zero.
 */
using Engine.Core;

namespace Springshot.Bench;

/// <summary>Wall time and managed allocation of a run of headless frames.</summary>
public static class Measure
{
    public static (double MicrosecondsPerFrame, double BytesPerFrame) Frames(HeadlessHost host, int frames, float delta = HeadlessHost.SixtyFps)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Counts this thread only; allocations made on other threads do not show.
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
#pragma warning disable RS0030 // a benchmark measures real elapsed time; that is its job
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        host.RunFrames(frames, delta);
        var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(started);
#pragma warning restore RS0030
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        // For example, 50 ms over 10,000 frames gives 5 microseconds per frame.
        return (elapsed.TotalMilliseconds * 1000 / frames, (double)bytes / frames);
    }
}
