/*
 * Checks the exact compact text the JSON writer gives for each kind of value, that reading this
 * text returns the same values, and that unsupported input throws. A failed write must not affect
 * the next one.
 */
using Engine.Json;

namespace Engine.Tests.Json;

public sealed class JsonWriterTests
{
    private enum Colour : byte
    {
        Red = 3,
    }

    /// <summary>
    /// A whole double keeps its ".0" so that it reads back as a double and not as a long. 0.1f
    /// gives "0.1", not the longer digits it would show once widened to double. A lone surrogate is
    /// escaped, while a proper pair is written as it is.
    /// </summary>
    public static TheoryData<object?, string> Values => new()
    {
        { null, "null" },
        { true, "true" },
        { 42, "42" },
        { -7L, "-7" },
        { ulong.MaxValue, "18446744073709551615" },
        { (byte)200, "200" },
        { Colour.Red, "3" },
        { 1.0, "1.0" },
        { 0.1f, "0.1" },
        { 1e300, "1E+300" },
        { 'q', "\"q\"" },
        { "a\"b\\c\n\u0001\u00e9\U0001F600", "\"a\\\"b\\\\c\\n\\u0001\u00e9\U0001F600\"" },
        { "lone \ud800 high", "\"lone \\ud800 high\"" },
        { new[] { 1, 2 }, "[1,2]" },
        { new Dictionary<string, object?> { ["z"] = new List<object?> { 1L, null }, ["a"] = new Dictionary<string, int>() }, "{\"z\":[1,null],\"a\":{}}" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Write_Value_GivesCompactJson(object? value, string expected) => Assert.Equal(expected, JsonWriter.Write(value));

    [Fact]
    public void Write_ParsedText_ReadsBackToTheSameValues()
    {
        // 9007199254740993 is 2^53 + 1, which a double cannot hold, and 5E-324 is the smallest
        // positive double, so any rounding would show.
        const string Text = "{\"id\":9007199254740993,\"ratio\":2.0,\"tiny\":5E-324,\"name\":\"\\u2028 \\\" \\t\",\"list\":[{},[],-0.5,false]}";
        var parsed = JsonReader.Parse(Text);
        JsonAssert.DeepEqual(parsed, JsonReader.Parse(JsonWriter.Write(parsed)));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Write_NonFiniteNumber_ThrowsAndLeavesNothingForTheNextText(double value)
    {
        // The string goes first, so text has already been produced when the number fails. The next
        // call must return just "[1]".
        Assert.Throws<ArgumentException>(() => JsonWriter.Write(new List<object?> { "written before", value }));
        Assert.Equal("[1]", JsonWriter.Write(new List<object?> { 1L }));
    }

    [Fact]
    public void Write_UnsupportedTypeOrCycle_ThrowsNamingTheProblem()
    {
        var e = Assert.Throws<ArgumentException>(() => JsonWriter.Write(new object()));
        Assert.Contains("System.Object", e.Message, StringComparison.Ordinal);

        var cycle = new List<object?>();
        // The list contains itself, so a writer without a check would recurse without end.
        cycle.Add(cycle);
        e = Assert.Throws<ArgumentException>(() => JsonWriter.Write(cycle));
        Assert.Contains("cycle", e.Message, StringComparison.Ordinal);
    }
}
