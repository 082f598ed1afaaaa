namespace Engine.Storage;

/// <summary>
/// Persistent key-value preferences. Every entry remembers the type it was written with; a read
/// with another type answers the caller's default and logs a warning naming the key and both
/// types, it never throws. A null or empty key is a programming error (<see cref="ArgumentException"/>).
/// Reads are served from memory; a write is durable when the call returns (file-backed stores).
/// Not thread-safe: the main thread owns the store.
/// </summary>
public interface IPrefsStore : IDisposable
{
    /// <summary>
    /// Why changes do not reach storage now (a read-only file, a full disk, a store kept in memory
    /// after an error), in words for the player; null while they do.
    /// </summary>
    string? SaveProblem { get; }

    bool HasKey(string key);

    /// <summary>The type the entry was written with, or null when the key is absent.</summary>
    PrefsValueKind? GetKind(string key);

    void DeleteKey(string key);

    void DeleteAll();

    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue = 0);

    void SetFloat(string key, float value);

    string GetString(string key, string defaultValue = "");

    /// <summary>Stores a string; null is refused (<see cref="ArgumentNullException"/>).</summary>
    void SetString(string key, string value);

    bool GetBool(string key, bool defaultValue = false);

    void SetBool(string key, bool value);

    long GetLong(string key, long defaultValue = 0);

    void SetLong(string key, long value);
}
