using System.Globalization;

namespace TalvexGM;

/// <summary>
/// The text form of a decoded JSON value, as every GM answer check and typed read uses it: a
/// string as it is, an integer's digits, a number's shortest invariant text, "True"/"False".
/// </summary>
internal static class JsonValueText
{
    public static string ToText(object? value) => value switch
    {
        null => "",
        string text => text,
        bool flag => flag ? "True" : "False",
        long number => number.ToString(CultureInfo.InvariantCulture),
        int number => number.ToString(CultureInfo.InvariantCulture),
        double number => number.ToString(CultureInfo.InvariantCulture),
        float number => number.ToString(CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public static bool TryParseInt(object? value, out int result) =>
        int.TryParse(ToText(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out result);

    /// <summary>A JSON integer as a 64-bit integer; any other kind of value is refused.</summary>
    public static bool TryGetLong(object? value, out long result)
    {
        switch (value)
        {
            case long number:
                result = number;
                return true;
            case int number:
                result = number;
                return true;
            default:
                result = 0;
                return false;
        }
    }

    /// <summary>A JSON integer, or a whole number written as a double or as text, converted to 32 bits.</summary>
    public static bool TryConvertToInt(object? value, out int result)
    {
        switch (value)
        {
            case long number when number is >= int.MinValue and <= int.MaxValue:
                result = (int)number;
                return true;
            case double number when Math.Floor(number) == number && number is >= int.MinValue and <= int.MaxValue:
                result = (int)number;
                return true;
            case string text:
                return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out result);
            default:
                result = 0;
                return false;
        }
    }

    /// <summary>A JSON integer, or a whole number written as a double or as text, converted to 64 bits.</summary>
    public static bool TryConvertToLong(object? value, out long result)
    {
        switch (value)
        {
            case long number:
                result = number;
                return true;
            case double number when Math.Floor(number) == number && number is >= -9.2e18 and <= 9.2e18:
                result = (long)number;
                return true;
            case string text:
                return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out result);
            default:
                result = 0;
                return false;
        }
    }
}
