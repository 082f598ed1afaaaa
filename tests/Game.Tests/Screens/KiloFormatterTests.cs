/*
 * Pins the exact short text KiloFormatter.KiloFormat gives for int and long values. Each test sets
 * a device culture through a CultureScope that is disposed on exit, so the format is checked
 * against that culture's own separators.
 */
using Springshot.Game.Screens;

namespace Game.Tests.Screens;

public sealed class KiloFormatterTests
{
    /// <summary>
    /// Digits are cut, not rounded: 12399 is 12.399 thousand and gives 12.3K, and 999999 stays
    /// 999.9K. A zero tenth is dropped, and below 10000 all digits stay.
    /// </summary>
    [Theory]
    [InlineData(12399, "12.3K")]
    [InlineData(10000, "10K")]
    [InlineData(999999, "999.9K")]
    [InlineData(1000000, "1M")]
    [InlineData(1990000, "1.9M")]
    [InlineData(1250000000, "1.2B")]
    [InlineData(int.MaxValue, "2.1B")]
    [InlineData(-15000, "-15K")]
    [InlineData(int.MinValue, "-2.1B")]
    [InlineData(1234, "1.234")]
    [InlineData(9999, "9.999")]
    [InlineData(-9999, "-9.999")]
    [InlineData(999, "999")]
    [InlineData(0, "0")]
    public void KiloFormatInt_CommaGroupingDevice_GivesShortText(int value, string expected)
    {
        using var culture = new CultureScope("en-US");
        Assert.Equal(expected, KiloFormatter.KiloFormat(value));
    }

    [Theory]
    [InlineData(1_500_000_000_000L, "1.5T")]
    [InlineData(999_999_999_999L, "999.9B")]
    [InlineData(long.MinValue, "-9223372T")]
    [InlineData(12399L, "12.3K")]
    public void KiloFormatLong_LargeValues_AddTheTeraTier(long value, string expected)
    {
        using var culture = new CultureScope("en-US");
        Assert.Equal(expected, KiloFormatter.KiloFormat(value));
    }

    /// <summary>
    /// German groups with a full stop and French with a space, yet the text matches en-US.
    /// </summary>
    [Theory]
    [InlineData("de-DE", 12399, "12.3K")]
    [InlineData("de-DE", 1234, "1.234")]
    [InlineData("fr-FR", 12399, "12.3K")]
    public void KiloFormat_OtherDevices_DecimalMarkComesOutAsFullStop(string culture, int value, string expected)
    {
        using var scope = new CultureScope(culture);
        Assert.Equal(expected, KiloFormatter.KiloFormat(value));
    }
}
