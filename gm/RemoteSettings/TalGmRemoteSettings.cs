/*
 * Answers typed lookups on a settings set held in memory, which comes from the server's initialize
 * answer or from the copy in the preferences. The constructor subscribes two handlers to TalGm,
 * and both paths end in SetRemoteSettingsReceived, whose flag opens or closes the lookups. The
 * value getters go through TryGetValue, the scalar ones by way of TryGetText, so a lookup without
 * a usable set logs an error and yields the caller's default. An offline status loads the stored
 * copy but leaves the initialize handler in place, so a later answer still takes over.
 */
using System.Globalization;
using Engine.Core;

using Engine.Storage;

namespace TalvexGM.RemoteSettings;

/// <summary>
/// Remote settings from the GM server's initialize answer, with the last copy kept in the
/// preference "settings" for offline starts. Online, the server's set replaces the stored one;
/// when the client reports <see cref="InitializationStatus.WaitingToConnectInternet"/> or
/// <see cref="InitializationStatus.Failed"/> the stored copy is used until the server answers.
/// </summary>
public sealed class TalGmRemoteSettings : TalRemoteSettingsProvider
{
    private const string NotReceivedMessage = "MorRemoteSettings did NOT received!";
    private const string RemoteSettingsKey = "settings";

    /// <summary>
    /// Static, so instances share one set; it is replaced whole on each load.
    /// </summary>
    private static Dictionary<string, object?> _settings = [];

    private readonly Action<Dictionary<string, object?>, TalGmGameSettings> _onInitialized;
    private readonly Action<InitializationStatus> _onStatusChanged;

    static TalGmRemoteSettings() => ProcessState.OnReset(() => _settings = []);

    public TalGmRemoteSettings()
    {
        _onInitialized = OnGmInitialized;
        _onStatusChanged = OnGmStatusChanged;
        TalGm.Initialized.Add(_onInitialized);
        TalGm.StatusChanged.Add(_onStatusChanged);
    }

    public override bool HasKey(string key)
    {
        if (!IsRemoteSettingsReceived)
        {
            Log.Error(NotReceivedMessage);
            return false;
        }

        return _settings.ContainsKey(key);
    }

    /// <summary>
    /// The default serves only a missing key or a missing set. Text that is present but does not
    /// parse gives 0: with a default of 5, "12" gives 12, while "1.5" and "3000000000" give 0.
    /// </summary>
    public override int GetInt(string key, int defaultValue = 0) =>
        TryGetText(key, out var text) ? (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0) : defaultValue;

    public override float GetFloat(string key, float defaultValue = 0) =>
        TryGetText(key, out var text) ? (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0) : defaultValue;

    /// <summary>
    /// Only "true" and "false" in any letter case parse, so a stored "1" reads as false even when
    /// the default is true.
    /// </summary>
    public override bool GetBool(string key, bool defaultValue = false) =>
        TryGetText(key, out var text) ? bool.TryParse(text, out var value) && value : defaultValue;

    public override string GetString(string key, string defaultValue = "") =>
        TryGetText(key, out var text) ? text : defaultValue;

    /// <summary>
    /// A stored object is returned itself, not copied, so a caller's change to it shows in later
    /// lookups. The default is copied, and a null default becomes an empty dictionary.
    /// </summary>
    public override Dictionary<string, object?> GetObject(string key, Dictionary<string, object?> defaultValue)
    {
        if (TryGetValue(key, out var value) && value is Dictionary<string, object?> stored)
        {
            return stored;
        }

        return new Dictionary<string, object?>(defaultValue ?? []);
    }

    public override List<T> GetArray<T>(string key, List<T> defaultValue)
    {
        var fallback = new List<T>(defaultValue ?? []);
        if (!TryGetValue(key, out var value))
        {
            return fallback;
        }

        if (value is not List<object?> list)
        {
            Log.Error("Incoming object is NOT list!!!!");
            return fallback;
        }

        // Elements that do not convert are skipped: [1, "x", 3] read as int gives [1, 3]. If
        // nothing is left, as with an empty stored array, the copy of the default is returned.
        var converted = new List<T>(list.Count);
        foreach (var element in list)
        {
            if (TryConvert<T>(element, out var item))
            {
                converted.Add(item);
            }
        }

        return converted.Count > 0 ? converted : fallback;
    }

