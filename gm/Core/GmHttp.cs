using Engine.Net;

namespace TalvexGM;

/// <summary>Sends a GM form to an endpoint under the tracker URL, with the endpoint's transport switches.</summary>
internal static class GmHttp
{
    // Each endpoint's URL under the tracker URL it was made for, so a send does not build the same text again.
    private static readonly Dictionary<string, (string TrackerUrl, string Url)> _urls = new(StringComparer.Ordinal);

    /// <summary>
    /// Posts <paramref name="form"/> to <see cref="TalGm.TalGmTrackerUrl"/> + "/" + endpoint with
    /// expect-continue off. A timeout of 0 means none; a null <paramref name="chunked"/> keeps the
    /// transport's default (a sized body).
    /// </summary>
    public static HttpOperation Post(string endpoint, FormRequest form, int timeoutSeconds, bool? chunked)
    {
        form.Url = EndpointUrl(endpoint);
        form.TimeoutSeconds = timeoutSeconds;
        form.UseExpectContinue = false;
        if (chunked.HasValue)
        {
            form.UseChunkedTransfer = chunked.Value;
        }

        return Http.Send(form);
    }

    private static string EndpointUrl(string endpoint)
    {
        var trackerUrl = TalGm.TalGmTrackerUrl;
        if (_urls.TryGetValue(endpoint, out var known) && known.TrackerUrl == trackerUrl)
        {
            return known.Url;
        }

        var url = trackerUrl + "/" + endpoint;
        _urls[endpoint] = (trackerUrl, url);
        return url;
    }
}
