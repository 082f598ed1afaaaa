using System.Globalization;

namespace Springshot.Game.Screens;

/// <summary>Short number texts for counters: 12399 reads 12.3K, 1234 reads 1.234 where the device groups with commas.</summary>
public static class KiloFormatter
{
    public static string KiloFormat(int num) => Format(num, withTera: false);

    public static string KiloFormat(long num) => Format(num, withTera: true);

    private static string Format(long num, bool withTera)
    {
        if (num <= -10000)
        {
            // Through decimal so the magnitude of the smallest long still fits.
            return "-" + FormatMagnitude(-(decimal)num, withTera);
        }

        if (num >= 10000)
        {
            return FormatMagnitude(num, withTera);
        }

        return num.ToString("N0", CultureInfo.CurrentCulture).Replace(',', '.');
    }

    private static string FormatMagnitude(decimal num, bool withTera)
    {
        decimal divisor;
        string unit;
        if (withTera && num >= 1_000_000_000_000m)
        {
            divisor = 1_000_000_000_000m;
            unit = "T";
        }
        else if (num >= 1_000_000_000m)
        {
            divisor = 1_000_000_000m;
            unit = "B";
        }
        else if (num >= 1_000_000m)
        {
            divisor = 1_000_000m;
            unit = "M";
        }
        else
        {
            divisor = 1000m;
            unit = "K";
        }

        // One decimal place, cut off rather than rounded: 999999 is 999.9K, never 1000K.
        var shown = decimal.Floor(num / divisor * 10m) / 10m;
        return string.Format(CultureInfo.CurrentCulture, "{0:0.#}" + unit, shown).Replace(',', '.');
    }
}
