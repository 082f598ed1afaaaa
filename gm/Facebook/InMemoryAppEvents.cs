namespace TalvexFacebook;

/// <summary>
/// App events kept in memory, for tests and headless runs. Initialization completes at once unless
/// <see cref="CompleteInitializationManually"/> is set; <see cref="FailInitialization"/> makes it report failure.
/// </summary>
public class InMemoryAppEvents : IAppEventsService
{
    private readonly List<AppEventRecord> _events = [];
    private Action? _pendingInitialized;

    public bool IsInitialized { get; private set; }

    public bool IsActivated { get; private set; }

    public bool? AdvertiserTrackingEnabled { get; private set; }

    public bool CompleteInitializationManually { get; set; }

    public bool FailInitialization { get; set; }

    /// <summary>The hide-game callback the controller gave, so a test can play the SDK hiding the game.</summary>
    public Action<bool>? HideGameCallback { get; private set; }

    public IReadOnlyList<AppEventRecord> Events => _events;

    public void Initialize(Action onInitialized, Action<bool> onHideGame)
    {
        HideGameCallback = onHideGame;
        _pendingInitialized = onInitialized;
        if (!CompleteInitializationManually)
        {
            CompleteInitialization();
        }
    }

    /// <summary>Finishes a pending initialization (successfully unless <see cref="FailInitialization"/>).</summary>
    public void CompleteInitialization()
    {
        var pending = _pendingInitialized;
        _pendingInitialized = null;
        IsInitialized = !FailInitialization;
        pending?.Invoke();
    }

    public void ActivateApp() => IsActivated = true;

    public void SetAdvertiserTrackingEnabled(bool enabled) => AdvertiserTrackingEnabled = enabled;

    public virtual void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object?>? parameters) =>
        _events.Add(new AppEventRecord(eventName, valueToSum, parameters, AdvertiserTrackingEnabled ?? false));
}
