/*
 * Holds a boolean that becomes dirty only when a set really changes it.
 */
namespace MorStats;

public sealed class BoolStat(bool current) : BaseStat
{
    public bool Current { get; private set; } = current;

    public override Type GetStatType() => typeof(bool);

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var converted = (bool)(object)value!;
        if (converted == Current)
        {
            return false;
        }

        // Assigned before the base call, which marks the stat dirty and raises Changed, so
        // handlers read the new value.
        Current = converted;
        return base.Set(value);
    }

    public override string ToString() => Current ? "True" : "False";
}
