/*
 * Passes the host's pause, focus and quit notices on to behaviours and keeps the latest state in
 * static flags. The three notify methods share one order: stop if RunBoundary ignores the host,
 * tell its observer if there is one, set the flag, then broadcast through Scene. Because the flag
 * is set first, a hook that reads it sees the new value.
 */
namespace Engine.Core;

/// <summary>
/// The host's application notifications, delivered to every enabled behaviour that overrides the
/// matching hook: pause and resume (minimise), focus, and quit.
/// </summary>
public static class ApplicationEvents
{
    /// <summary>
    /// A process reset puts the flags back directly, with no broadcast, so no pause, focus or quit
    /// hook runs for it.
    /// </summary>
    static ApplicationEvents() => ProcessState.OnReset(() =>
    {
        IsPaused = false;
        HasFocus = true;
        IsQuitting = false;
    });

    public static bool IsPaused { get; private set; }

    public static bool HasFocus { get; private set; } = true;

    public static bool IsQuitting { get; private set; }

    public static void NotifyPause(bool paused)
    {
        if (RunBoundary.IgnoresHost)
        {
            return;
        }

        RunBoundary.Observer?.PauseChanged(paused);
        IsPaused = paused;
        Scene.Broadcast(HookSet.ApplicationPause, b => b.CallApplicationPause(paused));
    }

    public static void NotifyFocus(bool hasFocus)
    {
        if (RunBoundary.IgnoresHost)
        {
            return;
        }

        RunBoundary.Observer?.FocusChanged(hasFocus);
        HasFocus = hasFocus;
        Scene.Broadcast(HookSet.ApplicationFocus, b => b.CallApplicationFocus(hasFocus));
    }

    public static void NotifyQuit()
    {
        if (RunBoundary.IgnoresHost)
        {
            return;
        }

        RunBoundary.Observer?.Quitting();
        IsQuitting = true;
        Scene.Broadcast(HookSet.ApplicationQuit, static b => b.CallApplicationQuit());
    }
}
