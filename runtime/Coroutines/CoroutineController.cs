using System.Collections;
using Engine.Core;
using Engine.Routines;
using Engine.Timing;
using TalvexUtils;

namespace TalvexCoroutine;

/// <summary>
/// The process-wide routine scheduler. Runs routines under string keys on one host that outlives
/// scenes: a key is in <see cref="Coroutines"/> from its start until it is stopped or ends, a
/// second start under a key in use is refused unless asked to override, and the end of each keyed
/// run reaches its completion callback with a flag telling a stop from a natural end. A routine
/// started without a key (null or empty) gets one made from its routine method, so one run per
/// routine method exists at a time. Failures are logged and the call returns; nothing throws.
/// </summary>
public static class CoroutineController
{
    private const string AlreadyExistsMessage =
        "Coroutine ALREADY exists! Key: {0}\nHint: You can override it or if you want multiple instances then give this coroutine a key!";

    private const string OverrideMessage = "Coroutine already exists! It will be OVERRIDEN! Key: {0}";
    private const string DoesNotExistMessage = "Coroutine does NOT exist! Key: ";

    private static readonly Dictionary<string, TalCoroutine> _coroutines = new(StringComparer.Ordinal);
    private static readonly Action<TalCoroutine, bool> _onRunFinished = OnRunFinished;

    static CoroutineController() => ProcessState.OnReset(() =>
    {
        _coroutines.Clear();
        CoroutineStarted.Clear();
        CoroutineFinished.Clear();
        Log.Level = DebugLevels.Warning;
    });

    /// <summary>Raised with the run once a keyed run has been started and registered.</summary>
    public static StaticEvent<TalCoroutine> CoroutineStarted { get; } = new();

    /// <summary>Raised once per registered run when it leaves the registry, with <c>isStopped</c>.</summary>
    public static StaticEvent<TalCoroutine, bool> CoroutineFinished { get; } = new();

    /// <summary>The registry of keyed runs.</summary>
    public static IReadOnlyDictionary<string, TalCoroutine> Coroutines => _coroutines;

    /// <summary>The scheduler's logger; at <see cref="DebugLevels.Warning"/> only its errors are written.</summary>
    public static TalLog Log { get; } = new("CoroutineController", DebugLevels.Warning);

    /// <summary>
    /// The key of a routine started without one: its declaring class's name followed by its own
    /// (compiler-generated) type name, which carries the routine method's name. A routine whose
    /// type has no declaring class, and no routine, get "".
    /// </summary>
    public static string GenerateKey(IEnumerator? routine)
    {
        var type = routine?.GetType();
        var declaring = type?.DeclaringType;
        return declaring is null ? "" : declaring.Name + type!.Name;
    }

