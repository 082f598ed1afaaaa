using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Springshot.GmServer.Store;

namespace Springshot.GmServer.Tracker;

/// <summary>
/// The tracker over HTTP: POST "/tracker/{endpoint}" with a URL-encoded form, answered with JSON.
/// Applies planned faults, turns unreadable bodies into refusals, and logs every answer to the
/// store's request list. Field values are never logged.
/// </summary>
internal sealed class TrackerHttp(TrackerService service, TrackerFaults faults, IGmStore store, TimeProvider clock, long maxBodyBytes, ILogger logger)
{
    public const string BasePath = "/tracker";

    // A refused body is still read and dropped up to this many times the limit: closing the
    // connection on unread bytes makes TCP reset it, and the reset can reach the client, still
    // sending, before it has read the refusal ("Connection lost" in place of code 5).
    private const long RefusedBodyReadFactor = 4;

    public void Map(IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup(BasePath);
        foreach (var endpoint in TrackerService.Endpoints)
        {
            group.MapPost("/" + endpoint, context => HandleAsync(context, endpoint));
        }

        // Any other path or method under the tracker still answers by the response rule.
        routes.Map(BasePath + "/{**rest}", context =>
        {
            var answer = TrackerAnswer.UnknownEndpoint(context.Request.Method + " " + context.Request.Path);
            Record(context.Request.Path.Value ?? "", answer, fault: null);
            return WriteAsync(context, answer);
        });
    }

    private async Task HandleAsync(HttpContext context, string endpoint)
    {
        var cancellation = context.RequestAborted;
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } serverLimit)
        {
            serverLimit.MaxRequestBodySize = maxBodyBytes * RefusedBodyReadFactor;
        }

        var fault = faults.Take(endpoint);
        if (fault is not null && !fault.HandlesRequest)
        {
            await AnswerFaultAsync(context, endpoint, fault).ConfigureAwait(false);
            return;
        }

        try
        {
            if (fault?.Kind == TrackerFaultKind.Delay)
            {
                await Task.Delay(fault.Delay, cancellation).ConfigureAwait(false);
            }
            else if (fault?.Kind == TrackerFaultKind.Hold)
            {
                await faults.WaitForReleaseAsync(cancellation).ConfigureAwait(false);
            }

            var answer = await ReadFormAsync(context, cancellation).ConfigureAwait(false) is { } form
                ? service.Handle(endpoint, form)
                : RefuseBody(context);
            Record(endpoint, answer, fault);
            await WriteAsync(context, answer).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            // The client went away (or the server is stopping); there is no one to answer.
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogError(e, "{Endpoint}: unexpected failure", endpoint);
            var answer = TrackerAnswer.TemporaryFailure("the server failed; try again");
            Record(endpoint, answer, fault);
            if (!context.Response.HasStarted)
            {
                await WriteAsync(context, answer).ConfigureAwait(false);
            }
        }
    }

    /// <summary>The form, or null when the body is not a readable form (the reason is left in the context's items).</summary>
    private async Task<FormFields?> ReadFormAsync(HttpContext context, CancellationToken cancellation)
    {
        if (!context.Request.HasFormContentType)
        {
            context.Items[typeof(TrackerHttp)] = TrackerAnswer.Malformed("the body must be an application/x-www-form-urlencoded form");
            return null;
        }

        if (context.Request.ContentLength > maxBodyBytes)
        {
            // Refused unread; the server reads and drops the body after the answer.
            context.Items[typeof(TrackerHttp)] = TrackerAnswer.TooLarge(maxBodyBytes);
            return null;
        }

        try
        {
            context.Request.Body = new CappedRequestBody(context.Request.Body, maxBodyBytes);
            var form = await context.Request.ReadFormAsync(cancellation).ConfigureAwait(false);
            return new FormFields(form);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            context.Items[typeof(TrackerHttp)] = TrackerAnswer.TooLarge(maxBodyBytes);
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or InvalidOperationException
                                   || (e is IOException && !cancellation.IsCancellationRequested))
        {
            // A multipart body that ends before its closing boundary surfaces as an IOException;
            // one from a client that went away (cancellation) is left to the caller.
            context.Items[typeof(TrackerHttp)] = TrackerAnswer.Malformed("the form cannot be read: " + e.GetType().Name);
        }

        return null;
    }

    private static TrackerAnswer RefuseBody(HttpContext context) =>
        context.Items[typeof(TrackerHttp)] as TrackerAnswer ?? TrackerAnswer.Malformed("the form cannot be read");

    private async Task AnswerFaultAsync(HttpContext context, string endpoint, TrackerFault fault)
    {
        logger.LogInformation("{Endpoint}: planned fault {Fault}", endpoint, fault);
        switch (fault.Kind)
        {
            case TrackerFaultKind.Abort:
                Record(endpoint, TrackerAnswer.TemporaryFailure("connection reset"), fault);
                context.Abort();
                return;
            case TrackerFaultKind.Garble:
                Record(endpoint, TrackerAnswer.Ok(), fault);
                await WriteTextAsync(context, 200, "application/json; charset=utf-8", TrackerFault.GarbledBody).ConfigureAwait(false);
                return;
            case TrackerFaultKind.ReturnCode:
                var coded = TrackerAnswer.Refuse(200, fault.ReturnCode, "planned answer");
                Record(endpoint, coded, fault);
                await WriteAsync(context, coded).ConfigureAwait(false);
                return;
            default:
                var failed = TrackerAnswer.Refuse(fault.HttpStatus, ReturnCodes.TemporaryFailure, "planned failure");
                Record(endpoint, failed, fault);
                if (fault.Body is null)
                {
                    await WriteAsync(context, failed).ConfigureAwait(false);
                }
                else
                {
                    var type = fault.Body.TrimStart().StartsWith('<') ? "text/html; charset=utf-8" : "text/plain; charset=utf-8";
                    await WriteTextAsync(context, fault.HttpStatus, type, fault.Body).ConfigureAwait(false);
                }

                return;
        }
    }

    private void Record(string endpoint, TrackerAnswer answer, TrackerFault? fault)
    {
        try
        {
            store.AddRequest(endpoint.TrimStart('/'), answer.HttpStatus, answer.ReturnCode, answer.PlayerId, fault?.ToString(),
                answer.Error, clock.GetUtcNow().ToUnixTimeMilliseconds());
        }
        catch (Exception e) when (e is System.Data.Common.DbException or ObjectDisposedException or InvalidOperationException or TimeoutException)
        {
            logger.LogWarning("{Endpoint}: the request could not be listed: {Error}", endpoint, e.Message);
        }
    }

    private static Task WriteAsync(HttpContext context, TrackerAnswer answer) =>
        WriteTextAsync(context, answer.HttpStatus, "application/json; charset=utf-8", answer.ToJsonText());

    private static async Task WriteTextAsync(HttpContext context, int status, string contentType, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        await context.Response.WriteAsync(text, context.RequestAborted).ConfigureAwait(false);
    }
}
