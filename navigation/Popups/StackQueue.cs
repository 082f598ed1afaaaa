using System.Collections;

namespace TalvexNavigation;

/// <summary>
/// A double-ended waiting line over a linked list. Enumeration runs front to back; taking from
/// the front only makes pushed elements come out newest first, ahead of enqueued ones, and
/// enqueued ones in order of arrival.
/// </summary>
public class StackQueue<T> : IEnumerable<T> where T : class
{
    private readonly LinkedList<T> _list = new();

    public int Count => _list.Count;

    /// <summary>Adds at the front.</summary>
    public void Push(T item) => _list.AddFirst(item);

    /// <summary>Adds at the back.</summary>
    public void Enqueue(T item) => _list.AddLast(item);

    /// <summary>Removes and answers the front; none when empty.</summary>
    public T? Pop()
    {
        var first = _list.First;
        if (first is null)
        {
            return null;
        }

        _list.RemoveFirst();
        return first.Value;
    }

    /// <summary>Removes and answers the back; none when empty.</summary>
    public T? Dequeue()
    {
        var last = _list.Last;
        if (last is null)
        {
            return null;
        }

        _list.RemoveLast();
        return last.Value;
    }

    public T? PeekStack() => _list.First?.Value;

    public T? PeekQueue() => _list.Last?.Value;

    /// <summary>Whether an element equal to <paramref name="item"/> is in the line.</summary>
    public bool CheckIfExists(T item) => _list.Contains(item);

    public void Clear() => _list.Clear();

    public LinkedList<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
