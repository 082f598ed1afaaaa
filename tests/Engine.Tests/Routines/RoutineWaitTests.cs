/*
 * Checks when routines take their steps: on start, after timed, conditional and nested waits, and
 * after being stopped or throwing. Each test starts local iterator methods through RoutineRunner
 * and moves time on with the host, since waiting routines advance only as frames run. The
 * iterators report back through captured locals, which the test reads between frames. The xUnit
 * runner builds a new instance for each test case, so each gets its own host, disposed afterwards.
 */
using Engine.Core;
using Engine.Routines;
using Engine.Timing;

namespace Engine.Tests.Routines;

public sealed class RoutineWaitTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false, 10.0)]
    [InlineData(true, 1.0)]
    public void SecondsWait_UnderTimeScaleTenth_GameTimeStretchesRealTimeDoesNot(bool realTime, double expectedRealSeconds)
    {
        // At a tenth of normal speed one game second takes 10 real seconds, while a real-time wait
        // of one second still takes 1.
        Time.TimeScale = 0.1f;
        double? resumedAt = null;
        RoutineRunner.StartProcessRoutine(Wait());

        // 700 frames at 1/60 s make about 11.7 real seconds, enough to pass the longer wait.
        _host.RunFrames(700, 1f / 60f);

        Assert.NotNull(resumedAt);
        // A routine can resume only on a frame, so it may be late by up to about one. The half
        // frame on top absorbs rounding.
        Assert.InRange(resumedAt!.Value, expectedRealSeconds, expectedRealSeconds + (1.5 / 60));

        IEnumerator<object?> Wait()
        {
            yield return realTime ? new WaitRealSeconds(1) : new WaitSeconds(1);
            resumedAt = Time.UnscaledTime;
        }
    }

    [Fact]
    public void Start_RunsFirstStepInsideTheCall()
    {
        var steps = 0;
        RoutineRunner.StartProcessRoutine(Steps());
        // No frame has run yet, so this step was taken inside the start call. The yielded null
        // then holds the routine until the next frame.
        Assert.Equal(1, steps);
        _host.Step();
        Assert.Equal(2, steps);

        IEnumerator<object?> Steps()
        {
            steps++;
            yield return null;
            steps++;
        }
    }

    [Fact]
    public void NestedRoutine_RunsToItsEndBeforeTheParentResumes()
    {
        var log = new List<string>();
        var routine = RoutineRunner.StartProcessRoutine(Parent());
        _host.RunFrames(5);

        Assert.Equal(["parent.begin", "child.begin", "child.end", "parent.end"], log);
        Assert.True(routine.IsDone);
        Assert.False(routine.WasStopped);

        IEnumerator<object?> Parent()
        {
            log.Add("parent.begin");
            // Yielding an enumerator runs it as a child. Its two null yields keep the parent
            // waiting, so "parent.end" must come last.
            yield return Child();
            log.Add("parent.end");
        }

        IEnumerator<object?> Child()
        {
            log.Add("child.begin");
            yield return null;
            yield return null;
            log.Add("child.end");
        }
    }

    [Fact]
    public void WaitUntil_IsTestedOncePerFrameAndResumesTheFrameItHolds()
    {
        var ready = false;
        var resumedFrame = -1L;
        RoutineRunner.StartProcessRoutine(Wait());
        _host.RunFrames(3);
        ready = true;
        _host.Step();

        // Three frames pass with the condition false. The fourth finds it true and resumes at
        // once, with FrameCount reading 3.
        Assert.Equal(3, resumedFrame);

        IEnumerator<object?> Wait()
        {
            yield return new WaitUntil(() => ready);
            resumedFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void Yieldable_ResumesOnceDone_AndAnotherRoutineCanBeAwaited()
    {
        var done = false;
        var inner = RoutineRunner.StartProcessRoutine(Inner());
        RoutineRunner.StartProcessRoutine(Outer());
        _host.RunFrames(4);

        Assert.True(done);

        IEnumerator<object?> Inner()
        {
            yield return null;
            yield return null;
        }

        IEnumerator<object?> Outer()
        {
            yield return inner;
            // Stores the state seen on resuming, so waking before the inner routine has ended
            // would leave done false.
            done = inner.IsDone;
        }
    }

    [Fact]
    public void WaitObjects_AreReusableAcrossRoutines()
    {
        // The waits start at 0 and 0.25 s and so end at 0.5 and 0.75 s. The checks at 0.55 and
        // 0.85 s fall after each end, and would fail if the second routine disturbed the first
        // one's deadline in the shared object.
        var shared = new WaitSeconds(0.5f);
        var resumed = 0;
        RoutineRunner.StartProcessRoutine(Wait());
        _host.RunSeconds(0.25);
        RoutineRunner.StartProcessRoutine(Wait());
        _host.RunSeconds(0.3);
        Assert.Equal(1, resumed);
        _host.RunSeconds(0.3);
        Assert.Equal(2, resumed);

        IEnumerator<object?> Wait()
        {
            yield return shared;
            resumed++;
        }
    }

    [Fact]
    public void Stop_MidWait_TakesNoFurtherStep()
    {
        var after = false;
        var routine = RoutineRunner.StartProcessRoutine(Wait());
        // Stops halfway through a one-second wait, then runs well past its end to show that the
        // rest never executes.
        _host.RunSeconds(0.5);
        routine.Stop();
        _host.RunSeconds(2);

        Assert.False(after);
        Assert.True(routine.WasStopped);

        IEnumerator<object?> Wait()
        {
            yield return new WaitRealSeconds(1);
            after = true;
        }
    }

    [Fact]
    public void RoutineThatThrows_IsLoggedAndEnds()
    {
        var sink = new Engine.Logging.CapturingLogSink();
        Engine.Logging.EngineLog.AddSink(sink);
        var routine = RoutineRunner.StartProcessRoutine(Throws());
        // The first step stops at the yield, so the exception is thrown while the host runs a
        // frame. It must end up in the log and not escape from RunFrames.
        _host.RunFrames(2);

        Assert.True(routine.IsDone);
        Assert.Single(sink.MessagesAt(Engine.Logging.LogLevel.Exception));

        static IEnumerator<object?> Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }
}
