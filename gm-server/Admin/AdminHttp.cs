using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Springshot.GmServer.Security;
using Springshot.GmServer.Store;
using Springshot.GmServer.Tracker;

namespace Springshot.GmServer.Admin;

/// <summary>
/// The admin API for scripts: read-only JSON snapshots of the store, game registration and the
/// fault controls for tests. Only from a loopback address (unless the server allows any) and only
/// with the admin token, given as the "X-Admin-Token" header, as
/// "Authorization: Bearer ...", or as the form field "adminToken" of a POST (for form-only clients).
/// </summary>
internal sealed class AdminHttp(IGmStore store, TrackerFaults faults, ServerCredentials credentials, GameRegistry games, bool fromAnyAddress)
{
    public const string BasePath = "/admin";

    /// <summary>Largest admin form body: room for a planned fault's 64 KiB answer body and the other fields.</summary>
    public const int MaxFormBytes = 80 * 1024;

    /// <summary>Rows read from the store at a time for the views that grow with players and requests.</summary>
    private const int ExportPageRows = 1000;

    private static readonly JsonSerializerOptions _json = JsonText.Options;

    /// <summary>The views, by the path segment that follows "/admin/".</summary>
    public static readonly IReadOnlyList<string> Views =
    [
        "players", "ab-assignments", "progress", "session-entries", "session-confirmations", "sessions", "payments",
        "push-tokens", "advertiser-ids", "performance", "ab-attributes", "requests",
    ];

    public void Map(IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup(BasePath);
        foreach (var view in Views)
        {
            group.MapMethods("/" + view, ["GET", "POST"], context => GuardedAsync(context, form =>
            {
                // Requests, performance reports and session confirmations are not read by player: a player id is checked, then ignored.
                var player = form.Has("playerId") ? form.RequiredPlayerId() : (long?)null;
                return player is { } one && view is not ("requests" or "performance" or "session-confirmations")
                    ? WriteJsonAsync(context, 200, Read(view, one))
                    : WriteJsonPagesAsync(context, Pages(view, form));
            }));
        }

        group.MapPost("/games", context => GuardedAsync(context, form =>
        {
            var (gameId, secretKey) = games.Register(form.Required("name", 128));
            // The only time the key is shown: the store keeps its hash.
            return WriteJsonAsync(context, 200, new { gameId, secretKey });
        }));
        group.MapPost("/faults", context => GuardedAsync(context, form => PlanFaultAsync(context, form)));
        group.MapPost("/faults/release", context => GuardedAsync(context, _ =>
            WriteJsonAsync(context, 200, new { released = faults.ReleaseHeld() })));
        group.MapPost("/faults/clear", context => GuardedAsync(context, _ =>
        {
            faults.Clear();
            return WriteJsonAsync(context, 200, new { cleared = true });
        }));
    }

    private async Task GuardedAsync(HttpContext context, Func<FormFields, Task> next)
    {
        if (!AdminAccess.FromAllowedAddress(context, fromAnyAddress))
        {
            await WriteJsonAsync(context, 403, new { error = "the admin view answers loopback clients only" }).ConfigureAwait(false);
            return;
        }

        // A token in the headers is checked before a byte of the body is read; a token in the
        // form can only be checked after reading it, so admin forms are capped well below the tracker's.
        var token = HeaderToken(context.Request);
        if (token is not null && !credentials.AcceptsAdminToken(token))
        {
            await RefuseTokenAsync(context).ConfigureAwait(false);
            return;
        }

        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = MaxFormBytes;
        }

