using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Timing;

namespace Engine.Tweening;

/// <summary>
/// Makes tweens and runs them once per frame in the tween phase (after routines, before
/// animation). Tweens made during the phase (in a callback) start at the next one. Tweens of a
/// destroyed target end quietly; a tween whose setter or callback throws is logged and ended, and
/// the others run on. Everything here is cleared by <see cref="ProcessState.Reset"/>.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> _tweens = new(256);
    private static readonly List<Tween> _added = new(64);
    private static readonly Action _step = StepAll;
    private static bool _registered;
    private static bool _stepping;

    static Tweens() => ProcessState.OnReset(() =>
    {
        _tweens.Clear();
        _added.Clear();
        _registered = false;
        _stepping = false;
    });

    /// <summary>Tweens alive (waiting for their delay or running).</summary>
    public static int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var tween in _tweens)
            {
                count += tween.IsAlive ? 1 : 0;
            }

            foreach (var tween in _added)
            {
                count += tween.IsAlive ? 1 : 0;
            }

            return count;
        }
    }

    /// <summary>World position to <paramref name="end"/>.</summary>
    public static Tween<Vector3> Move(Transform transform, Vector3 end, float duration) =>
        Add(new TransformTween(transform, TransformChannel.Position, end, duration));

    public static Tween<Vector3> MoveLocal(Transform transform, Vector3 end, float duration) =>
        Add(new TransformTween(transform, TransformChannel.LocalPosition, end, duration));

    public static Tween<Vector3> Scale(Transform transform, Vector3 end, float duration) =>
        Add(new TransformTween(transform, TransformChannel.LocalScale, end, duration));

    public static Tween<Vector3> Scale(Transform transform, float uniformEnd, float duration) =>
        Scale(transform, new Vector3(uniformEnd), duration);

    /// <summary>Local rotation as Euler angles in degrees, interpolated per angle (so (0, 0, 5) to (0, 0, −5) swings through 0).</summary>
    public static Tween<Vector3> RotateLocal(Transform transform, Vector3 endEulerDegrees, float duration) =>
        Add(new TransformTween(transform, TransformChannel.LocalEuler, endEulerDegrees, duration));

    /// <summary>The whole colour of a material, UI image or other colour target.</summary>
    public static Tween<Color> Recolor(IColorTarget target, Color end, float duration) => Add(new ColorTween(target, end, duration));

    /// <summary>The alpha of a colour target alone.</summary>
    public static Tween<float> Fade(IColorTarget target, float endAlpha, float duration) => Add(new AlphaTween(target, endAlpha, duration));

    /// <summary>Any float through a getter (read when the delay ends) and a setter; <paramref name="target"/> is what kills match.</summary>
    public static Tween<float> Value(Func<float> getter, Action<float> setter, float end, float duration, object? target = null) =>
        Add(new AccessorTween<float, FloatMath>(getter, setter, end, duration, target));

    /// <summary>An integer (a counter) through a getter and a setter; values round to the nearest whole number.</summary>
    public static Tween<int> Value(Func<int> getter, Action<int> setter, int end, float duration, object? target = null) =>
        Add(new AccessorTween<int, IntMath>(getter, setter, end, duration, target));

    public static Tween<Vector2> Value(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration, object? target = null) =>
        Add(new AccessorTween<Vector2, Vector2Math>(getter, setter, end, duration, target));

    public static Tween<Vector3> Value(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target = null) =>
        Add(new AccessorTween<Vector3, Vector3Math>(getter, setter, end, duration, target));

    public static Tween<Color> Value(Func<Color> getter, Action<Color> setter, Color end, float duration, object? target = null) =>
        Add(new AccessorTween<Color, ColorMath>(getter, setter, end, duration, target));

    /// <summary>
    /// Ends every live tween of <paramref name="target"/> (a scene object also matches tweens of its
    /// components), completing each first when asked. Answers how many ended.
    /// </summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillWhere(target, complete);
    }

    /// <summary>Ends every live tween.</summary>
    public static int KillAll(bool complete = false) => KillWhere(null, complete);

    /// <summary>True while <paramref name="target"/> (or, for a scene object, one of its components) has a live tween.</summary>
    public static bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return AnyAlive(_tweens, target) || AnyAlive(_added, target);
    }

    private static TTween Add<TTween>(TTween tween)
        where TTween : Tween
    {
        if (!_registered)
        {
            _registered = true;
            FrameLoop.AddHandler(FramePhase.Tweens, _step);
        }

        (_stepping ? _added : _tweens).Add(tween);
        return tween;
    }

    private static int KillWhere(object? target, bool complete)
    {
        var killed = 0;
        // Completion callbacks may start or kill tweens; walk by index over what exists now.
        killed += KillIn(_tweens, target, complete);
        killed += KillIn(_added, target, complete);
        return killed;
    }

    private static int KillIn(List<Tween> list, object? target, bool complete)
    {
        var killed = 0;
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            var tween = list[i];
            if (tween.IsAlive && (target is null || tween.Matches(target)))
            {
                try
                {
                    tween.Kill(complete);
                }
                catch (Exception e)
                {
                    tween.FailWith(e);
                }

                killed++;
            }
        }

        return killed;
    }

    private static bool AnyAlive(List<Tween> list, object target)
    {
        foreach (var tween in list)
        {
            if (tween.IsAlive && !tween.IsTargetGone() && tween.Matches(target))
            {
                return true;
            }
        }

        return false;
    }

    private static void StepAll()
    {
        var gameDelta = Time.FrameDeltaTime;
        var realDelta = Time.UnscaledDeltaTime;
        _stepping = true;
        try
        {
            for (var i = 0; i < _tweens.Count; i++)
            {
                var tween = _tweens[i];
                var dt = tween.IsNew || tween.IsHeld?.Invoke() == true ? 0f : tween.UsesRealTime ? realDelta : gameDelta;
                tween.IsNew = false;
                try
                {
                    tween.Step(dt);
                }
                catch (Exception e)
                {
                    tween.FailWith(e);
                }
            }
        }
        finally
        {
            _stepping = false;
        }

        Compact();
        if (_added.Count > 0)
        {
            _tweens.AddRange(_added);
            _added.Clear();
        }
    }

    private static void Compact()
    {
        var write = 0;
        for (var read = 0; read < _tweens.Count; read++)
        {
            var tween = _tweens[read];
            if (tween.IsAlive)
            {
                _tweens[write++] = tween;
            }
        }

        _tweens.RemoveRange(write, _tweens.Count - write);
    }
}
