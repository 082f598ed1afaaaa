using Engine.Net;

namespace TalvexGM;

/// <summary>What an answer means for the reports that wait on it.</summary>
internal enum GmDeliveryOutcome
{
    /// <summary>HTTP 200 with a parseable body whose return code is 0: the server has the reports.</summary>
    Delivered,

    /// <summary>Nothing was learnt (no answer, a server error, a cut-off body, code -1): send the same reports again soon.</summary>
    Retry,

    /// <summary>The game's credentials were refused (a secret being rotated): keep the reports and try again later and later.</summary>
    RetryWithBackoff,

    /// <summary>The server refused the request itself (a bad request): the same request would be refused again.</summary>
    Refused,
}

/// <summary>
/// Judges a report's answer. Only a confirmed answer lets a sender forget its reports, and only a
/// refusal that a retry cannot change drops them; every other answer keeps them, because the
/// reports carry ids that make a resent copy harmless.
/// </summary>
internal static class GmDelivery
{
    public static GmDeliveryOutcome Judge(HttpOperation operation)
    {
        if (operation.IsTransportError)
        {
            return GmDeliveryOutcome.Retry;
        }

        var status = operation.StatusCode;
        if (status == 200)
        {
            if (TalGmHelper.GetServerResult(operation.Text, out var result))
            {
                return GmDeliveryOutcome.Delivered;
            }

            return result is null || TalGmHelper.ReturnCodeOf(result) is null or -1 ? GmDeliveryOutcome.Retry : GmDeliveryOutcome.Refused;
        }

        return status switch
        {
            401 or 403 => GmDeliveryOutcome.RetryWithBackoff,
            408 or 429 => GmDeliveryOutcome.Retry,
            >= 400 and < 500 => GmDeliveryOutcome.Refused,
            _ => GmDeliveryOutcome.Retry,
        };
    }
}
