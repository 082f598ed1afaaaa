using System.Globalization;
using Engine.Timing;

namespace TalvexGM;

/// <summary>
/// One step of the game (a level, or the one-time "GameStart") with its timer. The four public
/// fields are the record sent to the server and stored on the device, under their own names.
/// </summary>
public sealed class PlayerProgress
{
    // Field names are the record's keys on the wire and in the stored form.
#pragma warning disable IDE1006
    public string stepName = "";
    public int stepCount;
    public int stepDuration;
    public int status;
#pragma warning restore IDE1006

    private readonly EngineStopwatch _stopwatch;

    /// <summary>A record with its timer made but not running.</summary>
    public PlayerProgress()
    {
        _stopwatch = EngineClock.StartStopwatch();
        _stopwatch.Stop();
        _stopwatch.Reset();
    }

    /// <summary>A step that starts timing now.</summary>
    public PlayerProgress(string stepName)
    {
        this.stepName = stepName ?? "";
        _stopwatch = EngineClock.StartStopwatch();
    }

    /// <summary>The merge key: the step name followed by the status ("L0051" for level 5 won).</summary>
    public string Key => stepName + status.ToString(CultureInfo.InvariantCulture);

    public bool IsRunning => _stopwatch.IsRunning;

    public void Pause() => _stopwatch.Stop();

    /// <summary>Resumes timing; time accumulates across pauses.</summary>
    public void Resume() => _stopwatch.Start();

    /// <summary>Adds the timed seconds (rounded, a half to even) to the duration and zeroes the timer without restarting it.</summary>
    public void SaveDuration()
    {
        _stopwatch.Stop();
        stepDuration += (int)MathF.Round((float)_stopwatch.ElapsedSeconds, MidpointRounding.ToEven);
        _stopwatch.Reset();
    }

    public void Finalize(int targetStatus)
    {
        stepCount = 1;
        status = targetStatus;
        SaveDuration();
    }

    /// <summary>The record as a JSON object with its four keys in order.</summary>
    internal Dictionary<string, object?> ToJsonObject() => new(4)
    {
        ["stepName"] = stepName,
        ["stepCount"] = (long)stepCount,
        ["stepDuration"] = (long)stepDuration,
        ["status"] = (long)status,
    };

    /// <summary>A record from its stored object; null when a key is missing or of the wrong type.</summary>
    internal static PlayerProgress? FromJsonObject(object? value)
    {
        if (value is not Dictionary<string, object?> record ||
            !record.TryGetValue("stepName", out var name) || name is not string stepName ||
            !record.TryGetValue("stepCount", out var count) || !JsonValueText.TryConvertToInt(count, out var stepCount) ||
            !record.TryGetValue("stepDuration", out var duration) || !JsonValueText.TryConvertToInt(duration, out var stepDuration) ||
            !record.TryGetValue("status", out var rawStatus) || !JsonValueText.TryConvertToInt(rawStatus, out var status))
        {
            return null;
        }

        return new PlayerProgress { stepName = stepName, stepCount = stepCount, stepDuration = stepDuration, status = status };
    }
}
