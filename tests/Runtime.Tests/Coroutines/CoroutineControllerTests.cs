/*
 * Runs keyed coroutines on a headless engine and checks which runs are registered, what their
 * callbacks receive and which error lines reach the sink. A typical test starts a routine through
 * CoroutineController, moves time on with Host.Step, RunFrames or RunSeconds, then reads
 * Coroutines, IsCoroutineRunning and the logs. Time advances only when a test steps the host, so
 * an assertion sits at a known frame. The base fixture gives each test a new host, a captured log
 * and debug output, and the small iterators at the top supply the routines.
 */
using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Routines;
using Engine.Timing;
using TalvexCoroutine;
using TalvexUtils;

namespace Runtime.Tests.Coroutines;

public sealed class CoroutineControllerTests : SchedulerFixture
{
    /// <summary>
    /// The body runs only when stepped, so calling this adds nothing to the log. A begin entry
    /// without its end entry shows a run that was cut off during its wait.
    /// </summary>
    private static IEnumerator WaitReal(float seconds, List<string> log, string name)
    {
        log.Add(name + ".begin");
        yield return new WaitRealSeconds(seconds);
        log.Add(name + ".end");
    }

    private static IEnumerator OtherMethod()
    {
        yield return null;
    }

    private static IEnumerator NoSteps()
    {
        yield break;
    }

    [Fact]
    public void GenerateKey_OneKeyPerRoutineMethod_EmptyForNoDeclaringClassOrNoRoutine()
    {
        var log = new List<string>();
        var a = CoroutineController.GenerateKey(WaitReal(1, log, "a"));
        // Other arguments, same method: the key must equal the first one, which is why two runs of
        // one method collide when no key is given.
        var b = CoroutineController.GenerateKey(WaitReal(5, log, "b"));
        var other = CoroutineController.GenerateKey(OtherMethod());

        Assert.Equal(a, b);
        Assert.NotEqual(a, other);
        Assert.StartsWith(nameof(CoroutineControllerTests), a);
        Assert.Contains(nameof(WaitReal), a);
        // TopLevelRoutine is nested in no class, so there is no class name to build a key from.
        // Null gives the same empty text instead of throwing.
        Assert.Equal("", CoroutineController.GenerateKey(new TopLevelRoutine(1)));
        Assert.Equal("", CoroutineController.GenerateKey(null));
    }

    [Fact]
    public void StartCoroutine_SameMethodWithoutKey_SecondIsRefusedWithErrorAndFirstRunsOn()
    {
        var log = new List<string>();
        var secondCalls = 0;
        var first = CoroutineController.StartCoroutine(WaitReal(1, log, "first"));
        var second = CoroutineController.StartCoroutine(WaitReal(1, log, "second"), onFinished: _ => secondCalls++);
        // A routine that is never stepped is enough to learn the generated key, and it leaves the
        // log untouched.
        var key = CoroutineController.GenerateKey(WaitReal(1, log, "x"));

        Assert.NotNull(first);
        Assert.Null(second);
        Assert.Equal(
            [Prefix + "Coroutine ALREADY exists! Key: " + key + "\nHint: You can override it or if you want multiple instances then give this coroutine a key!"],
            Errors);

        // Two seconds outlast the 1 s wait, so a second run that had been accepted would show up
        // in the log and in secondCalls.
        Host.RunSeconds(2);
        Assert.Equal(["first.begin", "first.end"], log);
        Assert.Equal(0, secondCalls);
        Assert.False(CoroutineController.IsCoroutineRunning(key));
    }

    [Fact]
    public void StartCoroutine_SameMethodUnderDifferentKeys_RunSideBySide()
    {
        var log = new List<string>();
        CoroutineController.StartCoroutine(WaitReal(0.5f, log, "a"), "a");
        CoroutineController.StartCoroutine(WaitReal(0.5f, log, "b"), "b");

        Host.Step();
        Assert.True(CoroutineController.IsCoroutineRunning("a"));
        Assert.True(CoroutineController.IsCoroutineRunning("b"));
        Assert.Equal(["a", "b"], CoroutineWorker.Instance.ActiveCoroutines);

        Host.RunSeconds(1);
        Assert.Equal(["a.begin", "b.begin", "a.end", "b.end"], log);
        Assert.Empty(CoroutineController.Coroutines);
        Assert.Empty(CoroutineWorker.Instance.ActiveCoroutines);
        Assert.Empty(Errors);
    }

