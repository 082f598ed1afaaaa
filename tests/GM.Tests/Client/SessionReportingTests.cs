/*
 * Checks how play time and ad watches are counted, packed and delivered, in two modes chosen by
 * the game settings in the initialize answer. In impression mode a pause, a focus loss or the 30 s
 * interval packs the counters into a keyed entry, which is sent to updateSessionData and then
 * confirmed through updateSessionDataSuccess. With legacyMarketingEnabled the interval just stores
 * the seconds, and a pause or focus loss sends one report to updateSession. Both modes keep unsent
 * data in Prefs, so that failures and restarts neither lose it nor count it twice.
 */
using Engine.Core;
using Engine.Storage;
using TalvexGM;
using Engine.Net;

namespace GM.Tests.Client;

public sealed class SessionReportingTests : IDisposable
{
    private readonly GmFixture _gm = new();

    public void Dispose() => _gm.Dispose();

    /// <summary>
    /// The default settings select impression mode; legacy tests pass legacyMarketingEnabled. Prefs
    /// that stand for an earlier run have to be set before this call, because leftovers are picked
    /// up during start-up.
    /// </summary>
    private void Ready(string gameSettings = "{\"trackProgress\":true}")
    {
        Prefs.SetInt(TalGmPlayerProgress.GameStartKey, 1);
        _gm.Transport.Script("initialize", GmFixture.InitializeOk(gameSettings: gameSettings));
        _gm.StartController();
        Assert.True(_gm.Run(() => TalGmControllerBase.IsInitialized, 3));
    }

    [Fact]
    public void ImpressionMode_PauseAfterTwelveSeconds_SendsOneEntryAndConfirmsIt()
    {
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        Ready();
        _gm.RunSeconds(12);
        ApplicationEvents.NotifyPause(true);
        _gm.RunSeconds(0.5);

        var sent = Assert.Single(_gm.Transport.RequestsTo("updateSessionData"));
        // sessionData is JSON text inside a form field, so it is parsed here before the list can
        // be read.
        var entries = (List<object?>)((Dictionary<string, object?>)GmJson.Parse(sent.GetField("sessionData"))!)["impressionDataList"]!;
        var entry = (Dictionary<string, object?>)Assert.Single(entries)!;
        Assert.Equal(12L, entry["d"]);
        Assert.StartsWith("42_", (string)entry["k"]!);
        // Delivery takes two steps: the entry is sent, then its key is confirmed in a second
        // request. After both, the stored entries, the keys to confirm and the seconds are all
        // cleared.
        Assert.Equal((string)entry["k"]!, Assert.Single(_gm.Transport.RequestsTo("updateSessionDataSuccess")).GetField("keys"));
        Assert.Equal("{}", Prefs.GetString("gmSentImpressionData"));
        Assert.Equal("", Prefs.GetString("gmUpdatedSessionDataKeys", "x"));
        Assert.Equal(0, Prefs.GetInt("gmSessionDuration"));
    }

    [Fact]
    public void ImpressionMode_ServerError_KeepsEntriesAndTheIntervalAndRetries()
    {
        // One failure only; the retry falls within the 10 s run below and gets the default answer.
        // The entry must then have been sent twice but confirmed once.
        _gm.Transport.Script("updateSessionData", ScriptedAnswer.Respond(500, "down"));
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        Ready();
        _gm.RunSeconds(5);
        ApplicationEvents.NotifyPause(true);
        _gm.RunSeconds(0.5);

        Assert.Contains("\"d\":5", Prefs.GetString("gmSentImpressionData"), StringComparison.Ordinal);
        Assert.True(TalGm.Reporting!.SessionReporting.IsIntervalRunning);
        _gm.RunSeconds(10);

        Assert.Equal(2, _gm.Transport.RequestsTo("updateSessionData").Count());
        Assert.Single(_gm.Transport.RequestsTo("updateSessionDataSuccess"));
        Assert.Equal("{}", Prefs.GetString("gmSentImpressionData"));
        Assert.True(TalGm.Reporting.SessionReporting.IsIntervalRunning);
    }

