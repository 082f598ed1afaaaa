/*
 * Forwards each preference call to one static store, so callers need no reference to it, while key
 * checks, type rules and persistence stay those of the installed store. Each call reads the field
 * afresh, so a swap through the Store setter takes effect from the next call.
 */
using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// The process-wide preferences. <see cref="Store"/> starts as a fresh in-memory store after each
/// <see cref="ProcessState.Reset"/>; the host installs a <see cref="SqlitePrefsStore"/>. The facade
/// owns the installed store: replacing it or resetting disposes the previous one.
/// </summary>
public static class Prefs
{
    /// <summary>
    /// Set before the static constructor body runs, so it is never null. Entries written here are
    /// not copied to a store installed later.
    /// </summary>
    private static IPrefsStore _store = new InMemoryPrefsStore();

    /// <summary>
    /// Assigns through the property, not the field, so that the setter disposes the outgoing store.
    /// </summary>
    static Prefs() => ProcessState.OnReset(() => Store = new InMemoryPrefsStore());

    public static IPrefsStore Store
    {
        get => _store;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var previous = _store;
            _store = value;
            // Reassigning the current store must not dispose it, or later calls would hit a
            // disposed store.
            if (!ReferenceEquals(previous, value))
            {
                previous.Dispose();
            }
        }
    }

    public static bool HasKey(string key) => _store.HasKey(key);

    public static PrefsValueKind? GetKind(string key) => _store.GetKind(key);

    public static void DeleteKey(string key) => _store.DeleteKey(key);

    public static void DeleteAll() => _store.DeleteAll();

    public static int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => _store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0) => _store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => _store.SetString(key, value);

    public static bool GetBool(string key, bool defaultValue = false) => _store.GetBool(key, defaultValue);

    public static void SetBool(string key, bool value) => _store.SetBool(key, value);

    /// <summary>
    /// Integers are not widened: after SetInt("a", 5), a PrefsStore finds kind Int here and answers
    /// defaultValue, not 5.
    /// </summary>
    public static long GetLong(string key, long defaultValue = 0) => _store.GetLong(key, defaultValue);

    public static void SetLong(string key, long value) => _store.SetLong(key, value);
}
