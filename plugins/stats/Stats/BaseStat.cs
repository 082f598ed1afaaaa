namespace MorStats;

/// <summary>
/// A named, typed value of the stat store: it knows its value type, its limits and whether it has
/// changed since it was last written. Asking for or setting a value of another type than the
/// stat's own is a programming error and throws <see cref="InvalidCastException"/>.
/// </summary>
public abstract class BaseStat
{
    private bool _isDirty;

    /// <summary>Raised each time the stat is marked dirty.</summary>
    public event Action? Changed;

    /// <summary>True after a change that has not been written yet. Setting it to true raises <see cref="Changed"/>.</summary>
    public bool IsDirty
    {
        get => _isDirty;
        set
        {
            _isDirty = value;
            if (value)
            {
                Changed?.Invoke();
            }
        }
    }

    /// <summary>The current value as <typeparamref name="T"/>, which must be the stat's value type.</summary>
    public abstract T Get<T>();

    /// <summary>Changes the value; answers true when it changed (and the stat is then dirty).</summary>
    public virtual bool Set<T>(T value)
    {
        IsDirty = true;
        return true;
    }

    /// <summary>The stat's value type.</summary>
    public abstract Type GetStatType();

    /// <summary>Throws <see cref="InvalidCastException"/> when <paramref name="type"/> is not the stat's value type.</summary>
    public virtual void ValidateType(Type type)
    {
        var own = GetStatType();
        if (type != own)
        {
            throw new InvalidCastException($"{GetType().Name} holds {own.Name} values, not {type.Name}.");
        }
    }

    /// <summary>The current value as text, for log lines.</summary>
    public abstract override string ToString();
}
