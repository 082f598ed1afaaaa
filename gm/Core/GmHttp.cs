using Engine.Net;

namespace TalvexGM;

/// <summary>Sends a GM form to an endpoint under the tracker URL, with the endpoint's transport switches.</summary>
internal static class GmHttp
{
    /// <summary>
    /// Posts <paramref name="form"/> to <see cref="TalGm.TalGmTrackerUrl"/> + "/" + endpoint with
    /// expect-continue off. A timeout of 0 means none; a null <paramref name="chunked"/> keeps the
    /// transport's default (a sized body).
    /// </summary>
    public static HttpOperation Post(string endpoint, FormRequest form, int timeoutSeconds, bool? chunked)
    {
        form.Url = TalGm.TalGmTrackerUrl + "/" + endpoint;
        form.TimeoutSeconds = timeoutSeconds;
        form.UseExpectContinue = false;
        if (chunked.HasValue)
        {
            form.UseChunkedTransfer = chunked.Value;
        }

        return Http.Send(form);
    }
}
