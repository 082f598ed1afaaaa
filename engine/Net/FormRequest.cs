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

    /// <summary>The parsed <see cref="Url"/> of a request being sent (set on the sent copy, so the transport need not parse it again).</summary>
    internal Uri? Address { get; set; }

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
    public string EncodeBody() => Encoding.ASCII.GetString(EncodeBodyBytes());

    /// <summary>The body as sent, as bytes (form encoding leaves only ASCII), in one array of its exact length.</summary>
    internal byte[] EncodeBodyBytes()
    {
        // One '=' a field and one '&' between two.
        var length = Math.Max(0, (2 * _fields.Count) - 1);
        foreach (var (name, value) in _fields)
        {
            length += WriteEncoded(name, [], measureOnly: true) + WriteEncoded(value, [], measureOnly: true);
        }

        var body = new byte[length];
        var at = 0;
        for (var i = 0; i < _fields.Count; i++)
        {
            if (i > 0)
            {
                body[at++] = (byte)'&';
            }

            at += WriteEncoded(_fields[i].Key, body.AsSpan(at), measureOnly: false);
            body[at++] = (byte)'=';
            at += WriteEncoded(_fields[i].Value, body.AsSpan(at), measureOnly: false);
        }

        return body;
    }

    /// <summary>
    /// Form encoding: ASCII letters, digits and "*-._" stay, a space becomes '+', every other
    /// character is its UTF-8 bytes as %XX.
    /// </summary>
    public static string Encode(string text)
    {
        var bytes = new byte[WriteEncoded(text, [], measureOnly: true)];
        WriteEncoded(text, bytes, measureOnly: false);
        return Encoding.ASCII.GetString(bytes);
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

    /// <summary>Writes the form encoding of <paramref name="text"/> to <paramref name="destination"/> (or only counts it) and answers its length in bytes.</summary>
    private static int WriteEncoded(string text, Span<byte> destination, bool measureOnly)
    {
        Span<byte> utf8 = stackalloc byte[4];
        var at = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '*' or '-' or '.' or '_' or ' ')
            {
                if (!measureOnly)
                {
                    destination[at] = c == ' ' ? (byte)'+' : (byte)c;
                }

                at++;
                continue;
            }

            // A surrogate pair is one code point; a lone surrogate encodes as U+FFFD.
            var length = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                ? 2
                : 1;
            var written = Encoding.UTF8.GetBytes(text.AsSpan(i, length), utf8);
            i += length - 1;
            for (var b = 0; b < written; b++)
            {
                if (!measureOnly)
                {
                    destination[at] = (byte)'%';
                    destination[at + 1] = HexDigits[utf8[b] >> 4];
                    destination[at + 2] = HexDigits[utf8[b] & 0xF];
                }

                at += 3;
            }
        }

        return at;
    }

    private static ReadOnlySpan<byte> HexDigits => "0123456789ABCDEF"u8;
}
