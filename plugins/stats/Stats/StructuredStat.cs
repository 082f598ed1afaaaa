using System.Text.Json;
using Engine.Logging;

namespace MorStats;

/// <summary>
/// A text stat whose text is the JSON form of an observable value. A change of the value rewrites
/// the text and marks the stat dirty; setting new text parses it into a new <see cref="Value"/>
/// (text that does not parse is refused with an error line and changes nothing).
/// </summary>
public abstract class StructuredStat<TValue> : StringStat
    where TValue : class
{
    private static readonly JsonSerializerOptions _options = new() { IncludeFields = true };
    private readonly Action _onValueChanged;

    protected StructuredStat(TValue value)
        : base(Serialize(value))
    {
        Value = value;
        _onValueChanged = OnValueChanged;
        Attach(value, _onValueChanged);
    }

    /// <summary>The observable value; replaced by a new object when new text is set.</summary>
    public TValue Value { get; private set; }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var text = (string?)(object?)value ?? "";
        if (text == Current || !TryParse(text, out var parsed))
        {
            return false;
        }

        Detach(Value, _onValueChanged);
        Value = parsed;
        Attach(parsed, _onValueChanged);
        Current = Serialize(parsed);
        IsDirty = true;
        return true;
    }

    protected abstract void Attach(TValue value, Action onChanged);

    protected abstract void Detach(TValue value, Action onChanged);

    /// <summary>The stored text parsed, or null (with an error line) when it is not a valid form.</summary>
    protected static TValue? ParseStored(string text) => TryParse(text, out var parsed) ? parsed : null;

    private static string Serialize(TValue value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return JsonSerializer.Serialize(value, _options);
    }

    private static bool TryParse(string text, out TValue parsed)
    {
        try
        {
            if (JsonSerializer.Deserialize<TValue>(text, _options) is { } value)
            {
                parsed = value;
                return true;
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            EngineLog.Error($"Stat text is not a valid {typeof(TValue).Name}: {e.Message}");
            parsed = null!;
            return false;
        }

        EngineLog.Error($"Stat text is not a valid {typeof(TValue).Name}: it is null.");
        parsed = null!;
        return false;
    }

    private void OnValueChanged()
    {
        var text = Serialize(Value);
        if (text == Current)
        {
            return;
        }

        Current = text;
        IsDirty = true;
    }
}

/// <summary>A stat holding an <see cref="ObservableList{T}"/>, stored as a JSON array.</summary>
public sealed class ListStat<T> : StructuredStat<ObservableList<T>>
{
    public ListStat()
        : this(new ObservableList<T>())
    {
    }

    public ListStat(ObservableList<T> list)
        : base(list)
    {
    }

    /// <summary>Rebuilt from stored text; text that does not parse gives an empty list (the stored entry is left as it is).</summary>
    public override StringStat Reconstruct(string value) => new ListStat<T>(ParseStored(value) ?? new ObservableList<T>());

    protected override void Attach(ObservableList<T> value, Action onChanged) => value.Changed += onChanged;

    protected override void Detach(ObservableList<T> value, Action onChanged) => value.Changed -= onChanged;
}

/// <summary>A stat holding an <see cref="ObservableDict{TKey, TValue}"/>, stored as a JSON object.</summary>
public sealed class DictStat<TKey, TValue> : StructuredStat<ObservableDict<TKey, TValue>>
    where TKey : notnull
{
    public DictStat()
        : this(new ObservableDict<TKey, TValue>())
    {
    }

    public DictStat(ObservableDict<TKey, TValue> dict)
        : base(dict)
    {
    }

    public override StringStat Reconstruct(string value) =>
        new DictStat<TKey, TValue>(ParseStored(value) ?? new ObservableDict<TKey, TValue>());

    protected override void Attach(ObservableDict<TKey, TValue> value, Action onChanged) => value.Changed += onChanged;

    protected override void Detach(ObservableDict<TKey, TValue> value, Action onChanged) => value.Changed -= onChanged;
}

/// <summary>A stat holding a model, stored as a JSON object of its public fields and properties.</summary>
public sealed class ObjectStat<TModel> : StructuredStat<TModel>
    where TModel : class, IObservableModel, new()
{
    public ObjectStat()
        : this(new TModel())
    {
    }

    public ObjectStat(TModel model)
        : base(model)
    {
    }

    public override StringStat Reconstruct(string value) => new ObjectStat<TModel>(ParseStored(value) ?? new TModel());

    protected override void Attach(TModel value, Action onChanged) => value.Changed += onChanged;

    protected override void Detach(TModel value, Action onChanged) => value.Changed -= onChanged;
}
