using TalvexCoroutine;
using TalvexUtils;

namespace TalvexGM.RemoteSettings;

/// <summary>
/// Holds the remote settings set and answers typed queries on it. It reports twice: the moment the
/// settings arrived or failed to (<see cref="RemoteSettingsReceived"/>, when remote variables take
/// their values) and one physics-step length later (<see cref="Initialized"/>).
/// </summary>
public abstract class TalRemoteSettingsProvider
{
    private const string InitializationKey = "gmRemoteSettingsInitialization";

    private bool _lastSuccess;

    protected TalRemoteSettingsProvider()
    {
        _raiseInitialized = RaiseInitialized;
    }

    private readonly Action _raiseInitialized;

    /// <summary>Raised when the provider has finished its start; the flag tells whether a usable set is held.</summary>
    public event Action<bool>? Initialized;

    /// <summary>Raised the moment the settings arrived (true) or failed to (false).</summary>
    public event Action<bool>? RemoteSettingsReceived;

    public TalLog Log { get; } = new("TalRemoteSettingsProvider", DebugLevels.Info);

    public bool IsInitialized { get; private set; }

    /// <summary>True while a usable settings set is held.</summary>
    public bool IsRemoteSettingsReceived { get; private set; }

    public abstract bool HasKey(string key);

    public abstract int GetInt(string key, int defaultValue = 0);

    public abstract float GetFloat(string key, float defaultValue = 0);

    public abstract bool GetBool(string key, bool defaultValue = false);

    public abstract string GetString(string key, string defaultValue = "");

    public abstract Dictionary<string, object?> GetObject(string key, Dictionary<string, object?> defaultValue);

    public abstract List<T> GetArray<T>(string key, List<T> defaultValue);

    /// <summary>Runs the action now when initialized, else once on the next <see cref="Initialized"/>, whatever its flag.</summary>
    public void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }

        Action<bool>? handler = null;
        handler = _ =>
        {
            Initialized -= handler;
            action();
        };
        Initialized += handler;
    }

    /// <summary>
    /// Records the outcome, lets every remote variable update itself, and one physics-step length
    /// of game time later marks the provider initialized and raises <see cref="Initialized"/>.
    /// </summary>
    protected void SetRemoteSettingsReceived(bool isSuccess = true)
    {
        IsRemoteSettingsReceived = isSuccess;
        _lastSuccess = isSuccess;
        RaiseReceived(isSuccess);
        CoroutineController.DoAfterFixedUpdate(_raiseInitialized, InitializationKey, ignoreTimeScale: false);
    }

    private void RaiseReceived(bool isSuccess)
    {
        var handlers = RemoteSettingsReceived;
        if (handlers is null)
        {
            return;
        }

        // One variable that throws must not keep the others from their values.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<bool>)handler)(isSuccess);
            }
            catch (Exception e)
            {
                Engine.Logging.EngineLog.Exception(e);
            }
        }
    }

    private void RaiseInitialized()
    {
        IsInitialized = true;
        var handlers = Initialized;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<bool>)handler)(_lastSuccess);
            }
            catch (Exception e)
            {
                Engine.Logging.EngineLog.Exception(e);
            }
        }
    }
}
