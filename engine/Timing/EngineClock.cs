using Engine.Core;

namespace Engine.Timing;

/// <summary>
/// The one clock of the process. Real time only moves when the frame loop is fed a real delta
/// (by the desktop host from the wall clock, by a test from whatever it chooses), so everything
/// that reads this clock is reproducible under a test.
/// </summary>
public static class EngineClock
{
    private static readonly DateTime _defaultStartUtc = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static DateTime _startUtc = _defaultStartUtc;
    private static double _realTime;

    static EngineClock() => ProcessState.OnReset(() =>
    {
        _startUtc = _defaultStartUtc;
        _realTime = 0;
    });

    /// <summary>Seconds of unscaled real time fed to the loop since the engine started.</summary>
    public static double RealTimeSinceStart => _realTime;

    /// <summary>The current UTC date and time: the start instant plus the real time fed since.</summary>
    public static DateTime UtcNow => _startUtc.AddSeconds(_realTime);

    /// <summary>Sets the UTC instant that real time zero stands for. The host passes the wall clock.</summary>
    public static void SetStartUtc(DateTime utc) =>
        _startUtc = DateTime.SpecifyKind(utc, DateTimeKind.Utc).AddSeconds(-_realTime);

    /// <summary>Reads the machine's wall clock: only the desktop host calls this, once, at start.</summary>
    public static DateTime ReadSystemUtc()
    {
#pragma warning disable RS0030 // the engine clock is the one reader of the wall clock
        return DateTime.UtcNow;
#pragma warning restore RS0030
    }

    /// <summary>A stopwatch that runs on engine real time, started now.</summary>
    public static EngineStopwatch StartStopwatch() => new(_realTime);

    internal static void Advance(double realDelta) => _realTime += realDelta;
}
