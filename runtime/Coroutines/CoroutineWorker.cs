using Engine.Core;

namespace TalvexCoroutine;

/// <summary>
/// The scene component that hosts every routine of the scheduler. It lives on the object
/// "_CoroutineWorker", made on first use and kept across scene changes, so scheduled routines are
/// process-wide: they outlive the objects that started them.
/// </summary>
public sealed class CoroutineWorker : Behaviour
{
    /// <summary>The name of the host's scene object.</summary>
    public const string ObjectName = "_CoroutineWorker";

    private static CoroutineWorker? _instance;

    private readonly List<string> _activeCoroutines = [];
    private Action<TalCoroutine>? _onStarted;
    private Action<TalCoroutine, bool>? _onFinished;

    static CoroutineWorker() => ProcessState.OnReset(() => _instance = null);

    /// <summary>The host; a destroyed host counts as absent and a new one is made.</summary>
    public static CoroutineWorker Instance
    {
        get
        {
            if (!_instance.IsAlive())
            {
                var host = new SceneObject(ObjectName);
                _instance = host.AddComponent<CoroutineWorker>();
                Scene.KeepAcrossSceneChanges(host);
            }

            return _instance!;
        }
    }

    /// <summary>Keys of the registered runs in start order; for inspection only.</summary>
    public IReadOnlyList<string> ActiveCoroutines => _activeCoroutines;

    protected override void OnCreate()
    {
        _onStarted = run => _activeCoroutines.Add(run.Key ?? "");
        _onFinished = (run, _) => _activeCoroutines.Remove(run.Key ?? "");
        CoroutineController.CoroutineStarted.Add(_onStarted);
        CoroutineController.CoroutineFinished.Add(_onFinished);
    }

    protected override void OnDestroyed()
    {
        if (_onStarted is not null)
        {
            CoroutineController.CoroutineStarted.Remove(_onStarted);
        }

        if (_onFinished is not null)
        {
            CoroutineController.CoroutineFinished.Remove(_onFinished);
        }
    }
}
