namespace MorStats;

/// <summary>A text stat. Derived stats keep a structured value whose serialized text is <see cref="Current"/>.</summary>
public class StringStat(string current) : BaseStat
{
    public string Current { get; protected set; } = current ?? "";

    public override Type GetStatType() => typeof(string);

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    /// <summary>Stores the text (null counts as "") and marks the stat dirty when it differs.</summary>
    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var text = (string?)(object?)value ?? "";
        if (text == Current)
        {
            return false;
        }

        Current = text;
        return base.Set(value);
    }

    /// <summary>A new stat of this stat's class rebuilt from its stored text; the new stat is clean.</summary>
    public virtual StringStat Reconstruct(string value) => new(value);

    public override string ToString() => Current;
}
