/*
 * Times steps of play and delivers their results through one send coroutine. A step starts among
 * the running ones; stopping it finalizes it, and SendFinishedStep merges it into the finished set
 * or, while a batch is out, into the waiting set. Send stores the finished set and starts
 * SendRoutine, which posts it and then either schedules Send again or clears the set and promotes
 * what waited. The batch id decides which set may change, and StoreFinalized follows changes to
 * either set so that the preferences match memory.
 */
using Engine.Net;
using System.Collections;
using System.Globalization;

using Engine.Storage;
using Engine.Timing;
using TalvexCoroutine;
using TalvexUtils;

namespace TalvexGM;

/// <summary>
/// Measures the foreground time of each step of the game (one per level, plus the one-time
/// "GameStart") and reports each finished step with its result. Finished steps are merged by step
/// and result, kept in the preferences until the server has taken them, and sent again every
/// <see cref="RetryInterval"/> seconds after a failure. Once sent, the finished steps are one batch
/// with an id that is kept across retries and restarts (so the server applies it once) and that no
/// later step joins: steps finished meanwhile wait, stored as well, for the next batch.
/// </summary>
public sealed class TalGmPlayerProgress
{
    public const string PlayerProgressKey = "gmPlayerProgress";
    public const string NonFinalizedPlayerProgressKey = "gmNonFinalizedPlayerProgress";
    public const string RetryCoroutineKey = "gmRetrySendProgress";
    public const string SendCoroutineKey = "gmSendProgress";
    public const string GameStartKey = "gmProgressGameStart";
    /// <summary>
    /// Preference holding the level used by the overloads without a level argument. It counts as 1
    /// while unset and goes up by one when a level step is stopped with status 1.
    /// </summary>
    public const string ProgressLevel = "gmProgressLevel";
    public const float RetryInterval = 10.0f;

    private const string GameStartStepName = "GameStart";
    private const string UnreadableSuffix = "Unreadable";

    /// <summary>
    /// Governs the running steps alone: when true, PauseAll stores them and the constructor reads
    /// them back. Finished and waiting steps are stored either way.
    /// </summary>
    private readonly bool _isPersistent;
    private readonly PlayerProgressCollection _playerProgressCollection = new();
    private readonly Action _send;
    private SerializableDictionary<string, PlayerProgress> _nonFinalizedProgressDictionary;
    private SerializableDictionary<string, PlayerProgress> _finalizedPlayerProgressDictionary;
    private readonly RetryBackoff _credentialsBackoff = new();
    /// <summary>
    /// Steps finished while a batch is out. They are kept apart because the finished set is cleared
    /// as a whole once the server has answered, which would drop a step that was never in the
    /// request.
    /// </summary>
    private SerializableDictionary<string, PlayerProgress> _waitingProgressDictionary;
    /// <summary>
    /// Null while the finished set may still grow. Once set, that set is frozen, and the id stays
    /// until the batch is delivered or refused for good.
    /// </summary>
    private string? _batchId;
    /// <summary>
    /// Stays false until TalGm is initialized, so SendRoutine tests TalGm.IsInitialized first;
    /// otherwise "not known yet" would be taken for "disabled" and the steps discarded.
    /// </summary>
    private bool _isTrackProgressActive;
    /// <summary>
    /// Limits the sends arranged for after initialization to one, however many steps finish before
    /// it.
    /// </summary>
    private bool _sendAfterInitializedArranged;

