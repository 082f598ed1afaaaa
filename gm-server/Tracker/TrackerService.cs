/*
 * Turns the fields of a posted form into a tracker answer. Handle checks the sender's credentials,
 * then Dispatch picks a handler by endpoint name, first making sure the player exists for the
 * endpoints that report about one. Each handler reads and parses its fields before its single
 * writing call to the store, so a form refused as malformed leaves nothing stored. Handlers signal
 * a bad field by throwing, and Handle turns that into a refusal. No state is kept here between
 * requests; what must last lives in the store.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Springshot.GmServer.Config;
using Springshot.GmServer.Security;
using Springshot.GmServer.Store;

namespace Springshot.GmServer.Tracker;

/// <summary>
/// What each tracker endpoint does with a form, independent of HTTP: checks the request frame
/// (game id, secret key, protocol version), reads the endpoint's fields, stores the report and
/// shapes the answer. Never throws for bad input; a store failure answers code -1.
/// </summary>
public sealed class TrackerService(
    IGmStore store, GameRegistry games, Func<ServedConfig> served, TimeProvider clock, ILogger logger)
{
    /// <summary>
    /// These names serve as the routes TrackerHttp maps, the keys under which faults are planned
    /// and the cases in Dispatch, so changing a value changes the URL clients must call. A new name
    /// also has to go into Endpoints to be mapped, and needs a case in Dispatch to be handled.
    /// </summary>
    public const string Initialize = "initialize";
    public const string Performance = "performance";
    public const string UpdatePlayerProgress = "updatePlayerProgress";
    public const string Payment = "payment";
    public const string UpdatePlayerPushAttributes = "updatePlayerPushAttributes";
    public const string UpdatePlayerAbTestAttributes = "updatePlayerAbTestAttributes";
    public const string UpdatePlayerAdvertiserId = "updatePlayerAdvertiserId";
    public const string UpdateSession = "updateSession";
    public const string UpdateSessionData = "updateSessionData";
    public const string UpdateSessionDataSuccess = "updateSessionDataSuccess";

    /// <summary>Every endpoint name, as it follows the base URL's "/tracker/".</summary>
    public static readonly IReadOnlyList<string> Endpoints =
    [
        Initialize, Performance, UpdatePlayerProgress, Payment, UpdatePlayerPushAttributes, UpdatePlayerAbTestAttributes,
        UpdatePlayerAdvertiserId, UpdateSession, UpdateSessionData, UpdateSessionDataSuccess,
    ];

    /// <summary>
    /// Reads the clock anew on each use, so two uses within one request can differ;
    /// HandleInitialize takes a single reading instead because it needs the same time twice.
    /// </summary>
    private long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Answers one request of <paramref name="endpoint"/> (a name from <see cref="Endpoints"/>).</summary>
    public TrackerAnswer Handle(string endpoint, FormFields form)
    {
        TrackerAnswer answer;
        try
        {
            // A non-null result of CheckFrame is the refusal itself and skips Dispatch; null means
            // the frame passed and gameId is valid.
            answer = CheckFrame(form, out var gameId) ?? Dispatch(endpoint, gameId, form);
        }
        catch (MalformedFormException e)
        {
            answer = TrackerAnswer.Malformed(e.Message);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException or TimeoutException)
        {
            // Exceptions outside this filter go on to the caller; TrackerHttp answers those as a
            // temporary failure too.
            logger.LogError(e, "{Endpoint}: the store failed", endpoint);
            answer = TrackerAnswer.TemporaryFailure("the server could not store the report; try again");
        }

        // Runs after the catches, so refusals returned by a handler and those made from exceptions
        // are logged in one place. A store failure therefore gives both an error and a warning.
        if (answer.ReturnCode != ReturnCodes.Ok)
        {
            logger.LogWarning("{Endpoint}: refused with code {Code}: {Error}", endpoint, answer.ReturnCode, answer.Error);
        }

        return answer;
    }

    private TrackerAnswer? CheckFrame(FormFields form, out int gameId)
    {
        // Credentials first, so a sender without them learns nothing from field checks.
        if (games.Accept(form.Optional("gameId", 16), form.Optional("secretKey", 256)) is not { } accepted)
        {
            // Only satisfies the out parameter: the refusal returned next keeps Dispatch from
            // running with it.
            gameId = 0;
            return TrackerAnswer.WrongCredentials();
        }

        gameId = accepted;
        // Only the presence of the version is required here; its value is not compared with
        // anything.
        if (form.OptionalNumberText("clientApiVersion") is null)
        {
            throw new MalformedFormException("clientApiVersion", "is missing");
        }

        return null;
    }

    private TrackerAnswer Dispatch(string endpoint, int gameId, FormFields form)
    {
        // The comparison is case-sensitive. TrackerHttp passes the name from Endpoints rather than
        // the text of the URL, so the spelling matches. Checking before the player is read lets an
        // unknown name get its own refusal instead of a complaint about the player field.
        if (!Endpoints.Contains(endpoint))
        {
            return TrackerAnswer.UnknownEndpoint("/" + endpoint);
        }

        // These three are handled without a player id in the form. In the inner switch the default
        // arm stands for UpdateSessionDataSuccess, so a name added to this condition without its
        // own arm would be treated as a session confirmation.
        if (endpoint is Initialize or Performance or UpdateSessionDataSuccess)
        {
            return endpoint switch
            {
                Initialize => HandleInitialize(gameId, form),
                Performance => HandlePerformance(gameId, form),
                _ => HandleSessionConfirmation(form),
            };
        }

        // Every other endpoint reports about one player, who must be of the sender's game.
        var playerId = form.RequiredPlayerId();
        if (!store.PlayerExists(gameId, playerId))
        {
            return TrackerAnswer.UnknownPlayer(playerId);
        }

        // The default arm is reached only by a name that is listed in Endpoints but has no arm
        // here.
        return endpoint switch
        {
            UpdatePlayerProgress => HandleProgress(playerId, form),
            Payment => HandlePayment(playerId, form),
            UpdatePlayerPushAttributes => HandlePushToken(playerId, form),
            UpdatePlayerAbTestAttributes => HandleAbTestAttributes(playerId, form),
            UpdatePlayerAdvertiserId => HandleAdvertiserId(playerId, form),
            UpdateSession => HandleLegacySession(playerId, form),
            UpdateSessionData => HandleSessionData(playerId, form),
            _ => TrackerAnswer.UnknownEndpoint("/" + endpoint),
        };
    }

    private TrackerAnswer HandleInitialize(int gameId, FormFields form)
    {
        var device = new DeviceReport(
            DeviceId: form.Required("deviceId", 256),
            Platform: form.RequiredInt("platform"),
            Environment: form.RequiredInt("environment"),
            DeviceModel: form.Optional("deviceModel"),
            DeviceOs: form.Optional("deviceOs"),
            Language: form.Optional("lang", 64),
            ClientVersion: form.OptionalNumberText("clientVersion"),
            UserAge: form.RequiredInt("userAge"),
            AdvertiserId: form.Optional("advertiserId", 128),
            RefSource: form.Optional("refSource"),
            AdjustId: form.Optional("adjustId"));
        // The configuration is fetched once, so the A/B test used for registration and the
        // settings in the answer come from the same object. Likewise, the time stored and the
        // "serverTime" sent are one reading.
        var config = served();
        var now = clock.GetUtcNow();
        var registration = store.RegisterDevice(gameId, device, config.AbTest, now.ToUnixTimeMilliseconds());

        var members = new JsonObject
        {
            ["playerId"] = registration.PlayerId,
            ["firstSession"] = registration.IsFirstSession,
            ["serverTime"] = now.ToUnixTimeMilliseconds(),
        };
        // The two members are sent together or not at all; a player with only one of them set gets
        // neither.
        if (registration.AbTestId is { } testId && registration.AbTestGroup is { } group)
        {
            members["abTestId"] = testId;
            members["abTestGroup"] = group;
        }

        // Both records travel as JSON text inside a string member: the client parses them a second time.
        members["gameSettings"] = config.GameSettings.ToJsonText();
        members["settings"] = config.RemoteSettingsJson;
        if (config.QualitySetting is { } quality)
        {
            members["qualitySetting"] = quality;
        }

        logger.LogInformation("initialize: player {PlayerId}, first session {FirstSession}", registration.PlayerId, registration.IsFirstSession);
        // Ok moves the members out of this object into the answer's body, since a JSON node can
        // have only one parent; members is empty afterwards.
        return TrackerAnswer.Ok(members, registration.PlayerId);
    }

    private TrackerAnswer HandlePerformance(int gameId, FormFields form)
    {
        var model = form.Optional("deviceModel");
        var os = form.Optional("deviceOs");
        var quality = form.RequiredInt("qualitySetting");
        var initial = form.RequiredInt("initialFps");
        var final = form.RequiredInt("finalFps");
        var id = store.AddPerformance(gameId, model, os, quality, initial, final, NowMs);
        return TrackerAnswer.Ok(new JsonObject { ["reportId"] = id });
    }

    /// <summary>The client's id of a report, which makes a resent copy harmless; null when not given (older clients).</summary>
    private static string? ReportId(FormFields form, string name) =>
        form.Optional(name, ReportParsing.MaxReportIdLength) is { Length: > 0 } id ? id : null;

    private TrackerAnswer HandleProgress(long playerId, FormFields form)
    {
        // The field gets no limit of its own here; over HTTP the cap on the request body bounds
        // it.
        var reports = ReportParsing.Progress(form.Required("progress", int.MaxValue));
        var batchId = ReportId(form, "batchId");
        // False means this batch was already applied. The sender still gets a success, and
        // "merged" counts the reports parsed from this form, not the changes made in the store.
        if (!store.MergeProgress(playerId, reports, NowMs, batchId))
        {
            logger.LogInformation("updatePlayerProgress: batch {BatchId} of player {PlayerId} was applied before; answered as then", batchId, playerId);
        }

        return TrackerAnswer.Ok(new JsonObject { ["merged"] = reports.Count }, playerId);
    }

    private TrackerAnswer HandlePayment(long playerId, FormFields form)
    {
        var isSubscription = form.RequiredFlag("isSubscription");
        var receipt = form.Required("receipt", 256 * 1024);
        var price = form.OptionalDecimal("price");
        var currency = form.Optional("currency", 16);
        var userInitiated = form.RequiredFlag("userInitiated");
        // The product is derived from the receipt text, not read from a field of its own.
        var id = store.AddPayment(playerId, isSubscription, receipt, price, currency, userInitiated, NowMs, ReportColumns.Product(receipt));
        return TrackerAnswer.Ok(new JsonObject { ["paymentId"] = id }, playerId);
    }

    private TrackerAnswer HandlePushToken(long playerId, FormFields form)
    {
        store.SetPushToken(playerId, form.Required("pushToken", 4096), NowMs);
        return TrackerAnswer.Ok(playerId: playerId);
    }

    private TrackerAnswer HandleAbTestAttributes(long playerId, FormFields form)
    {
        store.SetAbAttributes(playerId, form.RequiredInt("abTestId"), form.RequiredInt("abTestGroup"), NowMs);
        return TrackerAnswer.Ok(playerId: playerId);
    }

    private TrackerAnswer HandleAdvertiserId(long playerId, FormFields form)
    {
        // The endpoint's name is handed to the store along with the id, so changing that constant
        // also changes what the store receives.
        store.SetAdvertiserId(playerId, form.Required("advertiserId", 128), UpdatePlayerAdvertiserId, NowMs);
        return TrackerAnswer.Ok(playerId: playerId);
    }

    private TrackerAnswer HandleLegacySession(long playerId, FormFields form)
    {
        var duration = form.RequiredInt("duration", min: 0);
        var rewarded = form.RequiredInt("rewardedWatched", min: 0);
        var interstitial = form.RequiredInt("interstitialWatched", min: 0);
        var banner = form.RequiredInt("bannerWatched", min: 0);
        var id = store.AddLegacySession(playerId, duration, rewarded, interstitial, banner, NowMs,
            ReportId(form, "reportId"));
        return TrackerAnswer.Ok(new JsonObject { ["sessionId"] = id }, playerId);
    }

    private TrackerAnswer HandleSessionData(long playerId, FormFields form)
    {
        // Impressions is filled from each entry's raw ImpressionData before storing. ToList runs
        // this once; a lazy sequence would be evaluated again by the loop that collects the keys.
        var entries = ReportParsing.SessionEntries(form.Required("sessionData", int.MaxValue))
            .Select(entry => entry with { Impressions = ReportColumns.Impressions(entry.ImpressionData) })
            .ToList();
        store.StoreSessionEntries(playerId, entries, NowMs);
        // The keys go back in the order of the entries, as the list of what was taken in.
        var keys = new JsonArray();
        foreach (var entry in entries)
        {
            keys.Add(entry.Key);
        }

        return TrackerAnswer.Ok(new JsonObject { ["Keys"] = keys }, playerId);
    }

    private TrackerAnswer HandleSessionConfirmation(FormFields form)
    {
        // Empty pieces are dropped but spaces are kept: "a,,b" gives "a" and "b", while "," gives
        // no key and is refused below.
        var keys = form.Required("keys", int.MaxValue).Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (keys.Length == 0)
        {
            throw new MalformedFormException("keys", "holds no key");
        }

        // The store's result is reported as "confirmed" and is not compared with the number of
        // keys sent. The answer carries no player id, so the request is listed without one.
        var matched = store.ConfirmSessionKeys(keys, NowMs);
        return TrackerAnswer.Ok(new JsonObject { ["confirmed"] = matched });
    }
}
