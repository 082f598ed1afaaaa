/*
 * Checks that ReportColumns reads impression records and product names out of text sent by
 * clients, and gives an empty list or null, not an exception, when the text does not read.
 */
using Springshot.GmServer.Store;
using Springshot.GmServer.Tracker;

namespace GM.Tests.Server;

public sealed class ReportColumnsTests
{
    [Fact]
    public void Impressions_ClientText_ReadIntoRecords()
    {
        // The record takes n, g, f, c, r and v in that order; "NaN" stays plain text and empty
        // strings stay empty.
        var records = ReportColumns.Impressions("""
            {"impressionDataList":[{"n":"NaN","g":"","f":"Banner","c":2,"r":0,"v":""},{"n":"net","g":"g1","f":"Rewarded Video","c":1,"r":0.031,"v":"5.1"}]}
            """);

        Assert.Equal([new ImpressionReport("NaN", "", "Banner", 2, 0, ""), new ImpressionReport("net", "g1", "Rewarded Video", 1, 0.031, "5.1")], records);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"impressionDataList": 5}""")]
    public void Impressions_TextThatDoesNotRead_NoRecords(string raw) => Assert.Empty(ReportColumns.Impressions(raw));

    [Fact]
    public void Impressions_OddValues_ClampedNotTrusted()
    {
        // The number in n and the absent g and v read as null, -3 and -1.5 become 0, and the bare
        // "x" is dropped.
        var record = Assert.Single(ReportColumns.Impressions("""{"impressionDataList":[{"n":7,"f":"Banner","c":-3,"r":-1.5},"x"]}"""));

        Assert.Equal(new ImpressionReport(null, null, "Banner", 0, 0, null), record);
    }

    [Theory]
    [InlineData("""{"productId":"coins_100","price":1}""", "coins_100")]
    [InlineData("""{"sku":"gem_pack"}""", "gem_pack")]
    [InlineData("""{"productId":""}""", null)]
    [InlineData("opaque-store-receipt", null)]
    [InlineData("{broken", null)]
    public void Product_ReadFromJsonReceiptsOnly(string receipt, string? product) => Assert.Equal(product, ReportColumns.Product(receipt));
}
