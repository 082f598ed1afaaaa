/*
 * Checks the limits of FromUnixTimestamp and the different units of its two overloads, where an
 * int counts seconds and a long counts milliseconds.
 */
using TalvexUtils;

namespace Runtime.Tests.Connectivity;

public sealed class DateTimeExtensionsTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void FromUnixTimestamp_ZeroOrNegative_GivesMinimum(int value)
    {
        Assert.Equal(DateTime.MinValue, value.FromUnixTimestamp());
        // The cast picks the long overload, which has the same lower limit.
        Assert.Equal(DateTime.MinValue, ((long)value).FromUnixTimestamp());
    }

    [Fact]
    public void FromUnixTimestamp_One_IntCountsSecondsAndLongCountsMilliseconds()
    {
        var seconds = 1.FromUnixTimestamp();
        var milliseconds = 1L.FromUnixTimestamp();

        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc), seconds);
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, 1, DateTimeKind.Utc), milliseconds);
        // DateTime equality compares ticks and ignores Kind, so Kind needs its own check.
        Assert.Equal(DateTimeKind.Utc, seconds.Kind);
        Assert.Equal(DateTimeKind.Utc, milliseconds.Kind);
    }

    [Fact]
    public void FromUnixTimestamp_LongBeyondTheLastDate_GivesMaximumInsteadOfThrowing()
    {
        Assert.Equal(DateTime.MaxValue, long.MaxValue.FromUnixTimestamp());
    }
}
