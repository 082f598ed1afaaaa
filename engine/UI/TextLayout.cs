namespace Engine.UI;

/// <summary>Measures glyphs for <see cref="TextLayout"/>: the horizontal advance of a character at a size.</summary>
public interface IGlyphMeasure
{
    float Advance(char character, bool bold, float fontSize);
}

/// <summary>One laid-out line: characters [Start, End) of the flattened text, and its width.</summary>
public readonly record struct TextLine(int Start, int End, float Width);

/// <summary>
/// Breaks a text's runs into lines for a width: greedy, at spaces, a word longer than the width
/// breaks where it overflows, line breaks in the text always start a new line. The result is
/// flattened: every character with the index of its run and its advance.
/// </summary>
public sealed class TextLayout
{
    private readonly List<char> _chars = [];
    private readonly List<int> _runOf = [];
    private readonly List<float> _advances = [];
    private readonly List<TextLine> _lines = [];

    public IReadOnlyList<char> Characters => _chars;

    /// <summary>For each character, the index of its run in the text's runs.</summary>
    public IReadOnlyList<int> RunOf => _runOf;

    public IReadOnlyList<float> Advances => _advances;

    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>The widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Lays out <paramref name="runs"/>; with <paramref name="wrap"/> off or a width of 0 or less, only line breaks in the text split lines.</summary>
    public void Build(IReadOnlyList<TextRun> runs, float fontSize, float maxWidth, bool wrap, IGlyphMeasure measure)
    {
        _chars.Clear();
        _runOf.Clear();
        _advances.Clear();
        _lines.Clear();
        Width = 0;
        for (var r = 0; r < runs.Count; r++)
        {
            foreach (var c in runs[r].Text)
            {
                if (c == '\r')
                {
                    continue;
                }

                _chars.Add(c);
                _runOf.Add(r);
                _advances.Add(c == '\n' ? 0 : measure.Advance(c, runs[r].Bold, fontSize));
            }
        }

        var limit = wrap && maxWidth > 0 ? maxWidth : float.PositiveInfinity;
        var lineStart = 0;
        var width = 0f;
        var lastSpace = -1;
        var i = 0;
        while (i < _chars.Count)
        {
            var c = _chars[i];
            if (c == '\n')
            {
                AddLine(lineStart, i);
                lineStart = i + 1;
                width = 0;
                lastSpace = -1;
                i++;
                continue;
            }

            if (width + _advances[i] > limit && i > lineStart && c != ' ')
            {
                if (lastSpace > lineStart)
                {
                    AddLine(lineStart, lastSpace);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    AddLine(lineStart, i);
                    lineStart = i;
                }

                lastSpace = -1;
                width = Measure(lineStart, i);
                continue;
            }

            if (c == ' ')
            {
                lastSpace = i;
            }

            width += _advances[i];
            i++;
        }

        AddLine(lineStart, _chars.Count);
    }

    private void AddLine(int start, int end)
    {
        // Spaces at the end of a broken line take no room.
        var trimmedEnd = end;
        while (trimmedEnd > start && _chars[trimmedEnd - 1] == ' ')
        {
            trimmedEnd--;
        }

        var width = Measure(start, trimmedEnd);
        _lines.Add(new TextLine(start, trimmedEnd, width));
        Width = Math.Max(Width, width);
    }

    private float Measure(int start, int end)
    {
        var width = 0f;
        for (var i = start; i < end; i++)
        {
            width += _advances[i];
        }

        return width;
    }
}
