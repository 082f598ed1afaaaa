using System.Collections;
using Engine.Physics;
using Engine.Routines;

namespace Engine.Core;

/// <summary>
/// A component with lifecycle hooks. Only the hooks a subclass overrides are called. Creation
/// runs once, when the behaviour first sits on an active object (inside the call that attached
/// it or activated the object); enable follows whenever it is enabled on an active object; start
/// runs before its first per-frame hook. A disabled behaviour, or one on an inactive object,
/// gets no hooks. Exceptions thrown by a hook are logged and never stop the frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private List<Routine>? _routines;

    internal HookSet Hooks { get; private set; }

    internal bool IsCreated { get; set; }

    internal bool IsEnabledLive { get; set; }

    internal bool IsStarted { get; set; }

    /// <summary>Turns the hooks of this behaviour on and off; calls enable or disable when its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsDestroyed)
            {
                return;
            }

            if (value)
            {
                if (SceneObject.IsLive)
                {
                    Lifecycle.ActivateBehaviour(this);
                }
            }
            else if (IsEnabledLive)
            {
                Lifecycle.DeactivateBehaviour(this);
            }
        }
    }

    /// <summary>True while the behaviour is enabled on an active object.</summary>
    public bool IsActiveAndEnabled => IsEnabledLive && !IsDestroyed;

    /// <summary>Creation: once, when the behaviour is first on an active object.</summary>
    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    /// <summary>Runs once, before the first per-frame hook.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Once per frame, after the fixed steps.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>Once per frame, after tweens and animation.</summary>
    protected virtual void OnLateUpdate()
    {
    }

    /// <summary>Once per fixed step, before the physics simulation of that step.</summary>
    protected virtual void OnPhysicsStep()
    {
    }

    /// <summary>Once when a contact with another object begins, after the physics step.</summary>
    protected virtual void OnContactBegin(Contact contact)
    {
    }

    protected virtual void OnDisable()
    {
    }

    /// <summary>When the behaviour or its object is destroyed (only if it was created).</summary>
    protected virtual void OnDestroyed()
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>
    /// Starts a routine owned by this behaviour: its first step runs inside this call, and it stops
    /// when the behaviour is disabled, its object deactivated or destroyed. Answers null (with an
    /// error line) when the behaviour is not active and enabled.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsActiveAndEnabled)
        {
            Logging.EngineLog.Error($"Routine {routine.GetType().Name} not started: {this} is not active and enabled.");
            return null;
        }

        var run = RoutineRunner.Start(routine, this);
        if (!run.IsDone)
        {
            (_routines ??= []).Add(run);
        }

        return run;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
        {
            routine.Stop();
            _routines?.Remove(routine);
        }
    }

    public void StopAllRoutines()
    {
        if (_routines is null)
        {
            return;
        }

        for (var i = _routines.Count - 1; i >= 0; i--)
        {
            _routines[i].Stop();
        }

        _routines.Clear();
    }


    // The engine calls hooks through these, so subclasses in every assembly override them as protected.
    internal void CallCreate() => OnCreate();

    internal void CallEnable() => OnEnable();

    internal void CallStart() => OnStart();

    internal void CallUpdate() => OnUpdate();

    internal void CallLateUpdate() => OnLateUpdate();

    internal void CallPhysicsStep() => OnPhysicsStep();

    internal void CallContactBegin(Contact contact) => OnContactBegin(contact);

    internal void CallDisable() => OnDisable();

    internal void CallDestroyed() => OnDestroyed();

    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void CallApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    internal void CallApplicationQuit() => OnApplicationQuit();

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    internal override void OnAttached() => Hooks = HookDetector.For(GetType());
}
