/*
 * Checks the ways to run an action later: after a time, after one fixed step and after a
 * condition. A test passes in lambdas that set a flag or count calls, steps the host and compares
 * the outcome, often as a number of 60 fps frames. A timed action with a key goes through the
 * coroutine registry and can be stopped, refused or overridden, while one without a key leaves the
 * registry empty.
 */
using Engine.Timing;
using TalvexCoroutine;

namespace Runtime.Tests.Coroutines;

public sealed class DelayedActionTests : SchedulerFixture
{
    [Fact]
    public void DoAfterGivenTime_Keyed_FiresOneFrameLaterThanKeyless()
    {
        var keylessFired = false;
        var keyedFired = false;
        CoroutineController.DoAfterGivenTime(2, () => keylessFired = true);
        CoroutineController.DoAfterGivenTime(2, () => keyedFired = true, "delay");

        // 2 s at 60 fps are 120 frames. FramesUntil returns in the very frame in which the keyless
        // action fired, so the keyed one can be checked at that moment and again one step later.
        Assert.Equal(120, FramesUntil(() => keylessFired));
        Assert.False(keyedFired);
        Host.Step();
        Assert.True(keyedFired);
    }

    [Fact]
    public void DoAfterGivenTime_Keyless_IsNotRegisteredAndRaisesNoEvents()
    {
        var started = 0;
        CoroutineController.CoroutineStarted.Add(_ => started++);
        var fired = 0;
        CoroutineController.DoAfterGivenTime(0.5f, () => fired++);
        ((Action)(() => fired++)).DoAfterGivenTime(0.5f);

        Assert.Empty(CoroutineController.Coroutines);
        Host.RunSeconds(1);
        Assert.Equal(2, fired);
        Assert.Equal(0, started);
        Assert.Empty(Errors);
    }

    [Fact]
    public void DoAfterGivenTime_KeyedStoppedBeforeItsTime_NeverInvokesTheAction()
    {
        var fired = false;
        CoroutineController.DoAfterGivenTime(1, () => fired = true, "cancel");
        Host.RunSeconds(0.5);
        CoroutineController.StopCoroutine("cancel");

        Host.RunSeconds(2);
        Assert.False(fired);
        Assert.Empty(Errors);
    }

    [Fact]
    public void DoAfterGivenTime_KeyInUse_RefusedUnlessOverridden()
    {
        var fired = new List<string>();
        CoroutineController.DoAfterGivenTime(1, () => fired.Add("first"), "once");
        CoroutineController.DoAfterGivenTime(1, () => fired.Add("refused"), "once");
        Assert.Single(Errors);

        // No frame has passed since the first call, so both delays would be due at the same time.
        // Finding only "override" in the list proves that the first action was cancelled.
        CoroutineController.DoAfterGivenTime(1, () => fired.Add("override"), "once", overrideIfExists: true);
        Host.RunSeconds(2);
        Assert.Equal(["override"], fired);
    }

    /// <summary>
    /// 1 s of real time is 60 frames. In game time at a scale of 0.1 it takes 1 / 0.1 = 10 s, which
    /// is 600 frames.
    /// </summary>
    [Theory]
    [InlineData(true, 60)]
    [InlineData(false, 600)]
    public void DoAfterGivenTime_UnderTimeScaleTenth_RealTimeByDefaultGameTimeWhenAsked(bool ignoreTimeScale, int expectedFrames)
    {
        Time.TimeScale = 0.1f;
        var fired = false;
        CoroutineController.DoAfterGivenTime(1, () => fired = true, ignoreTimeScale: ignoreTimeScale);

        Assert.Equal(expectedFrames, FramesUntil(() => fired));
    }

    [Theory]
    [InlineData(true, 6)]
    [InlineData(false, 60)]
    public void DoAfterFixedUpdate_WaitsOneStepLengthReadAtTheCall(bool ignoreTimeScale, int expectedFrames)
    {
        // A 0.1 s step under a time scale of 0.1 lasts 1 s of real time in game time.
        Time.FixedDeltaTime = 0.1f;
        Time.TimeScale = 0.1f;
        var fired = false;
        CoroutineController.DoAfterFixedUpdate(() => fired = true, ignoreTimeScale: ignoreTimeScale);
        // Changed after the call on purpose of the check: a step length read later would stretch
        // the real-time wait from 6 frames to 600.
        Time.FixedDeltaTime = 10;

        Assert.Equal(expectedFrames, FramesUntil(() => fired));
    }

    [Fact]
    public void DoAfterCondition_InvokesOnceAtTheFirstFrameThePredicateHolds()
    {
        var open = false;
        var fired = 0;
        CoroutineController.DoAfterCondition(() => open, () => fired++);
        ((Action)(() => fired += 10)).DoAfterCondition(() => open, "gate");
        Assert.True(CoroutineController.IsCoroutineRunning("gate"));

        Host.RunFrames(5);
        Assert.Equal(0, fired);
        open = true;
        Host.RunFrames(5);
        // 1 from the action without a key plus 10 from the keyed one. The predicate stayed true
        // for all five frames, so a repeated call would push the sum above 11.
        Assert.Equal(11, fired);
        Assert.False(CoroutineController.IsCoroutineRunning("gate"));
    }

    [Fact]
    public void DoAfterCondition_NoActionOnlyWaits_KeyInUseIsRefused()
    {
        var open = false;
        CoroutineController.DoAfterCondition(() => open, null, "gate");
        CoroutineController.DoAfterCondition(() => open, null, "gate");
        Assert.Single(Errors);
        Assert.True(CoroutineController.IsCoroutineRunning("gate"));

        open = true;
        // The accepted run has no action to invoke, yet it still has to end and free its key once
        // the predicate holds.
        Host.RunFrames(2);
        Assert.Empty(CoroutineController.Coroutines);
    }
}
