using Engine.Net;
using System.Collections;
using System.Globalization;

using Engine.Logging;
using Engine.Routines;
using Engine.Storage;
using Engine.Timing;
using TalvexCoroutine;
using TalvexUtils;

namespace TalvexGM;

/// <summary>
/// Measures foreground time and counts watched ads, and reports both. Legacy marketing sends
/// "/updateSession" on each pause or focus loss, one report at a time, kept in the preferences
/// with an id until the server confirms it; impression-based marketing (the default) packs time
/// and impressions into keyed entries kept in the preferences, sends them to "/updateSessionData"
/// every 30 seconds of foreground time and on pause, removes them when the server confirms them
/// and confirms their keys to "/updateSessionDataSuccess". Every send retries every 10 seconds
/// after a failure, later and later after a credentials refusal, and drops only what the server
/// refused for good. Ad watches and seconds wait in the preferences until they are packed; in
/// both modes the 30-second interval moves the foreground seconds there, so a killed run loses at
/// most one interval, and it keeps doing so while sends fail.
/// </summary>
public sealed class TalGmSessionReporting : IDisposable
{
    private const int RetryInterval = 10;
    private const int SendSessionDataInterval = 30;
    private const string RawImpressionDataKey = "gmRawImpressionData";
    private const string SentImpressionDataKey = "gmSentImpressionData";
    private const string UnreadableSentImpressionDataKey = "gmSentImpressionDataUnreadable";
    private const string UpdatedSessionDataKeys = "gmUpdatedSessionDataKeys";
    private const string DurationKey = "gmSessionDuration";
    private const string LastSessionDataKey = "gmSessionDataLastKey";
    private const string RewardedWatchedKey = "gmRewardedWatched";
    private const string InterstitialWatchedKey = "gmInterstitialWatched";
    private const string BannerWatchedKey = "gmBannerWatched";
    private const string LegacyReportKey = "gmLegacySessionReport";
    private const string PackingKey = "gmSessionDataPacking";
    private const string SendLegacySessionKey = "gmSendLegacySession";
    private const string RetryLegacySessionKey = "RetryLegacySession";
    private const int LegacyTimeoutSeconds = 20;
    private const string RetrySessionDataKey = "RetrySessionData";
    private const string RetrySessionSuccessDataKey = "RetrySessionSuccess";
    private const string EmptyJson = "{}";

    private static readonly WaitSeconds _intervalWait = new(SendSessionDataInterval);

    private readonly EngineStopwatch _stopwatch;
    private readonly Dictionary<string, ImpressionData> _impressionDataCollection = [];
    private readonly TalLog _log = new("TalGmSessionReporting", DebugLevels.Debug);
    private readonly Action<bool, bool, int> _onNativeUiInitiated;
    private readonly Action<IDFAAuthorizationStatus> _onAuthorizationStatusChanged;
    private readonly Action<bool> _onPauseStateChanged;
    private readonly Action<bool> _onFocusStateChanged;
    private readonly Action _notifyServerWithKeys;
    private readonly Action _reportLegacySession;
    private readonly RetryBackoff _credentialsBackoff = new();
    private bool _isSessionDataUpdateInProgress;
    private TalCoroutine? _sendSessionDataInIntervalEnumerator;
    private IEnumerator? _intervalRoutine;

    public TalGmSessionReporting()
    {
        _stopwatch = EngineClock.StartStopwatch();
        _stopwatch.Stop();
        _stopwatch.Reset();
        _onNativeUiInitiated = OnNativeUiAuthorizationInitiated;
        _onAuthorizationStatusChanged = _ => HandleTimerAndReportSession(false);
        _onPauseStateChanged = paused => HandleTimerAndReportSession(paused);
        _onFocusStateChanged = focused => HandleTimerAndReportSession(!focused);
        _notifyServerWithKeys = NotifyServerWithKeys;
        _reportLegacySession = ReportLegacySession;
        FinishInterruptedPacking();
        LoadStoredImpressions();
        TalGmIDFAController.IDFANativeUiAuthorizationInitiated += _onNativeUiInitiated;
        TalGmIDFAController.AuthorizationStatusChanged.Add(_onAuthorizationStatusChanged);
        TalGmControllerBase.DoAfterInitialized(OnControllerReady);
        TalGm.DoAfterInitialized(OnGmInitialized);
    }