    /// <summary>
    /// Four calls leave two records: the banner watches merge into a count of 2, the rewarded one
    /// stands alone with 1, and Native is logged and not stored.
    /// </summary>
    [Fact]
    public void AdWatches_MergeByNetworkAndFormat_NativeIsRefused()
    {
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        Ready();
        var reporting = TalGm.Reporting!;
        reporting.SaveAdWatched(AdFormat.Banner);
        reporting.SaveAdWatched(AdFormat.Banner);
        reporting.SaveAdWatched(AdFormat.RewardedVideo);
        reporting.SaveAdWatched(AdFormat.Native);

        var raw = (Dictionary<string, object?>)GmJson.Parse(Prefs.GetString("gmRawImpressionData"))!;
        var records = ((List<object?>)raw["impressionDataList"]!).Cast<Dictionary<string, object?>>().ToList();
        Assert.Equal([("Banner", 2L), ("Rewarded Video", 1L)], records.Select(r => ((string)r["f"]!, (long)r["c"]!)));
        Assert.All(records, r => Assert.Equal("NaN", r["n"]));
        Assert.True(_gm.Logged("Enter a valid AdFormat! Current AdFormat: Native"));
    }

    [Fact]
    public void LegacyMode_IntervalOnlyKeepsSeconds_ZeroSecondsRefused_ElseOneRequest()
    {
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        Ready("{\"trackProgress\":true,\"legacyMarketingEnabled\":true}");
        // Paused right after the start, so there is no full second to report, and the call is
        // refused with a log line.
        ApplicationEvents.NotifyPause(true);
        Assert.True(_gm.Logged("Duration can NOT be lower than 1!"));

        ApplicationEvents.NotifyPause(false);
        // 40 s goes past the 30 s interval, yet there must be one request holding the full 40: the
        // interval stored its seconds and the focus loss sent them.
        _gm.RunSeconds(40);
        ApplicationEvents.NotifyFocus(false);
        _gm.RunSeconds(0.5);

        var form = Assert.Single(_gm.Transport.RequestsTo("updateSession"));
        Assert.Equal("40", form.GetField("duration"));
        Assert.Empty(_gm.Transport.RequestsTo("updateSessionData"));
    }

    [Fact]
    public void ImpressionMode_IntervalReportsEveryThirtySeconds()
    {
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        Ready();
        // The interval ends at 30 s and 60 s, which gives two reports; the extra second leaves
        // room for the last one to go out.
        _gm.RunSeconds(61);

        Assert.Equal(2, _gm.Transport.RequestsTo("updateSessionData").Count());
        Assert.True(_gm.Logged("Interval arrived. Send Session Data!"));
    }

    /// <summary>
    /// Reads the entries of one updateSessionData form; the casts fail the test if the form has
    /// another shape.
    /// </summary>
    private static List<Dictionary<string, object?>> Entries(FormRequest form) =>
        ((List<object?>)((Dictionary<string, object?>)GmJson.Parse(form.GetField("sessionData"))!)["impressionDataList"]!)
            .Cast<Dictionary<string, object?>>().ToList();

    /// <summary>Each entry once per key, as the server keeps them.</summary>
    private Dictionary<string, long> EntriesByKey() =>
        _gm.Transport.RequestsTo("updateSessionData").SelectMany(Entries)
            .GroupBy(e => (string)e["k"]!).ToDictionary(g => g.Key, g => (long)g.First()["d"]!);

    /// <summary>
    /// 12 s and 3 s in focus give 15. The 95 s between are longer than three intervals, so an
    /// interval that kept counting without focus would show in the sum.
    /// </summary>
    [Fact]
    public void ImpressionMode_UnfocusedTime_IsNotPlayTime()
    {
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        Ready();
        _gm.RunSeconds(12);
        ApplicationEvents.NotifyFocus(false);
        _gm.RunSeconds(95);
        ApplicationEvents.NotifyFocus(true);
        _gm.RunSeconds(3);
        ApplicationEvents.NotifyFocus(false);
        _gm.RunSeconds(1);

        Assert.Equal(15, EntriesByKey().Values.Sum());
    }

