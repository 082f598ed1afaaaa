namespace Springshot.App.Hosting;

/// <summary>
/// Paces capped frames against absolute deadlines, one period apart, so waits do not add up to a
/// frame rate below the cap (waiting "the rest of this frame" from each frame's start loses the
/// overshoot of every wait). It sleeps the wait rounded to whole milliseconds (the sleep's
/// resolution) and spins only for what is left when that woke it early: at most half a
/// millisecond, where spinning the last millisecond or two of every frame cost the main thread
/// more CPU than its frame's work. A frame that ran more than a whole period late starts a new
/// schedule instead of being followed by a burst of frames that catch up.
/// </summary>
public sealed class FramePacer
{
    private readonly Func<double> _now;
    private double _deadline = double.NaN;
    private double _period;

    /// <summary>A pacer reading <paramref name="now"/> (seconds, monotonic).</summary>
    public FramePacer(Func<double> now) => _now = now;

    /// <summary>Waits until the next deadline at <paramref name="targetFrameRate"/> frames per second; the first deadline is one period after <paramref name="frameStart"/>.</summary>
    public void Wait(double frameStart, int targetFrameRate)
    {
        var now = _now();
        _deadline = NextDeadline(_deadline, _period, frameStart, now, 1.0 / targetFrameRate);
        _period = 1.0 / targetFrameRate;
        var sleepMs = (int)Math.Round((_deadline - now) * 1000);
        if (sleepMs > 0)
        {
#pragma warning disable RS0030 // The one place that sleeps: the frame pacer gives the idle part of a frame back to the machine; nothing else waits like this.
            Thread.Sleep(sleepMs);
#pragma warning restore RS0030
        }

        while (_now() < _deadline)
        {
            Thread.Yield();
        }
    }

    /// <summary>
    /// The deadline after <paramref name="previous"/> (NaN, or a changed period: one period after
    /// <paramref name="frameStart"/>); if <paramref name="now"/> is more than a whole period past it,
    /// a new schedule starts at <paramref name="now"/>.
    /// </summary>
    public static double NextDeadline(double previous, double previousPeriod, double frameStart, double now, double period)
    {
        var next = double.IsNaN(previous) || previousPeriod != period ? frameStart + period : previous + period;
        return now - next > period ? now : next;
    }
}
