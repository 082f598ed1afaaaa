/*
 * Drives the static slow-motion switch through a headless engine and checks what it does to the
 * time scale, the physics step, the target field of view and its two events. Each test creates its
 * host first, because the time values and frames belong to the running engine. Starting scales the
 * clock and the physics step together, and stopping puts both back.
 */
using Engine.Core;
using Engine.Timing;
using Springshot.Game.Gameplay;

namespace Game.Tests.Gameplay.Aiming;

public class SlowMotionTests
{
    [Fact]
    public void StartThenStop_TimeScaleAndEnginePhysicsStep_FollowAndRestore()
    {
        using var host = new HeadlessHost();
        var recorder = new SceneObject("Steps").AddComponent<StepRecorder>();

        SlowMotion.Start(0.3f);
        Assert.Equal(0.3f, Time.TimeScale);
        // The step shrinks with the time scale: 0.01 s × 0.3 = 0.003 s, which keeps about a
        // hundred steps per real second.
        Assert.Equal(0.003f, Time.FixedDeltaTime, 6);

        host.RunFrames(60);

        // One real second at 0.3 is 0.3 s of game time: a hundred steps of 0.003 s each.
        Assert.InRange(recorder.Steps.Count, 99, 101);
        Assert.All(recorder.Steps, step => Assert.Equal(0.003f, step, 6));

        SlowMotion.Stop();
        // The slow steps must go, or the check for 0.01 s below would meet the old 0.003 s
        // entries.
        recorder.Steps.Clear();
        host.RunFrames(60);

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(Time.DefaultFixedDeltaTime, Time.FixedDeltaTime);
        Assert.InRange(recorder.Steps.Count, 99, 101);
        Assert.All(recorder.Steps, step => Assert.Equal(0.01f, step, 6));
    }

    [Fact]
    public void Start_EveryFrameOfOneSpell_StartsOnceAndNarrowsTheViewTo55InAQuarterSecondOfGameTime()
    {
        using var host = new HeadlessHost();
        var started = 0;
        var ended = 0;
        SlowMotion.SlowMotionStarted.Add(() => started++);
        SlowMotion.SlowMotionEnded.Add(() => ended++);

        void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                // Start is called again before each frame, so a repeated call must neither raise
                // the event again nor restart the narrowing.
                SlowMotion.Start(0.3f);
                host.Step();
            }
        }

        // 0.25 s of game time at 0.3 is about 0.83 s of real time, 50 frames.
        Frames(40);
        // Forty frames are 0.2 s of game time, four fifths of the blend: 60 − 5 × 0.8 = 56.
        Assert.InRange(SlowMotion.TargetFov, 55.5f, 57.5f);
        Frames(12);
        Assert.Equal(55f, SlowMotion.TargetFov);
        Frames(120);
        Assert.Equal(55f, SlowMotion.TargetFov);
        Assert.Equal(1, started);
        Assert.Equal(0, ended);

        SlowMotion.Stop();
        Assert.Equal(1, ended);
        Assert.Equal(60f, SlowMotion.TargetFov);

        // Stop ended the first spell, so the next Start counts as a new one.
        Frames(1);
        Assert.Equal(2, started);
    }

    [Fact]
    public void Stop_WithoutSlowMotion_RaisesNothingButResetsTimeAndView()
    {
        using var host = new HeadlessHost();
        var ended = 0;
        SlowMotion.SlowMotionEnded.Add(() => ended++);
        // Time is slowed by hand, without Start, so Stop has no spell to end but still has values
        // to reset.
        Time.TimeScale = 0.5f;
        Time.FixedDeltaTime = 0.005f;

        SlowMotion.Stop();

        Assert.Equal(0, ended);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.01f, Time.FixedDeltaTime);
        Assert.Equal(60f, SlowMotion.TargetFov);
    }

    private sealed class StepRecorder : Behaviour
    {
        public List<float> Steps { get; } = [];

        protected override void OnPhysicsStep() => Steps.Add(Time.DeltaTime);
    }
}
