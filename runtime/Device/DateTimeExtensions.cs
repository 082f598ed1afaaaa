namespace TalvexUtils;

/// <summary>Server time stamps to UTC date-times. The two overloads read different units.</summary>
public static class DateTimeExtensions
{
    /// <summary>Seconds since 1970-01-01 UTC; 0 or less gives <see cref="DateTime.MinValue"/>.</summary>
    public static DateTime FromUnixTimestamp(this int timestamp) =>
        timestamp <= 0 ? DateTime.MinValue : DateTime.UnixEpoch.AddSeconds(timestamp);

    /// <summary>
    /// Milliseconds since 1970-01-01 UTC; 0 or less gives <see cref="DateTime.MinValue"/>, and a
    /// value past the last representable date gives <see cref="DateTime.MaxValue"/>.
    /// </summary>
    public static DateTime FromUnixTimestamp(this long timestamp)
    {
        if (timestamp <= 0)
        {
            return DateTime.MinValue;
        }

        var maxMilliseconds = (DateTime.MaxValue - DateTime.UnixEpoch).TotalMilliseconds;
        return timestamp >= maxMilliseconds ? DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc) : DateTime.UnixEpoch.AddMilliseconds(timestamp);
    }
}
