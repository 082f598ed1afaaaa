namespace Springshot.App.Hosting;

/// <summary>
/// Paces capped frames against absolute deadlines, one period apart, so waits do not add up to a
/// frame rate below the cap (waiting "the rest of this frame" from each frame's start loses the
/// overshoot of every wait). It sleeps for most of the wait and spins only for the last stretch,
/// which a sleep could overshoot. A frame that ran more than a whole period late starts a new
/// schedule instead of being followed by a burst of frames that catch up.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>How long before the deadline sleeping stops; the scheduler's wake-up lateness stays under this.</summary>
    public const double SpinSeconds = 0.001;

    private readonly Func<double> _now;
    private double _deadline = double.NaN;
    private double _period;

    /// <summary>A pacer reading <paramref name="now"/> (seconds, monotonic).</summary>
    public FramePacer(Func<double> now) => _now = now;

    /// <summary>The deadline the last wait ran to, in the clock's seconds (NaN before the first).</summary>
    public double Deadline => _deadline;

    /// <summary>Waits until the next deadline at <paramref name="targetFrameRate"/> frames per second; the first deadline is one period after <paramref name="frameStart"/>.</summary>
    public void Wait(double frameStart, int targetFrameRate)
    {
        var now = _now();
        _deadline = NextDeadline(_deadline, _period, frameStart, now, 1.0 / targetFrameRate);
        _period = 1.0 / targetFrameRate;
        var remaining = _deadline - now;
        if (remaining > SpinSeconds)
        {
#pragma warning disable RS0030 // The one place that sleeps: the frame pacer gives the idle part of a frame back to the machine; nothing else waits like this.
            Thread.Sleep(TimeSpan.FromSeconds(remaining - SpinSeconds));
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
