namespace Engine.Core;

/// <summary>The per-hook lists of enabled behaviours on live objects, and those waiting to start.</summary>
internal static class BehaviourRegistry
{
    private static readonly Action<Behaviour> _update = static b => b.CallUpdate();
    // Behaviours made during this frame's updates have not started yet: their after-update and
    // physics-step hooks wait until their start hook has run.
    private static readonly Action<Behaviour> _lateUpdate = static b =>
    {
        if (b.IsStarted)
        {
            b.CallLateUpdate();
        }
    };

    private static readonly Action<Behaviour> _physicsStep = static b =>
    {
        if (b.IsStarted)
        {
            b.CallPhysicsStep();
        }
    };

    private static readonly List<Behaviour> _pendingStart = [];

    static BehaviourRegistry() => ProcessState.OnReset(() =>
    {
        Update.Clear();
        LateUpdate.Clear();
        PhysicsStep.Clear();
        _pendingStart.Clear();
    });

    public static BehaviourList Update { get; } = new();

    public static BehaviourList LateUpdate { get; } = new();

    public static BehaviourList PhysicsStep { get; } = new();

    public static void Add(Behaviour behaviour)
    {
        var hooks = behaviour.Hooks;
        if ((hooks & HookSet.Update) != 0)
        {
            Update.Add(behaviour);
        }

        if ((hooks & HookSet.LateUpdate) != 0)
        {
            LateUpdate.Add(behaviour);
        }

        if ((hooks & HookSet.PhysicsStep) != 0)
        {
            PhysicsStep.Add(behaviour);
        }

        if (!behaviour.IsStarted)
        {
            _pendingStart.Add(behaviour);
        }
    }

    public static void Remove(Behaviour behaviour)
    {
        var hooks = behaviour.Hooks;
        if ((hooks & HookSet.Update) != 0)
        {
            Update.Remove(behaviour);
        }

        if ((hooks & HookSet.LateUpdate) != 0)
        {
            LateUpdate.Remove(behaviour);
        }

        if ((hooks & HookSet.PhysicsStep) != 0)
        {
            PhysicsStep.Remove(behaviour);
        }
    }

    /// <summary>Runs the start hook of every enabled behaviour that has not started, including ones started meanwhile.</summary>
    public static void RunPendingStarts()
    {
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var behaviour = _pendingStart[i];
            if (behaviour.IsStarted || !behaviour.IsActiveAndEnabled)
            {
                continue;
            }

            behaviour.IsStarted = true;
            if ((behaviour.Hooks & HookSet.Start) != 0)
            {
                Lifecycle.Invoke(behaviour, static b => b.CallStart());
            }
        }

        // Behaviours disabled before they started wait again until they are enabled.
        _pendingStart.RemoveAll(static b => b.IsStarted || !b.IsEnabledLive);
    }

    public static void RunPhysicsStep() => PhysicsStep.Walk(_physicsStep);

    public static void RunUpdate() => Update.Walk(_update);

    public static void RunLateUpdate() => LateUpdate.Walk(_lateUpdate);
}
