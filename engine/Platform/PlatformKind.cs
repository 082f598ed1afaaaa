namespace Engine.Platform;

/// <summary>The platform the application runs on. The desktop is neither phone platform.</summary>
public enum PlatformKind
{
    Desktop,
    Android,
    Ios,
}

/// <summary>How the network can be reached; the numeric values are part of stored and sent data.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>The answer to an advertising-id request.</summary>
public readonly record struct AdvertisingIdResult(string AdvertisingId, bool TrackingEnabled, string Error);