        FormFields form;
        try
        {
            form = context.Request.HasFormContentType
                ? new FormFields(await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false))
                : new FormFields(context.Request.Query);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await WriteJsonAsync(context, 413, new { error = $"an admin form may hold at most {MaxFormBytes} bytes" }).ConfigureAwait(false);
            return;
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException || (e is IOException && !context.RequestAborted.IsCancellationRequested))
        {
            await WriteJsonAsync(context, 400, new { error = "the form cannot be read" }).ConfigureAwait(false);
            return;
        }

        if (token is null)
        {
            try
            {
                token = context.Request.HasFormContentType ? form.Optional("adminToken", 256) : null;
            }
            catch (MalformedFormException)
            {
                token = null;
            }

            if (!credentials.AcceptsAdminToken(token))
            {
                await RefuseTokenAsync(context).ConfigureAwait(false);
                return;
            }
        }

        try
        {
            await next(form).ConfigureAwait(false);
        }
        catch (Exception e) when (e is MalformedFormException or ArgumentException)
        {
            await WriteJsonAsync(context, 400, new { error = e.Message }).ConfigureAwait(false);
        }
    }

    /// <summary>The token of the "X-Admin-Token" header or of "Authorization: Bearer ...", or null when neither is given.</summary>
    private static string? HeaderToken(HttpRequest request)
    {
        string? token = request.Headers["X-Admin-Token"];
        var authorization = request.Headers.Authorization.ToString();
        return token is null && authorization.StartsWith("Bearer ", StringComparison.Ordinal) ? authorization["Bearer ".Length..] : token;
    }

    private static Task RefuseTokenAsync(HttpContext context) =>
        WriteJsonAsync(context, 401, new { error = "the admin token is missing or wrong" });

    /// <summary>A view of one player.</summary>
    private object Read(string view, long player) => view switch
    {
        "players" => store.FindPlayer(player) is { } one ? [one] : Array.Empty<PlayerRecord>(),
        _ => OfPlayers(view, player, null),
    };

    /// <summary>
    /// Every row of a view, a page at a time: players, requests, performance reports and session
    /// confirmations after the last row of the page before; the views of players' reports for the
    /// players of each page of players.
    /// </summary>
    private IEnumerable<IEnumerable<object>> Pages(string view, FormFields form)
    {
        switch (view)
        {
            case "players":
                return KeysetPages.Read<PlayerRecord>(ExportPageRows, last => store.GetPlayersAfter(last?.PlayerId ?? 0, ExportPageRows));
            case "requests":
                var endpoint = form.Optional("endpoint", 64);
                return KeysetPages.Read<RequestRecord>(ExportPageRows, last => store.GetRequestsAfter(endpoint, last?.Id ?? 0, ExportPageRows));
            case "performance":
                return KeysetPages.Read<PerformanceRecord>(ExportPageRows, last => store.GetPerformanceReportsAfter(last?.Id ?? 0, ExportPageRows));
            case "session-confirmations":
                return KeysetPages.Read<SessionConfirmationRecord>(ExportPageRows, last => store.GetSessionConfirmationsAfter(last?.Id ?? 0, ExportPageRows));
            default:
                return PlayerRanges().Select(range => (IEnumerable<object>)OfPlayers(view, null, range));
        }
    }

    private IEnumerable<object> OfPlayers(string view, long? player, PlayerRange? players) => view switch
    {
        "ab-assignments" => store.GetAbAssignments(player, players),
        "progress" => store.GetProgress(player, players),
        "session-entries" => store.GetSessionEntries(player, players: players),
        "sessions" => store.GetLegacySessions(player, players: players),
        "payments" => store.GetPayments(player, players: players),
        "push-tokens" => store.GetPushTokens(player, players),
        "advertiser-ids" => store.GetAdvertiserIds(player, players),
        "ab-attributes" => store.GetAbAttributes(player, players),
        _ => throw new ArgumentException($"no admin view '{view}'"),
    };

    /// <summary>Pages of players, each with an id range from the last id of the page before.</summary>
    private IEnumerable<PlayerRange> PlayerRanges()
    {
        var after = 0L;
        foreach (var page in KeysetPages.Read<PlayerRecord>(ExportPageRows, last => store.GetPlayersAfter(last?.PlayerId ?? 0, ExportPageRows)))
        {
            var last = page[^1].PlayerId;
            yield return new PlayerRange(after, last);
            after = last;
        }
    }

    private Task PlanFaultAsync(HttpContext context, FormFields form)
    {
        var (endpoint, fault, count) = FaultForm.Read(form);
        faults.Plan(endpoint, fault, count);
        return WriteJsonAsync(context, 200, new { planned = count, pending = faults.PendingCount(endpoint), fault = fault.ToString() });
    }

    /// <summary>
    /// Writes the pages as one JSON array, each sent as soon as it is read, so a whole table is
    /// never held at once. The rows are those one read of the view would give.
    /// </summary>
    private static async Task WriteJsonPagesAsync(HttpContext context, IEnumerable<IEnumerable<object>> pages)
    {
        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/json; charset=utf-8";
        // Onto the response's pipe: the serializer's flushes only hand it bytes, and each page goes out with an awaited flush.
        var body = context.Response.BodyWriter;
        await using var writer = new Utf8JsonWriter(body, new JsonWriterOptions { Encoder = _json.Encoder });
        writer.WriteStartArray();
        foreach (var page in pages)
        {
            foreach (var row in page)
            {
                JsonSerializer.Serialize(writer, row, row.GetType(), _json);
            }

            writer.Flush();
            await body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
        }

        writer.WriteEndArray();
        writer.Flush();
        await body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
    }

    private static async Task WriteJsonAsync(HttpContext context, int status, object value)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(JsonSerializer.Serialize(value, _json), context.RequestAborted).ConfigureAwait(false);
    }
}
