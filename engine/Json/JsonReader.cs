using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Engine.Json;

/// <summary>
/// Reads strict JSON (no comments, no trailing commas, no single quotes) into plain values:
/// objects become <see cref="Dictionary{TKey,TValue}"/> of string to value in the order of the
/// text (a repeated key keeps its first place and takes its last value), arrays
/// <see cref="List{T}"/> of object, strings <see cref="string"/>, integers <see cref="long"/>,
/// numbers with a fraction or an exponent (and integers beyond the range of long)
/// <see cref="double"/>, true and false <see cref="bool"/>, null null. A byte order mark at the
/// start is skipped. Nesting is limited to <see cref="MaxDepth"/>, so hostile input cannot
/// exhaust the stack. Any malformed text throws <see cref="JsonParseException"/>, whose position
/// is the character the System.Text.Json reader underneath stopped at.
/// </summary>
public static class JsonReader
{
    /// <summary>Deepest nesting of arrays and objects accepted.</summary>
    public const int MaxDepth = 256;

    // What the objects and arrays being read have gathered so far, innermost last (a parse on each thread has its own).
    [ThreadStatic]
    private static List<KeyValuePair<string, object?>>? _members;

    [ThreadStatic]
    private static List<object?>? _elements;

    // Boxed once: a document's flags need no box each.
    private static readonly object _true = true;
    private static readonly object _false = false;

    private static readonly JsonReaderOptions _options = new()
    {
        MaxDepth = MaxDepth,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <exception cref="JsonParseException">The text is not JSON.</exception>
    public static object? Parse(string text) => ParseDocument(text, out _);

    /// <summary>Parses a text whose root must be an object.</summary>
    /// <exception cref="JsonParseException">The text is not JSON, or its root is not an object.</exception>
    public static Dictionary<string, object?> ParseObject(string text)
    {
        var root = ParseDocument(text, out var rootStart);
        return root as Dictionary<string, object?> ?? throw JsonParseException.At(text, rootStart, "Expected an object as the root");
    }

    private static object? ParseDocument(string text, out int rootStart)
    {
        ArgumentNullException.ThrowIfNull(text);
        var skipped = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        // The UTF-8 copy lives only as long as the parse, so it comes from the pool.
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length - skipped));
        try
        {
            var length = Encoding.UTF8.GetBytes(text.AsSpan(skipped), buffer);
            return ParseDocument(text, skipped, buffer.AsSpan(0, length), out rootStart);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static object? ParseDocument(string text, int skipped, ReadOnlySpan<byte> bytes, out int rootStart)
    {
        var reader = new Utf8JsonReader(bytes, _options);
        try
        {
            if (text.AsSpan(skipped).Trim(" \t\r\n").IsEmpty)
            {
                throw JsonParseException.At(text, text.Length, "Expected a value but the text ended");
            }

            reader.Read();

            rootStart = CharIndex(text, skipped, bytes.Length, (int)reader.TokenStartIndex);
            var value = ReadValue(ref reader, text, skipped, bytes.Length);
            // Anything but whitespace after the root value makes the reader throw here.
            reader.Read();
            return value;
        }
        catch (JsonException e)
        {
            var index = ErrorIndex(text, skipped, e);
            throw JsonParseException.At(text, index, index >= text.Length ? $"Expected more, but the text ended ({Describe(e)})" : Describe(e));
        }
        finally
        {
            // A parse that threw leaves what it gathered; nothing of a document outlives its parse.
            _members?.Clear();
            _elements?.Clear();
        }
    }

    private static object? ReadValue(ref Utf8JsonReader reader, string text, int skipped, int byteCount)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                // Members are gathered first, so the dictionary is made at its size instead of growing through smaller ones.
                var members = _members ??= [];
                var first = members.Count;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var key = reader.ValueIsEscaped || reader.HasValueSequence
                        ? ReadString(ref reader, text, skipped, byteCount)
                        : PropertyNameCache.Get(reader.ValueSpan);
                    reader.Read();
                    members.Add(new KeyValuePair<string, object?>(key, ReadValue(ref reader, text, skipped, byteCount)));
                }

                var fields = new Dictionary<string, object?>(members.Count - first, StringComparer.Ordinal);
                for (var i = first; i < members.Count; i++)
                {
                    fields[members[i].Key] = members[i].Value;
                }

                members.RemoveRange(first, members.Count - first);
                return fields;
            }

            case JsonTokenType.StartArray:
            {
                var elements = _elements ??= [];
                var first = elements.Count;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    elements.Add(ReadValue(ref reader, text, skipped, byteCount));
                }

                var items = elements.GetRange(first, elements.Count - first);
                elements.RemoveRange(first, elements.Count - first);
                return items;
            }

            case JsonTokenType.String:
                return ReadString(ref reader, text, skipped, byteCount);
            case JsonTokenType.Number:
                if (reader.TryGetInt64(out var integer))
                {
                    return integer;
                }

                return reader.TryGetDouble(out var real) && double.IsFinite(real)
                    ? real
                    : throw JsonParseException.At(text, CharIndex(text, skipped, byteCount, (int)reader.TokenStartIndex), "Expected a number within the range of a double");
            case JsonTokenType.True:
                return _true;
            case JsonTokenType.False:
                return _false;
            default:
                return null;
        }
    }

    private static string ReadString(ref Utf8JsonReader reader, string text, int skipped, int byteCount)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate ("\ud800") is valid JSON but no valid text.
            throw JsonParseException.At(text, CharIndex(text, skipped, byteCount, (int)reader.TokenStartIndex), "Expected a string of valid characters (a \\u escape is half of a surrogate pair)");
        }
    }

    /// <summary>The reader's own description, without its location (ours is added instead).</summary>
    private static string Describe(JsonException e)
    {
        var message = e.Message;
        var location = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (location >= 0 ? message[..location] : message).TrimEnd('.', ' ');
    }

    /// <summary>The character index in <paramref name="text"/> of the reader's error location (line and UTF-8 byte in that line).</summary>
    private static int ErrorIndex(string text, int skipped, JsonException e)
    {
        var index = skipped;
        for (var line = 0L; line < (e.LineNumber ?? 0) && index < text.Length; index++)
        {
            if (text[index] == '\n')
            {
                line++;
            }
        }

        return AdvanceBytes(text, index, e.BytePositionInLine ?? 0);
    }

    private static int CharIndex(string text, int skipped, int byteCount, int byteIndex) =>
        AdvanceBytes(text, skipped, Math.Min(byteIndex, byteCount));

    /// <summary>The index reached from <paramref name="index"/> after <paramref name="byteCount"/> bytes of UTF-8.</summary>
    private static int AdvanceBytes(string text, int index, long byteCount)
    {
        var bytes = 0L;
        while (index < text.Length && bytes < byteCount)
        {
            var c = text[index];
            if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
            {
                bytes += 4;
                index += 2;
                continue;
            }

            bytes += c < 0x80 ? 1 : c < 0x800 ? 2 : 3;
            index++;
        }

        return index;
    }
}
