using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// Application services for tests: every answer is a settable property, the platform kind can be
/// the desktop, Android or iOS, and an advertising-id request is answered when the test says so.
/// </summary>
public sealed class FakeApplicationServices : ApplicationServicesBase
{
    private readonly List<Action<AdvertisingIdResult>> _pendingAdvertisingIdRequests = [];

    public PlatformKind Kind { get; set; } = PlatformKind.Desktop;

    public override PlatformKind Platform => Kind;

    public bool Editor { get; set; }

    public override bool IsEditor => Editor;

    public string AppVersion { get; set; } = "1.0.0";

    public override string Version => AppVersion;

    public string Package { get; set; } = "com.springshot.game";

    public override string PackageId => Package;

    public string Language { get; set; } = "English";

    public override string SystemLanguage => Language;

    public string Model { get; set; } = "TestDevice";

    public override string DeviceModel => Model;

    public string Os { get; set; } = "TestOS 1.0";

    public override string OperatingSystem => Os;

    public string DeviceId { get; set; } = "test-device-id";

    public override string DeviceUniqueId => DeviceId;

    public NetworkReachability NetworkReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public override NetworkReachability Reachability => NetworkReachability;

    /// <summary>Whether the platform offers an advertising-id service at all.</summary>
    public bool SupportsAdvertisingId { get; set; } = true;

    public int PendingAdvertisingIdRequests => _pendingAdvertisingIdRequests.Count;

    public List<string> OpenedUrls { get; } = [];

    public override bool RequestAdvertisingId(Action<AdvertisingIdResult> callback)
    {
        if (!SupportsAdvertisingId)
        {
            return false;
        }

        _pendingAdvertisingIdRequests.Add(callback);
        return true;
    }

    /// <summary>Answers every pending advertising-id request, on the main thread at the next frame.</summary>
    public void AnswerAdvertisingId(string advertisingId, bool trackingEnabled = true, string error = "")
    {
        var result = new AdvertisingIdResult(advertisingId, trackingEnabled, error);
        foreach (var callback in _pendingAdvertisingIdRequests)
        {
            MainThreadQueue.Post(() => callback(result));
        }

        _pendingAdvertisingIdRequests.Clear();
    }

    public override void OpenUrl(string url)
    {
        if (IsOpenableUrl(url))
        {
            OpenedUrls.Add(url);
        }
    }
}