    [Fact]
    public void ImpressionMode_TwoEntriesInOneServerSecond_GetDistinctKeys()
    {
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        Ready();
        _gm.RunSeconds(2);
        // Waits for the start of a server second: 40 ms plus the 0.6 s below stays under 1 s, so
        // both entries are packed within the same second and their plain keys would be equal.
        Assert.True(_gm.Run(() => TalGm.ServerTimeNow.Millisecond < 40, 2));
        ApplicationEvents.NotifyPause(true);
        ApplicationEvents.NotifyPause(false);
        _gm.RunSeconds(0.6);
        ApplicationEvents.NotifyPause(true);
        _gm.RunSeconds(0.5);

        var keys = EntriesByKey();
        Assert.Equal(2, keys.Count);
        var first = keys.Keys.First();
        Assert.Matches("^42_[0-9]+$", first);
        Assert.Equal(first + "_2", keys.Keys.Last());
        // The 0.6 s between resume and pause is reported as 1 second.
        Assert.Equal(1, keys.Values.Last());
        // Joining the keys makes the check hold whether they were confirmed in one request or in
        // two.
        Assert.Equal(first + "," + first + "_2", string.Join(",", _gm.Transport.RequestsTo("updateSessionDataSuccess").Select(f => f.GetField("keys"))));
    }

    /// <summary>
    /// The plain key is player_second. If the last key has the same second a counter is added:
    /// 42_100, 42_100_2, 42_100_3. If the last key lies ahead of the clock, its second is kept, so
    /// 42_105 at second 100 gives 42_105_2. No last key, an older second, another player or
    /// unreadable text gives the plain key.
    /// </summary>
    [Theory]
    [InlineData(null, 42L, 100L, "42_100")]
    [InlineData("42_99", 42L, 100L, "42_100")]
    [InlineData("42_100", 42L, 100L, "42_100_2")]
    [InlineData("42_100_2", 42L, 100L, "42_100_3")]
    [InlineData("42_105", 42L, 100L, "42_105_2")]
    [InlineData("7_100", 42L, 100L, "42_100")]
    [InlineData("garbage", 42L, 100L, "42_100")]
    public void SessionDataKey_LaterEntriesOfASecondAreDistinct(string? last, long player, long seconds, string expected) =>
        Assert.Equal(expected, SessionDataKey.Next(player, seconds, last));

    [Fact]
    public void AdWatches_BeforeTheClientIsReady_MergeWithWhatTheLastRunLeft()
    {
        Prefs.SetString("gmRawImpressionData", """{"impressionDataList":[{"n":"NaN","g":"","f":"Banner","c":2,"r":0.5,"v":""}]}""");
        Prefs.SetInt(TalGmPlayerProgress.GameStartKey, 1);
        // The delayed answer leaves a second in which Reporting exists but the client is not
        // ready; both ad watches are saved in that gap.
        _gm.Transport.Script("initialize", ScriptedAnswer.Respond(200, GmFixture.InitializeBody(), delaySeconds: 1));
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        _gm.StartController();
        _gm.Host.Step();
        TalGm.Reporting!.SaveAdWatched(AdFormat.Banner);
        TalGm.Reporting.SaveAdWatched(AdFormat.Interstitial);
        Assert.True(_gm.Run(() => _gm.Transport.RequestsTo("updateSessionData").Any(), 3));

        // The impressions are JSON text inside the entry, which is itself inside JSON text, hence
        // the second parse.
        var impressions = (string)Assert.Single(Entries(_gm.Transport.RequestsTo("updateSessionData").First()))["i"]!;
        var records = ((List<object?>)((Dictionary<string, object?>)GmJson.Parse(impressions)!)["impressionDataList"]!).Cast<Dictionary<string, object?>>();
        // The stored banner count of 2 grows to 3 and its 0.5 is kept; the interstitial starts a
        // new record, named "Fullscreen", with 1.
        Assert.Equal([("Banner", 3L, 0.5), ("Fullscreen", 1L, 0.0)], records.Select(r => ((string)r["f"]!, (long)r["c"]!, Convert.ToDouble(r["r"], System.Globalization.CultureInfo.InvariantCulture))));
    }

