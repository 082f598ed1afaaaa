/*
 * Checks what the JSON reader returns for valid text and where it reports an error in malformed
 * text. Valid text becomes plain values: long, double, string, bool, null, lists and dictionaries,
 * which JsonAssert compares by exact type. Errors carry a zero-based position plus a line and
 * column counted from one, and the message repeats the latter two. The last tests cover the depth
 * limit and the demand of ParseObject for an object at the root.
 */
using Engine.Json;

namespace Engine.Tests.Json;

public sealed class JsonReaderTests
{
    /// <summary>
    /// Whole numbers become long while they fit: 9223372036854775807 does, and one more turns into
    /// a double. A fraction or an exponent also makes a double, so 1e3 is 1000d and not 1000L. For
    /// a repeated key the last value wins but the first place in the order stays, which is why "ab"
    /// precedes the accented key in its row.
    /// </summary>
    public static TheoryData<string, object?> ValidTexts => new()
    {
        { "0", 0L },
        { " -12 ", -12L },
        { "9223372036854775807", long.MaxValue },
        { "-9223372036854775808", long.MinValue },
        { "9223372036854775808", 9223372036854775808d },
        { "1.5", 1.5d },
        { "1e3", 1000d },
        { "2E-2", 0.02d },
        { "-0.0", -0.0d },
        { "true", true },
        { "false", false },
        { "null", null },
        { "\"\"", "" },
        { "\"a\\u00e9\\ud83d\\ude00\\n\\t\\\"\\\\\\/\"", "a\u00e9\U0001F600\n\t\"\\/" },
        { "\"h\u00e9llo \u2603\"", "h\u00e9llo \u2603" },
        { "\uFEFF[]", new List<object?>() },
        { " \t\r\n[ ]\n", new List<object?>() },
        { "[1, 2.5, \"x\", null, [true]]", new List<object?> { 1L, 2.5d, "x", null, new List<object?> { true } } },
        {
            "{\"b\": 1, \"a\": {\"z\": [], \"y\": {}}, \"c\": -3.25e1}",
            new Dictionary<string, object?>
            {
                ["b"] = 1L,
                ["a"] = new Dictionary<string, object?> { ["z"] = new List<object?>(), ["y"] = new Dictionary<string, object?>() },
                ["c"] = -32.5d,
            }
        },
        { "{\"k\": 1, \"k\": 2}", new Dictionary<string, object?> { ["k"] = 2L } },
        // The same name escaped and plain is one key; a name outside ASCII reads as itself.
        { "{\"a\\u0062\": 1, \"\u00e9\": 2, \"ab\": 3}", new Dictionary<string, object?> { ["ab"] = 3L, ["\u00e9"] = 2L } },
        {
            "[{\"a\": [1, {\"b\": [2, 3], \"c\": 4}], \"d\": 5}, 6]",
            new List<object?>
            {
                new Dictionary<string, object?>
                {
                    // "c" follows a closed array, and "d" and 6 follow closed containers, so the
                    // reader must step back to the right parent each time.
                    ["a"] = new List<object?> { 1L, new Dictionary<string, object?> { ["b"] = new List<object?> { 2L, 3L }, ["c"] = 4L } },
                    ["d"] = 5L,
                },
                6L,
            }
        },
    };

    [Theory]
    [MemberData(nameof(ValidTexts))]
    public void Parse_ValidText_YieldsPlainValues(string text, object? expected) =>
        JsonAssert.DeepEqual(expected, JsonReader.Parse(text));

    [Fact]
    public void Parse_Object_KeepsKeyOrderOfTheText()
    {
        // The keys are deliberately not in alphabetical order, so a sorting reader would fail
        // here.
        var result = JsonReader.ParseObject("{\"zeta\":1,\"alpha\":2,\"mid\":3}");
        Assert.Equal(["zeta", "alpha", "mid"], result.Keys);
    }

