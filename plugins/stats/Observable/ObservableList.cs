/*
 * Wraps a private list and raises one parameterless event after a mutation, which ListStat uses to
 * rewrite its JSON text. Reads pass straight through. A bad index throws from the wrapped list
 * before the event is reached, so failed calls notify nobody.
 */
using System.Collections;

namespace MorStats;

/// <summary>A list that raises <see cref="Changed"/> after every change of its items (not of the items' own contents).</summary>
public sealed class ObservableList<T> : IList<T>, IReadOnlyList<T>
{
    private readonly List<T> _items;

    public ObservableList()
    {
        _items = [];
    }

    public ObservableList(IEnumerable<T> items)
    {
        // Copies the items, so later changes to the source sequence are not seen here.
        _items = [.. items];
    }

    public event Action? Changed;

    public int Count => _items.Count;

    public bool IsReadOnly => false;

    public T this[int index]
    {
        get => _items[index];
        set
        {
            // Notifies even when the new item equals the old one; the owning stat filters that out
            // by comparing texts.
            _items[index] = value;
            Changed?.Invoke();
        }
    }

    public void Add(T item)
    {
        _items.Add(item);
        Changed?.Invoke();
    }

    public void Insert(int index, T item)
    {
        _items.Insert(index, item);
        Changed?.Invoke();
    }

    public bool Remove(T item)
    {
        // Takes out the first equal item only: removing 1 from [1, 2, 1] leaves [2, 1].
        if (!_items.Remove(item))
        {
            return false;
        }

        Changed?.Invoke();
        return true;
    }

    public void RemoveAt(int index)
    {
        _items.RemoveAt(index);
        Changed?.Invoke();
    }

    public void Clear()
    {
        _items.Clear();
        Changed?.Invoke();
    }

    /// <summary>Replaces every item at once, with one change notification.</summary>
    public void ReplaceAll(IEnumerable<T> items)
    {
        _items.Clear();
        // Fills the inner list directly, so handlers see the finished content once instead of
        // serializing after each item.
        _items.AddRange(items);
        Changed?.Invoke();
    }

    public bool Contains(T item) => _items.Contains(item);

    public int IndexOf(T item) => _items.IndexOf(item);

    public void CopyTo(T[] array, int arrayIndex) => _items.CopyTo(array, arrayIndex);

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
