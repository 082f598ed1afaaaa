/*
 * Checks how markup becomes styled runs. The theory feeds a source string to RichText.Parse and
 * turns the resulting runs into one readable string with Describe, so a wrong split, style or
 * colour shows up in the comparison. The other test goes through the Text element and changes its
 * settings between reads of Runs.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class RichTextTests
{
    // Runs written as text|b (bold) |#RRGGBB (colour), joined by " / ".
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a <b>bold</b> word", "a  / bold|b /  word")]
    [InlineData("<b><color=#02CE55>Allow now</color></b>, so", "Allow now|b|#02CE55 / , so")]
    [InlineData("<color=#FF0000>red <color=#0000ff>blue</color> red</color>", "red |#FF0000 / blue|#0000FF /  red|#FF0000")]
    [InlineData("<b>open to the end", "open to the end|b")]
    [InlineData("<i>unknown</i>", "<i>unknown</i>")]
    [InlineData("<color=#12345>short</color>", "<color=#12345>short</color>")]
    [InlineData("<color=red>named</color>", "<color=red>named</color>")]
    [InlineData("stray </b> close", "stray </b> close")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("unclosed <b", "unclosed <b")]
    [InlineData("x <<b>y</b>", "x < / y|b")]
    [InlineData("", "")]
    public void Parse_Markup_GivesStyledRunsAndKeepsBadTagsAsText(string source, string expected)
    {
        var runs = new List<TextRun>();

        RichText.Parse(source, runs);

        Assert.Equal(expected, string.Join(" / ", runs.Select(Describe)));
    }

    [Fact]
    public void Text_BoldFlagAndRichTextOff_ApplyToRuns()
    {
        var text = new Text { Content = "<b>x</b>y" };
        Assert.Equal(2, text.Runs.Count);

        // Runs must reflect the change on the next read: with markup off the tags are plain
        // characters in a single run.
        text.RichTextEnabled = false;
        Assert.Equal("<b>x</b>y", Assert.Single(text.Runs).Text);

        // The element's own flag makes the run bold without any tag.
        text.Bold = true;
        Assert.True(Assert.Single(text.Runs).Bold);
    }

    private static string Describe(TextRun run)
    {
        var description = run.Text;
        if (run.Bold)
        {
            description += "|b";
        }

        if (run.Color is Color c)
        {
            // Channels are floats from 0 to 1, so they are scaled by 255 and rounded, since a cast
            // alone could drop a value just under a whole number to the one below. Digits print in
            // upper case, which is why #0000ff is expected as #0000FF.
            description += $"|#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";
        }

        return description;
    }
}
