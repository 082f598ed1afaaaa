using Engine.Json;
using TalvexGM;

namespace Springshot.Game;

/// <summary>
/// The deployment settings in content/settings.json. The GM secret key is never among them: it
/// comes from the environment or a file in the data folder (the host reads it).
/// </summary>
public sealed class DeploymentSettings
{
    public const string FileName = "settings.json";

    /// <summary>The GM tracker URL; empty means the host embeds its own server.</summary>
    public string GmServerUrl { get; init; } = "";

    public int GmGameId { get; init; }

    public string GooglePlayUrlPrefix { get; init; } = "https://play.google.com/store/apps/details?id=";

    public string AppStoreUrlPrefix { get; init; } = "https://apps.apple.com/app/id";

    public string AppStoreId { get; init; } = "";

    /// <summary>The https page where desktop players get a new version; empty when there is none.</summary>
    public string DesktopUpdateUrl { get; init; } = "";

    public bool PersistentProgressEnabled { get; init; } = true;

    public bool SubscriptionEnabled { get; init; }

    public bool LegacyMarketingEnabled { get; init; }

    /// <summary>The level template names in play order ("meadow" plays the template <see cref="Flow.InGameController.LevelPathPrefix"/> + "meadow", read from content/levels/meadow.json).</summary>
    public IReadOnlyList<string> Levels { get; init; } = DefaultLevels;

    /// <summary>Seconds of the fade that covers the screen before a level loads.</summary>
    public float CrossfadeIn { get; init; } = 0.35f;

    /// <summary>Seconds of the fade that uncovers it, from full cover.</summary>
    public float CrossfadeOut { get; init; } = 0.5f;

    /// <summary>The levels played when the settings name none.</summary>
    public static IReadOnlyList<string> DefaultLevels { get; } = ["meadow", "harbor", "summit"];

    /// <summary>Reads the file; a missing file gives the defaults, a malformed one throws <see cref="FormatException"/> naming the file and field.</summary>
    public static DeploymentSettings Load(string contentDirectory)
    {
        var path = Path.Combine(contentDirectory, FileName);
        if (!File.Exists(path))
        {
            return new DeploymentSettings();
        }

        Dictionary<string, object?> root;
        try
        {
            root = JsonReader.ParseObject(File.ReadAllText(path));
        }
        catch (JsonParseException e)
        {
            throw new FormatException($"{path}: {e.Message}", e);
        }

        var gm = ReadSection(root, "gm", path);
        var game = ReadSection(root, "game", path);
        var defaults = new DeploymentSettings();
        return new DeploymentSettings
        {
            Levels = LevelNames(game, path) ?? defaults.Levels,
            CrossfadeIn = Seconds(game, "crossfadeIn", defaults.CrossfadeIn, path),
            CrossfadeOut = Seconds(game, "crossfadeOut", defaults.CrossfadeOut, path),
            GmServerUrl = HttpsUrl(gm, "serverUrl", path),
            GmGameId = Number(gm, "gameId", defaults.GmGameId, path),
            GooglePlayUrlPrefix = Text(gm, "googlePlayUrlPrefix", defaults.GooglePlayUrlPrefix, path),
            AppStoreUrlPrefix = Text(gm, "appStoreUrlPrefix", defaults.AppStoreUrlPrefix, path),
            AppStoreId = Text(gm, "appStoreId", defaults.AppStoreId, path),
            DesktopUpdateUrl = HttpsUrl(gm, "desktopUpdateUrl", path),
            PersistentProgressEnabled = Flag(gm, "persistentProgressEnabled", defaults.PersistentProgressEnabled, path),
            SubscriptionEnabled = Flag(gm, "subscriptionEnabled", defaults.SubscriptionEnabled, path),
            LegacyMarketingEnabled = Flag(gm, "legacyMarketingEnabled", defaults.LegacyMarketingEnabled, path),
        };
    }

    /// <summary>A section of the file; absent or null reads as empty (every field at its default).</summary>
    private static Section ReadSection(Dictionary<string, object?> root, string name, string path) =>
        !root.TryGetValue(name, out var value) || value is null ? new Section(name, [])
        : value is Dictionary<string, object?> fields ? new Section(name, fields)
        : throw new FormatException($"{path}: \"{name}\" must be an object");

    private static string Text(Section section, string key, string fallback, string path) =>
        section.Fields.TryGetValue(key, out var value) ? value as string ?? throw Wrong(path, section, key, "a string") : fallback;

    /// <summary>An https URL, or empty for none.</summary>
    private static string HttpsUrl(Section section, string key, string path) =>
        Text(section, key, "", path) is { Length: > 0 } url ? TalGmServerSettings.RequireHttps(url, $"{path}: \"{section.Name}.{key}\"") : "";

    private static int Number(Section section, string key, int fallback, string path) =>
        !section.Fields.TryGetValue(key, out var value) ? fallback
        : value is long n && n is >= int.MinValue and <= int.MaxValue ? (int)n
        : throw Wrong(path, section, key, "a whole number");

    private static bool Flag(Section section, string key, bool fallback, string path) =>
        section.Fields.TryGetValue(key, out var value) ? value as bool? ?? throw Wrong(path, section, key, "true or false") : fallback;

    private static float Seconds(Section section, string key, float fallback, string path) =>
        !section.Fields.TryGetValue(key, out var value) ? fallback
        : value switch
        {
            long n when n is >= 0 and <= 10 => n,
            double d when d is >= 0 and <= 10 => (float)d,
            _ => throw Wrong(path, section, key, "a number of seconds from 0 to 10"),
        };

    /// <summary>The level list: a non-empty list of names made of letters, digits, '-' and '_' (they become file names).</summary>
    private static List<string>? LevelNames(Section section, string path)
    {
        if (!section.Fields.TryGetValue("levels", out var value))
        {
            return null;
        }

        const string Expected = "a non-empty list of level names (letters, digits, '-' and '_')";
        if (value is not List<object?> list || list.Count == 0)
        {
            throw Wrong(path, section, "levels", Expected);
        }

        var names = new List<string>(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not string name || name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            {
                throw new FormatException($"{path}: \"{section.Name}.levels[{i}]\" must be a level name (letters, digits, '-' and '_')");
            }

            names.Add(name);
        }

        return names;
    }

    private static FormatException Wrong(string path, Section section, string key, string expected) =>
        new($"{path}: \"{section.Name}.{key}\" must be {expected}");

    private sealed record Section(string Name, Dictionary<string, object?> Fields);
}
