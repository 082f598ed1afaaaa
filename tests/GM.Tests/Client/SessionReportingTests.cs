using Engine.Core;
using Engine.Storage;
using TalvexGM;
using Engine.Net;

namespace GM.Tests.Client;

public sealed class SessionReportingTests : IDisposable
{
    private readonly GmFixture _gm = new();

    public void Dispose() => _gm.Dispose();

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
        var entries = (List<object?>)((Dictionary<string, object?>)GmJson.Parse(sent.GetField("sessionData"))!)["impressionDataList"]!;
        var entry = (Dictionary<string, object?>)Assert.Single(entries)!;
        Assert.Equal(12L, entry["d"]);
        Assert.StartsWith("42_", (string)entry["k"]!);
        Assert.Equal((string)entry["k"]!, Assert.Single(_gm.Transport.RequestsTo("updateSessionDataSuccess")).GetField("keys"));
        Assert.Equal("{}", Prefs.GetString("gmSentImpressionData"));
        Assert.Equal("", Prefs.GetString("gmUpdatedSessionDataKeys", "x"));
        Assert.Equal(0, Prefs.GetInt("gmSessionDuration"));
    }

    [Fact]
    public void ImpressionMode_ServerError_KeepsEntriesStopsIntervalAndRetries()
    {
        _gm.Transport.Script("updateSessionData", ScriptedAnswer.Respond(500, "down"));
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        Ready();
        _gm.RunSeconds(5);
        ApplicationEvents.NotifyPause(true);
        _gm.RunSeconds(0.5);

        Assert.Contains("\"d\":5", Prefs.GetString("gmSentImpressionData"), StringComparison.Ordinal);
        Assert.False(TalGm.Reporting!.SessionReporting.IsIntervalRunning);
        _gm.RunSeconds(10);

        Assert.Equal(2, _gm.Transport.RequestsTo("updateSessionData").Count());
        Assert.Single(_gm.Transport.RequestsTo("updateSessionDataSuccess"));
        Assert.Equal("{}", Prefs.GetString("gmSentImpressionData"));
        Assert.True(TalGm.Reporting.SessionReporting.IsIntervalRunning);
    }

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
    public void LegacyMode_NoInterval_ZeroSecondsRefused_ElseOneRequest()
    {
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        Ready("{\"trackProgress\":true,\"legacyMarketingEnabled\":true}");
        Assert.False(TalGm.Reporting!.SessionReporting.IsIntervalRunning);
        ApplicationEvents.NotifyPause(true);
        Assert.True(_gm.Logged("Duration can NOT be lower than 1!"));

        ApplicationEvents.NotifyPause(false);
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
        _gm.RunSeconds(61);

        Assert.Equal(2, _gm.Transport.RequestsTo("updateSessionData").Count());
        Assert.True(_gm.Logged("Interval arrived. Send Session Data!"));
    }
}
