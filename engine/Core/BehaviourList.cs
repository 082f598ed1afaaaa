namespace Engine.Core;

/// <summary>
/// The behaviours that receive one per-frame hook. Safe to change while it is walked: an added
/// behaviour is first called on the next walk, a removed one leaves a hole that is skipped now
/// and closed after the walk. Allocates only when it grows.
/// </summary>
internal sealed class BehaviourList
{
    private readonly List<Behaviour?> _items = [];
    private int _walkDepth;
    private bool _hasHoles;

    public int Count => _items.Count;

    public void Add(Behaviour behaviour) => _items.Add(behaviour);

    public void Remove(Behaviour behaviour)
    {
        var index = _items.IndexOf(behaviour);
        if (index < 0)
        {
            return;
        }

        if (_walkDepth > 0)
        {
            _items[index] = null;
            _hasHoles = true;
        }
        else
        {
            _items.RemoveAt(index);
        }
    }

    /// <summary>Calls <paramref name="visit"/> for each behaviour present when the walk began.</summary>
    public void Walk(Action<Behaviour> visit)
    {
        _walkDepth++;
        try
        {
            var count = _items.Count;
            for (var i = 0; i < count; i++)
            {
                var behaviour = _items[i];
                if (behaviour is not null)
                {
                    Lifecycle.Invoke(behaviour, visit);
                }
            }
        }
        finally
        {
            _walkDepth--;
            if (_walkDepth == 0 && _hasHoles)
            {
                _items.RemoveAll(static b => b is null);
                _hasHoles = false;
            }
        }
    }

    public void Clear() => _items.Clear();
}
