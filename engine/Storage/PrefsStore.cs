using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// The typed cache and type rules that every store shares. Subclasses only persist: each change
/// reaches <see cref="Persist"/>, <see cref="PersistDelete"/> or <see cref="PersistDeleteAll"/>
/// after the cache holds it. Reads never leave memory.
/// </summary>
public abstract class PrefsStore : IPrefsStore
{
    private readonly Dictionary<string, PrefsValue> _entries = new(StringComparer.Ordinal);
    private bool _disposed;

    /// <summary>Number of entries held.</summary>
    public int Count
    {
        get
        {
            ThrowIfDisposed();
            return _entries.Count;
        }
    }

    public virtual string? SaveProblem => null;

    public bool HasKey(string key)
    {
        CheckKey(key);
        return _entries.ContainsKey(key);
    }

    public PrefsValueKind? GetKind(string key)
    {
        CheckKey(key);
        return _entries.TryGetValue(key, out var entry) ? entry.Kind : null;
    }

    public void DeleteKey(string key)
    {
        CheckKey(key);
        if (_entries.Remove(key))
        {
            PersistDelete(key);
        }
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        _entries.Clear();
        PersistDeleteAll();
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryRead(key, PrefsValueKind.Int, out var entry) ? entry.AsInt : defaultValue;

    public void SetInt(string key, int value) => Write(key, PrefsValue.FromInt(value));

    public float GetFloat(string key, float defaultValue = 0) =>
        TryRead(key, PrefsValueKind.Float, out var entry) ? entry.AsFloat : defaultValue;

    public void SetFloat(string key, float value) => Write(key, PrefsValue.FromFloat(value));

    public string GetString(string key, string defaultValue = "") =>
        TryRead(key, PrefsValueKind.String, out var entry) ? entry.Text! : defaultValue;

    public void SetString(string key, string value)
    {
        if (value is null)
        {
            throw new ArgumentNullException(nameof(value), $"Preference '{key}': a stored string cannot be null.");
        }

        Write(key, PrefsValue.FromString(value));
    }

    public bool GetBool(string key, bool defaultValue = false) =>
        TryRead(key, PrefsValueKind.Bool, out var entry) ? entry.AsBool : defaultValue;

    public void SetBool(string key, bool value) => Write(key, PrefsValue.FromBool(value));

    public long GetLong(string key, long defaultValue = 0) =>
        TryRead(key, PrefsValueKind.Long, out var entry) ? entry.Number : defaultValue;

    public void SetLong(string key, long value) => Write(key, PrefsValue.FromLong(value));

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Persists one entry that the cache now holds.</summary>
    private protected abstract void Persist(string key, PrefsValue value);

    private protected abstract void PersistDelete(string key);

    private protected abstract void PersistDeleteAll();

    protected virtual void Dispose(bool disposing)
    {
    }

    /// <summary>
    /// Runs every typed write, read and delete once on a scratch key, leaving no entry behind, so
    /// that the first real call on the frame loop finds its code compiled. A file store calls this
    /// inside a transaction it rolls back.
    /// </summary>
    private protected void WarmUp()
    {
        const string ScratchKey = "\u0001warm-up";
        if (HasKey(ScratchKey))
        {
            return;
        }

        SetInt(ScratchKey, 1);
        SetFloat(ScratchKey, GetInt(ScratchKey));
        SetBool(ScratchKey, GetFloat(ScratchKey) > 0);
        SetLong(ScratchKey, GetBool(ScratchKey) ? 1 : 0);
        SetString(ScratchKey, GetLong(ScratchKey).ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetString(ScratchKey, GetString(ScratchKey) + "warm-up");
        DeleteKey(ScratchKey);
    }

    /// <summary>The value the cache holds now (for a store writing again what failed before).</summary>
    private protected bool TryGetCached(string key, out PrefsValue value) => _entries.TryGetValue(key, out value);

    /// <summary>Fills the cache from storage at open, without persisting.</summary>
    private protected void Load(string key, PrefsValue value) => _entries[key] = value;

    /// <summary>Every entry as stored (a recording of a run starts from them).</summary>
    internal IEnumerable<KeyValuePair<string, PrefsValue>> Entries
    {
        get
        {
            ThrowIfDisposed();
            return _entries;
        }
    }

    /// <summary>Writes an entry as it was stored elsewhere.</summary>
    internal void Restore(string key, PrefsValue value) => Write(key, value);

    private void Write(string key, PrefsValue value)
    {
        CheckKey(key);
        if (_entries.TryGetValue(key, out var current) && current == value)
        {
            return;
        }

        _entries[key] = value;
        Persist(key, value);
    }

    private bool TryRead(string key, PrefsValueKind wanted, out PrefsValue entry)
    {
        CheckKey(key);
        if (!_entries.TryGetValue(key, out entry))
        {
            return false;
        }

        if (entry.Kind == wanted)
        {
            return true;
        }

        EngineLog.Warning($"Preference '{key}' is stored as {entry.Kind} but was read as {wanted}: answering the default.");
        return false;
    }

    private void CheckKey(string key)
    {
        ThrowIfDisposed();
        if (string.IsNullOrEmpty(key))
        {
            throw new ArgumentException("A preference key must be a non-empty string.", nameof(key));
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
