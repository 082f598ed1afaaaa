/*
 * Checks line breaking and measuring with FixedMeasure, whose constant advances let widths be
 * added up by hand. Runs come from a Text element, TextLayout.Build lays them out, and the tests
 * read back its lines, characters and run indices.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class TextLayoutTests
{
    // Every character is 10 wide at size 10, bold ones 12.
    private sealed class FixedMeasure : IGlyphMeasure
    {
        public float Advance(char character, bool bold, float fontSize) => (bold ? 1.2f : 1f) * fontSize;
    }

    /// <summary>
    /// At width 85, "one two" takes 70 and fits, but adding " three" would take 130, so the line
    /// breaks before "three".
    /// </summary>
    [Theory]
    [InlineData("one two three", 85, true, "one two|three")]
    [InlineData("one two three", 200, true, "one two three")]
    [InlineData("one two three", 85, false, "one two three")]
    [InlineData("abcdefghij", 40, true, "abcd|efgh|ij")] // a word longer than the width breaks where it overflows
    [InlineData("first\nsecond", 500, true, "first|second")]
    [InlineData("a  b", 25, true, "a|b")] // the spaces at a break take no room
    public void Build_Text_BreaksLinesToFitWidth(string content, float width, bool wrap, string expected)
    {
        var layout = new TextLayout();
        var text = new Text { Content = content };

        layout.Build(text.Runs, 10, width, wrap, new FixedMeasure());

        // A line is a range of indices into Characters, with End exclusive.
        var lines = layout.Lines.Select(l => new string(layout.Characters.Skip(l.Start).Take(l.End - l.Start).ToArray()));
        Assert.Equal(expected, string.Join("|", lines));
        Assert.All(layout.Lines, l => Assert.True(!wrap || l.Width <= width || l.End - l.Start == 1));
    }

    [Fact]
    public void Build_BoldRun_MeasuresWithItsStyleAndKeepsRunIndex()
    {
        var layout = new TextLayout();
        var text = new Text { Content = "ab<b>cd</b>" };

        // A width of 0 does not break the text even with wrapping on: two plain and two bold
        // characters stay together, 2 × 10 + 2 × 12 = 44.
        layout.Build(text.Runs, 10, 0, wrap: true, new FixedMeasure());

        Assert.Equal(44, layout.Width, 3);
        Assert.Equal([0, 0, 1, 1], layout.RunOf);
    }
}
