/*
 * Pins how tweens behave frame by frame: clocks, eases, loops, delays, callbacks and the ways they
 * end. A typical test creates a HeadlessHost, starts a tween and calls Step once before measuring;
 * that frame starts the tween at time zero, and later frames move its clock. Steps of 0.25 s then
 * land on simple fractions of the duration, so positions can be compared with worked values.
 * Targets are transforms, plain getter and setter pairs, or the small ColorBox at the end.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Timing;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenTests
{
    private static Transform NewTransform() => new SceneObject("t").Transform;

    [Theory]
    [InlineData(1, 0.25f)]
    [InlineData(2, 0.5f)]
    [InlineData(3, 0.75f)]
    [InlineData(4, 1f)]
    public void Move_LinearQuarterSteps_IsAFunctionOfTime(int frames, float expected)
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        var tween = Tweens.Move(t, new Vector3(8, 0, 0), 1f).WithEase(Ease.Linear);
        host.Step();

        host.RunFrames(frames, 0.25f);

        // Two frames of 0.25 s are half of the 1 s duration, so x is 4 of 8; the fourth frame
        // reaches the end and completes the tween.
        Assert.Equal(8f * expected, t.Position.X, 4);
        Assert.Equal(frames == 4, tween.IsCompleted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HeldWhile_HeldFrames_DoNotMoveTheClock_InGameOrRealTime(bool realTime)
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        var held = false;
        var tween = Tweens.Move(t, new Vector3(4, 0, 0), 1f).WithEase(Ease.Linear).InRealTime(realTime).HeldWhile(() => held);
        host.Step();
        host.Step(0.25f);

        held = true;
        // Ten held frames add up to 2.5 s, more than the whole tween, so any leak into its clock
        // would show. The value stays at 1, the quarter covered before the hold.
        host.RunFrames(10, 0.25f);
        Assert.Equal(1f, t.Position.X, 4);

        held = false;
        // The three quarters still missing finish the move, so the hold neither lost nor added
        // time.
        host.RunFrames(3, 0.25f);
        Assert.True(tween.IsCompleted);
        Assert.Equal(4f, t.Position.X, 4);
    }

    [Fact]
    public void Move_DefaultEase_IsOutQuad()
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        var tween = Tweens.Move(t, new Vector3(0, 0, 2), 2f);
        host.Step();
        host.Step(0.25f);
        host.Step(0.25f);
        host.Step(0.25f);
        host.Step(0.25f);

        Assert.Equal(Ease.OutQuad, tween.Ease);
        // After 1 s of 2 the progress is 0.5, and OutQuad gives 1 - (1 - 0.5)² = 0.75, so z is
        // 1.5; a linear ease would give 1.
        Assert.Equal(2f * 0.75f, t.Position.Z, 4);
    }

    [Fact]
    public void Loops_RestartAndYoyo_FollowTheirShapes()
    {
        using var host = new HeadlessHost();
        var restart = NewTransform();
        var yoyo = NewTransform();
        var restartDone = 0;
        var yoyoDone = 0;
        Tweens.MoveLocal(restart, Vector3.UnitX, 1f).WithEase(Ease.Linear).WithLoops(3).WhenCompleted(() => restartDone++);
        Tweens.MoveLocal(yoyo, Vector3.UnitX, 1f).WithEase(Ease.Linear).WithLoops(2, LoopMode.Yoyo).WhenCompleted(() => yoyoDone++);
        host.Step();

        var restartSeen = new List<float>();
        var yoyoSeen = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            host.Step(0.25f);
            restartSeen.Add(MathF.Round(restart.LocalPosition.X, 3));
            yoyoSeen.Add(MathF.Round(yoyo.LocalPosition.X, 3));
        }

        // At the end of a round that has a successor the value is already back at 0, so 1 is seen
        // just once, after the last round.
        Assert.Equal([0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 1f], restartSeen);
        // Each direction counts as a loop, so two loops are one trip out and back. The tween ends
        // on the eighth frame at its start value and stays there.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0f, 0f, 0f, 0f], yoyoSeen);
        // The callback belongs to the whole tween, not to each round.
        Assert.Equal(1, restartDone);
        Assert.Equal(1, yoyoDone);
    }

    [Fact]
    public void Loops_Infinite_NeverComplete()
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        // A loop count of -1 has no end, so hundreds of frames on a 0.4 s tween must leave it
        // alive.
        var tween = Tweens.Scale(t, 0.6f, 0.4f).WithEase(Ease.InExpo).WithLoops(-1, LoopMode.Yoyo);

        host.RunFrames(600);

        Assert.True(tween.IsAlive);
        Assert.True(Tweens.IsTweening(t));
    }

    [Fact]
    public void Kill_WithoutCompleting_LeavesValueAndSkipsCallback()
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        var completed = false;
        var tween = Tweens.Move(t, new Vector3(10, 0, 0), 1f).WithEase(Ease.Linear).WhenCompleted(() => completed = true);
        host.Step();
        host.RunFrames(2, 0.25f);

        tween.Kill();
        // The extra frame shows that a killed tween writes no more: x stays at 5, where two
        // quarters of the way to 10 had left it.
        host.Step(0.25f);

        Assert.Equal(5f, t.Position.X, 4);
        Assert.False(completed);
        Assert.False(tween.IsAlive);
        Assert.False(Tweens.IsTweening(t));
    }

    [Fact]
    public void KillByTarget_Completing_WritesEndAndRunsCallbackNow()
    {
        using var host = new HeadlessHost();
        var image = new ColorBox { Color = Color.Black };
        var owner = new SceneObject("owner");
        var t = owner.Transform;
        var order = new List<string>();
        Tweens.Recolor(image, Color.White, 1f).WhenCompleted(() => order.Add("colour"));
        // The 2 s delay is still running when this tween is killed, so completing must also work
        // for one that has not begun to move.
        Tweens.RotateLocal(t, new Vector3(0, 0, -5), 0.1f).From(new Vector3(0, 0, 5)).WithDelay(2f).WhenCompleted(() => order.Add("shake"));
        host.Step();

        Assert.Equal(1, Tweens.Kill(image, complete: true));
        Assert.Equal(Color.White, image.Color);
        // No frame has run since the kill, so the callback was called from within Kill.
        Assert.Equal(["colour"], order);

        // The tween was made on the transform but is found through its scene object as well.
        // Killing by image did not touch it.
        Assert.True(Tweens.IsTweening(owner));
        Assert.Equal(1, Tweens.Kill(owner, complete: true));
        // The end value of -5 degrees reads back as 355.
        Assert.Equal(355f, t.LocalEulerAngles.Z, 3);
        Assert.Equal(["colour", "shake"], order);
        // Nothing is left to end, so the count is 0.
        Assert.Equal(0, Tweens.Kill(owner, complete: true));
    }

    [Fact]
    public void RealTime_UnderTimeScaleZero_StillRuns()
    {
        using var host = new HeadlessHost();
        var fade = new ColorBox { Color = Color.Black.WithAlpha(1) };
        var game = NewTransform();
        var realTween = Tweens.Fade(fade, 0f, 1f).WithEase(Ease.Linear).InRealTime();
        var gameTween = Tweens.Move(game, Vector3.One, 1f);
        host.Step();
        // Set after the first frame, so both tweens have started; from here on the real-time one
        // alone has a moving clock.
        Time.TimeScale = 0;

        host.RunFrames(2, 0.25f);
        // Two frames of 0.25 s take alpha halfway from 1 to 0, while the game-time tween has not
        // left its start.
        Assert.Equal(0.5f, fade.Color.A, 4);
        Assert.Equal(Vector3.Zero, game.Position);

        host.RunFrames(2, 0.25f);
        Assert.True(realTween.IsCompleted);
        Assert.True(gameTween.IsAlive);
    }

    [Fact]
    public void Delay_StartCallbackThenUpdates_StartValueReadWhenDelayEnds()
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        var events = new List<string>();
        Tweens.MoveLocal(t, new Vector3(10, 0, 0), 1f).WithEase(Ease.Linear).WithDelay(0.5f)
            .WhenStarted(() => events.Add($"start@{t.LocalPosition.X}"))
            .WhenUpdated(() => events.Add($"update@{t.LocalPosition.X}"))
            .WhenCompleted(() => events.Add("done"));
        host.Step();
        host.Step(0.25f);
        // Moves the target halfway through the delay. The start value is read when the delay ends,
        // so the tween runs from 2 to 10 in steps of 2, not from 0.
        t.LocalPosition = new Vector3(2, 0, 0);
        host.Step(0.25f);
        host.RunFrames(4, 0.25f);

        // The frame that ends the delay runs the start callback and then an update at the
        // unchanged start value. The last update comes before the completion callback.
        Assert.Equal(["start@2", "update@2", "update@4", "update@6", "update@8", "update@10", "done"], events);
    }

    [Fact]
    public void ZeroDuration_CompletesInTheFirstTweenPhase()
    {
        using var host = new HeadlessHost();
        var counter = 3;
        var done = 0;
        var tween = Tweens.Value(() => counter, v => counter = v, 0, 0f).WhenCompleted(() => done++);

        // With no duration there is no separate starting frame: the end value, the completion and
        // its callback come in this one step.
        host.Step();

        Assert.Equal(0, counter);
        Assert.Equal(1, done);
        Assert.True(tween.IsCompleted);
    }

    [Fact]
    public void IntCounter_OutCubic_StepsThroughWholeValues()
    {
        using var host = new HeadlessHost();
        var shown = new List<int>();
        var score = 150;
        Tweens.Value(() => score, v => score = v, 0, 1f).WithEase(Ease.OutCubic).InRealTime().WhenUpdated(() => shown.Add(score));
        host.Step();

        host.RunFrames(4, 0.25f);

        // What is left after progress p is 150 × (1 - p)³: 63.28, 18.75, 2.34 and 0. Rounding to
        // the nearest whole gives 63, 19 and 2, where cutting off would show 18. The leading 150
        // is the update of the starting frame.
        Assert.Equal([150, 63, 19, 2, 0], shown);
    }

    [Fact]
    public void Snapping_RoundsToWholeUnits()
    {
        using var host = new HeadlessHost();
        var x = 0f;
        Tweens.Value(() => x, v => x = v, -300f, 1f).WithEase(Ease.Linear).WithSnapping();
        host.Step();
        host.Step(0.3337f);

        // The unrounded value is -300 × 0.3337 = -100.11. Snapping makes it whole, so an exact
        // comparison is right here.
        Assert.Equal(-100f, x);
    }

    [Fact]
    public void DestroyedTarget_EndsQuietly()
    {
        using var host = new HeadlessHost();
        var sink = new CapturingLogSink();
        EngineLog.AddSink(sink);
        var t = NewTransform();
        var completed = false;
        var tween = Tweens.Move(t, Vector3.One, 1f).WhenCompleted(() => completed = true);
        host.Step();
        host.Step();

        Scene.Destroy(t.SceneObject);
        host.Step();
        host.Step();
        // Completing a tween whose target is gone must do nothing: no write to the destroyed
        // transform and no callback.
        tween.Kill(complete: true);

        Assert.False(tween.IsAlive);
        Assert.False(completed);
        Assert.Empty(sink.Lines);
        // The tween has also left the active list, so destroyed targets don't pile up there.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ThrowingSetter_LoggedAndEndedWhileOthersRun()
    {
        using var host = new HeadlessHost();
        var sink = new CapturingLogSink();
        EngineLog.AddSink(sink);
        var t = NewTransform();
        var bad = Tweens.Value(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        var good = Tweens.Move(t, Vector3.One, 0.5f);
        host.Step();

        // The exception must not leave the frame loop, and the healthy tween has to finish its 0.5
        // s although the broken one was started before it.
        host.RunFrames(40);

        Assert.False(bad.IsAlive);
        Assert.True(good.IsCompleted);
        // The exception's own message reaches the log, so the failing setter can be found.
        Assert.Contains(sink.Lines, l => l.Message.Contains("broken setter"));
    }

    [Fact]
    public void CallbackStartingTweens_ChainsWithoutSkippingOrCrashing()
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        // The callback starts a new tween on the same target while the tweens are being run, so
        // the list of tweens grows during that pass.
        Tweens.Scale(t, 1f, 0.3f).From(Vector3.Zero).WithEase(Ease.OutBack)
            .WhenCompleted(() => Tweens.Scale(t, 0f, 0.3f).WithEase(Ease.InBack).WithDelay(1f));
        host.Step();

        // The first tween ends at 0.3 s and the second is then still in its 1 s delay, so the
        // scale rests at one.
        host.RunSeconds(0.4);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.True(Tweens.IsTweening(t));
        // Together 1.8 s have passed, more than the 0.3 + 1 + 0.3 = 1.6 s both tweens need.
        host.RunSeconds(1.4);
        Assert.Equal(Vector3.Zero, t.LocalScale);
    }

    /// <summary>
    /// Minimal colour target, so Recolor and Fade can be tested without anything that draws.
    /// </summary>
    private sealed class ColorBox : IColorTarget
    {
        public Color Color { get; set; }
    }
}
