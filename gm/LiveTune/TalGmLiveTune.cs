using Engine.Net;
using System.Collections;
using System.Globalization;
using Engine.Platform;
using Engine.Routines;
using Engine.Storage;
using Engine.Timing;
using TalvexCoroutine;
using TalvexUtils;

namespace TalvexGM;

/// <summary>
/// Picks a rendering quality level (1 to 10) from measured frame rates, applies it, keeps the final
/// choice on the device and reports it. The level comes from the stored final level, else the
/// server's answer, else a quick measurement at start; the host refines it with
/// <see cref="TakeSnapshot"/> and <see cref="ApplyResult"/> until a final level is set.
/// </summary>
public class TalGmLiveTune
{
    public const int SampleRate = 10;
    public const string QualitySettingKey = "qualitySetting";

    /// <summary>Seconds measured at each moment of <see cref="SnapshotMoment"/>.</summary>
    public const int MomentSnapshotSeconds = 1;

    private const string LiveTuneEnabledKey = "LiveTuneEnabled";

    private readonly Dictionary<int, float> _previousSamples = [];
    private readonly TalGmFpsSampler _fpsSampler = new();
    private readonly int _minInitialFpsLimit = 20;
    private readonly Action<float> _onQuickTuneSampled;
    private readonly Action<float> _onSnapshotSampled;

    private int _isLiveTuneEnabled = -1;
    private bool _isLiveTuneEnabledFromGameSettings;
    private LiveTuneSource _source = LiveTuneSource.None;
    private int _receivedQualitySetting;
    private int _targetFps = 60;
    private int _initialWidth;
    private int _initialHeight;
    private int _initialFps = -1;
    private float _fpsOnPreviousSnapshot = -1;
    private float _fpsOnlastSnapshot = -1;
    private bool _waitingForApplyResult;
    private TalCoroutine? _momentRoutine;
    private bool _isConfigApplied;
    private int _previousQualitySetting = 10;
    private int _currentQualitySetting = 10;
    private Dictionary<string, object?> _parameters = [];

    public TalGmLiveTune()
    {
        _onQuickTuneSampled = OnQuickTuneSampled;
        _onSnapshotSampled = OnSnapshotSampled;
        TalGm.DoAfterInitialized(OnGmInitialized);
    }

    /// <summary>Raised with the level each time one is applied.</summary>
    public event Action<int>? QualitySettingsApplied;

    /// <summary>Raised with the final level, the frame rate reached and where the level came from.</summary>
    public event Action<int, int, LiveTuneSource>? TuningCompleted;

    /// <summary>A final level is set; nothing is tuned further.</summary>
    public bool IsTuningCompleted;

    public TalLog Log { get; } = new("TalGmLiveTune", DebugLevels.Debug);

    public int InitialWidth => _initialWidth;

    public int InitialHeight => _initialHeight;

    /// <summary>The level applied now.</summary>
    public int CurrentQualitySetting => _currentQualitySetting;

    public int TargetFps => _targetFps;

    /// <summary>The device switch (stored when set) and the server's setting, both on.</summary>
    public bool IsLiveTuneEnabled
    {
        get
        {
            if (_isLiveTuneEnabled < 0)
            {
                _isLiveTuneEnabled = Prefs.HasKey(LiveTuneEnabledKey) ? Prefs.GetInt(LiveTuneEnabledKey) : 1;
            }

            return _isLiveTuneEnabled == 1 && _isLiveTuneEnabledFromGameSettings;
        }
        set
        {
            _isLiveTuneEnabled = value ? 1 : 0;
            Prefs.SetInt(LiveTuneEnabledKey, _isLiveTuneEnabled);
        }
    }

    /// <summary>A short measurement: 30 samples at 15 a second; lowers the level only on a slow device.</summary>
    public void QuickTune()
    {
        if (!CanBeTuned())
        {
            return;
        }

        Log.Debug("QuickTune is started. Taking sample");
        _fpsSampler.TakeSample(30, 15, _onQuickTuneSampled);
    }

