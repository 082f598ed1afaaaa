/*
 * Pins the order of work within a frame and how frame time becomes physics steps. Handlers,
 * routines and LoggingBehaviour append to one list, and the test compares that list with the
 * expected sequence after stepping the HeadlessHost. The behaviour reaches the list through a
 * static property, which is set in the constructor and cleared in Dispose.
 */
using Engine.Core;
using Engine.Routines;
using Engine.Tests.Core;
using Engine.Timing;

namespace Engine.Tests.Timing;

public sealed class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    public FrameLoopTests() => LoggingBehaviour.CurrentLog = _log;

    public void Dispose()
    {
        LoggingBehaviour.CurrentLog = null;
        _host.Dispose();
    }

    [Fact]
    public void Step_RunsPhasesInTheDocumentedOrder()
    {
        FrameLoop.AddHandler(FramePhase.Input, () => _log.Add("input"));
        FrameLoop.AddHandler(FramePhase.PhysicsSimulation, () => _log.Add("simulate"));
        FrameLoop.AddHandler(FramePhase.PhysicsContacts, () => _log.Add("contacts"));
        FrameLoop.AddHandler(FramePhase.Tweens, () => _log.Add("tweens"));
        FrameLoop.AddHandler(FramePhase.Animation, () => _log.Add("animation"));
        FrameLoop.AddHandler(FramePhase.CameraBrain, () => _log.Add("camera"));
        FrameLoop.AddHandler(FramePhase.Layout, () => _log.Add("layout"));
        var target = new SceneObject("target");
        var behaviour = target.AddComponent<LoggingBehaviour>();
        MainThreadQueue.Post(() => _log.Add("posted"));
        RoutineRunner.StartProcessRoutine(Waits());
        // Destruction is deferred: the target still gets its start, update and late calls in the
        // coming frame, and is disabled and destroyed after the end-of-frame routines.
        Scene.Destroy(target);
        _log.Clear();

        // A frame of 0.01 s holds exactly one physics step, so the physics entries appear once.
        _host.Step(0.01f);

        Assert.Equal(
        [
            "posted", "input",
            "simulate", "contacts", "routine.physics",
            "b.start", "b.update", "routine.frame", "tweens", "animation", "b.late", "camera",
            "routine.endOfFrame", "b.disable", "b.destroyed", "layout",
        ], _log);
        Assert.True(behaviour.IsDestroyed);

        IEnumerator<object?> Waits()
        {
            // The three waits resume at three points of the same frame, which places routines
            // among the other phases.
            yield return WaitForPhysicsStep.Instance;
            _log.Add("routine.physics");
            yield return null;
            _log.Add("routine.frame");
            yield return WaitForEndOfFrame.Instance;
            _log.Add("routine.endOfFrame");
        }
    }

    [Fact]
    public void PhysicsStepHook_RunsEveryFixedStepOnceStarted()
    {
        new SceneObject("target").AddComponent<LoggingBehaviour>();
        // Physics comes before b.start within a frame, so this first frame only starts the
        // behaviour; physics calls begin with the next.
        _host.Step(0.01f);
        _log.Clear();

        _host.Step(0.03f);

        Assert.Equal(["b.physics", "b.physics", "b.physics", "b.update", "b.late"], _log);
    }

    [Fact]
    public void TimeScale_ScalesGameTimeAndFixedStepsButNotRealTime()
    {
        Time.TimeScale = 0.1f;
        var steps = 0;
        FrameLoop.AddHandler(FramePhase.PhysicsSimulation, () => steps++);

        // Sixty frames make 1 s of real time but 0.1 s of game time, which holds ten steps of 0.01
        // s.
        _host.RunFrames(60, 1f / 60f);

        Assert.Equal(0.1, Time.GameTime, 6);
        Assert.Equal(1.0, Time.UnscaledTime, 6);
        Assert.Equal(10, steps);
    }
}