    /// <summary>True while an impression-based report is under way.</summary>
    public bool IsSessionDataUpdateInProgress => _isSessionDataUpdateInProgress;

    public bool IsIntervalRunning => _sendSessionDataInIntervalEnumerator is { Running: true };

    /// <summary>True while a session report waits for its answer (a closing host gives it a moment).</summary>
    public bool IsReportInFlight => _isSessionDataUpdateInProgress || CoroutineController.IsCoroutineRunning(SendLegacySessionKey);

    private static bool LegacyMarketingEnabled => TalGm.GameSettings.LegacyMarketingEnabled;

    /// <summary>Merges one impression record by network and format and stores the collection.</summary>
    public void SaveAdWatched(ImpressionData impressionData)
    {
        ArgumentNullException.ThrowIfNull(impressionData);
        MergeImpression(impressionData);
        Prefs.SetString(RawImpressionDataKey, WriteImpressions());
    }

    /// <summary>Counts one watch of a banner, interstitial or rewarded video; other formats are refused with an error line.</summary>
    public void SaveAdWatched(AdFormat adFormat)
    {
        string unitFormat;
        switch (adFormat)
        {
            case AdFormat.Banner:
                unitFormat = "Banner";
                Count(BannerWatchedKey);
                break;
            case AdFormat.Interstitial:
                unitFormat = "Fullscreen";
                Count(InterstitialWatchedKey);
                break;
            case AdFormat.RewardedVideo:
                unitFormat = "Rewarded Video";
                Count(RewardedWatchedKey);
                break;
            default:
                _log.Error("Enter a valid AdFormat! Current AdFormat: " + adFormat);
                return;
        }

        SaveAdWatched(new ImpressionData("NaN", null, unitFormat, 1, 0, null));
        _log.Debug("Ad Watch is count");
    }

    /// <summary>Stops following the application and tracking events and stops the interval routine.</summary>
    public void Dispose()
    {
        TalGmIDFAController.IDFANativeUiAuthorizationInitiated -= _onNativeUiInitiated;
        TalGmControllerBase.PauseStateChanged.Remove(_onPauseStateChanged);
        TalGmControllerBase.FocusStateChanged.Remove(_onFocusStateChanged);
        StopInterval();
    }

    /// <summary>Stops the clock and reports its seconds (shouldStop), or restarts it from zero.</summary>
    public void HandleTimerAndReportSession(bool shouldStop)
    {
        if (shouldStop)
        {
            if (_stopwatch.IsRunning)
            {
                _stopwatch.Stop();
                ReportSession(RoundSeconds(_stopwatch.ElapsedSeconds), true);
            }

            return;
        }

        if (!_stopwatch.IsRunning)
        {
            _stopwatch.Restart();
        }
    }

    /// <summary>Adds the seconds to the stored duration (when asked) and reports in the server's marketing mode.</summary>
    public void ReportSession(int duration, bool updateDuration)
    {
        if (updateDuration)
        {
            Prefs.SetInt(DurationKey, Prefs.GetInt(DurationKey) + duration);
        }

        if (!TalGm.IsInitialized)
        {
            return;
        }

        if (LegacyMarketingEnabled)
        {
            ReportLegacySession();
            return;
        }

        if (_isSessionDataUpdateInProgress)
        {
            _log.Error("Task Is Already Running!");
            return;
        }

        _isSessionDataUpdateInProgress = true;
        _ = ReportSessionForNewMarketingAsync(updateDuration);
    }

    /// <summary>Merges a record by network and format: a new key adds a copy, a known one adds its count and revenue.</summary>
    private void MergeImpression(ImpressionData record)
    {
        var key = record.AdNetwork + "_" + record.AdUnitFormat;
        if (_impressionDataCollection.TryGetValue(key, out var stored))
        {
            stored.WatchCount += record.WatchCount;
            stored.AdRevenue += record.AdRevenue;
        }
        else
        {
            _impressionDataCollection.Add(key, new ImpressionData(record.AdNetwork, record.AdGroupType,
                record.AdUnitFormat, record.WatchCount, record.AdRevenue, record.MopubSdkVersion));
        }
    }

    private static int RoundSeconds(double seconds) => (int)MathF.Round((float)seconds, MidpointRounding.ToEven);

