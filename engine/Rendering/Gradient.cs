namespace Engine.Rendering;

/// <summary>A colour key of a gradient: the RGB of <see cref="Color"/> (its alpha is ignored) at a time 0..1.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha key of a gradient at a time 0..1.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// Colour along 0..1 from two key lists: RGB from the colour keys and alpha from the alpha keys,
/// each interpolated linearly and held flat before the first key and after the last. With no
/// colour keys the colour is white; with no alpha keys the alpha is 1. Keys are kept sorted by time
/// and times are clamped to 0..1.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [];
    private GradientAlphaKey[] _alphaKeys = [];

    public Gradient()
    {
    }

    public Gradient(ReadOnlySpan<GradientColorKey> colorKeys, ReadOnlySpan<GradientAlphaKey> alphaKeys) => SetKeys(colorKeys, alphaKeys);

    /// <summary>A gradient of one colour (its alpha included) everywhere.</summary>
    public static Gradient Solid(Color color) =>
        new([new GradientColorKey(color, 0)], [new GradientAlphaKey(color.A, 0)]);

    /// <summary>A straight blend from <paramref name="start"/> to <paramref name="end"/>, alpha included.</summary>
    public static Gradient Between(Color start, Color end) =>
        new([new GradientColorKey(start, 0), new GradientColorKey(end, 1)], [new GradientAlphaKey(start.A, 0), new GradientAlphaKey(end.A, 1)]);

    public ReadOnlySpan<GradientColorKey> ColorKeys => _colorKeys;

    public ReadOnlySpan<GradientAlphaKey> AlphaKeys => _alphaKeys;

    /// <summary>Grows on every change of the keys.</summary>
    public int Version { get; private set; }

    public void SetKeys(ReadOnlySpan<GradientColorKey> colorKeys, ReadOnlySpan<GradientAlphaKey> alphaKeys)
    {
        // Same key counts reuse the arrays, so a gradient rewritten every frame allocates nothing.
        var colors = _colorKeys.Length == colorKeys.Length ? _colorKeys : new GradientColorKey[colorKeys.Length];
        colorKeys.CopyTo(colors);
        for (var i = 0; i < colors.Length; i++)
        {
            colors[i] = colors[i] with { Time = ClampTime(colors[i].Time) };
        }

        var alphas = _alphaKeys.Length == alphaKeys.Length ? _alphaKeys : new GradientAlphaKey[alphaKeys.Length];
        alphaKeys.CopyTo(alphas);
        for (var i = 0; i < alphas.Length; i++)
        {
            alphas[i] = alphas[i] with { Time = ClampTime(alphas[i].Time) };
        }

        // Stable insertion sort: keys at equal times keep their given order.
        InsertionSort(colors, static k => k.Time);
        InsertionSort(alphas, static k => k.Time);
        _colorKeys = colors;
        _alphaKeys = alphas;
        Version++;
    }

    /// <summary>The colour at <paramref name="time"/> (clamped to 0..1).</summary>
    public Color Evaluate(float time)
    {
        time = ClampTime(time);
        var rgb = EvaluateColor(time);
        return new Color(rgb.R, rgb.G, rgb.B, EvaluateAlpha(time));
    }

    private Color EvaluateColor(float t)
    {
        var keys = _colorKeys;
        if (keys.Length == 0)
        {
            return Color.White;
        }

        if (t <= keys[0].Time)
        {
            return keys[0].Color;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var span = keys[i].Time - keys[i - 1].Time;
                var f = span > 0 ? (t - keys[i - 1].Time) / span : 1;
                return Color.LerpUnclamped(keys[i - 1].Color, keys[i].Color, f);
            }
        }

        return keys[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        var keys = _alphaKeys;
        if (keys.Length == 0)
        {
            return 1;
        }

        if (t <= keys[0].Time)
        {
            return keys[0].Alpha;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var span = keys[i].Time - keys[i - 1].Time;
                var f = span > 0 ? (t - keys[i - 1].Time) / span : 1;
                return keys[i - 1].Alpha + ((keys[i].Alpha - keys[i - 1].Alpha) * f);
            }
        }

        return keys[^1].Alpha;
    }

    private static float ClampTime(float t) => float.IsFinite(t) ? Math.Clamp(t, 0f, 1f) : 0f;

    private static void InsertionSort<TKey>(TKey[] keys, Func<TKey, float> time)
    {
        for (var i = 1; i < keys.Length; i++)
        {
            var key = keys[i];
            var j = i - 1;
            while (j >= 0 && time(keys[j]) > time(key))
            {
                keys[j + 1] = keys[j];
                j--;
            }

            keys[j + 1] = key;
        }
    }
}
