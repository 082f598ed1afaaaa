using System.Text;

namespace Engine.Net;

/// <summary>
/// A form POST: a URL and fields sent as application/x-www-form-urlencoded in the order they
/// were added (a name may repeat), with a per-request timeout and the chunked-transfer and
/// expect-continue switches.
/// </summary>
public sealed class FormRequest
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public FormRequest()
    {
    }

    public FormRequest(string url) => Url = url;

    /// <summary>Absolute http or https URL.</summary>
    public string Url { get; set; } = "";

    /// <summary>Seconds the whole exchange may take before it fails with "Request timeout"; 0 means no limit.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Send the body with chunked transfer encoding instead of a Content-Length.</summary>
    public bool UseChunkedTransfer { get; set; }

    /// <summary>Send "Expect: 100-continue" and wait for the server's go-ahead before the body.</summary>
    public bool UseExpectContinue { get; set; }

    /// <summary>The fields in the order they were added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <exception cref="ArgumentNullException">A null name or value.</exception>
    public FormRequest AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (value is null)
        {
            throw new ArgumentNullException(nameof(value), $"Form field '{name}' has a null value.");
        }

        _fields.Add(new KeyValuePair<string, string>(name, value));
        return this;
    }

    /// <summary>The value of the first field of that name, or null.</summary>
    public string? GetField(string name)
    {
        foreach (var (key, value) in _fields)
        {
            if (key == name)
            {
                return value;
            }
        }

        return null;
    }

    /// <summary>The body as sent: "name=value" pairs joined by '&amp;', each part encoded by <see cref="Encode"/>.</summary>
    public string EncodeBody()
    {
        var builder = new StringBuilder();
        foreach (var (name, value) in _fields)
        {
            if (builder.Length > 0)
            {
                builder.Append('&');
            }

            AppendEncoded(builder, name);
            builder.Append('=');
            AppendEncoded(builder, value);
        }

        return builder.ToString();
    }

    /// <summary>
    /// Form encoding: ASCII letters, digits and "*-._" stay, a space becomes '+', every other
    /// character is its UTF-8 bytes as %XX.
    /// </summary>
    public static string Encode(string text)
    {
        var builder = new StringBuilder(text.Length);
        AppendEncoded(builder, text);
        return builder.ToString();
    }

    internal FormRequest Copy()
    {
        var copy = new FormRequest(Url)
        {
            TimeoutSeconds = TimeoutSeconds,
            UseChunkedTransfer = UseChunkedTransfer,
            UseExpectContinue = UseExpectContinue,
        };
        copy._fields.AddRange(_fields);
        return copy;
    }

    private static void AppendEncoded(StringBuilder builder, string text)
    {
        Span<byte> bytes = stackalloc byte[4];
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '*' or '-' or '.' or '_')
            {
                builder.Append(c);
                continue;
            }

            if (c == ' ')
            {
                builder.Append('+');
                continue;
            }

            // A surrogate pair is one code point; a lone surrogate encodes as U+FFFD.
            var length = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                ? 2
                : 1;
            var written = Encoding.UTF8.GetBytes(text.AsSpan(i, length), bytes);
            i += length - 1;
            for (var b = 0; b < written; b++)
            {
                builder.Append('%').Append(bytes[b].ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }
}