    private bool TryGetValue(string key, out object? value)
    {
        value = null;
        if (!IsRemoteSettingsReceived)
        {
            Log.Error(NotReceivedMessage);
            return false;
        }

        return _settings.TryGetValue(key, out value);
    }

    private bool TryGetText(string key, out string text)
    {
        var found = TryGetValue(key, out var value);
        text = found ? JsonValueText.ToText(value) : "";
        return found;
    }

    private static bool TryConvert<T>(object? element, out T item)
    {
        item = default!;
        if (element is null)
        {
            return false;
        }

        try
        {
            // Convert.ChangeType cannot target a Nullable type, so int? is converted as int and
            // the cast wraps it again.
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            var source = element is string or IConvertible ? element : JsonValueText.ToText(element);
            item = (T)Convert.ChangeType(source, target, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return false;
        }
    }

    private void OnGmInitialized(Dictionary<string, object?> parameters, TalGmGameSettings gameSettings)
    {
        // Both handlers go first, so a later status change cannot put the stored copy over the
        // server's set.
        TalGm.Initialized.Remove(_onInitialized);
        TalGm.StatusChanged.Remove(_onStatusChanged);
        if (!parameters.TryGetValue(RemoteSettingsKey, out var raw))
        {
            // Readiness must still follow; the stored copy serves, as it would offline.
            Log.Debug("Server did NOT return any RemoteSettings");
            LoadStoredCopy();
            return;
        }

        var text = JsonValueText.ToText(raw);
        if (!TryParseSet(text, out var settings))
        {
            Log.Error("Server sent remote settings that are not a JSON object; the stored copy is used: " + GmLogText.Clip(text));
            LoadStoredCopy();
            return;
        }

        // The set must be in place before SetRemoteSettingsReceived, which raises
        // RemoteSettingsReceived at once to handlers that may query it. Only text that parsed is
        // stored, so a bad answer leaves the last good copy alone.
        _settings = settings;
        Prefs.SetString(RemoteSettingsKey, text);
        SetRemoteSettingsReceived(true);
    }

    private void OnGmStatusChanged(InitializationStatus status)
    {
        if (status is not (InitializationStatus.WaitingToConnectInternet or InitializationStatus.Failed))
        {
            return;
        }

        TalGm.StatusChanged.Remove(_onStatusChanged);
        LoadStoredCopy();
    }

    private void LoadStoredCopy()
    {
        if (Prefs.HasKey(RemoteSettingsKey) && TryParseSet(Prefs.GetString(RemoteSettingsKey, ""), out var stored))
        {
            _settings = stored;
            SetRemoteSettingsReceived(true);
            return;
        }

        if (Prefs.HasKey(RemoteSettingsKey))
        {
            Log.Error("The stored remote settings are not a JSON object; the defaults apply.");
        }

        // Reached with no stored copy or an unreadable one. Reporting false still leads to
        // Initialized, so waiting callers go on with their defaults.
        _settings = [];
        SetRemoteSettingsReceived(false);
    }

    /// <summary>
    /// Valid JSON that is not an object, such as "[1]", throws nothing and also ends in false with
    /// an empty set.
    /// </summary>
    private bool TryParseSet(string text, out Dictionary<string, object?> settings)
    {
        try
        {
            if (GmJson.Parse(text) is Dictionary<string, object?> parsed)
            {
                settings = parsed;
                return true;
            }
        }
        catch (Exception e) when (e is GmJsonException or ArgumentException or FormatException)
        {
            Log.Error("Remote settings CAN NOT be parsed: " + e.Message);
        }

        settings = [];
        return false;
    }
}