    public TalGmPlayerProgress(bool persistentProgressEnabled)
    {
        Log = new TalLog("TalGm", DebugLevels.Debug);
        _isPersistent = persistentProgressEnabled;
        _send = Send;
        TalGm.DoAfterInitialized(() => _isTrackProgressActive = TalGm.GameSettings.TrackProgress);
        TalGmControllerBase.PauseStateChanged.Add(OnPauseStateChanged);
        TalGmControllerBase.FocusStateChanged.Add(OnFocusStateChanged);
        _nonFinalizedProgressDictionary = new SerializableDictionary<string, PlayerProgress>();
        _finalizedPlayerProgressDictionary = new SerializableDictionary<string, PlayerProgress>();
        _waitingProgressDictionary = new SerializableDictionary<string, PlayerProgress>();

        // The preference becomes 1 at the first valid level start, so until then each launch times
        // "GameStart" from here.
        if (Prefs.GetInt(GameStartKey) != 1)
        {
            StartProgress(GameStartStepName);
        }

        if (Prefs.HasKey(PlayerProgressKey))
        {
            if (ProgressStoredForm.TryRead(Prefs.GetString(PlayerProgressKey, ""), out var stored, out var batchId, out var waiting, out var error))
            {
                _finalizedPlayerProgressDictionary = stored;
                _batchId = batchId;
                _waitingProgressDictionary = waiting;
            }
            else
            {
                // Set aside rather than overwritten by the next store, so nothing stored is lost to a bad copy.
                Log.Error("Stored player progress CAN NOT be read (" + error + "); it is set aside under " + PlayerProgressKey + UnreadableSuffix);
                SetAside(PlayerProgressKey);
            }
        }

        // Has an effect only when the stored value had no batch id. With an id, the stored batch
        // must go out again unchanged, and the waiting steps stay behind it.
        PromoteWaiting();
        if (_finalizedPlayerProgressDictionary.Count > 0)
        {
            Send();
        }

        if (_isPersistent && Prefs.HasKey(NonFinalizedPlayerProgressKey))
        {
            // The stored steps wait, not timing, until their level is started again.
            if (ProgressStoredForm.TryRead(Prefs.GetString(NonFinalizedPlayerProgressKey, ""), out var running, out var error))
            {
                // Replaces the whole dictionary, including a "GameStart" step begun above; the
                // steps read back carry their saved durations.
                _nonFinalizedProgressDictionary = running;
            }
            else
            {
                Log.Error("Stored running progress CAN NOT be read (" + error + "); it is set aside under " + NonFinalizedPlayerProgressKey + UnreadableSuffix);
                SetAside(NonFinalizedPlayerProgressKey);
            }
        }
    }

    public TalLog Log { get; }

    /// <summary>Steps running now, by name (for inspection).</summary>
    public IReadOnlyDictionary<string, PlayerProgress> RunningSteps => _nonFinalizedProgressDictionary;

    /// <summary>Finished steps awaiting delivery, by key (for inspection).</summary>
    public IReadOnlyDictionary<string, PlayerProgress> FinishedSteps => _finalizedPlayerProgressDictionary;

    public void StartProgress() => StartProgress(Prefs.GetInt(ProgressLevel, 1));

    /// <summary>Starts the level's step; the first call ever also reports "GameStart".</summary>
    public void StartProgress(int level)
    {
        if (!CheckLevel(level))
        {
            return;
        }

        // "GameStart" ends where the first level begins. The preference is written before the step
        // is stopped, so the next launch does not time it again. The step gets status 1 and so the
        // key "GameStart1".
        if (Prefs.GetInt(GameStartKey) != 1)
        {
            Prefs.SetInt(GameStartKey, 1);
            StopProgress(GameStartStepName, 1);
        }

        StartProgress(StepName(level));
    }

    public void PauseProgress() => PauseProgress(Prefs.GetInt(ProgressLevel, 1));

    public void PauseProgress(int level)
    {
        if (CheckLevel(level))
        {
            PauseProgress(StepName(level));
        }
    }

    public void ResumeProgress() => ResumeProgress(Prefs.GetInt(ProgressLevel, 1));

    public void ResumeProgress(int level)
    {
        if (CheckLevel(level))
        {
            ResumeProgress(StepName(level));
        }
    }

    public void StopProgress(int status) => StopProgress(Prefs.GetInt(ProgressLevel, 1), status);

    /// <summary>Finishes the level's step with the status (1 won, 0 lost) and sends it.</summary>
    public void StopProgress(int level, int status)
    {
        if (CheckLevel(level))
        {
            StopProgress(StepName(level), status);
        }
    }

    /// <summary>
    /// A name that is already running keeps its existing record and its accumulated time, and the
    /// step made here is dropped. In persistent mode the existing timer is resumed, which is how a
    /// step read back from the preferences goes on; otherwise the call only logs an error.
    /// </summary>
    internal void StartProgress(string stepName)
    {
        var step = new PlayerProgress(stepName);
        if (Log.IsEnabled(DebugLevels.Debug))
        {
            Log.Debug("Progress Started: " + stepName);
        }

        if (!_nonFinalizedProgressDictionary.TryGetValue(stepName, out var existing))
        {
            _nonFinalizedProgressDictionary.Add(stepName, step);
        }
        else if (_isPersistent)
        {
            existing.Resume();
        }
        else
        {
            Log.Error("Same progress with key: " + stepName + "is ALREADY being tracked!");
        }
    }

