/*
 * Runs TrackerService without HTTP: form fields go into Handle, and a TrackerAnswer with status,
 * return code and JSON body comes out. Tests then read the SQLite store behind the service to see
 * what was kept. Send on the fixture puts a correct frame of protocol version, secret and game id
 * before the fields, while tests about the frame itself or a second game call Handle directly.
 * Time stands still unless a test moves the fixture's clock, so stored times can be compared
 * exactly.
 */
using System.Text.Json.Nodes;
using Springshot.GmServer.Config;
using Springshot.GmServer.Tracker;

namespace GM.Tests.Server;

public sealed class TrackerServiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each starts with an empty store and its first
    /// player gets id 1, which several tests write out as a literal.
    /// </summary>
    private readonly TrackerFixture _tracker = new();

    public void Dispose() => _tracker.Dispose();

    [Fact]
    public void Initialize_SameDeviceTwice_SamePlayerAndGroupAndFirstSessionOnlyOnce()
    {
        var first = _tracker.Initialize("device-a");
        // Moves the clock between the two calls so that first seen and last seen differ and can be
        // told apart below.
        _tracker.Clock.Advance(TimeSpan.FromMinutes(3));
        var second = _tracker.Initialize("device-a");
        var other = _tracker.Initialize("device-b");

        Assert.Equal(200, first.HttpStatus);
        Assert.Equal(0, first.ReturnCode);
        // Ids have to be positive, because a request with playerId 0 or less is refused as
        // malformed.
        Assert.True(first.Body["playerId"]!.GetValue<long>() > 0);
        Assert.Equal(first.Body["playerId"]!.GetValue<long>(), second.Body["playerId"]!.GetValue<long>());
        Assert.NotEqual(first.Body["playerId"]!.GetValue<long>(), other.Body["playerId"]!.GetValue<long>());
        Assert.True(first.Body["firstSession"]!.GetValue<bool>());
        Assert.False(second.Body["firstSession"]!.GetValue<bool>());
        Assert.True(other.Body["firstSession"]!.GetValue<bool>());

        var group = first.Body["abTestGroup"]!.GetValue<int>();
        // The shipped plan has id 1 and two groups, numbered from 1. Which group the device gets
        // is left open; what matters is that the second call returns the same one.
        Assert.InRange(group, 1, 2);
        Assert.Equal(group, second.Body["abTestGroup"]!.GetValue<int>());
        Assert.Equal(1, second.Body["abTestId"]!.GetValue<int>());
        // The clock has not moved since the second call, so the time in its answer equals the
        // clock's present value.
        Assert.Equal(_tracker.Clock.Now.ToUnixTimeMilliseconds(), second.Body["serverTime"]!.GetValue<long>());

        var player = Assert.Single(_tracker.Store.GetPlayers(), p => p.DeviceId == "device-a");
        // The repeat updates the existing row and raises its count to 2; a second row for the
        // device would fail the Single above.
        Assert.Equal(2, player.InitializeCount);
        Assert.Equal("1.5", player.ClientVersion);
        Assert.Equal(_tracker.Clock.Now.ToUnixTimeMilliseconds(), player.LastSeenMs);
        // First seen keeps the time of the first call, three minutes before the present clock,
        // while last seen moved on.
        Assert.Equal(_tracker.Clock.Now.AddMinutes(-3).ToUnixTimeMilliseconds(), player.FirstSeenMs);
    }

    [Fact]
    public void Initialize_Answer_CarriesSettingsAsJsonTextAndOptionalMembersOnlyWhenServed()
    {
        var answer = _tracker.Initialize("device-a");

        // The client reads both records with a second JSON parse of a string member.
        var settings = JsonNode.Parse(answer.Body["gameSettings"]!.GetValue<string>())!.AsObject();
        Assert.True(settings["trackProgress"]!.GetValue<bool>());
        Assert.True(settings["liveTuneEnabled"]!.GetValue<bool>());
        foreach (var flag in new[] { "pushEnabled", "subscriptionEnabled", "leaderboardEnabled", "legacyMarketingEnabled" })
        {
            Assert.False(settings[flag]!.GetValue<bool>());
        }

        // A setting without a value is left out of the text altogether, not written as null.
        Assert.False(settings.ContainsKey("appStoreId"));
        var remote = JsonNode.Parse(answer.Body["settings"]!.GetValue<string>())!.AsObject();
        Assert.Equal(3, remote["idfaAuthorizationInterval"]!.GetValue<int>());
        Assert.StartsWith("<b><color=#02CE55>Allow now", remote["idfaAuthorizationHeader"]!.GetValue<string>());
        // The shipped file sets no quality, so the member is absent here; the changed
        // configuration below makes it appear.
        Assert.False(answer.Body.ContainsKey("qualitySetting"));

        // The service asks for the configuration through a delegate on the fixture, so a
        // replacement reaches the next request without building a new service.
        _tracker.Served = _tracker.Served with
        {
            QualitySetting = 7,
            AbTest = null,
            RemoteSettingsJson = """{"bonus":5}""",
            GameSettings = _tracker.Served.GameSettings with { MinClientVersion = 1.6f, AppStoreId = "123" },
        };
        var changed = _tracker.Initialize("device-b");

        Assert.Equal(7, changed.Body["qualitySetting"]!.GetValue<int>());
        // Without a plan both members disappear, so a client is not given a group that belongs to
        // no test.
        Assert.False(changed.Body.ContainsKey("abTestId"));
        Assert.False(changed.Body.ContainsKey("abTestGroup"));
        // The remote settings text is passed on character for character.
        Assert.Equal("""{"bonus":5}""", changed.Body["settings"]!.GetValue<string>());
        var changedSettings = JsonNode.Parse(changed.Body["gameSettings"]!.GetValue<string>())!.AsObject();
        // Read as float on purpose: 1.6 as a double is not equal to 1.6f.
        Assert.Equal(1.6f, changedSettings["minClientVersion"]!.GetValue<float>());
        Assert.Equal("123", changedSettings["appStoreId"]!.GetValue<string>());
    }

    /// <summary>
    /// A null leaves the field out of the form, while an empty string sends it empty; both have to
    /// be refused in the same way. The first value describes the row and appears when it fails.
    /// </summary>
    public static TheoryData<string, string?, string?> WrongFrames => new()
    {
        { "wrong secret", TrackerFixture.SecretKey + "x", "424242" },
        { "secret of another length", "short", "424242" },
        { "empty secret", "", "424242" },
        { "no secret", null, "424242" },
        { "other game", TrackerFixture.SecretKey, "424243" },
        { "game id not a number", TrackerFixture.SecretKey, "abc" },
        { "no game id", TrackerFixture.SecretKey, null },
    };

    [Theory]
    [MemberData(nameof(WrongFrames))]
    public void Frame_WrongCredentials_RefusedWithCode1AndNothingStored(string why, string? secret, string? gameId)
    {
        // The frame is built by hand because the fixture's Send would add a correct one.
        List<(string, string)> fields = [("clientApiVersion", "1.2")];
        if (secret is not null)
        {
            fields.Add(("secretKey", secret));
        }

        if (gameId is not null)
        {
            fields.Add(("gameId", gameId));
        }

        // The remaining fields form a valid initialize request, so the refusal can come from the
        // frame alone.
        fields.AddRange([("platform", "0"), ("environment", "3"), ("deviceId", "device-a"), ("userAge", "0")]);
        var answer = _tracker.Service.Handle(TrackerService.Initialize, FormFields.Of([.. fields]));

        Assert.True(answer.ReturnCode == ReturnCodes.WrongCredentials, why);
        Assert.Equal(403, answer.HttpStatus);
        // Credentials are judged before anything is written: the device in the request must not
        // become a player.
        Assert.Empty(_tracker.Store.GetPlayers());
        // One row sends the real secret with an "x" added, so this also catches a log line that
        // prints the refused value.
        Assert.DoesNotContain(_tracker.Logs.Lines, line => line.Contains(TrackerFixture.SecretKey, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds an endpoint, its fields and the path of the field the message must name. A
    /// repeated deviceId is refused instead of one value being picked, and records inside JSON are
    /// named by index, as in progress[0].stepCount. A key such as "a,b" cannot be allowed because
    /// keys are confirmed later as one comma-separated list, where it would read as two.
    /// </summary>
    public static TheoryData<string, (string, string)[], string> MalformedForms => new()
    {
        { TrackerService.Initialize, [("platform", "0"), ("environment", "3"), ("userAge", "0")], "deviceId" },
        { TrackerService.Initialize, [("platform", "ios"), ("environment", "3"), ("deviceId", "d"), ("userAge", "0")], "platform" },
        { TrackerService.Initialize, [("platform", "0"), ("environment", "3"), ("deviceId", "d"), ("deviceId", "e"), ("userAge", "0")], "deviceId" },
        { TrackerService.Initialize, [("platform", "0"), ("environment", "3"), ("deviceId", "d"), ("userAge", "0"), ("clientVersion", "1.0.0")], "clientVersion" },
        { TrackerService.UpdatePlayerProgress, [("playerId", "1"), ("progress", "[{\"stepName\":\"L001\"")], "progress" },
        { TrackerService.UpdatePlayerProgress, [("playerId", "1"), ("progress", "{\"ProgressList\":[]}")], "progress" },
        { TrackerService.UpdatePlayerProgress, [("playerId", "1"), ("progress", "[{\"stepName\":\"L001\",\"stepCount\":1,\"status\":1}]")], "progress[0].stepDuration" },
        { TrackerService.UpdatePlayerProgress, [("playerId", "1"), ("progress", "[{\"stepName\":\"L001\",\"stepCount\":-1,\"stepDuration\":3,\"status\":1}]")], "progress[0].stepCount" },
        { TrackerService.UpdatePlayerProgress, [("playerId", "0"), ("progress", "[]")], "playerId" },
        { TrackerService.UpdatePlayerProgress, [("playerId", "-4"), ("progress", "[]")], "playerId" },
        { TrackerService.UpdateSessionData, [("playerId", "1"), ("sessionData", "{\"impressionDataList\":{}}")], "sessionData.impressionDataList" },
        { TrackerService.UpdateSessionData, [("playerId", "1"), ("sessionData", "{\"impressionDataList\":[{\"k\":\"a,b\",\"d\":1,\"i\":\"\"}]}")], "sessionData.impressionDataList[0].k" },
        { TrackerService.UpdateSessionDataSuccess, [("keys", ",,")], "keys" },
        { TrackerService.Payment, [("playerId", "1"), ("isSubscription", "yes"), ("receipt", "r"), ("userInitiated", "1")], "isSubscription" },
        { TrackerService.Payment, [("playerId", "1"), ("isSubscription", "0"), ("receipt", "r"), ("price", "4,99"), ("userInitiated", "1")], "price" },
        { TrackerService.Performance, [("deviceModel", "m"), ("deviceOs", "o"), ("qualitySetting", "7.5"), ("initialFps", "30"), ("finalFps", "40")], "qualitySetting" },
        { TrackerService.UpdateSession, [("playerId", "1"), ("duration", "-3"), ("rewardedWatched", "0"), ("interstitialWatched", "0"), ("bannerWatched", "0")], "duration" },
    };

    [Theory]
    [MemberData(nameof(MalformedForms))]
    public void Handle_MalformedForm_Code2NamingTheFieldAndStoredDataKept(string endpoint, (string, string)[] fields, string field)
    {
        var player = _tracker.NewPlayer();
        // The rows carry playerId 1 as a literal, so they would be refused for the wrong reason if
        // the first player had another id.
        Assert.Equal(1, player);
        // Stores one record with duration 35; a bad request that was partly applied would change
        // that number or add a second record.
        _tracker.Send(TrackerService.UpdatePlayerProgress, ("playerId", "1"),
            ("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":35,"status":1}]"""));

        var answer = _tracker.Send(endpoint, fields);

        Assert.Equal(ReturnCodes.MalformedRequest, answer.ReturnCode);
        Assert.Equal(400, answer.HttpStatus);
        // The quotes around the name make the match exact: 'progress' does not match a message
        // about 'progress[0].stepCount'.
        Assert.Contains($"'{field}'", answer.Body["message"]!.GetValue<string>(), StringComparison.Ordinal);
        Assert.Single(_tracker.Store.GetPlayers());
        Assert.Equal(35, Assert.Single(_tracker.Store.GetProgress()).StepDuration);
        // A valid request still succeeds afterwards, so the malformed one has not left the service
        // or the store in a broken state.
        Assert.Equal(0, _tracker.Initialize("device-1").ReturnCode);
    }

    [Fact]
    public void Frame_WithoutProtocolVersion_Malformed()
    {
        // Secret and game id are right, which keeps the missing version apart from wrong
        // credentials: the answer is the malformed code, not the refusal.
        var answer = _tracker.Service.Handle(TrackerService.Initialize, FormFields.Of(
            ("secretKey", TrackerFixture.SecretKey), ("gameId", "424242"), ("platform", "0"), ("environment", "3"),
            ("deviceId", "d"), ("userAge", "0")));

        Assert.Equal(ReturnCodes.MalformedRequest, answer.ReturnCode);
        Assert.Contains("'clientApiVersion'", answer.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Progress_Batches_MergedByStepAndStatus()
    {
        var player = _tracker.NewPlayer();
        var id = player.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var first = _tracker.Send(TrackerService.UpdatePlayerProgress, ("playerId", id), ("progress", """
            [{"stepName":"GameStart","stepCount":1,"stepDuration":4,"status":1},
             {"stepName":"L001","stepCount":2,"stepDuration":50,"status":0},
             {"stepName":"L001","stepCount":1,"stepDuration":35,"status":1}]
            """));
        var second = _tracker.Send(TrackerService.UpdatePlayerProgress, ("playerId", id), ("progress", """
            [{"stepName":"L001","stepCount":1,"stepDuration":20,"status":0},
             {"stepName":"L002","stepCount":1,"stepDuration":41,"status":1}]
            """));

        Assert.Equal(0, first.ReturnCode);
        Assert.Equal(0, second.ReturnCode);
        var records = _tracker.Store.GetProgress(player).Select(r => (r.StepName, r.Status, r.StepCount, r.StepDuration)).ToList();
        // Records merge on step name and status together. L001 with status 0 adds up to count 2 +
        // 1 = 3 and duration 50 + 20 = 70, while L001 with status 1 keeps its own 35. The list is
        // compared in order, by name and then status.
        Assert.Equal(
            [("GameStart", 1, 1L, 4L), ("L001", 0, 3L, 70L), ("L001", 1, 1L, 35L), ("L002", 1, 1L, 41L)],
            records);
    }

    [Fact]
    public void Reports_ResentWithTheSameId_AppliedOnceAndAnsweredAsBefore()
    {
        var player = _tracker.NewPlayer();
        var other = _tracker.NewPlayer("device-2");
        string Id(long p) => p.ToString(System.Globalization.CultureInfo.InvariantCulture);
        (string, string) Progress(int duration) => ("progress", $$"""[{"stepName":"L001","stepCount":1,"stepDuration":{{duration}},"status":1}]""");
        (string, string)[] Session(long p) => [("playerId", Id(p)), ("duration", "61"), ("rewardedWatched", "1"), ("interstitialWatched", "0"), ("bannerWatched", "2")];

        // Sends the same batch twice under b-1, then variations that must count as new, to show
        // what makes a report a repeat: the player and a non-empty id together.
        var answers = new[]
        {
            _tracker.Send(TrackerService.UpdatePlayerProgress, ("playerId", Id(player)), Progress(35), ("batchId", "b-1")),
            _tracker.Send(TrackerService.UpdatePlayerProgress, ("playerId", Id(player)), Progress(35), ("batchId", "b-1")),
            _tracker.Send(TrackerService.UpdatePlayerProgress, ("playerId", Id(player)), Progress(20), ("batchId", "b-2")),
            // Ids are the player's own: another player's batch of the same id is applied.
            _tracker.Send(TrackerService.UpdatePlayerProgress, ("playerId", Id(other)), Progress(7), ("batchId", "b-1")),
            // A client that sends no id is applied every time, as before.
            _tracker.Send(TrackerService.UpdatePlayerProgress, ("playerId", Id(player)), Progress(1)),
            _tracker.Send(TrackerService.UpdatePlayerProgress, ("playerId", Id(player)), Progress(1), ("batchId", "")),
        };
        var first = _tracker.Send(TrackerService.UpdateSession, [.. Session(player), ("reportId", "s-1")]);
        // Same player, same values and same reportId as the line above, as when a client did not
        // receive the first answer.
        var repeat = _tracker.Send(TrackerService.UpdateSession, [.. Session(player), ("reportId", "s-1")]);

        // The repeated batch also reports merged as 1 although it added nothing, so a client that
        // sends again sees ordinary success and can drop the batch.
        Assert.All(answers, a => Assert.Equal((200, 0, 1), (a.HttpStatus, a.ReturnCode, a.Body["merged"]!.GetValue<int>())));
        Assert.Equal(first.ToJsonText(), repeat.ToJsonText());
        var level = Assert.Single(_tracker.Store.GetProgress(player));
        // Four of the player's five batches count: 35 + 20 + 1 + 1 = 57. The second b-1 is
        // skipped, and the empty batchId is treated like none at all. Applying the repeat would
        // give 5 and 92.
        Assert.Equal((4L, 57L), (level.StepCount, level.StepDuration));
        Assert.Equal(7L, Assert.Single(_tracker.Store.GetProgress(other)).StepDuration);
        // One row remains although the session was sent twice.
        Assert.Equal(61, Assert.Single(_tracker.Store.GetLegacySessions(player)).Duration);
        // An id one character over the limit is refused, not cut short; two long ids could
        // otherwise shrink to the same text and hide a real report.
        Assert.Equal(ReturnCodes.MalformedRequest, _tracker.Send(TrackerService.UpdatePlayerProgress, ("playerId", Id(player)), Progress(1),
            ("batchId", new string('x', ReportParsing.MaxReportIdLength + 1))).ReturnCode);
    }

    [Fact]
    public void Progress_BatchWithOneBadRecord_StoresNothingOfIt()
    {
        var player = _tracker.NewPlayer();

        // The first record is valid and the second has an empty name, so this shows whether
        // records are stored one by one or as a whole.
        var answer = _tracker.Send(TrackerService.UpdatePlayerProgress, ("playerId", player.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("progress", """
            [{"stepName":"L001","stepCount":1,"stepDuration":35,"status":1},
             {"stepName":"","stepCount":1,"stepDuration":3,"status":1}]
            """));

        Assert.Equal(ReturnCodes.MalformedRequest, answer.ReturnCode);
        Assert.Contains("'progress[1].stepName'", answer.Error, StringComparison.Ordinal);
        // The valid L001 record is absent too. A client can therefore correct the batch and send
        // it again without counting L001 twice.
        Assert.Empty(_tracker.Store.GetProgress());
    }

    /// <summary>
    /// The values are well formed for their endpoints, empty list and empty object included, so the
    /// unknown player is the sole reason for refusal.
    /// </summary>
    [Theory]
    [InlineData(TrackerService.UpdatePlayerProgress, "progress", "[]")]
    [InlineData(TrackerService.UpdatePlayerPushAttributes, "pushToken", "token")]
    [InlineData(TrackerService.UpdateSessionData, "sessionData", "{}")]
    public void Report_UnknownPlayer_Code3(string endpoint, string field, string value)
    {
        // Puts one player in the store, so that 99 is unknown among existing players and not
        // merely because the table is empty.
        _tracker.NewPlayer();

        var answer = _tracker.Send(endpoint, ("playerId", "99"), (field, value));

        Assert.Equal(ReturnCodes.UnknownPlayer, answer.ReturnCode);
        Assert.NotEqual(200, answer.HttpStatus);
    }

    [Fact]
    public void SecondGame_OwnPlayers_AndAPlayerOfAnotherGameIsUnknown()
    {
        // The same device id is used in both games, to show that a player belongs to a game and a
        // device together.
        var ownPlayer = _tracker.NewPlayer("device-shared");
        var (gameId, secret) = _tracker.Games.Register("Second game");
        (string, string)[] secondFrame = [("clientApiVersion", "1.2"), ("secretKey", secret), ("gameId", gameId.ToString(System.Globalization.CultureInfo.InvariantCulture))];
        (string, string)[] device = [("platform", "0"), ("environment", "3"), ("deviceId", "device-shared"), ("userAge", "0")];

        var second = _tracker.Service.Handle(TrackerService.Initialize, FormFields.Of([.. secondFrame, .. device]));
        var secondPlayer = second.PlayerId!.Value;
        // The frame is correct for the second game, but the player id belongs to the first.
        var crossed = _tracker.Service.Handle(TrackerService.UpdatePlayerPushAttributes,
            FormFields.Of([.. secondFrame, ("playerId", ownPlayer.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("pushToken", "t")]));
        // The opposite mix: the second game's id with the first game's secret.
        var wrongSecret = _tracker.Service.Handle(TrackerService.Initialize,
            FormFields.Of([("clientApiVersion", "1.2"), ("secretKey", TrackerFixture.SecretKey), ("gameId", gameId.ToString(System.Globalization.CultureInfo.InvariantCulture)), .. device]));

        // The device is already known to the first game, yet it counts as a first session here.
        Assert.True(second.Body["firstSession"]!.GetValue<bool>());
        Assert.NotEqual(ownPlayer, secondPlayer);
        Assert.Equal(gameId, _tracker.Store.FindPlayer(secondPlayer)!.GameId);
        // The answer is the same as for an id that does not exist, and the token below is not
        // stored for the other game's player.
        Assert.Equal(ReturnCodes.UnknownPlayer, crossed.ReturnCode);
        Assert.Empty(_tracker.Store.GetPushTokens());
        Assert.Equal(ReturnCodes.WrongCredentials, wrongSecret.ReturnCode);
    }

    [Fact]
    public void SessionData_StoredOncePerKey_ThenConfirmed()
    {
        var player = _tracker.NewPlayer();
        var id = player.ToString(System.Globalization.CultureInfo.InvariantCulture);
        const string Impressions = """{"impressionDataList":[{"n":"NaN","g":"","f":"Banner","c":2,"r":0.0,"v":""}]}""";
        // The impressions are a JSON document carried as a string inside another one, so Serialize
        // adds the quotes and escapes. Without it the inner quotes would end the string early and
        // the whole field would be malformed.
        var data = $$"""{"impressionDataList":[{"k":"{{id}}_100","d":12,"i":{{System.Text.Json.JsonSerializer.Serialize(Impressions)}}},{"k":"{{id}}_130","d":30,"i":""}]}""";

        var sent = _tracker.Send(TrackerService.UpdateSessionData, ("playerId", id), ("sessionData", data));
        // The answer was lost, the client sends the first entry again with a later one.
        var resent = _tracker.Send(TrackerService.UpdateSessionData, ("playerId", id),
            ("sessionData", $$"""{"impressionDataList":[{"k":"{{id}}_100","d":99,"i":""},{"k":"{{id}}_160","d":5,"i":""}]}"""));

        Assert.Equal(0, sent.ReturnCode);
        // The answer lists the keys that were taken, in the order sent, under a member spelled
        // with a capital K.
        Assert.Equal([$"{id}_100", $"{id}_130"], sent.Body["Keys"]!.AsArray().Select(k => k!.GetValue<string>()));
        Assert.Equal(0, resent.ReturnCode);
        var entries = _tracker.Store.GetSessionEntries(player);
        // The repeated entry _100 keeps its first duration 12, not the 99 sent later, while the
        // new _160 in the same request is still added.
        Assert.Equal([($"{id}_100", 12), ($"{id}_130", 30), ($"{id}_160", 5)], entries.Select(e => (e.Key, e.Duration)));
        Assert.Equal(Impressions, entries[0].ImpressionData);
        // Storing an entry does not confirm it; the time stays null until the client reports
        // success for the key.
        Assert.All(entries, e => Assert.Null(e.ConfirmedMs));

        _tracker.Clock.Advance(TimeSpan.FromSeconds(1));
        // The list leaves out _160 and includes _999, which was not stored, to cover both kinds of
        // mismatch.
        var confirmed = _tracker.Send(TrackerService.UpdateSessionDataSuccess, ("keys", $"{id}_100,{id}_130,{id}_999"));

        Assert.Equal(0, confirmed.ReturnCode);
        // An unknown key does not fail the request; it is merely left out of the count, so two of
        // the three sent keys are confirmed.
        Assert.Equal(2, confirmed.Body["confirmed"]!.GetValue<int>());
        var now = _tracker.Clock.Now.ToUnixTimeMilliseconds();
        Assert.Equal([now, now, null], _tracker.Store.GetSessionEntries(player).Select(e => e.ConfirmedMs));
        // The confirmation for _999 is kept as well, marked as unmatched, so it can still be seen
        // in the store.
        Assert.Equal([true, true, false], _tracker.Store.GetSessionConfirmations().Select(c => c.Matched));
    }

    [Fact]
    public void Reports_OfEachKind_StoredAsSent()
    {
        var player = _tracker.Initialize("device-a", advertiserId: "ad-1").PlayerId!.Value;
        var id = player.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Has to be checked before the reports run, because the later advertiser report replaces
        // this row and its source.
        Assert.Equal("initialize", Assert.Single(_tracker.Store.GetAdvertiserIds()).Source);

        (string Endpoint, (string, string)[] Fields)[] reports =
        [
            (TrackerService.Payment, [("playerId", id), ("isSubscription", "1"), ("receipt", "receipt-1"), ("price", "4.99"), ("currency", "EUR"), ("userInitiated", "1")]),
            (TrackerService.Payment, [("playerId", id), ("isSubscription", "0"), ("receipt", "receipt-2"), ("userInitiated", "0")]),
            (TrackerService.UpdatePlayerPushAttributes, [("playerId", id), ("pushToken", "push-old")]),
            (TrackerService.UpdatePlayerPushAttributes, [("playerId", id), ("pushToken", "push-new")]),
            (TrackerService.UpdatePlayerAdvertiserId, [("playerId", id), ("advertiserId", "ad-2")]),
            (TrackerService.UpdatePlayerAbTestAttributes, [("playerId", id), ("abTestId", "4"), ("abTestGroup", "2")]),
            (TrackerService.UpdateSession, [("playerId", id), ("duration", "61"), ("rewardedWatched", "1"), ("interstitialWatched", "2"), ("bannerWatched", "3")]),
            (TrackerService.Performance, [("deviceModel", "Desktop"), ("deviceOs", "Linux"), ("qualitySetting", "7"), ("initialFps", "28"), ("finalFps", "55")]),
        ];
        // The reports run in list order, which matters for the two push tokens: the later one must
        // win.
        foreach (var (endpoint, fields) in reports)
        {
            var answer = _tracker.Send(endpoint, fields);
            // The endpoint and the full answer go into the message, since a failure inside the
            // loop would not show which report caused it.
            Assert.True(answer.ReturnCode == 0 && answer.HttpStatus == 200, $"{endpoint}: {answer.ToJsonText()}");
        }

        var payments = _tracker.Store.GetPayments(player);
        // The price is compared as the text "4.99" that was sent, not as a number, so no rounding
        // can enter.
        Assert.Equal((true, "receipt-1", "4.99", "EUR", true), (payments[0].IsSubscription, payments[0].Receipt, payments[0].Price, payments[0].Currency, payments[0].UserInitiated));
        // Price and currency were not sent with this payment and are stored as null, not as empty
        // text or zero.
        Assert.Equal((false, "receipt-2", null, null, false), (payments[1].IsSubscription, payments[1].Receipt, payments[1].Price, payments[1].Currency, payments[1].UserInitiated));
        // Push tokens are held one per player, so the second report replaces the first, whereas
        // the two payments above are both kept.
        Assert.Equal("push-new", Assert.Single(_tracker.Store.GetPushTokens(player)).PushToken);
        var advertiser = Assert.Single(_tracker.Store.GetAdvertiserIds(player));
        // The source now names the endpoint that brought the id, in place of "initialize".
        Assert.Equal(("ad-2", TrackerService.UpdatePlayerAdvertiserId), (advertiser.AdvertiserId, advertiser.Source));
        var ab = Assert.Single(_tracker.Store.GetAbAttributes(player));
        Assert.Equal((4, 2), (ab.AbTestId, ab.AbTestGroup));
        var session = Assert.Single(_tracker.Store.GetLegacySessions(player));
        Assert.Equal((61, 1, 2, 3), (session.Duration, session.RewardedWatched, session.InterstitialWatched, session.BannerWatched));
        // A performance report carries no player id, so it is looked up without one.
        var performance = Assert.Single(_tracker.Store.GetPerformanceReports());
        Assert.Equal(("Desktop", "Linux", 7, 28, 55), (performance.DeviceModel, performance.DeviceOs, performance.QualitySetting, performance.InitialFps, performance.FinalFps));
    }

    [Fact]
    public void Initialize_AfterStoreReopened_KeepsPlayerAndGroup()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "store.db");
        // With 50 groups a newly drawn group would seldom equal the first by chance, so the
        // equality below is good evidence that the group was stored.
        var plan = new AbTestPlan(9, 50);
        var device = new Springshot.GmServer.Store.DeviceReport("device-z", 0, 3, null, null, null, null, 0, null, null, null);

        Springshot.GmServer.Store.PlayerRegistration first;
        // The block disposes the first store before the file is opened again, so what the second
        // one knows must have come from disk.
        using (var store = Springshot.GmServer.Store.SqliteGmStore.Open(path))
        {
            first = store.RegisterDevice(1, device, plan, 1000);
        }

        using var reopened = Springshot.GmServer.Store.SqliteGmStore.Open(path);
        // The same game, device and plan as before, with a later time, so the stored player is the
        // one that has to be found.
        var again = reopened.RegisterDevice(1, device, plan, 2000);

        Assert.True(first.IsFirstSession);
        Assert.False(again.IsFirstSession);
        Assert.Equal(first.PlayerId, again.PlayerId);
        Assert.Equal(first.AbTestGroup, again.AbTestGroup);
    }
}