    private static void Count(string key) => Prefs.SetInt(key, Prefs.GetInt(key) + 1);

    /// <summary>Watches recorded by an earlier run and not packed yet are merged with, not replaced by, this run's.</summary>
    private void LoadStoredImpressions()
    {
        var text = Prefs.GetString(RawImpressionDataKey, EmptyJson);
        if (text == EmptyJson)
        {
            return;
        }

        try
        {
            if (GmJson.Parse(text) is not Dictionary<string, object?> stored || !stored.TryGetValue("impressionDataList", out var raw) ||
                raw is not List<object?> list)
            {
                throw new GmJsonException("no \"impressionDataList\" array");
            }

            foreach (var item in list)
            {
                MergeImpression(ImpressionData.FromJsonObject(item) ?? throw new GmJsonException("a record lacks its count or revenue"));
            }
        }
        catch (GmJsonException e)
        {
            _impressionDataCollection.Clear();
            _log.Error("Stored impressions CAN NOT be read (" + e.Message + "); they are set aside under " + RawImpressionDataKey + "Unreadable");
            Prefs.SetString(RawImpressionDataKey + "Unreadable", text);
            Prefs.SetString(RawImpressionDataKey, EmptyJson);
        }
    }

    private void OnControllerReady()
    {
        TalGmControllerBase.PauseStateChanged.Add(_onPauseStateChanged);
        TalGmControllerBase.FocusStateChanged.Add(_onFocusStateChanged);
        _stopwatch.Restart();
    }

    private void OnGmInitialized()
    {
        if (LegacyMarketingEnabled)
        {
            // What an earlier run could not deliver goes now.
            if (Prefs.HasKey(LegacyReportKey) || Prefs.GetInt(DurationKey) > 0)
            {
                ReportLegacySession();
            }

            StartInterval();
            return;
        }

        // Keys an earlier run had accepted but not confirmed; a later accepted send would carry them too, but may be long in coming.
        if (Prefs.GetString(UpdatedSessionDataKeys, "").Length > 0)
        {
            NotifyServerWithKeys();
        }

        ReportSession(0, false);
        StartInterval();
    }

    private void OnNativeUiAuthorizationInitiated(bool atStart, bool isInitial, int count)
    {
        if (atStart)
        {
            _stopwatch.Stop();
        }
    }

    private void StartInterval()
    {
        StopInterval();
        _intervalRoutine = IntervalRoutine();
        _sendSessionDataInIntervalEnumerator = CoroutineController.StartCoroutine(_intervalRoutine);
    }

    private void StopInterval()
    {
        if (_intervalRoutine is not null && CoroutineController.IsCoroutineRunning(_intervalRoutine))
        {
            CoroutineController.StopCoroutine(_intervalRoutine);
        }

        _sendSessionDataInIntervalEnumerator = null;
        _intervalRoutine = null;
    }

    private IEnumerator IntervalRoutine()
    {
        while (true)
        {
            yield return _intervalWait;
            // Paused or unfocused: the seconds went with the pause's report, and no time counts until resumed.
            if (!_stopwatch.IsRunning)
            {
                continue;
            }

            _stopwatch.Stop();
            var seconds = RoundSeconds(_stopwatch.ElapsedSeconds);
            _stopwatch.Restart();
            if (LegacyMarketingEnabled)
            {
                // Legacy reports go on pause only; the interval just keeps the seconds, so a killed run loses at most one interval.
                Prefs.SetInt(DurationKey, Prefs.GetInt(DurationKey) + seconds);
                continue;
            }

            _log.Debug("Interval arrived. Send Session Data!");
            ReportSession(seconds, true);
        }
    }

    /// <summary>
    /// Packs the stored seconds and ad counts into one report with an id, kept until the server
    /// confirms it; while one is out, later seconds wait for the next report.
    /// </summary>
    private void ReportLegacySession()
    {
        if (!TalGm.IsInitialized)
        {
            _log.Error("Talvex GM is NOT initialized yet!");
            return;
        }

        if (!Prefs.HasKey(LegacyReportKey))
        {
            var duration = Prefs.GetInt(DurationKey);
            if (duration <= 0)
            {
                _log.Error("Duration can NOT be lower than 1!");
                return;
            }

            var report = new LegacySessionReport(GmReportId.New(), duration,
                Prefs.GetInt(RewardedWatchedKey), Prefs.GetInt(InterstitialWatchedKey), Prefs.GetInt(BannerWatchedKey));
            Pack(report.Id, () => Prefs.SetString(LegacyReportKey, report.ToJson()));
        }

        CoroutineController.StartCoroutine(SendLegacySessionRoutine(), SendLegacySessionKey);
    }

