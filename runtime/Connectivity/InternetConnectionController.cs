using System.Collections;
using Engine.Core;
using Engine.Platform;
using Engine.Routines;
using TalvexCoroutine;

namespace TalvexUtils;

/// <summary>
/// The process-wide answer to "is the internet reachable now". It follows the platform's network
/// reachability alone (no probe request is sent), reads it once a second on the scheduler after
/// <see cref="Initialize"/>, and raises <see cref="StatusChanged"/> on every change of the answer.
/// </summary>
public static class InternetConnectionController
{
    private static readonly WaitRealSeconds _checkInterval = new(1f);

    private static bool _hasConnection;
    private static NetworkReachability _internetReachability = NetworkReachability.NotReachable;
    private static bool _isInitialized;

    static InternetConnectionController() => ProcessState.OnReset(() =>
    {
        StatusChanged.Clear();
        _hasConnection = false;
        _internetReachability = NetworkReachability.NotReachable;
        _isInitialized = false;
    });

    /// <summary>Raised with the new state whenever <see cref="HasConnection"/> changes.</summary>
    public static StaticEvent<bool> StatusChanged { get; } = new();

    /// <summary>The connection state; a write raises <see cref="StatusChanged"/> only when it changes the value.</summary>
    public static bool HasConnection
    {
        get => _hasConnection;
        set
        {
            if (_hasConnection == value)
            {
                return;
            }

            _hasConnection = value;
            StatusChanged.Raise(value);
        }
    }

    /// <summary>
    /// Records a reachability reading. Only a change of value does anything; a change between the
    /// two reachable kinds keeps the connection state and so raises nothing.
    /// </summary>
    public static NetworkReachability InternetReachability
    {
        set
        {
            if (value == _internetReachability)
            {
                return;
            }

            _internetReachability = value;
            HasConnection = value != NetworkReachability.NotReachable;
        }
    }

    /// <summary>Starts watching: reads reachability now and then once a second for the life of the process. Later calls do nothing.</summary>
    public static void Initialize()
    {
        if (_isInitialized)
        {
            return;
        }

        _isInitialized = true;
        InternetReachability = Application.Services.Reachability;
        CoroutineController.StartCoroutine(CheckRoutine());
    }

    /// <summary>
    /// Runs the action now when connected, else once, on the next change to connected. Each call
    /// waits on its own; waiting actions run in the order they were given.
    /// </summary>
    public static void DoAfterConnectionAvailable(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_hasConnection)
        {
            action();
            return;
        }

        Action<bool>? handler = null;
        handler = connected =>
        {
            if (!connected)
            {
                return;
            }

            StatusChanged.Remove(handler!);
            action();
        };
        StatusChanged.Add(handler);
    }

    private static IEnumerator CheckRoutine()
    {
        while (true)
        {
            InternetReachability = Application.Services.Reachability;
            yield return _checkInterval;
        }
    }
}
