/*
 * Pins down when behaviours receive their hooks: on creation, across frames, on disabling, on
 * destruction and when a hook throws. The constructor points LoggingBehaviour at a list owned by
 * the test, so behaviours added afterwards write their hooks there in order, and a test compares
 * that list with the expected sequence. Log entries from the setup are usually cleared first, so
 * that only the action under test remains. Small behaviours at the end spawn, destroy or throw in
 * the middle of an update.
 */
using Engine.Core;
using Engine.Routines;
using Engine.Timing;

namespace Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    /// <summary>
    /// A behaviour picks up its list when it is constructed, so this must be set before a test adds
    /// one.
    /// </summary>
    public LifecycleTests() => LoggingBehaviour.CurrentLog = _log;

    public void Dispose()
    {
        // The static reference would otherwise outlive the test and let later behaviours on this
        // thread write into its list.
        LoggingBehaviour.CurrentLog = null;
        _host.Dispose();
    }

    private static LoggingBehaviour Add(SceneObject target, string label = "b")
    {
        var behaviour = target.AddComponent<LoggingBehaviour>();
        // The label is set after AddComponent, so on an active object the create and enable hooks
        // have already been logged under the default "b". Tests that use other labels look only at
        // later entries.
        behaviour.Label = label;
        return behaviour;
    }

    public static TheoryData<string, string[]> Scenarios => new()
    {
        // Adding to an active object creates and enables at once; the first frame starts then updates.
        { "add-then-frame", ["b.start", "b.update", "b.late"] },
        { "disable", ["b.disable"] },
        { "reenable", ["b.disable", "b.enable"] },
        { "deactivate-object", ["b.disable"] },
        { "destroy-end-of-frame", ["b.physics", "b.physics", "b.update", "b.late", "b.disable", "b.destroyed"] },
        { "destroy-now", ["b.disable", "b.destroyed"] },
        // Time scale 0.5 at 60 fps with a 0.01 s step: 1/120 s of game time is not a whole step yet.
        { "fixed-step-scaled-two-frames", ["b.start", "b.update", "b.late", "b.physics", "b.update", "b.late"] },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Hooks_FollowTheFrameOrder(string scenario, string[] expected)
    {
        var target = new SceneObject("target");
        var behaviour = Add(target);
        // This drops create and enable, which ran inside Add; that is why no expected sequence
        // contains them.
        _log.Clear();
        switch (scenario)
        {
            case "add-then-frame":
                _host.Step();
                break;
            case "disable":
                behaviour.Enabled = false;
                break;
            case "reenable":
                behaviour.Enabled = false;
                behaviour.Enabled = true;
                break;
            case "deactivate-object":
                target.SetActive(false);
                // The extra frame shows that an inactive object gets no further hooks.
                _host.Step();
                break;
            case "destroy-end-of-frame":
                _host.Step();
                _log.Clear();
                // Destruction is deferred: the object still gets its physics, update and late
                // hooks in the next frame and is then disabled and destroyed. The second step must
                // add nothing.
                Scene.Destroy(target);
                _host.Step();
                _host.Step();
                break;
            case "destroy-now":
                Scene.DestroyImmediate(target);
                _host.Step();
                break;
            case "fixed-step-scaled-two-frames":
                Time.TimeScale = 0.5f;
                _host.Step(1f / 60f);
                // The two frames together make 1/60 s of game time, about 0.0167 s, which passes
                // one step of 0.01 s. So physics appears once, in the second frame and ahead of
                // update.
                _host.Step(1f / 60f);
                break;
        }

        Assert.Equal(expected, _log);
    }

    [Fact]
    public void Creation_OnInactiveObject_WaitsForFirstActivation()
    {
        var target = new SceneObject("target");
        target.SetActive(false);
        target.AddComponent<LoggingBehaviour>();
        _host.Step();
        Assert.Empty(_log);

        target.SetActive(true);
        _host.Step();
        Assert.Equal(["b.create", "b.enable", "b.start", "b.update", "b.late"], _log);
    }

    [Fact]
    public void Creation_ChildOfInactiveParent_RunsWhenParentActivates()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<LoggingBehaviour>();
        Assert.Empty(_log);

        parent.SetActive(true);
        // No frame has run here: activating the parent creates and enables the child's behaviour
        // within the call, while start waits for a step.
        Assert.Equal(["b.create", "b.enable"], _log);
    }

    [Fact]
    public void OnlyOverriddenHooks_AreCalled()
    {
        var target = new SceneObject("target");
        var behaviour = target.AddComponent<UpdateOnlyBehaviour>();
        _host.RunFrames(3);
        Assert.Equal(3, behaviour.Updates);
        // The behaviour is registered for the hook it overrides and not for the others. The counts
        // are exact, so another behaviour registered at the same time would break them.
        Assert.Equal(1, BehaviourRegistry.Update.Count);
        Assert.Equal(0, BehaviourRegistry.LateUpdate.Count);
    }

    [Fact]
    public void BehaviourAddedDuringUpdate_StartsAndUpdatesNextFrame()
    {
        var target = new SceneObject("target");
        target.AddComponent<SpawnOnUpdate>();
        _host.Step();
        // The new behaviour is created and enabled in the middle of the running frame, but gets
        // neither start, update nor late in it.
        Assert.Equal(["b.create", "b.enable"], _log);
        _log.Clear();
        _host.Step();
        Assert.Equal(["b.start", "b.update", "b.late"], _log);
    }

    [Fact]
    public void BehaviourDestroyedDuringWalk_IsSkippedWithoutBreakingOthers()
    {
        var first = new SceneObject("first").AddComponent<DestroyOther>();
        var second = Add(new SceneObject("second"), "second");
        var third = Add(new SceneObject("third"), "third");
        first.Target = second.SceneObject;
        _host.Step();
        _log.Clear();
        _host.Step();

        Assert.DoesNotContain("second.update", _log);
        // Checking the third one matters because removing an entry during the walk could shift the
        // list and skip its neighbour.
        Assert.Contains("third.update", _log);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void ApplicationNotifications_ReachEnabledBehavioursOnly()
    {
        Add(new SceneObject("on"), "on");
        var off = Add(new SceneObject("off"), "off");
        off.Enabled = false;
        _log.Clear();

        ApplicationEvents.NotifyPause(true);
        ApplicationEvents.NotifyFocus(false);
        ApplicationEvents.NotifyQuit();

        Assert.Equal(["on.pause:True", "on.focus:False", "on.quit"], _log);
    }

    [Fact]
    public void Destroy_WithDelay_HappensAfterThatMuchGameTime()
    {
        var target = new SceneObject("target");
        // At half speed 1 s of game time takes 2 s of host time, so the object must be alive after
        // 1.9 s and gone after 2.1 s.
        Time.TimeScale = 0.5f;
        Scene.Destroy(target, 1f);
        _host.RunSeconds(1.9, 0.1f);
        Assert.False(target.IsDestroyed);
        _host.RunSeconds(0.2, 0.1f);
        Assert.True(target.IsDestroyed);
    }

    [Fact]
    public void DestroyedObject_IsAbsentFromEverySearch()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<UpdateOnlyBehaviour>();

        Scene.DestroyImmediate(child);

        Assert.Null(root.GetComponentInChildren<UpdateOnlyBehaviour>());
        Assert.Null(Scene.FindFirstObjectOfType<UpdateOnlyBehaviour>());
        Assert.Null(Scene.Find("child"));
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void HookThatThrows_IsLoggedAndTheFrameGoesOn()
    {
        var sink = new Engine.Logging.CapturingLogSink();
        Engine.Logging.EngineLog.AddSink(sink);
        new SceneObject("bad").AddComponent<ThrowOnUpdate>();
        var good = new SceneObject("good").AddComponent<UpdateOnlyBehaviour>();

        _host.RunFrames(2);

        Assert.Equal(2, good.Updates);
        // One entry per frame shows that the throwing behaviour is neither switched off nor
        // silenced after its first failure.
        Assert.Equal(2, sink.MessagesAt(Engine.Logging.LogLevel.Exception).Count());
    }

    [Fact]
    public void RoutineOfBehaviour_StopsWhenItsObjectIsDeactivated()
    {
        var owner = new SceneObject("owner").AddComponent<UpdateOnlyBehaviour>();
        var steps = 0;
        var routine = owner.StartRoutine(Count());
        _host.RunFrames(2);
        owner.SceneObject.SetActive(false);
        _host.RunFrames(2);

        // Two frames give three counts, one more than a single resume per frame, and the two
        // frames after deactivation add none. The routine loops forever, so it can be done only by
        // being stopped.
        Assert.Equal(3, steps);
        Assert.True(routine!.IsDone);
        Assert.True(routine.WasStopped);

        IEnumerator<object?> Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    private sealed class SpawnOnUpdate : Behaviour
    {
        private bool _spawned;

        protected override void OnUpdate()
        {
            if (!_spawned)
            {
                // Without this flag a second object would spawn in the next frame and put its
                // create and enable hooks into the log that the test compares.
                _spawned = true;
                new SceneObject("spawned").AddComponent<LoggingBehaviour>();
            }
        }
    }

    private sealed class DestroyOther : Behaviour
    {
        public SceneObject? Target { get; set; }

        protected override void OnUpdate()
        {
            // Limiting this to one frame number lets the test assign Target after the component
            // has been added, and destroys the target from inside the update walk.
            if (Time.FrameCount == 1 && Target is not null)
            {
                Scene.DestroyImmediate(Target);
            }
        }
    }

    private sealed class ThrowOnUpdate : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}
