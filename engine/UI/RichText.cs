using Engine.Rendering;

namespace Engine.UI;

/// <summary>A piece of text drawn in one style.</summary>
public readonly record struct TextRun(string Text, bool Bold, Color? Color);

/// <summary>
/// Parses the markup texts use: <c>&lt;b&gt;…&lt;/b&gt;</c> and <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c>
/// (also <c>#RRGGBBAA</c>), nested in any order. A tag that is not one of these, is malformed, or
/// closes something that is not open stays in the text as written. An open tag that is never
/// closed applies to the end.
/// </summary>
public static class RichText
{
    /// <summary>Splits <paramref name="source"/> into runs; adjacent text of one style is one run. Empty text gives no runs.</summary>
    public static void Parse(string source, List<TextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();
        var builder = new System.Text.StringBuilder();
        var boldDepth = 0;
        var colors = new List<Color>();
        var runBold = false;
        Color? runColor = null;

        void Flush()
        {
            if (builder.Length > 0)
            {
                runs.Add(new TextRun(builder.ToString(), runBold, runColor));
                builder.Clear();
            }
        }

        void Append(ReadOnlySpan<char> text)
        {
            var bold = boldDepth > 0;
            Color? color = colors.Count > 0 ? colors[^1] : null;
            if (builder.Length > 0 && (bold != runBold || color != runColor))
            {
                Flush();
            }

            runBold = bold;
            runColor = color;
            builder.Append(text);
        }

        var i = 0;
        while (i < source.Length)
        {
            var open = source.IndexOf('<', i);
            if (open < 0)
            {
                Append(source.AsSpan(i));
                break;
            }

            if (open > i)
            {
                Append(source.AsSpan(i, open - i));
            }

            var close = source.IndexOf('>', open + 1);
            var nextOpen = source.IndexOf('<', open + 1);
            if (close < 0 || (nextOpen >= 0 && nextOpen < close))
            {
                // No end to this tag: the '<' is plain text.
                Append("<");
                i = open + 1;
                continue;
            }

            var tag = source.AsSpan(open + 1, close - open - 1);
            if (tag.SequenceEqual("b"))
            {
                boldDepth++;
            }
            else if (tag.SequenceEqual("/b") && boldDepth > 0)
            {
                boldDepth--;
            }
            else if (tag.StartsWith("color=") && TryParseHexColor(tag["color=".Length..], out var color))
            {
                colors.Add(color);
            }
            else if (tag.SequenceEqual("/color") && colors.Count > 0)
            {
                colors.RemoveAt(colors.Count - 1);
            }
            else
            {
                Append(source.AsSpan(open, close - open + 1));
            }

            i = close + 1;
        }

        Flush();
    }

    /// <summary>The text without its recognised tags.</summary>
    public static string StripTags(string source)
    {
        var runs = new List<TextRun>();
        Parse(source, runs);
        return string.Concat(runs.Select(r => r.Text));
    }

    private static bool TryParseHexColor(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        return text.Length is 7 or 9 && text[0] == '#' && !text.Contains(' ') && Color.TryFromHex(text.ToString(), out color);
    }
}
