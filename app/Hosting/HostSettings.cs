/*
 * Reads the "gm" section of a JSON settings file into an immutable object whose property
 * initializers double as the defaults. Load parses the file into a dictionary, then passes each
 * known key to Text, Number or Flag, which return the typed value, fall back when the key is
 * absent, or throw the exception built by Wrong. Keys it does not ask for are ignored, so a
 * misspelt one silently leaves its default in place.
 */
using Engine.Json;

namespace Springshot.App.Hosting;

/// <summary>
/// The deployment settings in content/settings.json. The GM secret key is never among them: it
/// comes from the environment or a file in the data folder (see <see cref="GmConnection"/>).
/// </summary>
public sealed class HostSettings
{
    public const string FileName = "settings.json";

    /// <summary>The GM tracker URL; empty means the host embeds its own server.</summary>
    public string GmServerUrl { get; init; } = "";

    public int GmGameId { get; init; }

    public string GooglePlayUrlPrefix { get; init; } = "https://play.google.com/store/apps/details?id=";

    public string AppStoreUrlPrefix { get; init; } = "https://apps.apple.com/app/id";

    public string AppStoreId { get; init; } = "";

    public bool PersistentProgressEnabled { get; init; } = true;

    public bool SubscriptionEnabled { get; init; }

    public bool LegacyMarketingEnabled { get; init; }

    /// <summary>Reads the file; a missing file gives the defaults, a malformed one throws <see cref="FormatException"/> naming the file and field.</summary>
    public static HostSettings Load(string contentDirectory)
    {
        var path = Path.Combine(contentDirectory, FileName);
        if (!File.Exists(path))
        {
            return new HostSettings();
        }

        Dictionary<string, object?> root;
        try
        {
            // Only parse errors are rewrapped with the path; an I/O or access error from reading
            // the file reaches the caller unchanged.
            root = JsonReader.ParseObject(File.ReadAllText(path));
        }
        catch (JsonParseException e)
        {
            throw new FormatException($"{path}: {e.Message}", e);
        }

        // A "gm" of null counts as absent, unlike a null inside the section, which the helpers
        // reject.
        if (!root.TryGetValue("gm", out var gmValue) || gmValue is null)
        {
            return new HostSettings();
        }

        if (gmValue is not Dictionary<string, object?> gm)
        {
            throw new FormatException($"{path}: \"gm\" must be an object");
        }

        // Supplies the fallbacks, so each default is written once, at its property: {"gm":
        // {"gameId": 7}} gives GmGameId 7 and leaves PersistentProgressEnabled true.
        var defaults = new HostSettings();
        return new HostSettings
        {
            GmServerUrl = Text(gm, "serverUrl", defaults.GmServerUrl, path),
            GmGameId = Number(gm, "gameId", defaults.GmGameId, path),
            GooglePlayUrlPrefix = Text(gm, "googlePlayUrlPrefix", defaults.GooglePlayUrlPrefix, path),
            AppStoreUrlPrefix = Text(gm, "appStoreUrlPrefix", defaults.AppStoreUrlPrefix, path),
            AppStoreId = Text(gm, "appStoreId", defaults.AppStoreId, path),
            PersistentProgressEnabled = Flag(gm, "persistentProgressEnabled", defaults.PersistentProgressEnabled, path),
            SubscriptionEnabled = Flag(gm, "subscriptionEnabled", defaults.SubscriptionEnabled, path),
            LegacyMarketingEnabled = Flag(gm, "legacyMarketingEnabled", defaults.LegacyMarketingEnabled, path),
        };
    }

    /// <summary>
    /// An explicit null fails the cast just as a wrong type does, so it throws; an empty string is
    /// accepted.
    /// </summary>
    private static string Text(Dictionary<string, object?> section, string key, string fallback, string path) =>
        section.TryGetValue(key, out var value) ? value as string ?? throw Wrong(path, key, "a string") : fallback;

    /// <summary>
    /// Matches only a long within int range, so the cast cannot overflow: 3000000000 throws, while
    /// zero and negative numbers pass.
    /// </summary>
    private static int Number(Dictionary<string, object?> section, string key, int fallback, string path) =>
        !section.TryGetValue(key, out var value) ? fallback
        : value is long n && n is >= int.MinValue and <= int.MaxValue ? (int)n
        : throw Wrong(path, key, "a whole number");

    /// <summary>
    /// Only a JSON boolean passes; the string "true" or the number 1 throws.
    /// </summary>
    private static bool Flag(Dictionary<string, object?> section, string key, bool fallback, string path) =>
        section.TryGetValue(key, out var value) ? value as bool? ?? throw Wrong(path, key, "true or false") : fallback;

    private static FormatException Wrong(string path, string key, string expected) =>
        new($"{path}: \"gm.{key}\" must be {expected}");
}
