/*
 * Turns the server's JSON configuration into immutable records, and the game settings back into
 * the JSON text clients read. Load reads a default file, lays an optional override file over it
 * and passes the merged object to the private Parse; the public Parse reaches the same method from
 * text. There ConfigReader checks names, kinds and ranges, and its errors carry the source and
 * field. A ServedConfig is built only after those checks pass, so a bad value stops the load
 * instead of giving a partly filled configuration.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Springshot.GmServer.Config;

/// <summary>
/// The game settings record handed to clients in the initialize answer's "gameSettings" member.
/// Field names are the JSON keys the client's record reader maps by name. The six flags are always
/// sent because the client turns a missing flag off; the strings are sent only when set, because the
/// client keeps its local value for a missing one.
/// </summary>
public sealed record ServedGameSettings
{
    /// <summary>
    /// Parse gives 0 when the file leaves this out, and refuses negative values.
    /// </summary>
    public float MinClientVersion { get; init; }
    public string? AppStoreId { get; init; }
    public bool TrackProgress { get; init; }
    public bool PushEnabled { get; init; }
    public bool LiveTuneEnabled { get; init; }
    public bool SubscriptionEnabled { get; init; }
    public bool LeaderboardEnabled { get; init; }
    public bool LegacyMarketingEnabled { get; init; }
    public string? AdjustFirstOpenEvent { get; init; }
    public string? AdjustFirstLevelCompletedEvent { get; init; }
    public string? AdjustInterstitialAttemptEvent { get; init; }
    public string? AdjustInterstitialShowEvent { get; init; }
    public string? AdjustRewardedShowEvent { get; init; }
    public string? AdjustPaymentInitEvent { get; init; }
    public string? AdjustGiftEvent { get; init; }

    /// <summary>The record as the JSON text that goes, as a string, into the initialize answer.</summary>
    public string ToJsonText()
    {
        var json = new JsonObject();
        AddString(json, "adjustFirstOpenEvent", AdjustFirstOpenEvent);
        AddString(json, "adjustFirstLevelCompletedEvent", AdjustFirstLevelCompletedEvent);
        AddString(json, "adjustInterstitialAttemptEvent", AdjustInterstitialAttemptEvent);
        AddString(json, "adjustInterstitialShowEvent", AdjustInterstitialShowEvent);
        AddString(json, "adjustRewardedShowEvent", AdjustRewardedShowEvent);
        AddString(json, "adjustPaymentInitEvent", AdjustPaymentInitEvent);
        AddString(json, "adjustGiftEvent", AdjustGiftEvent);
        // Stays a float here, so 1.2 is written as 1.2; widened to double first, it would go out
        // as 1.2000000476837158.
        json["minClientVersion"] = MinClientVersion;
        AddString(json, "appStoreId", AppStoreId);
        json["trackProgress"] = TrackProgress;
        json["pushEnabled"] = PushEnabled;
        json["liveTuneEnabled"] = LiveTuneEnabled;
        json["subscriptionEnabled"] = SubscriptionEnabled;
        json["leaderboardEnabled"] = LeaderboardEnabled;
        json["legacyMarketingEnabled"] = LegacyMarketingEnabled;
        return json.ToJsonString(Tracker.JsonText.Options);
    }

    private static void AddString(JsonObject json, string key, string? value)
    {
        // Assigning null would write the key with a JSON null instead of leaving it out. An empty
        // string is not null, so it is sent.
        if (value is not null)
        {
            json[key] = value;
        }
    }
}

/// <summary>One A/B test: devices are spread over groups 1..<see cref="Groups"/> when first seen.</summary>
public sealed record AbTestPlan(int Id, int Groups);

/// <summary>
/// Everything the server serves to clients: game settings, remote settings, an optional quality level
/// and an optional A/B test. Immutable, so a running server can swap it as a whole.
/// </summary>
public sealed record ServedConfig
{
    /// <summary>
    /// Lets a configuration built in code without remote settings still serve a valid, empty
    /// object.
    /// </summary>
    private readonly string _remoteSettingsJson = "{}";

    public required ServedGameSettings GameSettings { get; init; }

    /// <summary>
    /// The remote settings as the text of a JSON object; sent as the "settings" member. Setting text
    /// that is not JSON throws <see cref="System.Text.Json.JsonException"/>, other JSON <see cref="ArgumentException"/>.
    /// </summary>
    public string RemoteSettingsJson
    {
        get => _remoteSettingsJson;
        init
        {
            // The parsed node is used only for this check; the text is stored exactly as given.
            // The text "null" parses to a null node, so it is refused here just as an array or a
            // number is.
            if (JsonNode.Parse(value) is not JsonObject)
            {
                throw new ArgumentException("remote settings must be the text of a JSON object", nameof(value));
            }

            _remoteSettingsJson = value;
        }
    }

    /// <summary>Quality level 1..10 sent as "qualitySetting", or none.</summary>
    public int? QualitySetting { get; init; }

    /// <summary>
    /// Null when no test runs. Parse enforces an id of at least 1 and 1 to 100 groups; the record
    /// itself does not check them.
    /// </summary>
    public AbTestPlan? AbTest { get; init; }

    /// <summary>Loads the default file, with the members of the override file (when it exists) replacing the default's.</summary>
    public static ServedConfig Load(string defaultPath, string? overridePath)
    {
        // The default file must exist even when an override supplies all the members; only the
        // override may be absent.
        var merged = ReadObject(defaultPath);
        var source = defaultPath;
        if (overridePath is not null && File.Exists(overridePath))
        {
            foreach (var (key, value) in ReadObject(overridePath).ToList())
            {
                // Replacement is by whole top-level member, not field by field: an override
                // holding only {"gameSettings":{"pushEnabled":true}} drops the default's other
                // game settings, so the remaining flags read as false. A null value makes the
                // member count as absent, which is how an override can remove the default's
                // abTest. The clone is needed because a JsonNode can have only one parent, and
                // adding one still attached to the override object would throw.
                merged[key] = value?.DeepClone();
            }

            // After the merge a bad member may come from either file, so errors name both.
            source = overridePath + " over " + defaultPath;
        }

        return Parse(merged, source);
    }

    /// <summary>Reads a configuration from JSON text; <paramref name="source"/> names it in errors.</summary>
    public static ServedConfig Parse(string jsonText, string source)
    {
        JsonNode? node;
        try
        {
            // Comments are allowed in configuration text; trailing commas are still a syntax
            // error.
            node = JsonNode.Parse(jsonText, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new ServedConfigException($"{source}: not valid JSON: {e.Message}");
        }

        if (node is not JsonObject root)
        {
            throw new ServedConfigException($"{source}: the top level must be a JSON object");
        }

        return Parse(root, source);
    }

    private static JsonObject ReadObject(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (IOException e)
        {
            // A missing file or folder also ends up here, because both of those exceptions derive
            // from IOException.
            throw new ServedConfigException($"{path}: cannot be read: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            throw new ServedConfigException($"{path}: cannot be read: {e.Message}");
        }

        try
        {
            // Text holding just null gives a null node and takes the same path as an array or a
            // number. The exception thrown here is not a JsonException, so the catch below does
            // not wrap it again.
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }) as JsonObject
                ?? throw new ServedConfigException($"{path}: the top level must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new ServedConfigException($"{path}: not valid JSON: {e.Message}");
        }
    }

    private static ServedConfig Parse(JsonObject root, string source)
    {
        var reader = new ConfigReader(source);
        // Unknown names are errors, so a misspelled key is reported instead of quietly falling
        // back to its default.
        reader.RejectUnknown(root, "", "gameSettings", "remoteSettings", "qualitySetting", "abTest");

        // The null-forgiving mark holds because a required object that is missing throws instead
        // of returning null.
        var settings = reader.Object(root, "gameSettings", required: true)!;
        // A new game setting has to be added to this list, to the initializer below and to
        // ToJsonText; without the first, any file that uses it is refused.
        reader.RejectUnknown(settings, "gameSettings.",
            "minClientVersion", "appStoreId", "trackProgress", "pushEnabled", "liveTuneEnabled", "subscriptionEnabled",
            "leaderboardEnabled", "legacyMarketingEnabled", "adjustFirstOpenEvent", "adjustFirstLevelCompletedEvent",
            "adjustInterstitialAttemptEvent", "adjustInterstitialShowEvent", "adjustRewardedShowEvent",
            "adjustPaymentInitEvent", "adjustGiftEvent");
        var minClientVersion = reader.Number(settings, "gameSettings.", "minClientVersion") ?? 0;
        // The check is made on the float that will be stored: 1e39 is a finite double but becomes
        // infinity as a float, for which JSON has no number.
        if (minClientVersion < 0 || !float.IsFinite((float)minClientVersion))
        {
            throw reader.Error("gameSettings.minClientVersion", "must be a number of 0 or more");
        }

        var gameSettings = new ServedGameSettings
        {
            MinClientVersion = (float)minClientVersion,
            AppStoreId = reader.String(settings, "gameSettings.", "appStoreId"),
            TrackProgress = reader.Bool(settings, "gameSettings.", "trackProgress"),
            PushEnabled = reader.Bool(settings, "gameSettings.", "pushEnabled"),
            LiveTuneEnabled = reader.Bool(settings, "gameSettings.", "liveTuneEnabled"),
            SubscriptionEnabled = reader.Bool(settings, "gameSettings.", "subscriptionEnabled"),
            LeaderboardEnabled = reader.Bool(settings, "gameSettings.", "leaderboardEnabled"),
            LegacyMarketingEnabled = reader.Bool(settings, "gameSettings.", "legacyMarketingEnabled"),
            AdjustFirstOpenEvent = reader.String(settings, "gameSettings.", "adjustFirstOpenEvent"),
            AdjustFirstLevelCompletedEvent = reader.String(settings, "gameSettings.", "adjustFirstLevelCompletedEvent"),
            AdjustInterstitialAttemptEvent = reader.String(settings, "gameSettings.", "adjustInterstitialAttemptEvent"),
            AdjustInterstitialShowEvent = reader.String(settings, "gameSettings.", "adjustInterstitialShowEvent"),
            AdjustRewardedShowEvent = reader.String(settings, "gameSettings.", "adjustRewardedShowEvent"),
            AdjustPaymentInitEvent = reader.String(settings, "gameSettings.", "adjustPaymentInitEvent"),
            AdjustGiftEvent = reader.String(settings, "gameSettings.", "adjustGiftEvent"),
        };

        // The members inside are not checked against a list, so new remote settings need no change
        // here. Missing and null both become an empty object.
        var remote = reader.Object(root, "remoteSettings", required: false) ?? new JsonObject();

        int? quality = null;
        // Missing and null both mean no level is set. Otherwise 7 passes, 7.5 fails inside Integer
        // and 11 fails the range check.
        if (root["qualitySetting"] is not null)
        {
            var level = reader.Integer(root, "", "qualitySetting");
            if (level is < 1 or > 10)
            {
                throw reader.Error("qualitySetting", "must be a whole number from 1 to 10, or null");
            }

            quality = level;
        }

        AbTestPlan? abTest = null;
        if (reader.Object(root, "abTest", required: false) is { } test)
        {
            reader.RejectUnknown(test, "abTest.", "id", "groups");
            var id = reader.Integer(test, "abTest.", "id");
            var groups = reader.Integer(test, "abTest.", "groups");
            // Integer returns null for a missing member, so the null case makes both fields
            // mandatory once abTest is present, and makes the .Value reads below valid.
            if (id is null or < 1)
            {
                throw reader.Error("abTest.id", "must be a whole number of 1 or more");
            }

            if (groups is null or < 1 or > 100)
            {
                throw reader.Error("abTest.groups", "must be a whole number from 1 to 100");
            }

            abTest = new AbTestPlan(id.Value, groups.Value);
        }

        // The remote settings are written out again from the parsed object, so comments from the
        // file are gone before the property's own check, which does not accept them.
        return new ServedConfig
        {
            GameSettings = gameSettings,
            RemoteSettingsJson = remote.ToJsonString(Tracker.JsonText.Options),
            QualitySetting = quality,
            AbTest = abTest,
        };
    }

    /// <summary>
    /// Typed reads of one JSON object that share the source name for errors. Callers pass the
    /// prefix with its dot, so "abTest." and "groups" are reported as abTest.groups.
    /// </summary>
    private readonly struct ConfigReader(string source)
    {
        public ServedConfigException Error(string field, string what) => new($"{source}: {field}: {what}");

        public void RejectUnknown(JsonObject json, string prefix, params string[] known)
        {
            foreach (var (key, _) in json)
            {
                // The comparison is case-sensitive: "PushEnabled" is refused where "pushEnabled"
                // is known. The first unknown key ends the check.
                if (Array.IndexOf(known, key) < 0)
                {
                    throw Error(prefix + key, "is not a known setting");
                }
            }
        }

        public JsonObject? Object(JsonObject json, string key, bool required)
        {
            // The indexer gives null both for an absent key and for a JSON null, so the readers
            // here treat the two alike.
            var node = json[key];
            if (node is null)
            {
                return required ? throw Error(key, "is missing (a JSON object is needed)") : null;
            }

            return node as JsonObject ?? throw Error(key, "must be a JSON object");
        }

        public bool Bool(JsonObject json, string prefix, string key)
        {
            var node = json[key];
            if (node is null)
            {
                return false;
            }

            // Nothing is converted: the string "true" and the number 1 are errors, not true.
            return node.GetValueKind() switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(prefix + key, "must be true or false"),
            };
        }

        public string? String(JsonObject json, string prefix, string key)
        {
            var node = json[key];
            if (node is null)
            {
                return null;
            }

            return node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : throw Error(prefix + key, "must be a string or null");
        }

        public double? Number(JsonObject json, string prefix, string key)
        {
            var node = json[key];
            if (node is null)
            {
                return null;
            }

            // A number in quotes is refused too.
            return node.GetValueKind() == JsonValueKind.Number ? node.GetValue<double>() : throw Error(prefix + key, "must be a number");
        }

        public int? Integer(JsonObject json, string prefix, string key)
        {
            var number = Number(json, prefix, key);
            if (number is null)
            {
                return null;
            }

            // Whole values pass however they are written, so 5.0 reads as 5 while 5.5 fails. The
            // range test must come before the cast: 3000000000 is whole but does not fit an int,
            // and casting it would not give a meaningful value.
            if (number != Math.Floor(number.Value) || number < int.MinValue || number > int.MaxValue)
            {
                throw Error(prefix + key, "must be a whole number");
            }

            return (int)number.Value;
        }
    }
}

/// <summary>A served-configuration file that is missing, unreadable or has a bad value; the message names the file and field.</summary>
public sealed class ServedConfigException(string message) : Exception(message);
