/*
 * Checks how form fields become a request body: text is encoded as UTF-8 with form escapes, fields
 * keep the order in which they were added, and null values are refused. Nothing is sent; the tests
 * look only at the encoded strings and stored fields.
 */
using Engine.Net;

namespace Engine.Tests.Net;

public sealed class FormRequestTests
{
    /// <summary>
    /// A space becomes "+", so a real plus sign has to become %2B to stay distinct.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a b", "a+b")]
    [InlineData("x&y=z+1%", "x%26y%3Dz%2B1%25")]
    [InlineData("*-._~/?", "*-._%7E%2F%3F")]
    [InlineData("\u00e9\u2603\U0001F600", "%C3%A9%E2%98%83%F0%9F%98%80")]
    [InlineData("", "")]
    public void Encode_Text_IsFormEncodedUtf8(string text, string expected) => Assert.Equal(expected, FormRequest.Encode(text));

    [Fact]
    public void Encode_LoneSurrogate_BecomesReplacementCharacter()
    {
        // Built in code: an attribute argument cannot carry a lone surrogate intact.
        var text = "lone" + (char)0xD800 + "x";
        // EF BF BD is the UTF-8 form of U+FFFD, the replacement character.
        Assert.Equal("lone%EF%BF%BDx", FormRequest.Encode(text));
    }

    [Fact]
    public void EncodeBody_Fields_KeepTheOrderAddedAndRepeats()
    {
        var request = new FormRequest("https://example.test/tracker/initialize")
            .AddField("zeta", "1")
            .AddField("alpha", "two words")
            .AddField("zeta", "")
            .AddField("json", "{\"a\":[1]}");

        // The second "zeta" neither replaces nor joins the first, and its empty value still writes
        // "zeta=". GetField returns the first match, "1".
        Assert.Equal("zeta=1&alpha=two+words&zeta=&json=%7B%22a%22%3A%5B1%5D%7D", request.EncodeBody());
        Assert.Equal("1", request.GetField("zeta"));
        Assert.Null(request.GetField("missing"));
    }

    [Fact]
    public void AddField_NullValue_ThrowsNamingTheField()
    {
        var e = Assert.Throws<ArgumentNullException>(() => new FormRequest().AddField("advertiserId", null!));
        Assert.Contains("advertiserId", e.Message, StringComparison.Ordinal);
    }
}
