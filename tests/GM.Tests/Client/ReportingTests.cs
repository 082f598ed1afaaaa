/*
 * Checks the reporting calls a game makes (payment, push token, A/B test attributes, advertising
 * id) together with the config and game settings they depend on. The request tests script the
 * transport, make a call through TalGm.Reporting, run time forward and check the form sent, the
 * callback result and the stored flags. The config tests need no controller: they fill Prefs and
 * the clock first and then build a TalGmConfig, which reads them. The last test carries unsent
 * session data over to a second run on the same preferences file.
 */
using Engine.Core;
using Engine.Storage;
using Engine.Timing;
using TalvexGM;

namespace GM.Tests.Client;

public sealed class ReportingTests : IDisposable
{
    private readonly GmFixture _gm = new();

    public void Dispose() => _gm.Dispose();

    /// <summary>
    /// GameStartKey and the initialize answer have to be in place before the controller starts, as
    /// start-up uses both.
    /// </summary>
    private void Ready()
    {
        Prefs.SetInt(TalGmPlayerProgress.GameStartKey, 1);
        _gm.Transport.Script("initialize", GmFixture.InitializeOk());
        _gm.StartController();
        Assert.True(_gm.Run(() => TalGmControllerBase.IsInitialized, 3));
    }

    /// <summary>
    /// Success needs both status 200 and code 0. Code 5 with status 200 is a failure that still
    /// hands the parsed answer to the callback; status 500 is a failure with a null answer, even
    /// though its body says 0.
    /// </summary>
    [Theory]
    [InlineData("{\"ServerReturnCode\":0,\"paymentId\":9}", 200, true)]
    [InlineData("{\"ServerReturnCode\":5}", 200, false)]
    [InlineData("{\"ServerReturnCode\":0}", 500, false)]
    public void Payment_BeforeInitialization_RunsOnceReady_AndReportsTheAnswer(string body, int status, bool success)
    {
        var results = new List<(bool, Dictionary<string, object?>?)>();
        TalGm.DoAfterInitialized(() => { });
        _gm.Transport.Script("payment", ScriptedAnswer.Respond(status, body));
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        _gm.StartController();
        _gm.Host.Step();
        TalGm.Reporting!.Payment(false, "receipt-1", true, 1.99m, "EUR", (ok, answer) => results.Add((ok, answer)));
        // Scripted after the Payment call, so the payment is made before the client is ready and
        // has to wait for initialization.
        _gm.Transport.Script("initialize", GmFixture.InitializeOk());
        Assert.True(_gm.Run(() => results.Count == 1, 15));

        var form = Assert.Single(_gm.Transport.RequestsTo("payment"));
        // Compares the field names in order, so adding, dropping or moving a field of the payment
        // form fails here.
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "isSubscription", "receipt", "price", "currency", "userInitiated"], form.Fields.Select(f => f.Key));
        Assert.Equal("1.99", form.GetField("price"));
        Assert.Equal(0, form.TimeoutSeconds);
        Assert.Equal(success, results[0].Item1);
        // The callback gets the answer whenever the status is 200, whether or not its code means
        // success.
        Assert.Equal(status == 200, results[0].Item2 is not null);
    }

    [Fact]
    public void Payment_EmptyReceipt_ReportsFailureWithoutARequest()
    {
        Ready();
        var results = new List<bool>();
        // No time is run before the checks, so the failure has to reach the callback within the
        // call itself.
        TalGm.Reporting!.Payment(true, "", false, null, null, (ok, _) => results.Add(ok));

        Assert.Equal([false], results);
        Assert.True(_gm.Logged("Receipt is EMPTY!"));
        Assert.Empty(_gm.Transport.RequestsTo("payment"));
    }

    [Fact]
    public void PushToken_FailsThenRetriesWithTheSameToken_ThenOnlyOnce()
    {
        Ready();
        // The 500 makes the first try fail, and the flag stays false after 1 s. The retry falls
        // within the next 10 s and must carry the same token.
        _gm.Transport.Script("updatePlayerPushAttributes", ScriptedAnswer.Respond(500, ""), ScriptedAnswer.Ok());
        TalGm.Reporting!.UpdatePushToken("token-1", "one-signal");
        _gm.RunSeconds(1);
        Assert.False(TalGm.Config!.IsPushTokenSent);
        _gm.RunSeconds(10);

        var sends = _gm.Transport.RequestsTo("updatePlayerPushAttributes").ToList();
        Assert.Equal(2, sends.Count);
        Assert.All(sends, s => Assert.Equal("token-1", s.GetField("pushToken")));
        Assert.True(TalGm.Config.IsPushTokenSent);
        Assert.Equal(1, Prefs.GetInt("gmIsPushTokenSent"));

        // Once the flag is set, even a different token is turned away with a log line, and the
        // request count stays at 2.
        TalGm.Reporting.UpdatePushToken("token-2", null);
        _gm.RunSeconds(1);
        Assert.True(_gm.Logged("PushToken is ALREADY updated!"));
        Assert.Equal(2, _gm.Transport.RequestsTo("updatePlayerPushAttributes").Count());
    }

    /// <summary>
    /// The body "whatever" is not JSON, so the result can rest on the status alone.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(404, false)]
    public void AbTestAttributes_CallbackGetsWhetherTheStatusWas200(int status, bool expected)
    {
        Ready();
        _gm.Transport.Script("updatePlayerAbTestAttributes", ScriptedAnswer.Respond(status, "whatever"));
        var results = new List<bool>();
        TalGm.Reporting!.UpdateAbTestAttributes(4, 2, results.Add);
        _gm.RunSeconds(1);

        Assert.Equal([expected], results);
        Assert.Equal("2", Assert.Single(_gm.Transport.RequestsTo("updatePlayerAbTestAttributes")).GetField("abTestGroup"));
        // Sending the attributes does not change the config: AbTestId is still 0 after a call that
        // passed 4.
        Assert.Equal(0, TalGm.Config!.AbTestId);
    }

    /// <summary>
    /// The platform answers after initialize is done, so the id goes out in a request of its own.
    /// No first-time flag was stored beforehand, which makes this a first session.
    /// </summary>
    [Fact]
    public void AdvertisingId_ArrivingAfterInitialize_IsSentOnTheFirstSessionOnly()
    {
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        Ready();
        _gm.Platform.AnswerAdvertisingId("late-id");
        _gm.RunSeconds(1);

        Assert.Equal("late-id", Assert.Single(_gm.Transport.RequestsTo("updatePlayerAdvertiserId")).GetField("advertiserId"));
        Assert.True(TalGm.Config!.IsAdvertisingIdUpdated);
    }

    [Fact]
    public void Config_SecondRun_ReadsStoredDatesAndCountsWholeDays()
    {
        Prefs.SetInt("gmIsFirstTime", 0);
        Prefs.SetString("gmInitialLaunchTime", "20 December 2025");
        Prefs.SetString("gmDeviceId", "stored-id");
        EngineClock.SetStartUtc(new DateTime(2026, 1, 1, 18, 0, 0, DateTimeKind.Utc));
        var config = new TalGmConfig(1, "s");

        Assert.False(config.IsFirstSession);
        Assert.Equal("stored-id", config.DeviceId);
        // From 20 December to 1 January is 12 days; the clock's 18:00 adds no part of a day.
        Assert.Equal(12, config.UserAge);

        config.LastActiveAt = new DateTime(2026, 1, 1, 18, 0, 0, DateTimeKind.Utc);
        // The date is stored in the long en-GB form without a time, so the value read back is
        // compared by its date alone.
        Assert.Equal(new DateTime(2026, 1, 1).ToString("D", System.Globalization.CultureInfo.GetCultureInfo("en-GB")), Prefs.GetString("gmLastActiveAt"));
        Assert.Equal(new DateTime(2026, 1, 1), config.LastActiveAt.Date);
        Prefs.SetString("gmLastActiveAt", "not a date");
        // A stored text that is no date is read as the current clock time and does not throw.
        Assert.Equal(EngineClock.UtcNow, config.LastActiveAt);
    }

    [Fact]
    public void Config_FirstRun_WritesTheFlagDateAndDeviceId()
    {
        var config = new TalGmConfig(1, "s");

        Assert.True(config.IsFirstSession);
        // The default of 9 shows that 0 was really written; a missing key would give 9.
        Assert.Equal(0, Prefs.GetInt("gmIsFirstTime", 9));
        Assert.True(Prefs.HasKey("gmInitialLaunchTime"));
        Assert.Equal("test-device-id", Prefs.GetString("gmDeviceId"));
        Assert.Equal(0, config.UserAge);
    }

    /// <summary>
    /// Two version parts parse as a decimal number, three do not: "1.2.3" counts as 0 and is
    /// logged.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f, false)]
    [InlineData("2", 2f, false)]
    [InlineData("1.2.3", 0f, true)]
    public void Config_ClientVersion_ParsesADecimalOrCountsAsZero(string version, float expected, bool logged)
    {
        _gm.Platform.AppVersion = version;
        var config = new TalGmConfig(1, "s");

        Assert.Equal(expected, config.ClientVersion);
        Assert.Equal(logged, _gm.Logged("is not a decimal number; ClientVersion counts as 0."));
    }

    /// <summary>
    /// The merge rules differ by field. The store id missing from the JSON keeps its local value,
    /// flags missing from it end as false, and PersistentProgressEnabled ends as true although the
    /// JSON says false.
    /// </summary>
    [Fact]
    public void GameSettings_CopyFrom_MergesByTheRules()
    {
        var local = new TalGmGameSettings("store-id", true, true, true);
        local.CopyFrom(TalGmGameSettings.FromJson("{\"adjustGiftEvent\":\"g\",\"pushEnabled\":true,\"PersistentProgressEnabled\":false}"));

        Assert.Equal("store-id", local.AppStoreId);
        Assert.Equal("g", local.AdjustGiftEventToken);
        Assert.True(local.PushEnabled);
        Assert.False(local.LegacyMarketingEnabled);
        Assert.False(local.TrackProgress);
        Assert.Equal(0f, local.MinClientVersion);
        Assert.True(local.PersistentProgressEnabled);
    }

    [Fact]
    public void SessionEntries_SurviveAReopenOfThePreferencesFile()
    {
        using var device = new DevicePrefsFile();
        Prefs.SetInt(TalGmPlayerProgress.GameStartKey, 1);
        _gm.Transport.Script("initialize", GmFixture.InitializeOk());
        // Session data is refused for the whole first run while other requests succeed, so the
        // entry has to stay in the preferences.
        _gm.Transport.DefaultAnswer = r => r.Url.EndsWith("updateSessionData", StringComparison.Ordinal)
            ? ScriptedAnswer.Respond(503, "")
            : ScriptedAnswer.Ok();
        _gm.StartController();
        Assert.True(_gm.Run(() => TalGmControllerBase.IsInitialized, 3));
        _gm.RunSeconds(8);
        // The pause packs the 8 s played into an entry, which is stored before the server has
        // accepted it.
        ApplicationEvents.NotifyPause(true);
        _gm.RunSeconds(1);
        Assert.Contains("\"d\":8", Prefs.GetString("gmSentImpressionData"), StringComparison.Ordinal);

        using var second = device.NextRun();
        second.Transport.Script("initialize", GmFixture.InitializeOk());
        second.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        second.StartController();
        Assert.True(second.Run(() => second.Transport.RequestsTo("updateSessionDataSuccess").Any(), 3));

        var sent = second.Transport.RequestsTo("updateSessionData").First().GetField("sessionData")!;
        Assert.Contains("\"d\":8", sent, StringComparison.Ordinal);
        // The store is empty again only after the second run has delivered the entry and sent its
        // confirmation.
        Assert.Equal("{}", Prefs.GetString("gmSentImpressionData"));
    }
}
