using Engine.Core;
using Engine.Timing;
using TalvexGM;

namespace Springshot.Game.Flow;

/// <summary>
/// The pause a run takes before it quits, as a phone pauses a game that is swiped away: the
/// application loses focus and pauses first, so the stat store saves, the session reporter reports
/// its seconds and the progress tracker keeps the running step; frames then run until the session
/// report is answered, at most <see cref="MaxReportWaitSeconds"/>. What is not answered by then is
/// sent at the next start. The caller sends the quit notification after.
/// </summary>
public static class ClosingPause
{
    /// <summary>How long a close waits for the session report's answer, in engine real-time seconds.</summary>
    public const double MaxReportWaitSeconds = 1.0;

    /// <summary>
    /// Raises focus loss and pause (whichever has not happened yet), then calls
    /// <paramref name="runFrame"/> while a session report waits for its answer.
    /// </summary>
    public static void Run(Action runFrame)
    {
        ArgumentNullException.ThrowIfNull(runFrame);
        if (ApplicationEvents.HasFocus)
        {
            ApplicationEvents.NotifyFocus(false);
        }

        if (!ApplicationEvents.IsPaused)
        {
            ApplicationEvents.NotifyPause(true);
        }

        var start = EngineClock.RealTimeSinceStart;
        while (TalGm.Reporting?.SessionReporting.IsReportInFlight == true && EngineClock.RealTimeSinceStart - start < MaxReportWaitSeconds)
        {
            runFrame();
        }
    }
}