    /// <summary>
    /// A moment of play the game chose to measure (the rises of the first levels, say): takes a
    /// snapshot of <see cref="MomentSnapshotSeconds"/> and applies its result as soon as it is
    /// measured, so that a few such moments walk the level to its final value, which is stored
    /// and reported. Does nothing before a successful initialize, while tuning is off or done, or
    /// while a measurement (an earlier moment's, or the quick one at start) is under way. The game needs no other call.
    /// </summary>
    public void SnapshotMoment()
    {
        if (_momentRoutine is { Running: true } || _fpsSampler.IsSampling || !TalGm.IsInitialized || IsTuningCompleted || _waitingForApplyResult ||
            !IsLiveTuneEnabled)
        {
            return;
        }

        TakeSnapshot(MomentSnapshotSeconds);
        _momentRoutine = CoroutineController.StartCoroutine(ApplyWhenMeasured());
    }

    /// <summary>Measures the average frame rate for <paramref name="duration"/> seconds (at least 1).</summary>
    public void TakeSnapshot(int duration)
    {
        if (!CanBeTuned())
        {
            return;
        }

        Log.Debug("Taking Snapshot");
        _fpsSampler.TakeSample(Math.Max(1, duration) * SampleRate, SampleRate, _onSnapshotSampled);
    }

    /// <summary>Decides on the last snapshot: a next level to try, or the final level.</summary>
    public void ApplyResult()
    {
        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return;
        }

        if (!_waitingForApplyResult)
        {
            Log.Debug("No Snapshot to Apply");
            return;
        }

        if (_isConfigApplied && _fpsOnPreviousSnapshot < 0)
        {
            Log.Debug("Config applied but previous snapshot is NOT available. Wait for next capture.");
            _waitingForApplyResult = false;
            return;
        }

        _waitingForApplyResult = false;
        var last = _fpsOnlastSnapshot;
        var previous = _fpsOnPreviousSnapshot;
        if (last <= _minInitialFpsLimit || (_currentQualitySetting <= 5 && last <= _minInitialFpsLimit * 2))
        {
            _targetFps = 30;
        }

