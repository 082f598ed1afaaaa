using System.Globalization;
using Microsoft.Extensions.Primitives;

namespace Springshot.GmServer.Tracker;

/// <summary>
/// The fields of one URL-encoded form, read with checks that name the field that is wrong. A field
/// given twice is malformed: the request frame sends each field once, so a second value means the
/// sender and the server disagree about what the request says.
/// </summary>
public sealed class FormFields
{
    /// <summary>Strings longer than this are refused unless a field allows more.</summary>
    public const int DefaultMaxLength = 512;

    private readonly Dictionary<string, StringValues> _fields = new(StringComparer.Ordinal);

    public FormFields(IEnumerable<KeyValuePair<string, StringValues>> fields)
    {
        foreach (var (name, values) in fields)
        {
            _fields[name] = _fields.TryGetValue(name, out var earlier) ? StringValues.Concat(earlier, values) : values;
        }
    }

    /// <summary>A form from name and value pairs, in order (a name may repeat).</summary>
    public static FormFields Of(params (string Name, string Value)[] fields) =>
        new(fields.Select(field => new KeyValuePair<string, StringValues>(field.Name, field.Value)));

    public bool Has(string name) => _fields.ContainsKey(name);

    /// <summary>The field's text, or null when absent.</summary>
    public string? Optional(string name, int maxLength = DefaultMaxLength)
    {
        if (!_fields.TryGetValue(name, out var values))
        {
            return null;
        }

        if (values.Count != 1)
        {
            throw new MalformedFormException(name, "is given more than once");
        }

        var value = values[0] ?? "";
        if (value.Length > maxLength)
        {
            throw new MalformedFormException(name, $"is longer than {maxLength} characters");
        }

        return value;
    }

    /// <summary>The field's text, which must be present and not empty.</summary>
    public string Required(string name, int maxLength = DefaultMaxLength)
    {
        var value = Optional(name, maxLength) ?? throw new MalformedFormException(name, "is missing");
        return value.Length > 0 ? value : throw new MalformedFormException(name, "is empty");
    }

    public int RequiredInt(string name, int min = int.MinValue, int max = int.MaxValue)
    {
        var value = int.TryParse(Required(name, 16), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed)
            ? parsed
            : throw new MalformedFormException(name, "must be a whole number");
        return value < min ? throw new MalformedFormException(name, $"must be {min} or more")
            : value > max ? throw new MalformedFormException(name, $"must be {max} or less")
            : value;
    }

    /// <summary>A player id: a positive 64-bit decimal integer.</summary>
    public long RequiredPlayerId(string name = "playerId") =>
        long.TryParse(Required(name, 24), NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) && parsed > 0
            ? parsed
            : throw new MalformedFormException(name, "must be a positive whole number");

    /// <summary>A flag sent as 1 or 0.</summary>
    public bool RequiredFlag(string name) => Required(name, 1) switch
    {
        "1" => true,
        "0" => false,
        _ => throw new MalformedFormException(name, "must be 1 or 0"),
    };

    /// <summary>A decimal number in the invariant culture, or null when absent; given back as parsed text.</summary>
    public string? OptionalDecimal(string name)
    {
        var text = Optional(name, 40);
        if (text is null)
        {
            return null;
        }

        return decimal.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)
            ? value.ToString(CultureInfo.InvariantCulture)
            : throw new MalformedFormException(name, "must be a decimal number such as 4.99");
    }

    /// <summary>A floating-point number in the invariant culture; given back as the text it was sent as.</summary>
    public string? OptionalNumberText(string name)
    {
        var text = Optional(name, 40);
        if (text is null)
        {
            return null;
        }

        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)
            ? text
            : throw new MalformedFormException(name, "must be a number such as 1.2");
    }
}

/// <summary>A form field that is missing or has a value the endpoint cannot use.</summary>
public sealed class MalformedFormException(string field, string problem) : Exception($"field '{field}' {problem}")
{
    public string Field { get; } = field;
}