    [Fact]
    public void StartCoroutine_Override_OldRunStoppedAtOnceAndItsLateEndLeavesTheNewRunRegistered()
    {
        var log = new List<string>();
        var finished = new List<(string Name, bool IsStopped)>();
        var callbacks = new List<(string Name, bool IsStopped)>();
        TalCoroutine? oldRun = null;
        // The handler reads oldRun when the event is raised, not when it is added, so the null it
        // holds here does no harm. A run other than oldRun counts as new.
        CoroutineController.CoroutineFinished.Add((run, stopped) => finished.Add((run == oldRun ? "old" : "new", stopped)));

        oldRun = CoroutineController.StartCoroutine(WaitReal(1, log, "old"), "k", onFinished: s => callbacks.Add(("old", s)));
        Host.Step(); // the old run is now inside its 1 s wait

        var newRun = CoroutineController.StartCoroutine(WaitReal(3, log, "new"), "k", overrideIfExists: true, onFinished: s => callbacks.Add(("new", s)));

        // The override raises CoroutineFinished for the old run before StartCoroutine returns,
        // while that run's own onFinished is still pending.
        Assert.Equal([("old", true)], finished);
        Assert.Empty(callbacks);
        Assert.Same(newRun, CoroutineController.Coroutines["k"]);

        // The old wait of 1 s is over by now, the new one of 3 s is not. The late end of the old
        // run reports true and must not remove the key, which already belongs to the new run.
        Host.RunSeconds(1.5);
        Assert.Equal([("old", true)], callbacks);
        Assert.Equal(["old.begin", "new.begin"], log); // the stopped run took no further step
        Assert.Same(newRun, CoroutineController.Coroutines["k"]);
        Assert.True(CoroutineController.IsCoroutineRunning("k"));
        Assert.Equal(["k"], CoroutineWorker.Instance.ActiveCoroutines);

        Host.RunSeconds(2);
        Assert.Equal([("old", true), ("new", false)], callbacks);
        Assert.Equal([("old", true), ("new", false)], finished);
        Assert.Empty(CoroutineController.Coroutines);
        Assert.Empty(Errors);
    }

    [Fact]
    public void StopCoroutine_NineSecondsIntoATenSecondWait_KeyFreeAtOnceCallbackOnlyWhenTheWaitIsOver()
    {
        var log = new List<string>();
        var callbacks = new List<bool>();
        CoroutineController.StartCoroutine(WaitReal(10, log, "run"), "wait", onFinished: callbacks.Add);
        Host.RunSeconds(9);

        CoroutineController.StopCoroutine("wait");
        Assert.False(CoroutineController.IsCoroutineRunning("wait"));
        Assert.False(CoroutineController.Coroutines.ContainsKey("wait"));
        Assert.Empty(callbacks);

        // About 1 s of the wait is left, which is 60 frames at 60 fps. The range leaves room for
        // the frame in which the wait began and for rounding.
        var frames = FramesUntil(() => callbacks.Count > 0);
        Assert.InRange(frames, 59, 62);
        Assert.Equal([true], callbacks);
        Assert.Equal(["run.begin"], log);

        // The freed key takes a new run at once.
        Assert.NotNull(CoroutineController.StartCoroutine(OtherMethod(), "wait"));
    }

    [Fact]
    public void StartCoroutine_RoutineWithNoSteps_EndsOneFrameLaterWithFalse()
    {
        var callbacks = new List<bool>();
        CoroutineController.StartCoroutine(NoSteps(), "empty", onFinished: callbacks.Add);
        Assert.True(CoroutineController.IsCoroutineRunning("empty"));

        Host.Step();
        Assert.Equal([false], callbacks);
        Assert.False(CoroutineController.IsCoroutineRunning("empty"));
    }

    [Fact]
    public void StartCoroutine_NoDeclaringClassOrNoRoutine_RunsUnderTheEmptyKey()
    {
        var callbacks = new List<bool>();
        CoroutineController.StartCoroutine(new TopLevelRoutine(3), onFinished: callbacks.Add);
        Assert.True(CoroutineController.IsCoroutineRunning(""));

        // Null maps to the empty key as well, and the run above holds it, so this start is refused
        // like any other duplicate.
        CoroutineController.StartCoroutine(null);
        Assert.Equal(
            [Prefix + "Coroutine ALREADY exists! Key: \nHint: You can override it or if you want multiple instances then give this coroutine a key!"],
            Errors);

        // TopLevelRoutine(3) answers true to three MoveNext calls and false to the fourth, so at
        // one step per frame the run ends in frame four.
        Host.RunFrames(4);
        Assert.Equal([false], callbacks);

        // An absent routine ends at its second step, as a natural end.
        CoroutineController.StartCoroutine(null, onFinished: callbacks.Add);
        Host.Step();
        Assert.Equal([false, false], callbacks);
        Assert.Empty(CoroutineController.Coroutines);
    }