    private IEnumerator SendLegacySessionRoutine()
    {
        var stored = Prefs.GetString(LegacyReportKey, "");
        if (!LegacySessionReport.TryRead(stored, out var report, out var error))
        {
            _log.Error("Stored session report CAN NOT be read (" + error + "); it is set aside under " + LegacyReportKey + "Unreadable");
            Prefs.SetString(LegacyReportKey + "Unreadable", stored);
            Prefs.DeleteKey(LegacyReportKey);
            yield break;
        }

        var form = TalGm.CreateRequest();
        form.AddField("playerId", TalGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.AddField("duration", report.Duration.ToString(CultureInfo.InvariantCulture));
        form.AddField("rewardedWatched", report.RewardedWatched.ToString(CultureInfo.InvariantCulture));
        form.AddField("interstitialWatched", report.InterstitialWatched.ToString(CultureInfo.InvariantCulture));
        form.AddField("bannerWatched", report.BannerWatched.ToString(CultureInfo.InvariantCulture));
        form.AddField("reportId", report.Id);
        var operation = GmHttp.Post("updateSession", form, LegacyTimeoutSeconds, chunked: null);
        yield return operation;

        var outcome = GmDelivery.Judge(operation);
        if (RetryLater(outcome, "UpdateSession report " + report.Id, operation, _reportLegacySession, RetryLegacySessionKey))
        {
            yield break;
        }

        if (outcome == GmDeliveryOutcome.Refused)
        {
            _log.Error(string.Format(CultureInfo.InvariantCulture, "UpdateSession report {0} REFUSED for good, dropped: {1} s. responseCode: {2} text: {3}",
                report.Id, report.Duration, operation.StatusCode, GmLogText.Clip(operation.Text)));
        }

        Prefs.DeleteKey(LegacyReportKey);
        if (Prefs.GetInt(DurationKey) > 0)
        {
            // Seconds of a pause that came while this report was out; this routine's key is still held until it ends.
            CoroutineController.DoAfterFixedUpdate(_reportLegacySession);
        }
    }

    /// <summary>
    /// For an answer that keeps the data: logs it and schedules <paramref name="retry"/> (10 s, or
    /// later and later for refused credentials) and answers true. Otherwise resets the backoff and answers false.
    /// </summary>
    private bool RetryLater(GmDeliveryOutcome outcome, string what, HttpOperation operation, Action retry, string retryKey)
    {
        if (outcome is GmDeliveryOutcome.Delivered or GmDeliveryOutcome.Refused)
        {
            _credentialsBackoff.Reset();
            return false;
        }

        var delay = outcome == GmDeliveryOutcome.RetryWithBackoff ? _credentialsBackoff.NextDelay() : RetryInterval;
        _log.Error(string.Format(CultureInfo.InvariantCulture, "{0} FAILED!\nresponseCode: {1}\nerror: {2}\ntext: {3}\nkept for a retry in {4} s",
            what, operation.StatusCode, operation.Error, GmLogText.Clip(operation.Text), delay));
        CoroutineController.DoAfterGivenTime(delay, retry, retryKey);
        return true;
    }

    /// <summary>
    /// Stores a packed report, then clears what went into it. The preferences have no transactions,
    /// so the pack is marked with the report's id first: a run killed between the writes finishes
    /// the clearing at its next start, and the seconds and watches are never packed twice.
    /// </summary>
    private void Pack(string id, Action storeReport)
    {
        Prefs.SetString(PackingKey, id);
        storeReport();
        ClearImpressionData();
        Prefs.DeleteKey(PackingKey);
    }

    private void FinishInterruptedPacking()
    {
        if (!Prefs.HasKey(PackingKey))
        {
            return;
        }

        var id = Prefs.GetString(PackingKey, "");
        var stored = ReadKeptEntries().Exists(e => e.Key == id) ||
                     (LegacySessionReport.TryRead(Prefs.GetString(LegacyReportKey, ""), out var report, out _) && report.Id == id);
        if (stored)
        {
            ClearImpressionData();
        }

        Prefs.DeleteKey(PackingKey);
    }

    private void ClearImpressionData()
    {
        _impressionDataCollection.Clear();
        Prefs.SetString(RawImpressionDataKey, EmptyJson);
        Prefs.SetInt(DurationKey, 0);
        Prefs.SetInt(RewardedWatchedKey, 0);
        Prefs.SetInt(InterstitialWatchedKey, 0);
        Prefs.SetInt(BannerWatchedKey, 0);
    }

    private async Task ReportSessionForNewMarketingAsync(bool updateDuration)
    {
        try
        {
            await ReportSessionForNewMarketingCore(updateDuration);
        }
        catch (Exception e)
        {
            // The task is fire-and-forget: nothing may escape it, and the mark must not stay set.
            EngineLog.Exception(e);
        }
        finally
        {
            _isSessionDataUpdateInProgress = false;
        }
    }

    private async Task ReportSessionForNewMarketingCore(bool updateDuration)
    {
        if (!TalGm.IsInitialized)
        {
            _log.Error("Talvex GM is NOT initialized yet!");
            return;
        }

        var duration = Prefs.GetInt(DurationKey);
        if (updateDuration && duration <= 0)
        {
            _log.Error("Duration can NOT be lower than 1!");
            return;
        }

        StopInterval();
        var kept = ReadKeptEntries();
        var raw = Prefs.GetString(RawImpressionDataKey, EmptyJson);
        if (duration > 0 || raw != EmptyJson)
        {
            var serverSeconds = new DateTimeOffset(DateTime.SpecifyKind(TalGm.ServerTimeNow, DateTimeKind.Utc)).ToUnixTimeSeconds();
            var entry = new SentSessionData(SessionDataKey.Next(TalGm.PlayerId, serverSeconds, Prefs.GetString(LastSessionDataKey, "")), duration, raw);
            Prefs.SetString(LastSessionDataKey, entry.Key);
            _log.Debug(string.Format(CultureInfo.InvariantCulture, "NewSessionData: Duration: {0}, ImpressionData: {1} ", duration, raw));
            kept.Add(entry);
            Pack(entry.Key, () => Prefs.SetString(SentImpressionDataKey, WriteKeptEntries(kept)));
        }

        if (kept.Count == 0)
        {
            return;
        }

        var keys = new List<string>(kept.Count);
        foreach (var entry in kept)
        {
            keys.Add(entry.Key);
        }

        var sessionData = Prefs.GetString(SentImpressionDataKey, EmptyJson);
        _log.Debug("Sending Session Data:\n" + sessionData);
        var form = TalGm.CreateRequest();
        form.AddField("playerId", TalGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.AddField("sessionData", sessionData);
        var operation = await GmHttp.Post("updateSessionData", form, RetryInterval, chunked: null).AsTask();

        var outcome = GmDelivery.Judge(operation);
        if (RetryLater(outcome, "ReportSessionForNewMarketing", operation, () => ReportSession(duration, false), RetrySessionDataKey))
        {
            // The interval keeps storing the seconds while the server cannot take them, so a kill loses at most one interval.
            StartInterval();
            return;
        }

        if (outcome == GmDeliveryOutcome.Refused)
        {
            _log.Error(string.Format(CultureInfo.InvariantCulture, "UpdateSessionData REFUSED for good, dropped entries {0}. responseCode: {1} text: {2}",
                string.Join(",", keys), operation.StatusCode, GmLogText.Clip(operation.Text)));
        }

        // Entries made while the request was out stay; only the sent keys go.
        var remaining = ReadKeptEntries();
        foreach (var key in keys)
        {
            var index = remaining.FindLastIndex(e => e.Key == key);
            if (index >= 0)
            {
                remaining.RemoveAt(index);
            }
        }

        Prefs.SetString(SentImpressionDataKey, remaining.Count == 0 ? EmptyJson : WriteKeptEntries(remaining));
        if (outcome == GmDeliveryOutcome.Delivered)
        {
            var pending = Prefs.GetString(UpdatedSessionDataKeys, "");
            var sent = string.Join(",", keys);
            Prefs.SetString(UpdatedSessionDataKeys, pending.Length == 0 ? sent : pending + "," + sent);
            NotifyServerWithKeys();
        }

        StartInterval();
    }

    private void NotifyServerWithKeys()
    {
        if (Prefs.GetString(UpdatedSessionDataKeys, "").Length == 0)
        {
            _log.Error("No keys to notify server!", "NotifyServer");
            return;
        }

        CoroutineController.StartCoroutine(NotifyServerRoutine());
    }

    private IEnumerator NotifyServerRoutine()
    {
        if (!TalGm.IsInitialized)
        {
            _log.Error("Talvex GM is NOT initialized yet!");
            yield break;
        }

        var keys = Prefs.GetString(UpdatedSessionDataKeys, "");
        _log.Debug("Sending UpdateSessionDataSuccess with: " + keys);
        var form = TalGm.CreateRequest();
        form.AddField("keys", keys);
        var operation = GmHttp.Post("updateSessionDataSuccess", form, RetryInterval, chunked: null);
        yield return operation;

        var outcome = GmDelivery.Judge(operation);
        if (RetryLater(outcome, "NotifyServer", operation, _notifyServerWithKeys, RetrySessionSuccessDataKey))
        {
            yield break;
        }

        if (outcome == GmDeliveryOutcome.Refused)
        {
            _log.Error(string.Format(CultureInfo.InvariantCulture, "UpdateSessionDataSuccess REFUSED for good, keys dropped: {0}. responseCode: {1} text: {2}",
                keys, operation.StatusCode, GmLogText.Clip(operation.Text)));
        }
        else
        {
            _log.Debug("UpdateSessionDataSuccess successful");
        }

        // Keys accepted while this confirmation was out are kept for the next one.
        var now = Prefs.GetString(UpdatedSessionDataKeys, "");
        Prefs.SetString(UpdatedSessionDataKeys, now.Length > keys.Length && now.StartsWith(keys + ",", StringComparison.Ordinal) ? now[(keys.Length + 1)..] : "");
    }

    private string WriteImpressions()
    {
        if (_impressionDataCollection.Count == 0)
        {
            return EmptyJson;
        }

        var list = new List<object?>(_impressionDataCollection.Count);
        foreach (var (_, record) in _impressionDataCollection)
        {
            list.Add(record.ToJsonObject());
        }

        return GmJson.Write(new Dictionary<string, object?> { ["impressionDataList"] = list });
    }

    private static string WriteKeptEntries(List<SentSessionData> entries)
    {
        var list = new List<object?>(entries.Count);
        foreach (var entry in entries)
        {
            list.Add(entry.ToJsonObject());
        }

        return GmJson.Write(new Dictionary<string, object?> { ["impressionDataList"] = list });
    }

    private List<SentSessionData> ReadKeptEntries()
    {
        var text = Prefs.GetString(SentImpressionDataKey, EmptyJson);
        var entries = new List<SentSessionData>();
        try
        {
            if (GmJson.Parse(text) is not Dictionary<string, object?> stored)
            {
                throw new GmJsonException("not a JSON object");
            }

            if (!stored.TryGetValue("impressionDataList", out var rawList))
            {
                return entries;
            }

            if (rawList is not List<object?> list)
            {
                throw new GmJsonException("\"impressionDataList\" is not a list");
            }

            foreach (var item in list)
            {
                if (item is Dictionary<string, object?> record && record.TryGetValue("k", out var key) && key is string keyText &&
                    record.TryGetValue("d", out var d) && JsonValueText.TryConvertToInt(d, out var seconds))
                {
                    record.TryGetValue("i", out var impressions);
                    entries.Add(new SentSessionData(keyText, seconds, JsonValueText.ToText(impressions)));
                }
                else
                {
                    throw new GmJsonException("an entry lacks its key or duration");
                }
            }

            return entries;
        }
        catch (GmJsonException e)
        {
            // Set aside rather than overwritten, so nothing stored is lost to a bad copy.
            _log.Error("Stored session data CAN NOT be read (" + e.Message + "); it is set aside under " + UnreadableSentImpressionDataKey);
            Prefs.SetString(UnreadableSentImpressionDataKey, text);
            Prefs.SetString(SentImpressionDataKey, EmptyJson);
            return [];
        }
    }
}
