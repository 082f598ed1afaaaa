using Springshot.App.Rendering;

namespace App.Tests.Rendering;

public class SubmitTrialTests
{
    /// <summary>Runs frames whose length depends on the way the trial picked; answers the ways used.</summary>
    private static List<bool> Run(SubmitTrial trial, int frames, double earlySeconds, double lateSeconds)
    {
        var used = new List<bool>();
        var last = 0.0;
        for (var i = 0; i < frames; i++)
        {
            trial.BeginFrame(last);
            used.Add(trial.Early);
            last = trial.Early ? earlySeconds : lateSeconds;
        }

        return used;
    }

    [Theory]
    [InlineData(0.006, 0.009, true)] // idle cores: submitting early is faster and is kept
    [InlineData(0.012, 0.008, false)] // a busy machine: early submission slows the frame, so it is dropped
    public void BeginFrame_AfterATrialOfBothWays_KeepsTheFasterUntilTheNextTrial(double earlySeconds, double lateSeconds, bool expectEarly)
    {
        var trial = new SubmitTrial();
        var used = Run(trial, (2 * SubmitTrial.TrialFrames) + SubmitTrial.HoldFrames, earlySeconds, lateSeconds);

        Assert.All(used.Take(SubmitTrial.TrialFrames), early => Assert.True(early));
        Assert.All(used.Skip(SubmitTrial.TrialFrames).Take(SubmitTrial.TrialFrames), early => Assert.False(early));
        Assert.All(used.Skip(2 * SubmitTrial.TrialFrames), early => Assert.Equal(expectEarly, early));
    }

    [Fact]
    public void BeginFrame_ConditionsChange_TheNextTrialSwitchesWays()
    {
        var trial = new SubmitTrial();
        var cycle = (2 * SubmitTrial.TrialFrames) + SubmitTrial.HoldFrames;
        Run(trial, cycle, 0.006, 0.009);

        var used = Run(trial, cycle, 0.012, 0.008);

        Assert.False(used[^1]);
    }

    [Fact]
    public void Skip_FramesDrawnAnotherWay_AreNotCounted()
    {
        // Now and then an early frame is followed by a long one drawn another way (the trial only
        // hears Skip for it); counted, that frame would make early look slow.
        var trial = new SubmitTrial();
        var last = 0.0;
        for (var i = 0; i < (2 * SubmitTrial.TrialFrames) + 10; i++)
        {
            trial.BeginFrame(last);
            last = trial.Early ? 0.006 : 0.009;
            if (trial.Early && i % 3 == 0)
            {
                trial.Skip();
                last = 1.0;
            }
        }

        Assert.True(trial.Early);
    }
}
