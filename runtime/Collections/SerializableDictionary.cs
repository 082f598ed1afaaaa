using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine.Json;
using Engine.Logging;

namespace TalvexUtils;

/// <summary>
/// A dictionary that authored data and the JSON record writer can store: its stored form is two
/// parallel arrays, "m_keys" and "m_values" (element i of one belongs to element i of the other),
/// filled just before storing and read back just after loading. Values are stored as
/// <typeparamref name="TValueStorage"/>; every dictionary operation forwards to the working
/// dictionary, which enumerates in insertion order while nothing is removed. Never read-only.
/// </summary>
public abstract class SerializableDictionaryBase<TKey, TValue, TValueStorage> : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>, IStoreCallbacks
    where TKey : notnull
{
    // These three fields carry the stored form's names, which authored data and JSON use as keys.
#pragma warning disable IDE1006
    private readonly Dictionary<TKey, TValue> m_dict = [];

    [StoredField]
    private TKey[]? m_keys;

    [StoredField]
    private TValueStorage[]? m_values;
#pragma warning restore IDE1006

    public TValue this[TKey key]
    {
        get => m_dict[key];
        set => m_dict[key] = value;
    }

    public int Count => m_dict.Count;

    public bool IsReadOnly => false;

    public ICollection<TKey> Keys => m_dict.Keys;

    public ICollection<TValue> Values => m_dict.Values;

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => m_dict.Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => m_dict.Values;

    public void Add(TKey key, TValue value) => m_dict.Add(key, value);

    public void Add(KeyValuePair<TKey, TValue> item) => m_dict.Add(item.Key, item.Value);

    public bool ContainsKey(TKey key) => m_dict.ContainsKey(key);

    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Contains(item);

    public bool Remove(TKey key) => m_dict.Remove(key);

    public bool Remove(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Remove(item);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => m_dict.TryGetValue(key, out value);

    public void Clear() => m_dict.Clear();

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).CopyTo(array, arrayIndex);

    /// <summary>Enumerates the working dictionary without allocating.</summary>
    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => m_dict.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => m_dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_dict.GetEnumerator();

    /// <summary>Fills the stored arrays from the working dictionary, in its enumeration order.</summary>
    public void OnBeforeStore()
    {
        var keys = new TKey[m_dict.Count];
        var values = new TValueStorage[m_dict.Count];
        var i = 0;
        foreach (var pair in m_dict)
        {
            keys[i] = pair.Key;
            values[i] = ToStorage(pair.Value);
            i++;
        }

        m_keys = keys;
        m_values = values;
    }

    /// <summary>
    /// Replaces the contents with the stored pairs, in array order, and drops the arrays. Arrays
    /// that are missing, differ in length or hold a null key leave the contents as they were.
    /// </summary>
    public void OnAfterLoad()
    {
        if (m_keys is null || m_values is null)
        {
            return;
        }

        if (m_keys.Length != m_values.Length)
        {
            EngineLog.Error($"{GetType().Name}: stored form has {m_keys.Length} keys but {m_values.Length} values; kept the current contents.");
            return;
        }

        if (default(TKey) is null && Array.IndexOf(m_keys, default) >= 0)
        {
            EngineLog.Error($"{GetType().Name}: stored form has a null key; kept the current contents.");
            return;
        }

        m_dict.Clear();
        for (var i = 0; i < m_keys.Length; i++)
        {
            m_dict[m_keys[i]] = FromStorage(m_values[i]);
        }

        m_keys = null;
        m_values = null;
    }

    /// <summary>The stored form of a value.</summary>
    protected abstract TValueStorage ToStorage(TValue value);

    /// <summary>A value rebuilt from its stored form.</summary>
    protected abstract TValue FromStorage(TValueStorage stored);
}

/// <summary>A serializable dictionary whose values are stored as they are.</summary>
public class SerializableDictionary<TKey, TValue> : SerializableDictionaryBase<TKey, TValue, TValue>
    where TKey : notnull
{
    protected override TValue ToStorage(TValue value) => value;

    protected override TValue FromStorage(TValue stored) => stored;
}
