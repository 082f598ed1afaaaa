/*
 * Wraps a private dictionary and reports changes through one parameterless event, which DictStat
 * uses to rewrite its JSON text. Reads go straight to the wrapped dictionary. Mutators change it
 * first and raise the event afterwards, inside the same call, because the handler reads the
 * entries back to serialize them.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace MorStats;

/// <summary>A dictionary that raises <see cref="Changed"/> after every change of its entries.</summary>
public sealed class ObservableDict<TKey, TValue> : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>
    where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> _entries;

    public ObservableDict()
    {
        _entries = [];
    }

    /// <summary>
    /// Copies the entries, so later changes to the source dictionary neither show up here nor raise
    /// the event. The source's key comparer is not carried over; keys compare by the default one.
    /// </summary>
    public ObservableDict(IDictionary<TKey, TValue> entries)
    {
        _entries = new Dictionary<TKey, TValue>(entries);
    }

    public event Action? Changed;

    public int Count => _entries.Count;

    public bool IsReadOnly => false;

    public ICollection<TKey> Keys => _entries.Keys;

    public ICollection<TValue> Values => _entries.Values;

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => _entries.Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => _entries.Values;

    public TValue this[TKey key]
    {
        get => _entries[key];
        set
        {
            // Adds or overwrites, and notifies even when the value is equal: setting "a" from 1 to
            // 1 raises the event, but the owning stat finds the same JSON text and stays clean.
            _entries[key] = value;
            Changed?.Invoke();
        }
    }

    public void Add(TKey key, TValue value)
    {
        // Throws on a key already present, before the event is reached, so a failed add notifies
        // nobody.
        _entries.Add(key, value);
        Changed?.Invoke();
    }

    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    public bool Remove(TKey key)
    {
        if (!_entries.Remove(key))
        {
            return false;
        }

        Changed?.Invoke();
        return true;
    }

    public bool Remove(KeyValuePair<TKey, TValue> item)
    {
        // Needs both key and value to match: with a=1 held, removing (a, 2) returns false and
        // raises nothing.
        if (!((ICollection<KeyValuePair<TKey, TValue>>)_entries).Remove(item))
        {
            return false;
        }

        Changed?.Invoke();
        return true;
    }

    public void Clear()
    {
        _entries.Clear();
        Changed?.Invoke();
    }

    /// <summary>Replaces every entry at once, with one change notification.</summary>
    public void ReplaceAll(IEnumerable<KeyValuePair<TKey, TValue>> entries)
    {
        _entries.Clear();
        foreach (var (key, value) in entries)
        {
            // Writes to the inner dictionary, not through this indexer, to avoid one notification
            // per entry. A repeated key keeps its last value: (a, 1), (a, 2) leaves a=2.
            _entries[key] = value;
        }

        Changed?.Invoke();
    }

    public bool ContainsKey(TKey key) => _entries.ContainsKey(key);

    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)_entries).Contains(item);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => _entries.TryGetValue(key, out value);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)_entries).CopyTo(array, arrayIndex);

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => _entries.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => _entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _entries.GetEnumerator();
}
