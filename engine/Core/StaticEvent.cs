using Engine.Logging;

namespace Engine.Core;

/// <summary>
/// A list of callbacks with add, remove and raise. Raising walks a snapshot, so a handler may add
/// or remove handlers (itself included) while the event is raised: the change applies to the next
/// raise. A handler that throws is logged and the remaining handlers still run.
/// </summary>
public abstract class StaticEventBase<TDelegate>
    where TDelegate : Delegate
{
    private TDelegate[] _handlers = [];

    public int Count => _handlers.Length;

    public void Add(TDelegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers = [.. _handlers, handler];
    }

    /// <summary>Removes the last registration of the handler; absent handlers are ignored.</summary>
    public void Remove(TDelegate handler)
    {
        var index = Array.LastIndexOf(_handlers, handler);
        if (index < 0)
        {
            return;
        }

        var copy = new TDelegate[_handlers.Length - 1];
        Array.Copy(_handlers, 0, copy, 0, index);
        Array.Copy(_handlers, index + 1, copy, index, _handlers.Length - index - 1);
        _handlers = copy;
    }

    public void Clear() => _handlers = [];

    protected TDelegate[] Snapshot => _handlers;

    protected static void Report(Exception exception) => EngineLog.Exception(exception);
}

/// <summary>Event without arguments.</summary>
public sealed class StaticEvent : StaticEventBase<Action>
{
    public void Raise()
    {
        foreach (var handler in Snapshot)
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}

/// <summary>Event with one argument.</summary>
public sealed class StaticEvent<T> : StaticEventBase<Action<T>>
{
    public void Raise(T arg)
    {
        foreach (var handler in Snapshot)
        {
            try
            {
                handler(arg);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}

/// <summary>Event with two arguments.</summary>
public sealed class StaticEvent<T1, T2> : StaticEventBase<Action<T1, T2>>
{
    public void Raise(T1 arg1, T2 arg2)
    {
        foreach (var handler in Snapshot)
        {
            try
            {
                handler(arg1, arg2);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}
