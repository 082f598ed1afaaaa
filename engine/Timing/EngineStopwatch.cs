/*
 * Holds elapsed time as a banked total plus, while running, the span since the last start mark, so
 * a running watch advances only as EngineClock does.
 */
namespace Engine.Timing;

/// <summary>Measures engine real time (not the wall clock) between start and now.</summary>
public sealed class EngineStopwatch
{
    private double _startedAt;
    private double _accumulated;
    private bool _running;

    internal EngineStopwatch(double now)
    {
        _startedAt = now;
        _running = true;
    }

    public bool IsRunning => _running;

    public double ElapsedSeconds =>
        _accumulated + (_running ? EngineClock.RealTimeSinceStart - _startedAt : 0);

    public TimeSpan Elapsed => TimeSpan.FromSeconds(ElapsedSeconds);

    public void Stop()
    {
        if (_running)
        {
            // Started at 2 s and stopped at 5 s, this banks 3.
            _accumulated += EngineClock.RealTimeSinceStart - _startedAt;
            _running = false;
        }
    }

    public void Start()
    {
        // Moving the mark while running would lose the span not yet banked.
        if (!_running)
        {
            _startedAt = EngineClock.RealTimeSinceStart;
            _running = true;
        }
    }

    /// <summary>
    /// Keeps the running state: a running watch counts on from zero, a stopped one stays there
    /// until Start.
    /// </summary>
    public void Reset()
    {
        _accumulated = 0;
        _startedAt = EngineClock.RealTimeSinceStart;
    }

    public void Restart()
    {
        _accumulated = 0;
        _startedAt = EngineClock.RealTimeSinceStart;
        _running = true;
    }
}
