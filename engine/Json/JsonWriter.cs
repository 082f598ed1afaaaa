/*
 * Turns a tree of plain values into one compact JSON string by recursive descent. Write supplies a
 * per-thread builder, and WriteValue appends scalars directly or walks a container, which leads
 * back to WriteValue one level deeper through WriteMember or WriteElement. Those two place the
 * commas, while WriteString and WriteReal settle escaping and number form. An unsupported value
 * throws from wherever it is met, so the caller gets either the whole text or an exception.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Engine.Json;

/// <summary>
/// Writes plain values as compact JSON: null, bool, string and char, every integer type, float,
/// double and decimal, enums (as their integer value), <see cref="IDictionary"/> (keys written as
/// strings, in the dictionary's order) and any other <see cref="IEnumerable"/> as an array.
/// A float or double that is integral is written with ".0", so that it reads back as a double.
/// Records go through <see cref="JsonRecord.ToJson"/>.
/// </summary>
public static class JsonWriter
{
    private const int MaxKeptBuilderCapacity = 16 * 1024;

    [ThreadStatic]
    private static StringBuilder? _builder;

    /// <exception cref="ArgumentException">NaN or an infinity, a value of another type, or nesting deeper than <see cref="JsonReader.MaxDepth"/> (a cycle).</exception>
    public static string Write(object? value)
    {
        // Each thread keeps its builder, so a text costs itself and not the chunks a new builder grows through.
        var builder = _builder ?? new StringBuilder(256);
        // Taken out of the field while in use: if enumerating a value calls Write again on this
        // thread, the inner call makes its own builder instead of appending to this half-written
        // text.
        _builder = null;
        try
        {
            WriteValue(builder, value, 0);
            return builder.ToString();
        }
        finally
        {
            // Runs after a failure too, so a partial text is cleared before reuse. A builder that
            // grew past the limit is dropped, which keeps one large document from pinning its
            // memory to the thread.
            if (builder.Capacity <= MaxKeptBuilderCapacity)
            {
                builder.Clear();
                _builder = builder;
            }
        }
    }

    private static void WriteValue(StringBuilder builder, object? value, int depth)
    {
        // Scalars return before the depth check, so they may sit inside the deepest permitted
        // container. String has to be matched here because it is also an IEnumerable and would
        // otherwise come out as an array of characters.
        switch (value)
        {
            case null:
                builder.Append("null");
                return;
            case string text:
                WriteString(builder, text);
                return;
            case bool flag:
                builder.Append(flag ? "true" : "false");
                return;
            case char c:
                WriteString(builder, c.ToString());
                return;
            case double number:
                WriteReal(builder, number, number.ToString("R", CultureInfo.InvariantCulture));
                return;
            // The text is made from the float itself and only the finiteness check sees the
            // widened double, so 0.1f gives 0.1 and not the longer digits of its double value.
            case float number:
                WriteReal(builder, number, number.ToString("R", CultureInfo.InvariantCulture));
                return;
            case decimal number:
                builder.Append(number.ToString(CultureInfo.InvariantCulture));
                return;
            case Enum e:
                // Converted to the underlying integer first, since Convert.ToString on the enum
                // itself would give the member's name.
                builder.Append(Convert.ToString(Convert.ChangeType(e, e.GetTypeCode(), CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
                return;
            case long number:
                builder.Append(CultureInfo.InvariantCulture, $"{number}");
                return;
            case int number:
                builder.Append(CultureInfo.InvariantCulture, $"{number}");
                return;
            case sbyte or byte or short or ushort or uint or ulong or nint or nuint:
                builder.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                return;
        }

        // The root container has depth 0, so 256 nested containers pass and the next one throws,
        // the same limit the reader applies. It also stops a cyclic graph before the recursion
        // exhausts the stack.
        if (depth >= JsonReader.MaxDepth)
        {
            throw new ArgumentException($"Cannot write JSON nested deeper than {JsonReader.MaxDepth} levels (is there a cycle?).", nameof(value));
        }

        switch (value)
        {
            // The reader's own shapes first: walked without boxing an enumerator or an entry per member.
            case Dictionary<string, object?> fields:
            {
                builder.Append('{');
                var first = true;
                foreach (var (key, item) in fields)
                {
                    WriteMember(builder, ref first, key, item, depth);
                }

                builder.Append('}');
                return;
            }

            // Must come before the IEnumerable case, which would write a dictionary as an array of
            // its entries.
            case IDictionary map:
            {
                builder.Append('{');
                var first = true;
                foreach (DictionaryEntry entry in map)
                {
                    // A key of 7 becomes "7"; an enum key becomes its name, unlike an enum value,
                    // which becomes a number.
                    WriteMember(builder, ref first, Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "", entry.Value, depth);
                }

                builder.Append('}');
                return;
            }

            case List<object?> list:
            {
                builder.Append('[');
                for (var i = 0; i < list.Count; i++)
                {
                    WriteElement(builder, i == 0, list[i], depth);
                }

                builder.Append(']');
                return;
            }

            case IEnumerable items:
            {
                builder.Append('[');
                var first = true;
                foreach (var item in items)
                {
                    WriteElement(builder, first, item, depth);
                    first = false;
                }

                builder.Append(']');
                return;
            }

            default:
                throw new ArgumentException($"Cannot write a value of type {value.GetType()} as JSON (records go through JsonRecord).", nameof(value));
        }
    }

    private static void WriteMember(StringBuilder builder, ref bool first, string key, object? value, int depth)
    {
        if (!first)
        {
            builder.Append(',');
        }

        first = false;
        WriteString(builder, key);
        builder.Append(':');
        WriteValue(builder, value, depth + 1);
    }

    private static void WriteElement(StringBuilder builder, bool first, object? value, int depth)
    {
        if (!first)
        {
            builder.Append(',');
        }

        WriteValue(builder, value, depth + 1);
    }

    private static void WriteReal(StringBuilder builder, double number, string text)
    {
        if (!double.IsFinite(number))
        {
            throw new ArgumentException($"JSON has no representation for {text}.", nameof(number));
        }

        builder.Append(text);
        // 3.0 formats as "3" and gets ".0", because the reader would return a bare 3 as a long.
        // 1E+20 already has an exponent and is left alone.
        if (text.AsSpan().IndexOfAny('.', 'E', 'e') < 0)
        {
            builder.Append(".0");
        }
    }

    private static void WriteString(StringBuilder builder, string text)
    {
        builder.Append('"');
        // Start of the pending stretch that needs no escaping; it is copied in one go when an
        // escape or the end is reached. For a"b, the quote at index 1 flushes a, appends the
        // escape and moves the start to 2, and the final append copies b.
        var runStart = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            string? escape = c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\b' => "\\b",
                '\f' => "\\f",
                _ when c < ' ' || IsLoneSurrogate(text, i) => $"\\u{(int)c:x4}",
                _ => null,
            };
            if (escape is null)
            {
                if (char.IsHighSurrogate(c))
                {
                    // Steps over the low half of a valid pair, which IsLoneSurrogate would
                    // otherwise report as lone.
                    i++;
                }

                continue;
            }

            builder.Append(text, runStart, i - runStart).Append(escape);
            runStart = i + 1;
        }

        builder.Append(text, runStart, text.Length - runStart).Append('"');
    }

    /// <summary>A surrogate without its partner would make the output invalid UTF-16: write it escaped.</summary>
    private static bool IsLoneSurrogate(string text, int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c))
        {
            return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        }

        // Relies on the caller having skipped the low half of each valid pair, so a low surrogate
        // seen here has no partner before it.
        return char.IsLowSurrogate(c);
    }
}
