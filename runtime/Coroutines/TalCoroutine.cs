using System.Collections;
using Engine.Logging;

namespace TalvexCoroutine;

/// <summary>
/// One run of a routine on the scheduler's host. The run wraps the routine in its own step loop,
/// which idles one frame first and then passes each value the routine yields through to the host
/// unchanged, so every wait kind and nested routines work as they do on the host. Pause and stop
/// are seen only between steps: a wait the routine has already yielded is never cut short.
/// </summary>
public sealed class TalCoroutine
{
    private readonly IEnumerator? _routine;
    private bool _running;
    private bool _paused;
    private bool _stopped;
    private bool _loopStarted;

    /// <summary>A run without a key; it is never registered with the scheduler.</summary>
    public TalCoroutine(IEnumerator? routine, Action<bool>? callback = null)
    {
        _routine = routine;
        Callback = callback;
    }

    public TalCoroutine(string key, IEnumerator? routine, Action<bool>? callback = null)
        : this(routine, callback)
    {
        Key = key;
    }

    /// <summary>Raised once when the run ends, with the run and whether it was stopped.</summary>
    public event Action<TalCoroutine, bool>? Finished;

    /// <summary>Called with <c>isStopped</c> when the run ends, before <see cref="Finished"/>.</summary>
    public Action<bool>? Callback { get; set; }

    /// <summary>The registry key; null for a run made without one.</summary>
    public string? Key { get; }

    /// <summary>True from <see cref="Start"/> until the run is stopped or its routine ends (also while paused).</summary>
    public bool Running => _running;

    public bool Paused => _paused;

    /// <summary>Starts the step loop on the scheduler's host (made on first use). A run starts at most once.</summary>
    public void Start()
    {
        if (_loopStarted)
        {
            return;
        }

        _loopStarted = true;
        _running = true;
        CoroutineWorker.Instance.StartRoutine(StepLoop());
    }

    /// <summary>Ends the run at its next step with <c>isStopped</c> true. Leaves the registry alone.</summary>
    public void Stop()
    {
        _running = false;
        _stopped = true;
    }

    public void Pause() => _paused = true;

    public void Resume() => _paused = false;

    private IEnumerator StepLoop()
    {
        // The wrapped routine's first step comes one frame after the start call, not inside it.
        yield return null;
        while (_running)
        {
            if (_paused)
            {
                yield return null;
                continue;
            }

            if (!TryStep())
            {
                _running = false;
                break;
            }

            yield return _routine!.Current;
        }

        if (Callback is { } callback)
        {
            try
            {
                callback(_stopped);
            }
            catch (Exception e)
            {
                // A throwing callback must not keep the run from reporting its end.
                EngineLog.Exception(e);
            }
        }

        Finished?.Invoke(this, _stopped);
    }

    /// <summary>One step of the routine; false when it has no more steps, is absent or threw.</summary>
    private bool TryStep()
    {
        if (_routine is null)
        {
            return false;
        }

        try
        {
            return _routine.MoveNext();
        }
        catch (Exception e)
        {
            // A routine that throws ends like one that ran out of steps, so its key is freed.
            EngineLog.Exception(e);
            return false;
        }
    }
}
