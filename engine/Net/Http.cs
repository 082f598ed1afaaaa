using System.Collections.Concurrent;
using Engine.Core;

namespace Engine.Net;

/// <summary>
/// Sends form POSTs over the process-wide <see cref="Transport"/>. After
/// <see cref="ProcessState.Reset"/> the transport is the real one again (a test that wants
/// scripted answers installs a <see cref="ScriptedHttpTransport"/>), and completions of requests
/// sent before the reset are dropped.
/// </summary>
public static class Http
{
    private const int MaxKnownAddresses = 32;

    // Parsed URLs by their text: a client posts to a handful of endpoints, so each is parsed once,
    // not on every send (a Uri is immutable, so the transport's threads may share it).
    private static readonly ConcurrentDictionary<string, Uri> _knownAddresses = new(StringComparer.Ordinal);
    private static IHttpTransport _transport = RealHttpTransport.Shared;
    private static volatile int _generation;
    private static int _sent;

    static Http() => ProcessState.OnReset(() =>
    {
        _transport = RealHttpTransport.Shared;
        _generation++;
        _sent = 0;
    });

    public static IHttpTransport Transport
    {
        get => _transport;
        set => _transport = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static int Generation => _generation;

    /// <summary>
    /// Sends a copy of the request (later changes to it do not matter) and answers the operation
    /// at once. A URL that is not absolute http or https completes as the transport error "Invalid URL".
    /// </summary>
    public static HttpOperation Send(FormRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var copy = request.Copy();
        var operation = new HttpOperation(copy, _generation, ++_sent);
        copy.Address = ParseAddress(copy.Url);
        if (copy.Address is null)
        {
            operation.PostError($"Invalid URL '{copy.Url}'");
            return operation;
        }

        try
        {
            _transport.Send(copy, operation);
        }
        catch (Exception e)
        {
            operation.PostError("Request failed: " + e.Message);
        }

        return operation;
    }

    /// <summary>The URL parsed, or null when it is not an absolute http or https URL.</summary>
    private static Uri? ParseAddress(string url)
    {
        if (_knownAddresses.TryGetValue(url, out var known))
        {
            return known;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return null;
        }

        if (_knownAddresses.Count >= MaxKnownAddresses)
        {
            _knownAddresses.Clear();
        }

        _knownAddresses[url] = uri;
        return uri;
    }
}