    internal void PauseProgress(string stepName)
    {
        var step = GetNonFinalizedProgress(stepName);
        if (step is null)
        {
            Log.Error(NotExistMessage(stepName), "PauseProgress");
            return;
        }

        step.Pause();
    }

    internal void ResumeProgress(string stepName)
    {
        var step = GetNonFinalizedProgress(stepName);
        if (step is null)
        {
            Log.Error(NotExistMessage(stepName), "ResumeProgress");
            return;
        }

        step.Resume();
    }

    internal void StopProgress(string stepName, int status)
    {
        var step = GetNonFinalizedProgress(stepName);
        if (step is null)
        {
            Log.Error(NotExistMessage(stepName), "StopProgress");
            return;
        }

        if (Log.IsEnabled(DebugLevels.Debug))
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Progress Stopped.Name:{0} Status:{1}", stepName, status));
        }

        // Finalize adds the time since the last save to what earlier pauses saved: 30 s saved plus
        // 12.6 s on the timer gives 30 + 13 = 43 s. The status must be set before
        // SendFinishedStep, because the merge key is built from it.
        step.Finalize(status);
        _nonFinalizedProgressDictionary.Remove(stepName);
        SendFinishedStep(step);
        // The capital L separates level steps such as "L005" from "GameStart", which has none, so
        // finishing "GameStart" with status 1 leaves the level alone. The stored number is raised
        // by one, not set from the step's name: unset counts as 1, so the first win stores 2.
        if (status == 1 && stepName.Contains('L', StringComparison.Ordinal))
        {
            Prefs.SetInt(ProgressLevel, Prefs.GetInt(ProgressLevel, 1) + 1);
        }
    }

    /// <summary>
    /// Moves the raw text to the key with the suffix, for example "gmPlayerProgressUnreadable".
    /// There is one such copy per key, so a later unreadable value replaces the earlier one.
    /// </summary>
    private static void SetAside(string key)
    {
        Prefs.SetString(key + UnreadableSuffix, Prefs.GetString(key, ""));
        Prefs.DeleteKey(key);
    }

    /// <summary>
    /// Pads to at least three digits: 5 gives "L005", 1234 gives "L1234". The names are part of
    /// stored and sent records, so a new format would no longer match steps already stored.
    /// </summary>
    private static string StepName(int level) => "L" + level.ToString("D3", CultureInfo.InvariantCulture);

    private static string NotExistMessage(string stepName) => "Player progress with key " + stepName + " does NOT exist!";

    private bool CheckLevel(int level)
    {
        if (level >= 1)
        {
            return true;
        }

        Log.Error("Level can NOT be lower than 1!");
        return false;
    }

    /// <summary>
    /// Logs a missing name itself; the callers then add a line naming their own operation and
    /// return without changing anything.
    /// </summary>
    private PlayerProgress? GetNonFinalizedProgress(string stepName)
    {
        if (_nonFinalizedProgressDictionary.TryGetValue(stepName, out var step))
        {
            return step;
        }

        Log.Error(NotExistMessage(stepName), "GetNonFinalizedProgress");
        return null;
    }

    private void SendFinishedStep(PlayerProgress step)
    {
        // A batch that went out keeps its content until answered, so its id means one thing.
        if (_batchId is not null || CoroutineController.IsCoroutineRunning(SendCoroutineKey))
        {
            Merge(_waitingProgressDictionary, step);
            StoreFinalized();
            return;
        }

        Merge(_finalizedPlayerProgressDictionary, step);
        Send();
    }

    private static void Merge(SerializableDictionary<string, PlayerProgress> into, PlayerProgress step)
    {
        // Equal keys mean the same step with the same result, so counts and seconds add up: level
        // 5 lost after 40 s and again after 25 s becomes one "L0050" record with count 2 and 65 s.
        // A new key takes the step object itself.
        if (into.TryGetValue(step.Key, out var existing))
        {
            existing.stepCount += step.stepCount;
            existing.stepDuration += step.stepDuration;
            return;
        }

        into.Add(step.Key, step);
    }

    /// <summary>The waiting steps join the finished ones once no batch is out.</summary>
    private void PromoteWaiting()
    {
        if (_batchId is not null || _waitingProgressDictionary.Count == 0)
        {
            return;
        }

        foreach (var (key, waiting) in _waitingProgressDictionary)
        {
            Log.Debug("Adding Waiting Progress: " + key + " to Finalized Dictionary");
            Merge(_finalizedPlayerProgressDictionary, waiting);
        }

        _waitingProgressDictionary.Clear();
    }

    /// <summary>
    /// Rebuilds the list from the finished set on each attempt. A retry still carries the same
    /// records, because nothing joins that set while a batch id is set.
    /// </summary>
    private void Send()
    {
        _playerProgressCollection.ProgressList.Clear();
        foreach (var (_, step) in _finalizedPlayerProgressDictionary)
        {
            _playerProgressCollection.ProgressList.Add(step);
        }

        if (_playerProgressCollection.ProgressList.Count == 0)
        {
            Log.Error("PlayerProgressCollection is EMPTY", "SendProgress");
            return;
        }

        // Kept before the attempt, so a step finished online survives a crash until the server has it.
        StoreFinalized();
        CoroutineController.StartCoroutine(SendRoutine(_playerProgressCollection.ProgressListJson()), SendCoroutineKey);
    }

    /// <summary>Sends the finished steps, <paramref name="progressList"/> being their records as one JSON array.</summary>
    private IEnumerator SendRoutine(string progressList)
    {
        if (!TalGm.IsInitialized)
        {
            Log.Error("TalGm is NOT Initialized yet!");
            if (!_sendAfterInitializedArranged)
            {
                _sendAfterInitializedArranged = true;
                // No id has been given out at this point, so steps finished before initialization
                // can still merge into the finished set, and the arranged Send picks them all up.
                TalGm.DoAfterInitialized(() =>
                {
                    _sendAfterInitializedArranged = false;
                    Send();
                });
            }

            StoreFinalized();
            yield break;
        }

        if (!_isTrackProgressActive)
        {
            // With tracking switched off, finished, waiting and running steps are all discarded.
            // StoreFinalized then finds both sets empty and deletes their stored value.
            Log.Error("Player Progress is disabled in GM. Please enable it.");
            _waitingProgressDictionary.Clear();
            _nonFinalizedProgressDictionary.Clear();
            _finalizedPlayerProgressDictionary.Clear();
            _batchId = null;
            StoreFinalized();
            if (_isPersistent)
            {
                Prefs.DeleteKey(NonFinalizedPlayerProgressKey);
            }

            yield break;
        }

        // Only a first attempt gets a new id. It is stored before the request leaves, so a restart
        // during the request sends the batch again under the same id.
        if (_batchId is null)
        {
            _batchId = GmReportId.New();
            StoreFinalized();
        }

        var form = TalGm.CreateRequest();
        form.AddField("playerId", TalGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.AddField("progress", progressList);
        form.AddField("batchId", _batchId);
        const int TimeoutSeconds = 20;
        if (Log.IsEnabled(DebugLevels.Debug))
        {
            Log.Debug("www.timeout : " + TimeoutSeconds.ToString(CultureInfo.InvariantCulture));
        }

        Log.Debug("Sending UpdatePlayerProgress request");
        var operation = GmHttp.Post("updatePlayerProgress", form, TimeoutSeconds, chunked: false);
        yield return operation;

        var outcome = GmDelivery.Judge(operation);
        switch (outcome)
        {
            case GmDeliveryOutcome.Delivered:
                break;
            case GmDeliveryOutcome.Refused:
                // A refusal leaves the switch like a delivery does, so the batch is cleared below
                // and its content survives only in this log line.
                Log.Error(string.Format(CultureInfo.InvariantCulture,
                    "UpdatePlayerProgress batch {0} REFUSED for good, dropped: {1}. responseCode: {2} errorCode: {3}",
                    _batchId, Describe(_finalizedPlayerProgressDictionary), operation.StatusCode, GmLogText.Clip(operation.Text)));
                break;
            case GmDeliveryOutcome.RetryWithBackoff:
                // The delay comes from the backoff instead of the fixed RetryInterval. The batch
                // and its id stay in place, and _send posts them again.
                var delay = _credentialsBackoff.NextDelay();
                LogRejected(operation);
                Log.Error(string.Format(CultureInfo.InvariantCulture, "UpdatePlayerProgress batch {0}: credentials refused; kept, next try in {1} s", _batchId, delay));
                CoroutineController.DoAfterGivenTime(delay, _send, RetryCoroutineKey, overrideIfExists: true);
                yield break;
            default:
                LogRejected(operation);
                CoroutineController.DoAfterGivenTime(RetryInterval, _send, RetryCoroutineKey, overrideIfExists: true);
                yield break;
        }

        // Reached after a delivery or a final refusal. The id must be null before PromoteWaiting,
        // which returns early otherwise, and storing comes last so that one write both removes the
        // old batch and moves the waiting steps up.
        _credentialsBackoff.Reset();
        _finalizedPlayerProgressDictionary.Clear();
        _batchId = null;
        PromoteWaiting();
        StoreFinalized();
        if (_finalizedPlayerProgressDictionary.Count > 0)
        {
            // Scheduled instead of called directly, as this routine is still running under
            // SendCoroutineKey here.
            CoroutineController.DoAfterFixedUpdate(_send);
        }
    }

    private static string Describe(SerializableDictionary<string, PlayerProgress> steps)
    {
        var parts = new List<string>(steps.Count);
        foreach (var (key, step) in steps)
        {
            parts.Add(string.Format(CultureInfo.InvariantCulture, "{0} x{1} {2} s", key, step.stepCount, step.stepDuration));
        }

        return string.Join(", ", parts);
    }

    private void LogRejected(HttpOperation operation) =>
        Log.Error(string.Format(CultureInfo.InvariantCulture, "UpdatePlayerProgress REJECTED! responseCode: {0} errorCode: {1}", operation.StatusCode, GmLogText.Clip(operation.Text)));

    /// <summary>
    /// Writes the finished and the waiting steps in one value, or deletes it when there are none.
    /// The running steps are not touched: a delivered batch says nothing about a level still in progress.
    /// </summary>
    private void StoreFinalized()
    {
        if (_finalizedPlayerProgressDictionary.Count > 0 || _waitingProgressDictionary.Count > 0)
        {
            Prefs.SetString(PlayerProgressKey, ProgressStoredForm.Write(_finalizedPlayerProgressDictionary, _batchId, _waitingProgressDictionary));
        }
        else if (Prefs.HasKey(PlayerProgressKey))
        {
            Prefs.DeleteKey(PlayerProgressKey);
        }
    }

    private void OnPauseStateChanged(bool paused)
    {
        if (paused)
        {
            PauseAll();
        }
        else
        {
            ResumeAll();
        }
    }

    private void OnFocusStateChanged(bool focused)
    {
        if (focused)
        {
            ResumeAll();
        }
        else
        {
            PauseAll();
        }
    }

    private void PauseAll()
    {
        if (_isPersistent)
        {
            foreach (var (_, step) in _nonFinalizedProgressDictionary)
            {
                // Moves the timed seconds into stepDuration, the field that is stored, and zeroes
                // the timer. A second pause without a resume, as when focus loss and pause both
                // arrive, therefore adds 0.
                step.SaveDuration();
            }

            Prefs.SetString(NonFinalizedPlayerProgressKey, ProgressStoredForm.Write(_nonFinalizedProgressDictionary));
        }

        // Stops the timers when nothing is persisted; in persistent mode SaveDuration has already
        // stopped them. The time then stays on the timer until Finalize.
        foreach (var (_, step) in _nonFinalizedProgressDictionary)
        {
            step.Pause();
        }
    }

    private void ResumeAll()
    {
        foreach (var (_, step) in _nonFinalizedProgressDictionary)
        {
            step.Resume();
        }
    }

    /// <summary>The finished records, sent as the JSON array of their objects.</summary>
    public sealed class PlayerProgressCollection
    {
        public List<PlayerProgress> ProgressList = [];

        /// <summary>The records as one JSON array, [{...},...]: the "progress" field of a send.</summary>
        internal string ProgressListJson()
        {
            var list = new List<object?>(ProgressList.Count);
            foreach (var step in ProgressList)
            {
                list.Add(step.ToJsonObject());
            }

            return GmJson.Write(list);
        }
    }
}
