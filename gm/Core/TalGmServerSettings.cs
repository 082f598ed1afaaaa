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

    /// <summary>
    /// Where a desktop player gets a newer version (an https page); empty when the game has no
    /// such page, and then the desktop has no store page to open.
    /// </summary>
    public string DesktopUpdateUrl { get; set; } = "";

    /// <summary>
    /// Returns <paramref name="url"/> when it is an absolute https URL. Every request carries the
    /// secret key, so a clear-text or relative URL is refused with a <see cref="FormatException"/>
    /// naming <paramref name="source"/> (an option or a settings field), never used.
    /// </summary>
    public static string RequireHttps(string url, string source) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps
            ? url
            : throw new FormatException($"{source} needs an https URL such as https://host/tracker, not '{url}'");
}
