using System.Globalization;

namespace MorStats;

/// <summary>
/// A UTC date and time held as a tick count within [<see cref="Min"/>, <see cref="Max"/>]
/// (clamped on <see cref="Set{T}"/>, not when built). Local times are turned into UTC when set.
/// </summary>
public sealed class DateStat : BaseStat
{
    /// <summary>The tick count of the last instant a date can hold.</summary>
    public const long MaxTicks = 3155378975999999999;

    /// <summary>An empty date: tick 0 within the full range of dates.</summary>
    public DateStat()
        : this(0)
    {
    }

    public DateStat(long ticks, long min = 0, long max = MaxTicks)
    {
        if (min > max)
        {
            throw new ArgumentException($"DateStat: min {min} is above max {max}.", nameof(min));
        }

        Min = min;
        Max = max;
        Current = ticks;
    }

    public long Min { get; }

    public long Max { get; }

    /// <summary>The tick count.</summary>
    public long Current { get; private set; }

    /// <summary>The value as a UTC date; a stored tick count outside the range of dates is clamped into it.</summary>
    public DateTime Value => new(Math.Clamp(Current, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc);

    public override Type GetStatType() => typeof(DateTime);

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Value;
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var date = (DateTime)(object)value!;
        if (date.Kind == DateTimeKind.Local)
        {
            date = date.ToUniversalTime();
        }

        var ticks = Math.Clamp(date.Ticks, Min, Max);
        if (ticks == Current)
        {
            return false;
        }

        Current = ticks;
        return base.Set(value);
    }

    /// <summary>The general date and time format of the invariant culture.</summary>
    public override string ToString() => Value.ToString("G", CultureInfo.InvariantCulture);
}
