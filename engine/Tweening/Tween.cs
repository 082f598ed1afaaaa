using Engine.Core;
using Engine.Logging;

namespace Engine.Tweening;

/// <summary>How a tween of several loops plays each repeat.</summary>
public enum LoopMode
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Loops alternate forward and backward (two loops: out and back).</summary>
    Yoyo,
}

/// <summary>
/// A running change of a value over time, and the handle to it. The value is a function of the
/// time since the tween's delay ended: start and end are stored and each frame computes the eased
/// value for the current time, so the result does not depend on the frame rate. The clock starts
/// at the first tween phase after creation. Configure it with the chained setters right after
/// creating it, in the same frame. A tween ends by completing (end value written, completion
/// callback), by <see cref="Kill"/>, or quietly when its target is destroyed.
/// </summary>
public abstract class Tween
{
    private float _delay;
    private int _loops = 1;

    // The target's liveness source, sorted once so a step tests one field instead of the target's type.
    private Component? _ownerComponent;
    private SceneObject? _ownerObject;
    private ILivenessOwner? _owner;
    private float _inverseDuration;

    internal Tween(object? target, float duration)
    {
        SetTarget(target);
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0;
        _inverseDuration = Duration > 0 ? 1f / Duration : 0;
    }

    /// <summary>What the tween drives (a transform, a colour target, or what <see cref="BindTo"/> named); kills by target match it.</summary>
    public object? Target { get; private set; }

