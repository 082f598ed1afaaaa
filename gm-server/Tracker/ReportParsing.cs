using System.Text.Json;
using Springshot.GmServer.Store;

namespace Springshot.GmServer.Tracker;

/// <summary>Reads the JSON documents that travel inside form fields; every problem names the field and the element.</summary>
public static class ReportParsing
{
    public const int MaxStepNameLength = 64;
    public const int MaxSessionKeyLength = 128;

    /// <summary>Longest id a client may give a report so that a resent copy is applied once.</summary>
    public const int MaxReportIdLength = 64;

    /// <summary>
    /// The "progress" field: a JSON array of objects with "stepName", "stepCount", "stepDuration" and
    /// "status". Other keys are ignored. The whole batch is read before anything is stored.
    /// </summary>
    public static IReadOnlyList<ProgressReport> Progress(string text)
    {
        using var document = Parse(text, "progress");
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Array)
        {
            throw new MalformedFormException("progress", "must be a JSON array of progress records");
        }

        var reports = new List<ProgressReport>(root.GetArrayLength());
        var index = 0;
        foreach (var element in root.EnumerateArray())
        {
            var path = $"progress[{index++}]";
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw new MalformedFormException(path, "must be a JSON object");
            }

            var name = String(element, path, "stepName", MaxStepNameLength);
            if (name.Length == 0)
            {
                throw new MalformedFormException(path + ".stepName", "is empty");
            }

            reports.Add(new ProgressReport(
                name,
                Integer(element, path, "stepCount", min: 0),
                Integer(element, path, "stepDuration", min: 0),
                Integer(element, path, "status", min: int.MinValue)));
        }

        return reports;
    }

    /// <summary>
    /// The "sessionData" field: an object whose "impressionDataList" holds entries with the key "k",
    /// the duration "d" and the raw impression text "i" (kept as sent). "{}" holds no entry.
    /// </summary>
    public static IReadOnlyList<SessionEntryReport> SessionEntries(string text)
    {
        using var document = Parse(text, "sessionData");
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new MalformedFormException("sessionData", "must be a JSON object");
        }

        if (!root.TryGetProperty("impressionDataList", out var list) || list.ValueKind == JsonValueKind.Null)
        {
            return [];
        }

        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new MalformedFormException("sessionData.impressionDataList", "must be a JSON array");
        }

        var entries = new List<SessionEntryReport>(list.GetArrayLength());
        var index = 0;
        foreach (var element in list.EnumerateArray())
        {
            var path = $"sessionData.impressionDataList[{index++}]";
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw new MalformedFormException(path, "must be a JSON object");
            }

            var key = String(element, path, "k", MaxSessionKeyLength);
            if (key.Length == 0 || key.Contains(','))
            {
                // Keys come back comma-separated in the confirmation, so a comma could never be confirmed.
                throw new MalformedFormException(path + ".k", "must be a non-empty key without commas");
            }

            var impressions = element.TryGetProperty("i", out var raw) && raw.ValueKind != JsonValueKind.Null
                ? String(element, path, "i", int.MaxValue)
                : "";
            entries.Add(new SessionEntryReport(key, Integer(element, path, "d", min: 0), impressions));
        }

        return entries;
    }

    private static JsonDocument Parse(string text, string field)
    {
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            throw new MalformedFormException(field, "is not valid JSON");
        }
    }

    private static string String(JsonElement element, string path, string key, int maxLength)
    {
        if (!element.TryGetProperty(key, out var value))
        {
            throw new MalformedFormException($"{path}.{key}", "is missing");
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            throw new MalformedFormException($"{path}.{key}", "must be a string");
        }

        var text = value.GetString()!;
        return text.Length <= maxLength ? text : throw new MalformedFormException($"{path}.{key}", $"is longer than {maxLength} characters");
    }

    private static int Integer(JsonElement element, string path, string key, int min)
    {
        if (!element.TryGetProperty(key, out var value))
        {
            throw new MalformedFormException($"{path}.{key}", "is missing");
        }

        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number))
        {
            throw new MalformedFormException($"{path}.{key}", "must be a whole number");
        }

        return number >= min ? number : throw new MalformedFormException($"{path}.{key}", $"must be {min} or more");
    }
}