    /// <summary>Starts the routine under its generated key. Answers the run, or null when refused.</summary>
    public static TalCoroutine? StartCoroutine(IEnumerator? routine, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        StartCoroutine(routine, null, overrideIfExists, onFinished);

    /// <summary>
    /// Starts the routine under <paramref name="key"/> (null or empty: the generated key). A key in
    /// use is refused with an error line, and <paramref name="onFinished"/> is then never called;
    /// with <paramref name="overrideIfExists"/> the registered run is stopped first. The routine's
    /// first step comes one frame after this call. Answers the run, or null when refused.
    /// </summary>
    public static TalCoroutine? StartCoroutine(IEnumerator? routine, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null)
    {
        if (string.IsNullOrEmpty(key))
        {
            key = GenerateKey(routine);
        }

        if (_coroutines.ContainsKey(key))
        {
            if (!overrideIfExists)
            {
                Log.Error(string.Format(AlreadyExistsMessage, key));
                return null;
            }

            Log.Info(string.Format(OverrideMessage, key));
            StopCoroutine(key);
        }

        return RegisterAndStart(key, routine, onFinished);
    }

    /// <summary>Stops the run under the routine's generated key; no routine: nothing happens.</summary>
    public static void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null)
        {
            StopCoroutine(GenerateKey(routine));
        }
    }

    /// <summary>
    /// Stops the run under <paramref name="key"/>: the key is free at once and
    /// <see cref="CoroutineFinished"/> is raised with true now; the run's callback follows at its
    /// next step, after any wait it is in. An unknown key logs an error and changes nothing.
    /// </summary>
    public static void StopCoroutine(string? key)
    {
        key ??= "";
        if (!_coroutines.TryGetValue(key, out var run))
        {
            Log.Error(DoesNotExistMessage + key);
            return;
        }

        run.Stop();
        _coroutines.Remove(key);
        CoroutineFinished.Raise(run, true);
        Log.Debug("Coroutine is STOPPED! Key: " + key);
    }

    /// <summary>The answer for the routine's generated key.</summary>
    public static bool IsCoroutineRunning(IEnumerator? routine) => IsCoroutineRunning(GenerateKey(routine));

    /// <summary>True when the key is registered and its run is running (a paused run is).</summary>
    public static bool IsCoroutineRunning(string? key) =>
        key is not null && _coroutines.TryGetValue(key, out var run) && run.Running;

    /// <summary>
    /// Invokes the action (it may be null: the routine then only waits) at the first frame at which
    /// the predicate holds. With a key the wait runs as a keyed run (a key in use is refused with an
    /// error line) and begins one frame after this call; without, it begins inside it.
    /// </summary>
    public static void DoAfterCondition(Func<bool> predicate, Action? actionToInvoke, string? key = null)
    {
        if (predicate is null)
        {
            Log.Error("DoAfterCondition needs a predicate; nothing was scheduled.");
            return;
        }

        StartDelayed(WaitThenInvoke(new WaitUntil(predicate), actionToInvoke), key);
    }

    /// <summary>
    /// Invokes the action after a span equal to the physics step length read now (not at the next
    /// physics step): real time when <paramref name="ignoreTimeScale"/> is set, else game time.
    /// </summary>
    public static void DoAfterFixedUpdate(Action? actionToInvoke, string? key = null, bool ignoreTimeScale = true) =>
        StartDelayed(WaitThenInvoke(MakeWait(Time.FixedDeltaTime, ignoreTimeScale), actionToInvoke), key);

    /// <summary>
    /// Invokes the action after <paramref name="time"/> seconds: real time by default, so slow
    /// motion does not stretch it, or game time when <paramref name="ignoreTimeScale"/> is false.
    /// Without a key the wait begins inside this call and cannot be stopped; with a key it runs as a
    /// keyed run (refused or overriding like <see cref="StartCoroutine(IEnumerator?, string?, bool, Action{bool}?)"/>),
    /// begins one frame later, and stopping it before the time is up means the action never runs.
    /// </summary>
    public static void DoAfterGivenTime(float time, Action? actionToInvoke, string? key = null, bool overrideIfExists = false, bool ignoreTimeScale = true)
    {
        var routine = WaitThenInvoke(MakeWait(time, ignoreTimeScale), actionToInvoke);
        if (string.IsNullOrEmpty(key))
        {
            CoroutineWorker.Instance.StartRoutine(routine);
            return;
        }

        StartCoroutine(routine, key, overrideIfExists);
    }

    private static TalCoroutine RegisterAndStart(string key, IEnumerator? routine, Action<bool>? onFinished)
    {
        Log.Debug("Coroutine will be started. Key: " + key);
        var run = new TalCoroutine(key, routine, onFinished);
        run.Finished += _onRunFinished;
        run.Start();
        _coroutines.Add(key, run);
        CoroutineStarted.Raise(run);
        return run;
    }

    private static void StartDelayed(IEnumerator routine, string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            CoroutineWorker.Instance.StartRoutine(routine);
            return;
        }

        // These forms skip the override logic; a key in use is refused rather than replaced, so
        // the registry never holds a run that another run's end could unregister.
        if (_coroutines.ContainsKey(key))
        {
            Log.Error(string.Format(AlreadyExistsMessage, key));
            return;
        }

        RegisterAndStart(key, routine, null);
    }

    private static void OnRunFinished(TalCoroutine run, bool isStopped)
    {
        run.Finished -= _onRunFinished;
        if (isStopped)
        {
            // The stop already unregistered the key; a newer run may hold it now and must stay.
            return;
        }

        var key = run.Key ?? "";
        if (!_coroutines.TryGetValue(key, out var registered) || !ReferenceEquals(registered, run))
        {
            Log.Error(DoesNotExistMessage + key);
            return;
        }

        _coroutines.Remove(key);
        CoroutineFinished.Raise(run, false);
    }

    private static object MakeWait(float seconds, bool ignoreTimeScale) =>
        ignoreTimeScale ? new WaitRealSeconds(seconds) : new WaitSeconds(seconds);

    private static IEnumerator WaitThenInvoke(object wait, Action? action)
    {
        yield return wait;
        action?.Invoke();
    }
}
