namespace TalvexFacebook;

/// <summary>The social network's app-events SDK, as the game uses it.</summary>
public interface IAppEventsService
{
    bool IsInitialized { get; }

    /// <summary>
    /// Initializes the SDK. <paramref name="onInitialized"/> runs on the main thread when done;
    /// <paramref name="onHideGame"/> runs with true when the SDK shows the game again and false while it hides it.
    /// </summary>
    void Initialize(Action onInitialized, Action<bool> onHideGame);

    void ActivateApp();

    void SetAdvertiserTrackingEnabled(bool enabled);

    void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object?>? parameters);
}

/// <summary>One app event as the SDK received it.</summary>
public sealed record AppEventRecord(string EventName, float? ValueToSum, IReadOnlyDictionary<string, object?>? Parameters, bool AdvertiserTrackingEnabled);
