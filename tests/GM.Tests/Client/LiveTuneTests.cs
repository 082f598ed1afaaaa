using Engine.Storage;
using Engine.Timing;
using TalvexGM;

namespace GM.Tests.Client;

public sealed class LiveTuneTests : IDisposable
{
    private readonly GmFixture _gm = new();

    public void Dispose() => _gm.Dispose();

    private TalGmLiveTune Start(string extra = "", float startFps = 60)
    {
        Prefs.SetInt(TalGmPlayerProgress.GameStartKey, 1);
        _gm.Transport.Script("initialize", GmFixture.InitializeOk(gameSettings: "{\"liveTuneEnabled\":true}", extra: extra));
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        _gm.StartController();
        Assert.True(_gm.Host.RunUntil(() => TalGm.IsInitialized, 60, 1f / startFps));
        // The start-up measurement: 30 samples at 15 a second.
        _gm.Host.RunSeconds(4, 1f / startFps);
        return TalGm.LiveTune!;
    }

    private void Snapshot(TalGmLiveTune tune, float fps)
    {
        tune.TakeSnapshot(1);
        _gm.Host.RunSeconds(1.5, 1f / fps);
        tune.ApplyResult();
        _gm.Host.RunSeconds(0.1, 1f / fps);
    }

    public static TheoryData<float[], int, bool> SnapshotSequences => new()
    {
        // Near the target on the first try: stay at full quality.
        { [58], 10, true },
        // 32 fps (a rate a float frame delta measures exactly): drop to the level for it, 5.8 rounds to 6; nothing changes: stay.
        { [32, 32], 6, true },
        // Much better after the drop: try halfway up, then stay where the target is met.
        { [32, 59, 59], 8, true },
        // Much worse after the drop: halfway back up, then stay.
        { [32, 10, 10], 8, true },
        // A little worse after the drop: back to the level tried before, which ends in the best sample.
        { [32, 27], 10, true },
        // Better but still short: one level down per try.
        { [32, 50, 50], 5, true },
        // Very slow: the target falls to 30 first.
        { [18, 18], 6, true },
        // One snapshot that asks for another try leaves the tuning open.
        { [32], 6, false },
    };

    [Theory]
    [MemberData(nameof(SnapshotSequences))]
    public void ApplyResult_SnapshotSequence_EndsAtLevel(float[] snapshots, int level, bool completed)
    {
        var tune = Start();
        var finished = new List<int>();
        tune.TuningCompleted += (finalLevel, _, _) => finished.Add(finalLevel);
        foreach (var fps in snapshots)
        {
            Snapshot(tune, fps);
        }

        Assert.Equal(level, tune.CurrentQualitySetting);
        Assert.Equal(completed, tune.IsTuningCompleted);
        if (completed)
        {
            Assert.Equal([level], finished);
            Assert.Equal(level, Prefs.GetInt(TalGmLiveTune.QualitySettingKey, -1));
            _gm.RunSeconds(0.5);
            Assert.Equal(level.ToString(), Assert.Single(_gm.Transport.RequestsTo("performance")).GetField("qualitySetting"));
        }
        else
        {
            Assert.False(Prefs.HasKey(TalGmLiveTune.QualitySettingKey));
        }
    }

    [Theory]
    [InlineData(60, 60, 10)]
    [InlineData(32, 32, 5)]
    [InlineData(60, 32, 6)]
    [InlineData(60, 18, 6)]
    public void SnapshotMoment_EveryFewSeconds_SettlesOnALevelAndReportsIt(float startFps, float playFps, int level)
    {
        var tune = Start(startFps: startFps);

        // The game's moments (rises) come every two seconds, sometimes while a snapshot is still measured.
        for (var moment = 0; moment < 20 && !tune.IsTuningCompleted; moment++)
        {
            tune.SnapshotMoment();
            tune.SnapshotMoment();
            _gm.Host.RunSeconds(2, 1f / playFps);
        }

        _gm.RunSeconds(0.5);
        Assert.True(tune.IsTuningCompleted);
        Assert.Equal(level, tune.CurrentQualitySetting);
        Assert.Equal(level, Prefs.GetInt(TalGmLiveTune.QualitySettingKey, -1));
        Assert.Equal(level.ToString(), Assert.Single(_gm.Transport.RequestsTo("performance")).GetField("qualitySetting"));
        Assert.DoesNotContain(_gm.Log.Lines, l => l.Message.Contains("There is unapplied results", StringComparison.Ordinal));
    }

    [Fact]
    public void QuickTune_ThirtyTwoFps_SetsLevelSixWithoutCompleting()
    {
        var tune = Start(startFps: 32);

        Assert.Equal(6, tune.CurrentQualitySetting);
        Assert.False(tune.IsTuningCompleted);
        Assert.True(_gm.Logged("QuickTune is finished. Average FPS: "));
    }

    [Fact]
    public void QuickTune_FiftyFps_KeepsLevelTen()
    {
        var tune = Start(startFps: 50);

        Assert.Equal(10, tune.CurrentQualitySetting);
        Assert.True(_gm.Logged(", No need to QuickTune!"));
    }

    [Fact]
    public void StoredLevel_AppliesAtStartAndCompletesTuning()
    {
        Prefs.SetInt(TalGmLiveTune.QualitySettingKey, 7);
        var tune = Start();
        tune.TakeSnapshot(1);

        Assert.Equal(7, tune.CurrentQualitySetting);
        Assert.True(tune.IsTuningCompleted);
        Assert.True(_gm.Logged("Tuning is already completed"));
    }

    [Theory]
    [InlineData("\"qualitySetting\":4", 4, "Received QualitySetting from Server. QualitySetting: 4")]
    [InlineData("\"qualitySetting\":\"4\"", 4, "Received QualitySetting from Server. QualitySetting: 4")]
    [InlineData("\"qualitySetting\":\"high\"", 10, "Server returned MALFORMED QualitySetting")]
    [InlineData("\"qualitySetting\":[4]", 10, "Server returned MALFORMED QualitySetting")]
    public void ServerLevel_AppliedWhenItReadsAsAnInteger(string extra, int level, string logged)
    {
        var tune = Start(extra);

        Assert.Equal(level, tune.CurrentQualitySetting);
        Assert.False(tune.IsTuningCompleted);
        Assert.True(_gm.Logged(logged));
    }

    [Fact]
    public void Sampler_SkipOutliers_KeepsIdenticalValuesAndDropsFarOnes()
    {
        Assert.Equal([5f, 5f, 5f], TalGmFpsSampler.SkipOutliers([5f, 5f, 5f], 1.0, v => v));
        Assert.Equal([10f, 11f, 9f, 10f], TalGmFpsSampler.SkipOutliers([10f, 11f, 9f, 40f, 10f], 1.0, v => v));
        Assert.Equal(2.0, TalGmFpsSampler.StandardDeviation([2.0, 4.0, 4.0, 4.0, 5.0, 5.0, 7.0, 9.0], v => v));
        Assert.Equal(0.0, TalGmFpsSampler.StandardDeviation(Array.Empty<double>(), v => v));
    }
}
