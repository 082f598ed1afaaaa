namespace TalvexGM.Net;

/// <summary>
/// A form POST: URL-encoded fields in the order added, a per-request timeout (0 for none), and the
/// chunked-transfer and expect-continue switches (a null chunked switch keeps the transport's default).
/// </summary>
public sealed class FormRequest
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public string Url { get; set; } = "";

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>Seconds before the request is given up; 0 waits without limit.</summary>
    public float TimeoutSeconds { get; set; }

    public bool? UseChunkedTransfer { get; set; }

    public bool UseExpectContinue { get; set; }

    public void AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _fields.Add(new KeyValuePair<string, string>(name, value ?? ""));
    }

    /// <summary>The value of the first field of that name, or null.</summary>
    public string? GetField(string name)
    {
        foreach (var field in _fields)
        {
            if (field.Key == name)
            {
                return field.Value;
            }
        }

        return null;
    }
}
