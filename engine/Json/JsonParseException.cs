namespace Engine.Json;

/// <summary>
/// A text that is not JSON (or not the JSON shape asked for). <see cref="Position"/> is the
/// 0-based index of the offending character in the text (its length for a text that ends too
/// early); <see cref="Line"/> and <see cref="Column"/> are 1-based. The message says what was
/// expected there.
/// </summary>
public sealed class JsonParseException : FormatException
{
    public JsonParseException(string expected, int position, int line, int column)
        : base($"{expected} at line {line}, column {column} (position {position}).")
    {
        Expected = expected;
        Position = position;
        Line = line;
        Column = column;
    }

    /// <summary>What the reader wanted at <see cref="Position"/>, without the location.</summary>
    public string Expected { get; }

    public int Position { get; }

    public int Line { get; }

    public int Column { get; }

    internal static JsonParseException At(string text, int position, string expected)
    {
        var line = 1;
        var lineStart = 0;
        var end = Math.Min(position, text.Length);
        for (var i = 0; i < end; i++)
        {
            if (text[i] == '\n')
            {
                line++;
                lineStart = i + 1;
            }
        }

        return new JsonParseException(expected, position, line, position - lineStart + 1);
    }
}
