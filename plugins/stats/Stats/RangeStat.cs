using System.Globalization;
using System.Numerics;

namespace MorStats;

/// <summary>The limits of a numeric stat, read without knowing its value type.</summary>
public interface IRangeStat
{
    T GetMin<T>();

    T GetMax<T>();
}

/// <summary>
/// A numeric stat with limits. <see cref="Set{T}"/> clamps into [<see cref="Min"/>, <see cref="Max"/>];
/// building one does not, so a stored value outside the limits loads as it is.
/// </summary>
public abstract class RangeStat<TValue> : BaseStat, IRangeStat
    where TValue : struct, INumber<TValue>
{
    protected RangeStat(TValue min, TValue max, TValue current)
    {
        if (min > max)
        {
            throw new ArgumentException($"{GetType().Name}: min {min} is above max {max}.", nameof(min));
        }

        Min = min;
        Max = max;
        Current = current;
    }

    public TValue Min { get; }

    public TValue Max { get; }

    public TValue Current { get; private set; }

    public override Type GetStatType() => typeof(TValue);

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    /// <summary>Clamps the value; stores it and marks the stat dirty only when it differs. NaN is ignored.</summary>
    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var converted = (TValue)(object)value!;
        if (TValue.IsNaN(converted))
        {
            return false;
        }

        var clamped = TValue.Clamp(converted, Min, Max);
        if (clamped == Current)
        {
            return false;
        }

        Current = clamped;
        return base.Set(value);
    }

    public TLimit GetMin<TLimit>()
    {
        ValidateType(typeof(TLimit));
        return (TLimit)(object)Min;
    }

    public TLimit GetMax<TLimit>()
    {
        ValidateType(typeof(TLimit));
        return (TLimit)(object)Max;
    }

    public override string ToString() => Current.ToString(null, CultureInfo.InvariantCulture);
}

public sealed class IntStat : RangeStat<int>
{
    public IntStat(int min, int max, int current)
        : base(min, max, current)
    {
    }

    /// <summary>A stat that starts at <paramref name="min"/>.</summary>
    public IntStat(int min, int max)
        : base(min, max, min)
    {
    }
}

public sealed class FloatStat : RangeStat<float>
{
    public FloatStat(float min, float max, float current)
        : base(min, max, current)
    {
    }

    public FloatStat(float min, float max)
        : base(min, max, min)
    {
    }
}

public sealed class LongStat : RangeStat<long>
{
    public LongStat(long min, long max, long current)
        : base(min, max, current)
    {
    }

    public LongStat(long min, long max)
        : base(min, max, min)
    {
    }
}