    /// <summary>Seconds of one loop; 0 completes at the first tween phase.</summary>
    public float Duration { get; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public float Delay => _delay;

    /// <summary>Number of plays; -1 repeats without end.</summary>
    public int Loops => _loops;

    public LoopMode LoopMode { get; private set; }

    /// <summary>Rounds the value to whole units.</summary>
    public bool Snapping { get; private set; }

    /// <summary>True when the tween runs on real time, unaffected by the time scale.</summary>
    public bool UsesRealTime { get; private set; }

    /// <summary>Seconds since creation as the tween's clock counts them (delay included).</summary>
    public float Elapsed { get; private set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsAlive => State is TweenState.Waiting or TweenState.Running;

    /// <summary>True after the delay, while it changes its value.</summary>
    public bool IsRunning => State == TweenState.Running;

    public bool IsCompleted => State == TweenState.Completed;

    internal TweenState State { get; private set; } = TweenState.Waiting;

    internal bool IsNew { get; set; } = true;

    internal Func<bool>? IsHeld { get; private set; }

    private Action? OnStart { get; set; }

    private Action? OnUpdate { get; set; }

    private Action? OnComplete { get; set; }

    public Tween WithEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds (of the tween's clock) before starting; negative counts as 0.</summary>
    public Tween WithDelay(float seconds)
    {
        _delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> times (-1: forever; 0 or less otherwise counts as 1).</summary>
    public Tween WithLoops(int count, LoopMode mode = LoopMode.Restart)
    {
        _loops = count < 0 ? -1 : Math.Max(1, count);
        LoopMode = mode;
        return this;
    }

    public Tween WithSnapping(bool snap = true)
    {
        Snapping = snap;
        return this;
    }

    /// <summary>Runs on real time (<see cref="Engine.Timing.Time.UnscaledDeltaTime"/>) instead of game time.</summary>
    public Tween InRealTime(bool realTime = true)
    {
        UsesRealTime = realTime;
        return this;
    }

    /// <summary>
    /// Holds the tween still (its clock does not move) for every frame in which
    /// <paramref name="isHeld"/> answers true, as a pause menu holds the game's real-time effects.
    /// </summary>
    public Tween HeldWhile(Func<bool> isHeld)
    {
        IsHeld = isHeld ?? throw new ArgumentNullException(nameof(isHeld));
        return this;
    }

    /// <summary>Makes <paramref name="target"/> the target that kills and is-tweening queries match.</summary>
    public Tween BindTo(object target)
    {
        SetTarget(target ?? throw new ArgumentNullException(nameof(target)));
        return this;
    }

    /// <summary>Called once when the delay is over, before the first value is written.</summary>
    public Tween WhenStarted(Action callback)
    {
        OnStart += callback;
        return this;
    }

    /// <summary>Called every frame after the value is written.</summary>
    public Tween WhenUpdated(Action callback)
    {
        OnUpdate += callback;
        return this;
    }

    /// <summary>Called once when the tween completes (also when killed with completion).</summary>
    public Tween WhenCompleted(Action callback)
    {
        OnComplete += callback;
        return this;
    }

    /// <summary>
    /// Ends the tween. With <paramref name="complete"/> the end value is written and the completion
    /// callback runs now; without it the value stays where it is and no callback runs. Nothing
    /// happens to a tween that has already ended.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsAlive)
        {
            return;
        }

        if (!complete)
        {
            State = TweenState.Killed;
            return;
        }

        if (IsTargetGone())
        {
            State = TweenState.Killed;
            return;
        }

        if (State == TweenState.Waiting)
        {
            CaptureStart();
        }

        Finish();
    }

    /// <summary>Same as <c>Kill(complete: true)</c>.</summary>
    public void Complete() => Kill(true);

    /// <summary>True when the target's owner has been destroyed.</summary>
    internal bool IsTargetGone() =>
        (_ownerComponent is not null && _ownerComponent.IsDestroyed)
        || (_ownerObject is not null && _ownerObject.IsDestroyed)
        || (_owner is not null && _owner.IsTargetDestroyed);

    private void SetTarget(object? target)
    {
        Target = target;
        _ownerComponent = target as Component;
        _ownerObject = target as SceneObject;
        _owner = target as ILivenessOwner;
    }

    internal bool Matches(object target)
    {
        if (ReferenceEquals(Target, target))
        {
            return true;
        }

        return target is SceneObject sceneObject && Target is Component component && !component.IsDestroyed
            && component.SceneObject == sceneObject;
    }

    /// <summary>Advances the clock by <paramref name="dt"/> and writes the value; the runner calls it once per frame.</summary>
    internal void Step(float dt)
    {
        if (!IsAlive)
        {
            return;
        }

        if (IsTargetGone())
        {
            State = TweenState.Killed;
            return;
        }

        Elapsed += dt;
        if (State == TweenState.Waiting)
        {
            if (Elapsed < _delay)
            {
                return;
            }

            CaptureStart();
            State = TweenState.Running;
            OnStart?.Invoke();
            if (!IsAlive)
            {
                return;
            }
        }

        var active = Elapsed - _delay;
        if (Duration <= 0 || (_loops > 0 && active >= Duration * _loops))
        {
            Finish();
            return;
        }

        var progress = active * _inverseDuration;
        var loop = (int)progress;
        var local = progress - loop;
        var forward = LoopMode == LoopMode.Restart || (loop & 1) == 0;
        Apply(Easing.Evaluate(Ease, forward ? local : 1f - local));
        OnUpdate?.Invoke();
    }

    private void Finish()
    {
        // The last loop of a yoyo with an even count ends where it started.
        var endsBackward = LoopMode == LoopMode.Yoyo && _loops > 0 && (_loops & 1) == 0;
        State = TweenState.Completed;
        Apply(Easing.Evaluate(Ease, endsBackward ? 0f : 1f));
        OnUpdate?.Invoke();
        OnComplete?.Invoke();
    }

    internal void FailWith(Exception exception)
    {
        State = TweenState.Killed;
        EngineLog.Error($"Tween of {Target?.ToString() ?? "no target"} stopped: {exception.Message}");
    }

    /// <summary>Reads the start value from the target (unless one was given).</summary>
    private protected abstract void CaptureStart();

    /// <summary>Writes the value for eased progress <paramref name="eased"/> (0 start, 1 end; may overshoot).</summary>
    private protected abstract void Apply(float eased);
}

internal enum TweenState
{
    Waiting,
    Running,
    Completed,
    Killed,
}
