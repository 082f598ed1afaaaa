/*
 * Drives one freshly started server per test through its tracker and admin endpoints, then
 * compares the answers with what the server's store, request log and captured log lines hold.
 * Tests build form fields from a shared credential frame, send them through RawHttps and read the
 * JSON reply with two small helpers. Faults are planned either directly on the host or through the
 * admin endpoint, and have to be in place before the request they are meant to change. Bad
 * requests are usually followed by a good one, to show that the server still answers and kept
 * nothing from the refusal.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Springshot.GmServer.Hosting;
using Springshot.GmServer.Tracker;

namespace GM.Tests.Server;

/// <summary>The server over real HTTPS on loopback, with requests written on the socket.</summary>
public sealed class HttpTrackerTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private readonly CapturingLoggerProvider _logs = new();
    private GmServerHost _host = null!;

    /// <summary>
    /// xUnit runs this before each test, so ids, players and planned faults start fresh. The
    /// 4096-byte limit is what the oversized row of BadRequests runs into, the fixed clock makes
    /// serverTime predictable, and Trace level lets the secrecy test see the most detailed log
    /// lines too.
    /// </summary>
    public async Task InitializeAsync() => _host = await GmServerHost.StartAsync(new GmServerOptions
    {
        DataDirectory = _folder.Path,
        MaxRequestBodyBytes = 4096,
        Clock = new ManualTimeProvider(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero)),
        ConfigureLogging = logging => logging.AddProvider(_logs).SetMinimumLevel(LogLevel.Trace),
    });

    /// <summary>
    /// The host goes first because its store lives in the folder that is deleted next.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _host.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>
    /// The credential fields the tracker requests start with. A null secret falls back to the
    /// host's real one, so a test passes a value just to be refused.
    /// </summary>
    private (string, string)[] Frame(string? secret = null) =>
        [("clientApiVersion", "1.2"), ("secretKey", secret ?? _host.SecretKey), ("gameId", _host.GameId.ToString(CultureInfo.InvariantCulture))];

    /// <summary>
    /// An overload beside the parameterless lifetime method: this one sends an initialize request
    /// for a device. The task is returned unawaited, which lets tests start several at once or
    /// leave one hanging.
    /// </summary>
    private Task<RawResponse> InitializeAsync(string deviceId, string? secret = null) =>
        RawHttps.PostFormAsync(_host, "/tracker/initialize",
            [.. Frame(secret), ("platform", "0"), ("environment", "3"), ("deviceId", deviceId), ("userAge", "0"), ("lang", "English")]);

    private static JsonObject Json(RawResponse response) => JsonNode.Parse(response.Body)!.AsObject();

    /// <summary>
    /// Throws when the body is not a JSON object or lacks the field, so calling it also asserts
    /// that the answer is well formed.
    /// </summary>
    private static int Code(RawResponse response) => Json(response)["ServerReturnCode"]!.GetValue<int>();

    [Fact]
    public async Task Initialize_TwiceOverHttps_SamePlayerAndOnlyFirstIsFirstSession()
    {
        var first = await InitializeAsync("device-a");
        var second = await InitializeAsync("device-a");

        Assert.Equal(200, first.Status);
        Assert.StartsWith("application/json", first.ContentType, StringComparison.Ordinal);
        Assert.Equal(Json(first)["playerId"]!.GetValue<long>(), Json(second)["playerId"]!.GetValue<long>());
        Assert.True(Json(first)["firstSession"]!.GetValue<bool>());
        Assert.False(Json(second)["firstSession"]!.GetValue<bool>());
        // Exact equality works because the clock given to the host does not move by itself.
        Assert.Equal(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), Json(second)["serverTime"]!.GetValue<long>());
    }

    /// <summary>
    /// The broken escapes are still read as a form, but one without a secretKey, so that row ends
    /// at the credential check with 403 instead of 400. The last row sends 9 + 8000 = 8009 bytes
    /// against the limit of 4096.
    /// </summary>
    public static TheoryData<string, string, string?, string, int, int> BadRequests => new()
    {
        { "json body", "POST", "application/json", """{"deviceId":"x"}""", 400, ReturnCodes.MalformedRequest },
        { "no content type", "POST", null, "deviceId=x", 400, ReturnCodes.MalformedRequest },
        { "broken escapes", "POST", "application/x-www-form-urlencoded", "deviceId=%zz%&%", 403, ReturnCodes.WrongCredentials },
        { "body over the limit", "POST", "application/x-www-form-urlencoded", "deviceId=" + new string('x', 8000), 413, ReturnCodes.RequestTooLarge },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Tracker_UnreadableRequest_NonZeroCodeAndServerKeepsAnswering(string why, string method, string? contentType, string body, int status, int code)
    {
        var refused = await RawHttps.SendAsync(_host, method, "/tracker/initialize", contentType, Encoding.UTF8.GetBytes(body));

        Assert.True(status == refused.Status, $"{why}: {refused.Status} {refused.Body}");
        Assert.Equal(code, Code(refused));
        // A valid request after the refusal shows the server is still up, and the single player
        // that follows shows that the refused one registered nobody.
        Assert.Equal(200, (await InitializeAsync("device-a")).Status);
        Assert.Single(_host.Store.GetPlayers());
    }

    /// <summary>
    /// In the first row zz is not a hexadecimal chunk size; RawHttps leaves out Content-Length when
    /// a Transfer-Encoding header is passed. The multipart rows need no special header, so X-Test
    /// merely fills the parameter.
    /// </summary>
    [Theory]
    [InlineData("bad chunk size", "application/x-www-form-urlencoded", "Transfer-Encoding", "chunked", "zz\r\ndeviceId=x\r\n0\r\n\r\n")]
    [InlineData("multipart without its end", "multipart/form-data; boundary=b", "X-Test", "1", "--b\r\nContent-Disposition: form-data; name=\"deviceId\"\r\n\r\nx\r\n")]
    [InlineData("multipart with a broken part head", "multipart/form-data; boundary=b", "X-Test", "1", "--b\r\nno colon here\r\n\r\nx\r\n--b--\r\n")]
    public async Task Tracker_MalformedBodyFraming_Code2WithoutInternals(string why, string contentType, string header, string value, string body)
    {
        var refused = await RawHttps.SendAsync(_host, "POST", "/tracker/initialize", contentType, Encoding.UTF8.GetBytes(body), (header, value));

        Assert.True(refused.Status == 400, $"{why}: {refused.Status} {refused.Body}");
        Assert.Equal(ReturnCodes.MalformedRequest, Code(refused));
        // Lines of a .NET stack trace begin with this text, so its absence shows that no exception
        // trace reached the client.
        Assert.DoesNotContain("   at ", refused.Body, StringComparison.Ordinal);
        Assert.Equal(200, (await InitializeAsync("device-a")).Status);
    }

    /// <summary>
    /// A known path with the wrong method, an unknown name and a known name with an extra segment
    /// must be indistinguishable to the caller: same status, same code.
    /// </summary>
    [Theory]
    [InlineData("GET", "/tracker/initialize")]
    [InlineData("POST", "/tracker/nothingHere")]
    [InlineData("POST", "/tracker/initialize/more")]
    public async Task Tracker_UnknownEndpointOrMethod_Code4(string method, string path)
    {
        var answer = await RawHttps.SendAsync(_host, method, path, "application/x-www-form-urlencoded", []);

        Assert.Equal(404, answer.Status);
        Assert.Equal(ReturnCodes.UnknownEndpoint, Code(answer));
    }

    [Fact]
    public async Task Tracker_WrongSecret_RefusedAndNeitherSecretNorTokenEverLogged()
    {
        // Changes just the last character, to 1 if it was 0 and to 0 otherwise, so the secret
        // keeps its length and is certain to differ.
        var refused = await InitializeAsync("device-a", secret: _host.SecretKey[..^1] + (_host.SecretKey[^1] == '0' ? "1" : "0"));
        await InitializeAsync("device-a");
        // The credentials are right but the progress value is cut-off JSON, which takes a request
        // carrying the real secret down an error path that may log.
        await RawHttps.PostFormAsync(_host, "/tracker/updatePlayerProgress", [.. Frame(), ("playerId", "1"), ("progress", "[")]);
        await RawHttps.SendAsync(_host, "GET", "/admin/players", null, [], ("X-Admin-Token", _host.AdminToken));
        // The wrong token contains the real one as a prefix, so logging a rejected token in full
        // would also trip the search below.
        await RawHttps.SendAsync(_host, "GET", "/admin/players", null, [], ("X-Admin-Token", _host.AdminToken + "x"));

        Assert.Equal(403, refused.Status);
        Assert.Equal(ReturnCodes.WrongCredentials, Code(refused));
        Assert.Single(_host.Store.GetPlayers());
        // Without this check the search would pass on an empty log and prove nothing.
        Assert.NotEmpty(_logs.Lines);
        Assert.DoesNotContain(_logs.Lines, line => line.Contains(_host.SecretKey, StringComparison.Ordinal)
            || line.Contains(_host.AdminToken, StringComparison.Ordinal));
    }

    /// <summary>
    /// Columns are the label, the plan, the expected status, whether the progress is stored, and
    /// the expected return code. Status 0 means the connection closed without an answer, and a null
    /// code means there is no JSON to read one from. Delay is the one row where the request is
    /// still handled, so it alone stores.
    /// </summary>
    public static TheoryData<string, Action<TrackerFaults>, int, bool, int?> Faults => new()
    {
        { "fail", f => f.Fail(TrackerService.UpdatePlayerProgress), 500, false, ReturnCodes.TemporaryFailure },
        { "fail 503 with a page", f => f.Fail(TrackerService.UpdatePlayerProgress, httpStatus: 503, body: "<html>down</html>"), 503, false, null },
        { "return code", f => f.AnswerReturnCode(TrackerService.UpdatePlayerProgress, 7), 200, false, 7 },
        { "garble", f => f.Garble(TrackerService.UpdatePlayerProgress), 200, false, null },
        { "abort", f => f.Abort(TrackerService.UpdatePlayerProgress), 0, false, null },
        { "delay", f => f.Delay(TrackerService.UpdatePlayerProgress, TimeSpan.FromMilliseconds(5)), 200, true, ReturnCodes.Ok },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Faults_NextAnswerChanged_ThenNormalAgain(string why, Action<TrackerFaults> plan, int status, bool stored, int? code)
    {
        var player = Json(await InitializeAsync("device-a"))["playerId"]!.GetValue<long>().ToString(CultureInfo.InvariantCulture);
        (string, string)[] progress = [.. Frame(), ("playerId", player), ("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":35,"status":1}]""")];
        plan(_host.Faults);

        var faulted = await RawHttps.PostFormAsync(_host, "/tracker/updatePlayerProgress", progress);

        Assert.True(status == faulted.Status, $"{why}: {faulted.Status} {faulted.Body}");
        Assert.Equal(status == 0, faulted.Reset);
        // Three outcomes: a code to compare, an answer that must fail to parse as JSON, or a reset
        // with no body to look at. ThrowsAny is needed because the parser throws a type derived
        // from JsonException.
        if (code is { } expected)
        {
            Assert.Equal(expected, Code(faulted));
        }
        else if (!faulted.Reset)
        {
            Assert.ThrowsAny<JsonException>(() => JsonNode.Parse(faulted.Body));
        }

        Assert.Equal(stored ? 1 : 0, _host.Store.GetProgress().Count);
        // The request is logged with its fault even when the client got no answer, as in the abort
        // row.
        Assert.NotNull(_host.Store.GetRequests(TrackerService.UpdatePlayerProgress).Single().Fault);

        var normal = await RawHttps.PostFormAsync(_host, "/tracker/updatePlayerProgress", progress);

        Assert.Equal(200, normal.Status);
        Assert.Equal(0, Code(normal));
        // The same step is sent again and counts add up: a delayed first send gives 1 + 1 = 2,
        // while a faulted one that was not stored leaves 1.
        Assert.Equal(stored ? 2 : 1, _host.Store.GetProgress().Single().StepCount);
    }

    [Fact]
    public async Task Faults_HeldRequest_NotHandledUntilReleased()
    {
        _host.Faults.Hold(TrackerService.Initialize);

        var held = InitializeAsync("device-a");
        // Waits until the server really holds the request. Without it the checks below could pass
        // merely because the request had not arrived yet.
        await _host.Faults.WhenHeldAsync(1);

        Assert.False(held.IsCompleted);
        // An empty store shows that the hold takes effect before the request is handled, not
        // between handling and answering.
        Assert.Empty(_host.Store.GetPlayers());
        Assert.Equal(1, _host.Faults.ReleaseHeld());
        var answer = await held;
        Assert.Equal(200, answer.Status);
        Assert.Equal("device-a", Assert.Single(_host.Store.GetPlayers()).DeviceId);
    }

    [Fact]
    public async Task Initialize_SameDeviceAtOnce_OnePlayerAndOneFirstSession()
    {
        // The sixteen tasks are started before any is awaited, each on its own connection, so
        // registrations of one device can overlap. One distinct id, one first session and a count
        // of 16 together rule out duplicates and lost updates.
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => InitializeAsync("device-a")));

        Assert.All(answers, a => Assert.Equal(200, a.Status));
        Assert.Single(answers.Select(a => Json(a)["playerId"]!.GetValue<long>()).Distinct());
        Assert.Single(answers, a => Json(a)["firstSession"]!.GetValue<bool>());
        Assert.Equal(16, Assert.Single(_host.Store.GetPlayers()).InitializeCount);
    }

    [Theory]
    [InlineData(null, 401)]
    [InlineData("wrong", 401)]
    [InlineData("header", 200)]
    [InlineData("bearer", 200)]
    [InlineData("form", 200)]
    public async Task Admin_View_NeedsTheToken(string? how, int status)
    {
        await InitializeAsync("device-a");
        var token = _host.AdminToken;
        // The wrong token is the real one without its last character, so a prefix must not be
        // enough. A null falls to the last arm, which sends no token. The form variant has to be a
        // POST, since the token travels in the body.
        var answer = how switch
        {
            "wrong" => await RawHttps.SendAsync(_host, "GET", "/admin/players", null, [], ("X-Admin-Token", token[..^1])),
            "header" => await RawHttps.SendAsync(_host, "GET", "/admin/players", null, [], ("X-Admin-Token", token)),
            "bearer" => await RawHttps.SendAsync(_host, "GET", "/admin/players", null, [], ("Authorization", "Bearer " + token)),
            "form" => await RawHttps.PostFormAsync(_host, "/admin/players", ("adminToken", token)),
            _ => await RawHttps.SendAsync(_host, "GET", "/admin/players", null, []),
        };

        Assert.Equal(status, answer.Status);
        // Parsed before the status is looked at, so a refusal has to be JSON as well.
        var json = JsonNode.Parse(answer.Body)!;
        if (status == 200)
        {
            Assert.Equal("device-a", json.AsArray().Single()!["deviceId"]!.GetValue<string>());
        }
        else
        {
            Assert.DoesNotContain("device-a", answer.Body, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// RawHttps adds no Content-Length of its own when the caller passes one. If the server did
    /// wait for the body, the 20-second limit would turn the hang into a failure.
    /// </summary>
    [Fact]
    public async Task Admin_WrongHeaderToken_RefusedBeforeTheBodyIsRead()
    {
        // A megabyte is announced and never sent: only an answer that does not wait for it arrives.
        var answer = await RawHttps.SendAsync(_host, "POST", "/admin/faults", "application/x-www-form-urlencoded", [],
            ("X-Admin-Token", "wrong"), ("Content-Length", "1048576")).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(401, answer.Status);
    }

    /// <summary>
    /// Each row breaks one limit and keeps the other value harmless: 200 * 1024 = 204800 characters
    /// of padding with a count of 1, or no padding with a count of twenty million.
    /// </summary>
    [Theory]
    [InlineData("a form over the admin cap", 200 * 1024, "1", 413)]
    [InlineData("a count over the cap", 0, "20000000", 400)]
    public async Task Admin_FaultPlan_OversizedRefusedAndNothingPlanned(string why, int padding, string count, int status)
    {
        var answer = await RawHttps.PostFormAsync(_host, "/admin/faults", ("adminToken", _host.AdminToken), ("endpoint", "initialize"),
            ("kind", "fail"), ("count", count), ("padding", new string('p', padding)));

        Assert.True(status == answer.Status, $"{why}: {answer.Status} {answer.Body}");
        Assert.Equal(0, _host.Faults.PendingCount("initialize"));
    }

    [Fact]
    public async Task Admin_FaultControl_PlansTheNextAnswers()
    {
        var planned = await RawHttps.PostFormAsync(_host, "/admin/faults",
            ("adminToken", _host.AdminToken), ("endpoint", "/initialize"), ("kind", "fail"), ("count", "2"), ("httpStatus", "502"));
        // The misspelled endpoint is refused and named in the error, and must not disturb the two
        // failures planned just before.
        var refusedPlan = await RawHttps.PostFormAsync(_host, "/admin/faults",
            ("adminToken", _host.AdminToken), ("endpoint", "initialise"), ("kind", "fail"));

        // The awaits in the initializer run one after another, so the answers line up with the
        // order in which the faults are taken.
        var answers = new[] { await InitializeAsync("device-a"), await InitializeAsync("device-a"), await InitializeAsync("device-a") };

        Assert.Equal(200, planned.Status);
        Assert.Equal(400, refusedPlan.Status);
        Assert.Contains("initialise", refusedPlan.Body, StringComparison.Ordinal);
        Assert.Equal([502, 502, 200], answers.Select(a => a.Status));
        // The third call is still a first session, so the two failed ones did not register the
        // device.
        Assert.True(Json(answers[2])["firstSession"]!.GetValue<bool>());
        var requests = JsonNode.Parse((await RawHttps.PostFormAsync(_host, "/admin/requests", ("adminToken", _host.AdminToken), ("endpoint", "initialize"))).Body)!.AsArray();
        // The request log keeps the failed calls in order, and a request without a fault yields
        // null here.
        Assert.Equal(["fail 502", "fail 502", null], requests.Select(r => r!["fault"]?.GetValue<string>()));
    }

    [Fact]
    public async Task Admin_Exports_WholeAcrossThePagesTheyAreReadIn()
    {
        // More players than one read of an export takes, so each answer is put together from several.
        const int Rows = 2345;
        for (var i = 0; i < Rows; i++)
        {
            // The loop index goes into device names, step durations, model names and times, so a
            // row that is skipped, repeated or swapped at a page boundary changes the compared
            // sequences.
            var player = _host.Store.RegisterDevice(_host.GameId, new("device-" + i, 0, 3, null, null, null, null, 0, null, null, null), null, i).PlayerId;
            _host.Store.AddRequest(i % 2 == 0 ? "payment" : "initialize", 200, 0, player, null, null, i);
            _host.Store.MergeProgress(player, [new("L001", 1, i, 1)], i);
            _host.Store.AddPerformance(_host.GameId, "model-" + i, null, i % 3, 30, 60, i);
        }

        _host.Store.ConfirmSessionKeys(Enumerable.Range(0, Rows).Select(i => "key-" + i).ToList(), Rows);

        // Sessions arrive out of player order, as they do: the last players report first.
        foreach (var player in _host.Store.GetPlayers().Reverse())
        {
            _host.Store.AddLegacySession(player.PlayerId, 60, 0, 0, 0, Rows);
        }

        // Posts to the named admin view with the token as a form field, followed by any filter
        // fields, and returns the answer as an array. A refusal is an object, not an array, and
        // would throw here.
        async Task<JsonArray> View(string view, params (string, string)[] fields) =>
            JsonNode.Parse((await RawHttps.PostFormAsync(_host, "/admin/" + view, [("adminToken", _host.AdminToken), .. fields])).Body)!.AsArray();
        var players = JsonNode.Parse((await RawHttps.SendAsync(_host, "GET", "/admin/players", null, [], ("X-Admin-Token", _host.AdminToken))).Body)!.AsArray();
        var payments = await View("requests", ("endpoint", "payment"));
        var progress = await View("progress");
        var sessions = await View("sessions");
        var one = await View("players", ("playerId", "7"));
        var performance = await View("performance", ("playerId", "7"));
        var confirmations = await View("session-confirmations");

        Assert.Equal(_host.Store.GetPlayers().Select(p => p.DeviceId), players.Select(p => p!["deviceId"]!.GetValue<string>()));
        Assert.Equal(_host.Store.GetRequests("payment").Select(r => r.Id), payments.Select(r => r!["id"]!.GetValue<long>()));
        // Even indexes from 0 to 2344 were logged as payments, which makes (2345 + 1) / 2 = 1173.
        Assert.Equal((Rows + 1) / 2, payments.Count);
        Assert.Equal(_host.Store.GetProgress().Select(p => (p.PlayerId, p.StepDuration)),
            progress.Select(p => (p!["playerId"]!.GetValue<long>(), p["stepDuration"]!.GetValue<long>())));
        // Both sides are sorted by id, so this checks that the sessions are complete and
        // unrepeated but leaves their order in the view open.
        Assert.Equal(_host.Store.GetLegacySessions().Select(s => s.Id).Order(), sessions.Select(s => s!["id"]!.GetValue<long>()).Order());
        // Player ids start at 1 in a fresh store while device names start at 0, so player 7 is
        // device-6.
        Assert.Equal("device-6", Assert.Single(one)!["deviceId"]!.GetValue<string>());
        // The view was asked for with a playerId, yet the full list is expected: performance
        // reports were added with a game id and no player, so that field must not narrow them.
        Assert.Equal(_host.Store.GetPerformanceReports().Select(p => (p.Id, p.DeviceModel)),
            performance.Select(p => (p!["id"]!.GetValue<long>(), p["deviceModel"]?.GetValue<string>())));
        Assert.Equal(_host.Store.GetSessionConfirmations().Select(c => (c.Id, c.Key)),
            confirmations.Select(c => (c!["id"]!.GetValue<long>(), c["key"]!.GetValue<string>())));
    }
}
