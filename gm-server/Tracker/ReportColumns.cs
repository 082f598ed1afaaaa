using System.Text.Json;
using Springshot.GmServer.Store;

namespace Springshot.GmServer.Tracker;

/// <summary>
/// The columns the dashboard groups by, read out of texts clients send verbatim: the impression
/// records inside a session entry and the product of a store receipt. Both texts are stored as
/// sent whatever they hold, so a text that does not read gives no columns rather than a refusal.
/// </summary>
public static class ReportColumns
{
    private const int MaxImpressions = 256;

    private static readonly JsonDocumentOptions _options = new() { MaxDepth = 8 };

    /// <summary>The records of an impression text ({"impressionDataList": [{n, g, f, c, r, v}]}); none when it does not read.</summary>
    public static IReadOnlyList<ImpressionReport> Impressions(string raw)
    {
        if (string.IsNullOrWhiteSpace(raw))
        {
            return [];
        }

        try
        {
            using var document = JsonDocument.Parse(raw, _options);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("impressionDataList", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                return [];
            }

            var records = new List<ImpressionReport>();
            foreach (var item in list.EnumerateArray().Take(MaxImpressions))
            {
                if (item.ValueKind == JsonValueKind.Object)
                {
                    records.Add(new ImpressionReport(Text(item, "n"), Text(item, "g"), Text(item, "f"),
                        Number(item, "c") is { } count && count >= 0 ? (long)count : 0,
                        Number(item, "r") is { } revenue && double.IsFinite(revenue) && revenue >= 0 ? revenue : 0,
                        Text(item, "v")));
                }
            }

            return records;
        }
        catch (JsonException)
        {
            return [];
        }
    }

    /// <summary>The product id of a JSON receipt ("productId", "ProductId", "product_id" or "sku"); null for any other receipt.</summary>
    public static string? Product(string receipt)
    {
        if (!receipt.TrimStart().StartsWith('{'))
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(receipt, _options);
            foreach (var name in new[] { "productId", "ProductId", "product_id", "sku" })
            {
                if (Text(document.RootElement, name) is { Length: > 0 and <= 128 } product)
                {
                    return product;
                }
            }

            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString() is { Length: <= 256 } text ? text : null
            : null;

    private static double? Number(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetDouble() : null;
}
