using Microsoft.AspNetCore.Http;
using Springshot.GmServer.Tracker;

namespace Springshot.GmServer.Admin;

/// <summary>A planned fault as the admin API and the dashboard's form send it: endpoint, kind, count, httpStatus, returnCode, delayMs, body.</summary>
internal static class FaultForm
{
    public static readonly IReadOnlyList<string> Kinds = ["fail", "code", "garble", "abort", "delay", "hold"];

    /// <summary>Reads the form; a wrong or missing field throws <see cref="MalformedFormException"/> naming it.</summary>
    public static (string Endpoint, TrackerFault Fault, int Count) Read(FormFields form)
    {
        var endpoint = form.Required("endpoint", 64);
        var count = form.Has("count") && form.Optional("count") is { Length: > 0 } ? form.RequiredInt("count", min: 1, max: TrackerFaults.MaxPlannedPerEndpoint) : 1;
        var fault = form.Required("kind", 16) switch
        {
            "fail" => new TrackerFault(TrackerFaultKind.Fail, HttpStatus: HasValue(form, "httpStatus") ? form.RequiredInt("httpStatus") : 500,
                Body: HasValue(form, "body") ? form.Optional("body", 64 * 1024) : null),
            "code" => new TrackerFault(TrackerFaultKind.ReturnCode, ReturnCode: form.RequiredInt("returnCode")),
            "garble" => new TrackerFault(TrackerFaultKind.Garble),
            "abort" => new TrackerFault(TrackerFaultKind.Abort),
            "delay" => new TrackerFault(TrackerFaultKind.Delay, Delay: TimeSpan.FromMilliseconds(form.RequiredInt("delayMs", min: 1))),
            "hold" => new TrackerFault(TrackerFaultKind.Hold),
            var other => throw new MalformedFormException("kind", $"'{other}' is not one of {string.Join(", ", Kinds)}"),
        };
        return (endpoint, fault, count);
    }

    // A browser form sends its empty inputs too: empty reads as not given.
    private static bool HasValue(FormFields form, string name) => form.Optional(name, 64 * 1024) is { Length: > 0 };
}

/// <summary>Who may reach /admin at all: loopback only, unless the server is set to serve it to any address.</summary>
internal static class AdminAccess
{
    public static bool FromAllowedAddress(HttpContext context, bool fromAnyAddress) =>
        fromAnyAddress || (context.Connection.RemoteIpAddress is { } address && System.Net.IPAddress.IsLoopback(address));
}
