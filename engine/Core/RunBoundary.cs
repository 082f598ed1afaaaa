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

/// <summary>Where the engine reports its boundaries: to one observer (a recording), or nowhere. Main thread only.</summary>
public static class RunBoundary
{
    static RunBoundary() => ProcessState.OnReset(() =>
    {
        Observer = null;
        InFrame = false;
    });

    public static IRunObserver? Observer { get; set; }

    /// <summary>True while the frame loop runs a frame: input queued then comes from the game itself (the automatic player), not the host.</summary>
    public static bool InFrame { get; internal set; }

    /// <summary>Posts host work to the main thread under a name that a replay can act on in its place.</summary>
    public static void PostHostWork(string kind, string payload, Action work) => MainThreadQueue.Post(() =>
    {
        Observer?.HostWork(kind, payload);
        work();
    });
}