    /// <summary>
    /// A cut-off or empty body, code -1 and the 403 with code 1 all keep the entry for a retry.
    /// Code 2 drops it for good, with an error that names its key.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"ServerReturnCode\":0", true)]
    [InlineData(200, "", true)]
    [InlineData(200, "{\"ServerReturnCode\":-1}", true)]
    [InlineData(403, "{\"ServerReturnCode\":1}", true)]
    [InlineData(400, "{\"ServerReturnCode\":2,\"message\":\"'sessionData' is not valid JSON\"}", false)]
    public void ImpressionMode_OnlyAParseableCodeZeroConfirms(int status, string body, bool kept)
    {
        _gm.Transport.Script("updateSessionData", ScriptedAnswer.Respond(status, body));
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        Ready();
        _gm.RunSeconds(5);
        ApplicationEvents.NotifyPause(true);
        _gm.RunSeconds(0.5);

        var key = (string)Entries(Assert.Single(_gm.Transport.RequestsTo("updateSessionData")))[0]["k"]!;
        Assert.Equal(kept, Prefs.GetString("gmSentImpressionData").Contains(key, StringComparison.Ordinal));
        // Neither outcome of the first send may confirm the key; a confirmation comes only after
        // an accepted retry.
        Assert.Empty(_gm.Transport.RequestsTo("updateSessionDataSuccess"));
        Assert.Equal(!kept, _gm.Errors.Any(e => e.Contains("UpdateSessionData REFUSED for good, dropped entries " + key, StringComparison.Ordinal)));
        _gm.RunSeconds(10);

        Assert.Equal(kept ? 2 : 1, _gm.Transport.RequestsTo("updateSessionData").Count());
        Assert.Equal(kept ? [key] : [], _gm.Transport.RequestsTo("updateSessionDataSuccess").Select(f => f.GetField("keys")));
        // Both paths end with an empty store, one by delivery and the other by dropping the entry.
        Assert.Equal("{}", Prefs.GetString("gmSentImpressionData"));
    }

    [Fact]
    public void LegacyMode_FailedReport_KeptWithItsIdAndRetried_LaterSecondsWait()
    {
        // The first report fails, and the retry is answered after 3 s; the third send gets the
        // default answer.
        _gm.Transport.Script("updateSession", ScriptedAnswer.Fail(), ScriptedAnswer.Respond(200, "{\"ServerReturnCode\":0,\"sessionId\":1}", delaySeconds: 3));
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        Ready("{\"trackProgress\":true,\"legacyMarketingEnabled\":true}");
        TalGm.Reporting!.SaveAdWatched(AdFormat.RewardedVideo);
        _gm.RunSeconds(40);
        ApplicationEvents.NotifyPause(true);
        _gm.RunSeconds(0.5);
        // The failed report stays stored under its own key with its id, so the retry can repeat it
        // exactly.
        Assert.True(Prefs.HasKey("gmLegacySessionReport"));

        // The retry is out for 3 s; a pause meanwhile keeps its seconds for the next report.
        _gm.RunSeconds(10);
        ApplicationEvents.NotifyPause(false);
        _gm.RunSeconds(6);
        ApplicationEvents.NotifyPause(true);
        _gm.RunSeconds(4);

        var sends = _gm.Transport.RequestsTo("updateSession").ToList();
        Assert.Equal(3, sends.Count);
        Assert.Equal(sends[0].GetField("reportId"), sends[1].GetField("reportId"));
        Assert.NotEqual(sends[0].GetField("reportId"), sends[2].GetField("reportId"));
        // The retry repeats 40 s and 1 rewarded ad. The third report holds just the 6 s played
        // after the resume and no ad, since the first report already took that one; paused time is
        // in neither.
        Assert.Equal([("40", "1"), ("40", "1"), ("6", "0")], sends.Select(f => (f.GetField("duration"), f.GetField("rewardedWatched"))));
        Assert.False(Prefs.HasKey("gmLegacySessionReport"));
    }

    [Fact]
    public void LegacyMode_ReportLeftByTheLastRun_SentAtStart()
    {
        // Stands for a report that an earlier run stored but did not get confirmed. Its id,
        // seconds and ad counts have to be sent as stored.
        Prefs.SetString("gmLegacySessionReport", """{"id":"r-1","d":17,"rewarded":0,"interstitial":2,"banner":0}""");
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        Ready("{\"trackProgress\":true,\"legacyMarketingEnabled\":true}");
        _gm.RunSeconds(0.5);

        var form = Assert.Single(_gm.Transport.RequestsTo("updateSession"));
        Assert.Equal(("r-1", "17", "2"), (form.GetField("reportId"), form.GetField("duration"), form.GetField("interstitialWatched")));
        Assert.False(Prefs.HasKey("gmLegacySessionReport"));
    }