        var fpsToTarget = last / _targetFps;
        var increase = (last - previous) / _targetFps;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "FpsToTarget: {0},\nIncreaseInLastTry: {1},\nFpsOnPreviousSnapshot: {2},\nCurrentQualitySetting: {3}",
            fpsToTarget, increase, previous, _currentQualitySetting));

        var middle = (int)Math.Round((_previousQualitySetting + _currentQualitySetting) * 0.5, MidpointRounding.ToEven);
        if (fpsToTarget > 0.9f && fpsToTarget > 0.95 && increase > 0.3 && previous >= 0)
        {
            Log.Debug("Target FPS is reached. But There was too big difference try higher value");
            SetQualitySetting(middle == _currentQualitySetting ? _currentQualitySetting + 1 : middle);
        }
        else if (fpsToTarget > 0.9f)
        {
            Log.Debug("Target FPS is reached");
            SetFinalQualitySetting(_currentQualitySetting);
        }
        else if (Math.Abs(increase) < 0.05)
        {
            Log.Debug("Nothing changed on last try, stay! targetFrameRate:" + last.ToString(CultureInfo.InvariantCulture));
            SetFinalQualitySetting(_currentQualitySetting);
        }
        else if (increase < -0.2)
        {
            Log.Debug("Gone too bad, try lower value");
            SetQualitySetting(middle == _currentQualitySetting ? _currentQualitySetting - 1 : middle);
        }
        else if (increase < -0.05)
        {
            Log.Debug("Gone a little bad, go back and stay");
            SetQualitySetting(_previousQualitySetting);
            if (!IsTuningCompleted)
            {
                SetFinalQualitySetting(_currentQualitySetting);
            }
        }
        else
        {
            Log.Debug("Got better");
            var candidate = LevelFor(last);
            SetQualitySetting(candidate < _currentQualitySetting ? candidate : _currentQualitySetting - 1);
        }
    }

    /// <summary>Applies a level (clamped to 1..10). A level tried before ends the tuning with the best-sampled level.</summary>
    public virtual void SetQualitySetting(int qualitySetting)
    {
        var level = Math.Clamp(qualitySetting, 1, 10);
        if (level == _currentQualitySetting)
        {
            Apply(_currentQualitySetting);
            return;
        }

        var isLoop = false;
        if (_previousSamples.ContainsKey(level))
        {
            Log.Debug("We are in a loop, choose best sample and continue");
            var bestLevel = 0;
            var bestFps = 0f;
            foreach (var (sampledLevel, fps) in _previousSamples)
            {
                if (fps > bestFps)
                {
                    bestLevel = sampledLevel;
                    bestFps = fps;
                }
            }

            Log.Debug("## BEST SAMPLE: QualitySetting: " + bestLevel.ToString(CultureInfo.InvariantCulture) + ", FPS: " + bestFps.ToString(CultureInfo.InvariantCulture));
            level = Math.Clamp(bestLevel, 1, 10);
            _fpsOnlastSnapshot = bestFps;
            isLoop = true;
        }

        Log.Debug("Set QualitySetting: " + level.ToString(CultureInfo.InvariantCulture));
        _previousQualitySetting = _currentQualitySetting;
        _currentQualitySetting = level;
        Apply(level);
        if (isLoop)
        {
            SetFinalQualitySetting(level);
        }
    }

    /// <summary>Sends "/performance" once; a failure is only logged.</summary>
    public void ReportPerformance(int qualitySetting, int initialFps, int finalFps) =>
        CoroutineController.StartCoroutine(PerformanceReportRoutine(qualitySetting, initialFps, finalFps));

    private static int LevelFor(float fps, int targetFps) =>
        Math.Clamp((int)Math.Round(fps * 9 / targetFps + 1, MidpointRounding.ToEven), 1, 10);

    private int LevelFor(float fps) => LevelFor(fps, _targetFps);

    private IEnumerator ApplyWhenMeasured()
    {
        // Should the snapshot's sampling be refused after all, it never calls back: the moment then
        // gives up and a later one tries again.
        var measured = new TalGm.WaitUntilWithTimeout(() => _waitingForApplyResult, MomentSnapshotSeconds * 3 + 2);
        yield return new WaitUntil(measured.WaitForDoneProcess);
        if (_waitingForApplyResult)
        {
            ApplyResult();
        }
    }

    private bool CanBeTuned()
    {
        if (!IsLiveTuneEnabled)
        {
            Log.Debug("LiveTune is DISABLED");
            return false;
        }

        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return false;
        }

        if (_waitingForApplyResult)
        {
            Log.Warning("There is unapplied results. Snapshot will NOT be taken");
            return false;
        }

        return true;
    }

    private void OnGmInitialized(Dictionary<string, object?> parameters, TalGmGameSettings gameSettings)
    {
        _parameters = parameters;
        _isLiveTuneEnabledFromGameSettings = gameSettings.LiveTuneEnabled;
        if (!IsLiveTuneEnabled)
        {
            return;
        }

        _initialWidth = Application.Services.ScreenWidth;
        _initialHeight = Application.Services.ScreenHeight;
        _source = LiveTuneSource.None;
        CoroutineController.DoAfterFixedUpdate(LoadConfiguration);
    }

    private void LoadConfiguration()
    {
        if (TryApplyLocalConfiguration())
        {
            _isConfigApplied = true;
            return;
        }

        if (!InternetConnectionController.HasConnection)
        {
            QuickTune();
            return;
        }

        if (TryApplyRemoteConfiguration())
        {
            _isConfigApplied = true;
            return;
        }

        QuickTune();
    }

    private bool TryApplyLocalConfiguration()
    {
        var stored = Prefs.GetInt(QualitySettingKey, -1);
        if (stored < 0)
        {
            return false;
        }

        IsTuningCompleted = true;
        _receivedQualitySetting = stored;
        Log.Debug("Local Config will be applied. QualitySetting: " + stored.ToString(CultureInfo.InvariantCulture));
        ApplyConfiguration(stored);
        return true;
    }

    private bool TryApplyRemoteConfiguration()
    {
        if (!_parameters.TryGetValue(QualitySettingKey, out var raw))
        {
            Log.Debug("Server did NOT return any QualitySetting");
            return false;
        }

        if (!JsonValueText.TryParseInt(raw, out var level))
        {
            Log.Error("Server returned MALFORMED QualitySetting");
            return false;
        }

        _source = LiveTuneSource.Remote;
        _receivedQualitySetting = level;
        Log.Debug("Received QualitySetting from Server. QualitySetting: " + level.ToString(CultureInfo.InvariantCulture));
        ApplyConfiguration(level);
        return true;
    }

    private void ApplyConfiguration(int level)
    {
        Log.Info("Config will be applied. QualitySetting: " + level.ToString(CultureInfo.InvariantCulture));
        SetQualitySetting(level);
    }

    private void OnQuickTuneSampled(float average)
    {
        RecordSample(_currentQualitySetting, average);
        if (average / _targetFps > 0.75f)
        {
            Log.Debug("Average FPS: " + average.ToString(CultureInfo.InvariantCulture) + ", No need to QuickTune!");
            return;
        }

        _initialFps = (int)average;
        var level = LevelFor(average);
        Log.Debug("QuickTune is finished. Average FPS: " + average.ToString(CultureInfo.InvariantCulture) + ", QualitySetting: " + level.ToString(CultureInfo.InvariantCulture));
        SetQualitySetting(level);
    }

    private void OnSnapshotSampled(float average)
    {
        Log.Debug("## Average FPS: " + average.ToString(CultureInfo.InvariantCulture));
        RecordSample(_currentQualitySetting, average);
        if (_fpsOnlastSnapshot < float.Epsilon && _initialFps == -1)
        {
            _initialFps = (int)average;
            Log.Debug("Initial FPS: " + _initialFps.ToString(CultureInfo.InvariantCulture));
        }

        _fpsOnPreviousSnapshot = _fpsOnlastSnapshot;
        _fpsOnlastSnapshot = average;
        _waitingForApplyResult = true;
    }

    private void RecordSample(int level, float average)
    {
        if (!_previousSamples.TryAdd(level, average))
        {
            Log.Warning("Sample is ALREADY recorded");
        }
    }

    // The engine has no vertical-sync switch: the host paces frames by the target frame rate alone.
    private void Apply(int level)
    {
        Time.TargetFrameRate = _targetFps;
        QualitySettingsApplied?.Invoke(level);
    }

    private void SetFinalQualitySetting(int level)
    {
        IsTuningCompleted = true;
        Log.Info("Best value for Quality Setting is: " + level.ToString(CultureInfo.InvariantCulture) + ", best FPS available: " + _fpsOnlastSnapshot.ToString(CultureInfo.InvariantCulture));
        Prefs.SetInt(QualitySettingKey, level);
        var finalFps = (int)_fpsOnlastSnapshot;
        Time.TargetFrameRate = finalFps;
        if (level != _receivedQualitySetting)
        {
            _source = LiveTuneSource.Runtime;
        }

        ReportPerformance(level, _initialFps, finalFps);
        TuningCompleted?.Invoke(level, finalFps, _source);
    }

    private IEnumerator PerformanceReportRoutine(int qualitySetting, int initialFps, int finalFps)
    {
        if (!TalGm.IsInitialized)
        {
            Log.Error("TalGm is NOT Initialized yet!");
            yield break;
        }

        var config = TalGm.Config!;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "PerformanceReport:\nplayerId:{0}\ngameId: {1}\nqualitySetting: {2}\ninitialFps: {3}\nfinalFps: {4}",
            TalGm.PlayerId, config.GameId, qualitySetting, initialFps, finalFps));
        var form = TalGm.CreateRequest();
        form.AddField("deviceModel", config.DeviceModel);
        form.AddField("deviceOs", config.DeviceOs);
        form.AddField("qualitySetting", qualitySetting.ToString(CultureInfo.InvariantCulture));
        form.AddField("initialFps", initialFps.ToString(CultureInfo.InvariantCulture));
        form.AddField("finalFps", finalFps.ToString(CultureInfo.InvariantCulture));
        var operation = GmHttp.Post("performance", form, 0, chunked: false);
        yield return operation;

        if (operation.StatusCode != 200)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Performance report REJECTED! responseCode: {0} errorCode: {1}", operation.StatusCode, GmLogText.Clip(operation.Text)));
        }
        else if (TalGmHelper.GetServerResult(operation.Text, out _))
        {
            Log.Info("Performance report is sent!");
        }
    }
}
