namespace TalvexGM;

/// <summary>
/// Where the deployment's GM server and store pages are. Set by the host from its settings before
/// the GM controller is created.
/// </summary>
public sealed class TalGmServerSettings
{
    /// <summary>The GM server base URL, an HTTPS URL whose path is "/tracker".</summary>
    public string TrackerUrl { get; set; } = "https://127.0.0.1/tracker";

    /// <summary>Google Play details page for a package id; the id follows directly.</summary>
    public string GooglePlayUrlPrefix { get; set; } = "https://play.google.com/store/apps/details?id=";

    /// <summary>App Store page for an app id; the id follows directly.</summary>
    public string AppStoreUrlPrefix { get; set; } = "https://apps.apple.com/app/id";
}