    // Positions and wording are those of the System.Text.Json reader underneath; a text that ends too early says so.
    public static TheoryData<string, int, int, int, string> MalformedTexts => new()
    {
        { "", 0, 1, 1, "Expected a value but the text ended" },
        { "   ", 3, 1, 4, "Expected a value but the text ended" },
        { "[1,]", 3, 1, 4, "trailing comma" },
        { "{\"a\":1,}", 7, 1, 8, "trailing comma" },
        { "{\"a\" 1}", 5, 1, 6, "Expected a ':'" },
        { "{'a':1}", 1, 1, 2, "''' is an invalid start of a property name" },
        { "[1 2]", 3, 1, 4, "'2' is invalid after a value" },
        { "{\"a\":1", 6, 1, 7, "the text ended" },
        { "01", 1, 1, 2, "Invalid leading zero" },
        { "1.e5", 2, 1, 3, "immediately after a decimal point" },
        { "-", 1, 1, 2, "the text ended" },
        { "1e", 2, 1, 3, "the text ended" },
        { "1e999", 0, 1, 1, "range of a double" },
        { "+1", 0, 1, 1, "'+' is an invalid start of a value" },
        { "tru", 3, 1, 4, "'true'" },
        { "nul", 3, 1, 4, "'null'" },
        { "\"abc", 4, 1, 5, "the text ended" },
        { "\"a\\x\"", 3, 1, 4, "'x' is an invalid escapable character" },
        { "\"\\u12G4\"", 5, 1, 6, "not a hex digit" },
        { "\"tab\there\"", 4, 1, 5, "'0x09' is invalid within a JSON string" },
        { "\"\\ud800\"", 0, 1, 1, "half of a surrogate pair" },
        { "// note\n1", 0, 1, 1, "'/' is an invalid start of a value" },
        { "{\n  \"a\": [1,\n  }", 15, 3, 3, "'}' is an invalid start of a value" },
        { "[1]\n x", 5, 2, 2, "'x' is invalid after a single JSON value" },
        { "[\"\u00e9\", x]", 6, 1, 7, "'x' is an invalid start of a value" },
    };

    [Theory]
    [MemberData(nameof(MalformedTexts))]
    public void Parse_MalformedText_ThrowsWithPosition(string text, int position, int line, int column, string expected)
    {
        var e = Assert.Throws<JsonParseException>(() => JsonReader.Parse(text));
        Assert.Equal((position, line, column), (e.Position, e.Line, e.Column));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.Contains($"line {line}, column {column}", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first case is one level past the limit; the second is deep enough that unbounded
    /// recursion could exhaust the stack, which would end the test process instead of failing a
    /// test.
    /// </summary>
    [Theory]
    [InlineData(JsonReader.MaxDepth + 1)]
    [InlineData(1_000_000)]
    public void Parse_NestingTooDeep_ThrowsInsteadOfOverflowingTheStack(int depth)
    {
        var e = Assert.Throws<JsonParseException>(() => JsonReader.Parse(new string('[', depth)));
        // Indexes start at 0, so the bracket at index MaxDepth is the first one too many, however
        // many follow it.
        Assert.Equal(JsonReader.MaxDepth, e.Position);
        Assert.Contains($"depth of {JsonReader.MaxDepth}", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_NestingAtTheLimit_IsAccepted()
    {
        // Exactly MaxDepth open levels must still pass, which together with the test above fixes
        // the limit on both sides.
        var text = new string('[', JsonReader.MaxDepth) + new string(']', JsonReader.MaxDepth);
        Assert.IsType<List<object?>>(JsonReader.Parse(text));
    }

    [Theory]
    [InlineData("[1]")]
    [InlineData("  \"text\"")]
    [InlineData("null")]
    public void ParseObject_RootNotAnObject_Throws(string text)
    {
        var e = Assert.Throws<JsonParseException>(() => JsonReader.ParseObject(text));
        // The error points at the start of the root value, past any leading white space: 2 for the
        // indented string and 0 for the others.
        Assert.Equal(text.Length - text.TrimStart().Length, e.Position);
        Assert.Contains("Expected an object as the root", e.Message, StringComparison.Ordinal);
    }
}
