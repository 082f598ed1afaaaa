using System.Collections.Concurrent;

namespace Engine.Core;

/// <summary>
/// Work handed to the main thread from other threads (an HTTP completion). Drained at the start of
/// each frame, before input, so everything that game code sees happens on the main thread.
/// </summary>
public static class MainThreadQueue
{
    private static ConcurrentQueue<Action> _queue = new();

    static MainThreadQueue() => ProcessState.OnReset(() => _queue = new ConcurrentQueue<Action>());

    /// <summary>Queues an action; safe from any thread.</summary>
    public static void Post(Action action) => _queue.Enqueue(action);

    public static int PendingCount => _queue.Count;

    /// <summary>True while <see cref="Drain"/> runs the queued work.</summary>
    internal static bool IsDraining { get; private set; }

    /// <summary>Runs every queued action. Actions queued meanwhile wait for the next drain.</summary>
    public static void Drain()
    {
        var queue = _queue;
        var count = queue.Count;
        IsDraining = true;
        try
        {
            for (var i = 0; i < count && queue.TryDequeue(out var action); i++)
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Logging.EngineLog.Exception(e);
                }
            }
        }
        finally
        {
            IsDraining = false;
        }
    }
}