    [Fact]
    public void LegacyMode_KilledWithoutAPause_LosesAtMostOneInterval()
    {
        using var device = new DevicePrefsFile();
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        Ready("{\"trackProgress\":true,\"legacyMarketingEnabled\":true}");
        // The interval stores the seconds at 30 and 60 s, so the 15 s after that are lost when the
        // run ends without a pause. The next run reports 60.
        _gm.RunSeconds(75);
        Assert.Empty(_gm.Transport.RequestsTo("updateSession"));

        using var second = device.NextRun();
        second.Transport.Script("initialize", GmFixture.InitializeOk(gameSettings: "{\"trackProgress\":true,\"legacyMarketingEnabled\":true}"));
        second.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        second.StartController();
        Assert.True(second.Run(() => second.Transport.RequestsTo("updateSession").Any(), 3));
        Assert.Equal("60", second.Transport.RequestsTo("updateSession").First().GetField("duration"));
    }

    /// <summary>
    /// gmSessionDataPacking names the entry being built. If that entry is in the store, the 5 s
    /// left in the counter are already in it and must be cleared; if not, they were not packed yet
    /// and go into a new entry. Either way the sum is 5 and not 10 or 0.
    /// </summary>
    [Theory]
    [InlineData("42_100", true)]
    [InlineData("42_200", false)]
    public void KilledWhilePacking_WhatWentIntoTheEntryIsNotPackedAgain(string packing, bool entryWasStored)
    {
        Prefs.SetString("gmSessionDataPacking", packing);
        Prefs.SetString("gmSentImpressionData", entryWasStored ? """{"impressionDataList":[{"k":"42_100","d":5,"i":"{}"}]}""" : "{}");
        Prefs.SetInt("gmSessionDuration", 5);
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        Ready();
        _gm.RunSeconds(0.5);

        // The seconds go once: in the stored entry, or in a new one when the kill came before it was stored.
        Assert.Equal(5, EntriesByKey().Values.Sum());
        Assert.False(Prefs.HasKey("gmSessionDataPacking"));
    }

    /// <summary>
    /// The legacy form of the same rule: the mark matches the id of the stored report, so the
    /// seconds and the rewarded count left in the counters belong to it and are cleared, not
    /// reported again.
    /// </summary>
    [Fact]
    public void LegacyMode_KilledWhilePacking_TheReportGoesOnce()
    {
        Prefs.SetString("gmSessionDataPacking", "r-1");
        Prefs.SetString("gmLegacySessionReport", """{"id":"r-1","d":5,"rewarded":1,"interstitial":0,"banner":0}""");
        Prefs.SetInt("gmSessionDuration", 5);
        Prefs.SetInt("gmRewardedWatched", 1);
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        Ready("{\"trackProgress\":true,\"legacyMarketingEnabled\":true}");
        _gm.RunSeconds(0.5);

        var form = Assert.Single(_gm.Transport.RequestsTo("updateSession"));
        Assert.Equal(("r-1", "5", "1"), (form.GetField("reportId"), form.GetField("duration"), form.GetField("rewardedWatched")));
        Assert.Equal(0, Prefs.GetInt("gmSessionDuration"));
    }

    [Fact]
    public void Confirmation_CutOffAnswerRetried_AndKeysLeftByTheLastRunConfirmedAtStart()
    {
        Prefs.SetString("gmUpdatedSessionDataKeys", "42_100");
        // The answer says 0 but lacks its closing brace, so it must not count as a confirmation:
        // the key stays stored and is sent again within the next 10 s.
        _gm.Transport.Script("updateSessionDataSuccess", ScriptedAnswer.Respond(200, "{\"ServerReturnCode\":0"));
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        Ready();
        _gm.RunSeconds(0.5);
        Assert.Equal("42_100", Prefs.GetString("gmUpdatedSessionDataKeys"));

        _gm.RunSeconds(10);
        Assert.Equal(["42_100", "42_100"], _gm.Transport.RequestsTo("updateSessionDataSuccess").Select(f => f.GetField("keys")));
        // The default of "x" shows that an empty text was written, and that the key was not just
        // missing.
        Assert.Equal("", Prefs.GetString("gmUpdatedSessionDataKeys", "x"));
    }
}
