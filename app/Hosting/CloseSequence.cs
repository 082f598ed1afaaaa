using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Timing;
using TalvexGM;

namespace Springshot.App.Hosting;

/// <summary>
/// Ends a run the way a phone ends a game that is swiped away: the application loses focus and
/// pauses first, so the stat store saves, the session reporter reports its seconds and the
/// progress tracker keeps the running step; frames then run until the session report is
/// answered (at most <see cref="MaxReportWaitSeconds"/>); the quit notification comes after.
/// SIGTERM and Ctrl+C (SIGINT) ask for this close instead of ending the process at once; a second
/// signal while closing ends it at once, so a close that hangs can still be stopped.
/// </summary>
public sealed class CloseSequence : IDisposable
{
    /// <summary>How long a close waits for the session report's answer; what is not answered by then is sent at the next start.</summary>
    public const double MaxReportWaitSeconds = 1.0;

    private readonly PosixSignalRegistration[] _signals;
    private volatile bool _signalled;

    public CloseSequence() =>
        _signals = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal)];

    /// <summary>True once SIGTERM or SIGINT asked the run to close.</summary>
    public bool IsRequested => _signalled;

    /// <summary>
    /// Raises focus loss and pause (whichever has not happened yet), then calls
    /// <paramref name="runFrame"/> while a session report waits for its answer, up to
    /// <see cref="MaxReportWaitSeconds"/> of engine real time. The caller sends the quit notification after.
    /// </summary>
    public static void PauseBeforeQuit(Action runFrame)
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

    public void Dispose()
    {
        foreach (var signal in _signals)
        {
            signal.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (_signalled)
        {
            return;
        }

        context.Cancel = true;
        _signalled = true;
    }
}
