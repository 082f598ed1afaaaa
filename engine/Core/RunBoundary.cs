using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Sees everything that enters the engine from outside a frame's own code: each frame's real
/// delta, the host's input events as they enter the input queue, the window's focus, pause,
/// size and quit notifications, the answers that arrive from other threads (HTTP, the host's
/// own work) and the random seed. A recording of these replays a run exactly.
/// </summary>
public interface IRunObserver
{
    /// <summary>A frame of <paramref name="realDelta"/> seconds starts (nothing of it has run yet).</summary>
    void FrameStarting(float realDelta);

    void KeyQueued(int key, bool down);

    void PointerQueued(Vector2 position, bool? down);

    void FocusChanged(bool hasFocus);

    void PauseChanged(bool paused);

    void Quitting();

    void ScreenSizeChanged(int width, int height);

    /// <summary>An HTTP request (numbered in send order from the process reset) was answered, at the start of the frame.</summary>
    void HttpAnswered(int sequence, long statusCode, string text, string? error);

    /// <summary>Host work handed to the main thread ran at the start of the frame; <paramref name="kind"/> names it for a replay.</summary>
    void HostWork(string kind, string payload);
}

/// <summary>Gives the frames of a replay their recorded deltas and events in place of the host's.</summary>
public interface IRunSource
{
    /// <summary>Called first thing in a frame: applies what came before it and answers its delta (<paramref name="hostDelta"/> once the replay is over).</summary>
    float NextDelta(float hostDelta);
}

/// <summary>Where the engine reports its boundaries: to one observer (a recording), or nowhere; and what drives them in a replay. Main thread only.</summary>
public static class RunBoundary
{
    private static bool _applyingRecorded;

    static RunBoundary() => ProcessState.OnReset(() =>
    {
        Observer = null;
        Source = null;
        InFrame = false;
        _applyingRecorded = false;
    });

    public static IRunObserver? Observer { get; set; }

    /// <summary>The replay that drives the frames, or null. While one does, the host's own input and window notifications are ignored.</summary>
    public static IRunSource? Source { get; set; }

    /// <summary>True when an event from outside the frame must be dropped: a replay drives the run and the event is not one it applies.</summary>
    internal static bool IgnoresHost => Source is not null && !_applyingRecorded && !InFrame;

    /// <summary>Lets the events a replay applies through until the scope ends.</summary>
    internal static RecordedScope ApplyRecorded()
    {
        _applyingRecorded = true;
        return default;
    }

    internal readonly struct RecordedScope : IDisposable
    {
        public void Dispose() => _applyingRecorded = false;
    }

    /// <summary>True while the frame loop runs a frame: input queued then comes from the game itself (the automatic player), not the host.</summary>
    public static bool InFrame { get; internal set; }

    /// <summary>Posts host work to the main thread under a name that a replay can act on in its place.</summary>
    public static void PostHostWork(string kind, string payload, Action work) => MainThreadQueue.Post(() =>
    {
        Observer?.HostWork(kind, payload);
        work();
    });
}