    [Fact]
    public void Failures_StopOfUnknownKeyAndStopOfNoRoutine_LogExactlyTheirLines()
    {
        CoroutineController.StopCoroutine("missing");
        // The cast picks the overload that takes a routine, since a bare null could also mean a
        // key. This call logs nothing, so the one line below belongs to the unknown key.
        CoroutineController.StopCoroutine((IEnumerator?)null);

        Assert.Equal([Prefix + "Coroutine does NOT exist! Key: missing"], Errors);
        Assert.Single(Sink.Lines); // debug and info lines of the scheduler stay below its level
    }

    [Fact]
    public void Failures_WithDebugModeOff_WriteNothing()
    {
        TalLog.IsDebugModeOn = false;
        CoroutineController.StopCoroutine("missing");
        CoroutineController.StartCoroutine(OtherMethod(), "k");
        CoroutineController.StartCoroutine(OtherMethod(), "k");

        Assert.Empty(Sink.Lines);
    }

    [Fact]
    public void Pause_RunIsNotSteppedButCountsAsRunning()
    {
        var steps = 0;
        var run = CoroutineController.StartCoroutine(Count(), "count")!;
        // The body is first stepped in the frame after the start and then once per frame, so three
        // frames give 3.
        Host.RunFrames(3);
        Assert.Equal(3, steps);

        run.Pause();
        Host.RunFrames(5);
        Assert.Equal(3, steps);
        Assert.True(run.Paused);
        Assert.True(CoroutineController.IsCoroutineRunning("count"));

        run.Resume();
        // Paused frames are not made up for: 3 steps before the pause and 2 after it give 5.
        Host.RunFrames(2);
        Assert.Equal(5, steps);

        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void KeyedRun_PassesNestedRoutinesAndEngineWaitsThroughToTheHost()
    {
        var log = new List<string>();
        var callbacks = new List<bool>();
        CoroutineController.StartCoroutine(Outer(), "outer", onFinished: callbacks.Add);

        Host.RunSeconds(1);
        Assert.Equal(["outer", "inner.begin", "inner.end", "end-of-frame", "condition"], log);
        Assert.Equal([false], callbacks);

        IEnumerator Outer()
        {
            log.Add("outer");
            // A yielded IEnumerator runs to its end before Outer goes on, so both inner entries
            // come before end-of-frame.
            yield return WaitReal(0.25f, log, "inner");
            yield return WaitForEndOfFrame.Instance;
            log.Add("end-of-frame");
            // The nested wait used up only about 0.25 s, so this condition still has to wait for
            // the 0.5 s mark, and the whole routine fits into the 1 s run.
            yield return new WaitUntil(() => Time.UnscaledTime > 0.5);
            log.Add("condition");
        }
    }

    [Fact]
    public void KeyedRun_RoutineThatThrows_EndsAndFreesItsKey()
    {
        var callbacks = new List<bool>();
        CoroutineController.StartCoroutine(Throws(), "boom", onFinished: callbacks.Add);
        // The first frame reaches the yield and the second one throws. The exception is logged and
        // does not leave RunFrames, and the callback gets false because the run was not stopped
        // from outside.
        Host.RunFrames(2);

        Assert.Equal([false], callbacks);
        Assert.False(CoroutineController.Coroutines.ContainsKey("boom"));
        Assert.Contains(Sink.Lines, l => l.Level == LogLevel.Exception && l.Message.Contains("step failed"));

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("step failed");
        }
    }

    [Fact]
    public void Host_IsOneKeptObjectMadeOnFirstUseAndRemadeWhenDestroyed()
    {
        // This check has to come before any use of the controller or of Instance, because the
        // first use creates the object.
        Assert.Null(Scene.Find(CoroutineWorker.ObjectName));
        CoroutineController.StartCoroutine(OtherMethod(), "a");
        var host = CoroutineWorker.Instance;

        Assert.Same(host.SceneObject, Scene.Find(CoroutineWorker.ObjectName));
        Assert.True(host.SceneObject.IsKeptAcrossScenes);
        Assert.Same(host, CoroutineWorker.Instance);

        // The object is gone at once, so the next read of Instance has to build a new host instead
        // of returning the dead one.
        Scene.DestroyImmediate(host.SceneObject);
        var remade = CoroutineWorker.Instance;
        Assert.NotSame(host, remade);
        Assert.True(remade.IsActiveAndEnabled);
    }
}
