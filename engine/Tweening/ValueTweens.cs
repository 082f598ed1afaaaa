using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>Interpolation and whole-unit rounding of one value type.</summary>
public interface ITweenMath<T>
{
    static abstract T Lerp(T from, T to, float t);

    static abstract T Snap(T value);
}

public readonly struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float from, float to, float t) => from + ((to - from) * t);

    public static float Snap(float value) => MathF.Round(value);
}

/// <summary>Integers interpolate as reals and round to the nearest whole number.</summary>
public readonly struct IntMath : ITweenMath<int>
{
    public static int Lerp(int from, int to, float t) => (int)Math.Round(from + (((double)to - from) * t));

    public static int Snap(int value) => value;
}

public readonly struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 from, Vector2 to, float t) => from + ((to - from) * t);

    public static Vector2 Snap(Vector2 value) => new(MathF.Round(value.X), MathF.Round(value.Y));
}

public readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 from, Vector3 to, float t) => from + ((to - from) * t);

    public static Vector3 Snap(Vector3 value) => new(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
}

/// <summary>Colours interpolate per channel; snapping rounds channels to whole 1/255 steps.</summary>
public readonly struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color from, Color to, float t) => Color.LerpUnclamped(from, to, t);

    public static Color Snap(Color value) => new(Round255(value.R), Round255(value.G), Round255(value.B), Round255(value.A));

    private static float Round255(float channel) => MathF.Round(channel * 255f) / 255f;
}

/// <summary>A tween of a value of type <typeparamref name="T"/>: start and end stored, value computed.</summary>
public abstract class Tween<T> : Tween
{
    private bool _hasStart;

    private protected Tween(object? target, T end, float duration)
        : base(target, duration)
    {
        End = end;
    }

    public T Start { get; private set; } = default!;

    public T End { get; }

    /// <summary>Starts from <paramref name="start"/> instead of the value the target has when the delay ends; it is written at once.</summary>
    public Tween<T> From(T start)
    {
        Start = start;
        _hasStart = true;
        if (!IsTargetGone())
        {
            Write(start);
        }

        return this;
    }

    private protected sealed override void CaptureStart()
    {
        if (!_hasStart)
        {
            Start = Read();
            _hasStart = true;
        }
    }

    private protected abstract T Read();

    private protected abstract void Write(T value);
}

/// <summary>The interpolating part shared by every concrete value tween.</summary>
internal abstract class MathTween<T, TMath> : Tween<T>
    where TMath : ITweenMath<T>
{
    protected MathTween(object? target, T end, float duration)
        : base(target, end, duration)
    {
    }

    private protected sealed override void Apply(float eased)
    {
        var value = TMath.Lerp(Start, End, eased);
        Write(Snapping ? TMath.Snap(value) : value);
    }
}

/// <summary>A value reached through a getter and a setter (counters, anchored positions, anything).</summary>
internal sealed class AccessorTween<T, TMath> : MathTween<T, TMath>
    where TMath : ITweenMath<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;

    public AccessorTween(Func<T> getter, Action<T> setter, T end, float duration, object? target)
        : base(target, end, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
    }

    private protected override T Read() => _getter();

    private protected override void Write(T value) => _setter(value);
}

internal enum TransformChannel
{
    Position,
    LocalPosition,
    LocalScale,
    LocalEuler,
}

/// <summary>Position, local position, scale or local Euler rotation of a transform, without delegates.</summary>
internal sealed class TransformTween : MathTween<Vector3, Vector3Math>
{
    private readonly Transform _transform;
    private readonly TransformChannel _channel;

    public TransformTween(Transform transform, TransformChannel channel, Vector3 end, float duration)
        : base(transform, end, duration)
    {
        _transform = transform ?? throw new ArgumentNullException(nameof(transform));
        _channel = channel;
    }

    private protected override Vector3 Read() => _channel switch
    {
        TransformChannel.Position => _transform.Position,
        TransformChannel.LocalPosition => _transform.LocalPosition,
        TransformChannel.LocalScale => _transform.LocalScale,
        _ => SignedEuler(_transform.LocalEulerAngles),
    };

    private protected override void Write(Vector3 value)
    {
        switch (_channel)
        {
            case TransformChannel.Position:
                _transform.Position = value;
                break;
            case TransformChannel.LocalPosition:
                _transform.LocalPosition = value;
                break;
            case TransformChannel.LocalScale:
                _transform.LocalScale = value;
                break;
            default:
                _transform.LocalEulerAngles = value;
                break;
        }
    }

    // Angles read back lie in 0..360; -180..180 makes a tween to (0, 0, -5) turn 5°, not 355°.
    private static Vector3 SignedEuler(Vector3 degrees) => new(Signed(degrees.X), Signed(degrees.Y), Signed(degrees.Z));

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}

internal sealed class ColorTween : MathTween<Color, ColorMath>
{
    private readonly IColorTarget _target;

    public ColorTween(IColorTarget target, Color end, float duration)
        : base(target, end, duration)
    {
        _target = target ?? throw new ArgumentNullException(nameof(target));
    }

    private protected override Color Read() => _target.Color;

    private protected override void Write(Color value) => _target.Color = value;
}

/// <summary>Only the alpha of a colour target; the other channels are left to whoever sets them.</summary>
internal sealed class AlphaTween : MathTween<float, FloatMath>
{
    private readonly IColorTarget _target;

    public AlphaTween(IColorTarget target, float end, float duration)
        : base(target, end, duration)
    {
        _target = target ?? throw new ArgumentNullException(nameof(target));
    }

    private protected override float Read() => _target.Color.A;

    private protected override void Write(float value) => _target.Color = _target.Color with { A = value };
}
