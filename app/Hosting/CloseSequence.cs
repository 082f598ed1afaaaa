using System.Runtime.InteropServices;

namespace Springshot.App.Hosting;

/// <summary>
/// SIGTERM and Ctrl+C (SIGINT) ask for the window's close (a <see cref="Springshot.Game.Flow.ClosingPause"/>,
/// then the quit) instead of ending the process at once; a second signal while closing ends it at
/// once, so a close that hangs can still be stopped.
/// </summary>
public sealed class CloseSequence : IDisposable
{
    private readonly PosixSignalRegistration[] _signals;
    private volatile bool _signalled;

    public CloseSequence() =>
        _signals = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal)];

    /// <summary>True once SIGTERM or SIGINT asked the run to close.</summary>
    public bool IsRequested => _signalled;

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
