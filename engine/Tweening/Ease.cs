/*
 * Turns a tween's linear progress into eased progress, without keeping any state. Tween.Step
 * passes the progress within the current loop, mirrored to 1 - local on a backward yoyo loop, and
 * Tween.Finish passes 0 or 1. The result becomes the interpolation factor in Apply, so it may
 * leave 0..1 for the curves that overshoot. An Ease value picks the formula, and small helpers
 * supply the polynomial and bounce shapes.
 */
namespace Engine.Tweening;

/// <summary>The shape of a tween's progress over time. <see cref="OutQuad"/> is the default.</summary>
public enum Ease
{
    Linear,
    /// <summary>
    /// An Out curve is its In curve turned around, 1 - In(1 - t); InOut plays an In shape up to 0.5
    /// and its mirror after.
    /// </summary>
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>
/// Easing as pure functions of progress: 0 maps to 0 and 1 to 1; back and elastic overshoot in
/// between. Progress outside 0..1 is clamped.
/// </summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the back curves swing out: InBack dips to about -0.1 near t = 0.42.
    /// </summary>
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// InOutBack halves its result, so the larger factor (about 2.595) keeps the dip near 0.1.
    /// </summary>
    private const float BackInOut = BackOvershoot * 1.525f;
    /// <summary>
    /// Radians per unit of 10t, so one oscillation takes 0.3 of the progress.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    public static float Evaluate(Ease ease, float t)
    {
        // Math.Clamp passes NaN through, hence the separate test. The clamp also keeps the square
        // roots of the circular curves from going negative.
        t = float.IsNaN(t) ? 0 : Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - ((1f - t) * (1f - t));
            case Ease.InOutQuad: return InOutPower(t, 2);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Power(1f - t, 3);
            case Ease.InOutCubic: return InOutPower(t, 3);
            case Ease.InQuart: return Power(t, 4);
            case Ease.OutQuart: return 1f - Power(1f - t, 4);
            case Ease.InOutQuart: return InOutPower(t, 4);
            case Ease.InQuint: return Power(t, 5);
            case Ease.OutQuint: return 1f - Power(1f - t, 5);
            case Ease.InOutQuint: return InOutPower(t, 5);
            // The power alone gives 2^-10, about 0.001, at 0, so the start is returned explicitly.
            case Ease.InExpo: return t <= 0 ? 0 : MathF.Pow(2f, (10f * t) - 10f);
            case Ease.OutExpo: return t >= 1 ? 1 : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0 || t >= 1)
                {
                    return t;
                }

                // Both halves give 0.5 at t = 0.5, so the curve has no jump.
                return t < 0.5f ? MathF.Pow(2f, (20f * t) - 10f) * 0.5f : (2f - MathF.Pow(2f, (-20f * t) + 10f)) * 0.5f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - (t * t));
            case Ease.OutCirc: return MathF.Sqrt(1f - ((t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - (4f * t * t))) * 0.5f
                    : (MathF.Sqrt(1f - Power((-2f * t) + 2f, 2)) + 1f) * 0.5f;
            case Ease.InBack: return ((BackOvershoot + 1f) * t * t * t) - (BackOvershoot * t * t);
            case Ease.OutBack:
            {
                var u = t - 1f;
                return 1f + ((BackOvershoot + 1f) * u * u * u) + (BackOvershoot * u * u);
            }

            case Ease.InOutBack:
                return t < 0.5f
                    ? Power(2f * t, 2) * ((((BackInOut + 1f) * 2f * t) - BackInOut)) * 0.5f
                    : ((Power((2f * t) - 2f, 2) * (((BackInOut + 1f) * ((t * 2f) - 2f)) + BackInOut)) + 2f) * 0.5f;
            case Ease.InElastic:
                if (t <= 0 || t >= 1)
                {
                    return t;
                }

                return -MathF.Pow(2f, (10f * t) - 10f) * MathF.Sin(((t * 10f) - 10.75f) * ElasticPeriod);
            case Ease.OutElastic:
                if (t <= 0 || t >= 1)
                {
                    return t;
                }

                return (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * ElasticPeriod)) + 1f;
            case Ease.InOutElastic:
                if (t <= 0 || t >= 1)
                {
                    return t;
                }

                return t < 0.5f
                    ? -(MathF.Pow(2f, (20f * t) - 10f) * MathF.Sin(((20f * t) - 11.125f) * ElasticInOutPeriod)) * 0.5f
                    : (MathF.Pow(2f, (-20f * t) + 10f) * MathF.Sin(((20f * t) - 11.125f) * ElasticInOutPeriod) * 0.5f) + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - (2f * t))) * 0.5f : (1f + OutBounce((2f * t) - 1f)) * 0.5f;
            // An undefined enum value falls back to the OutQuad curve.
            default: return 1f - ((1f - t) * (1f - t));
        }
    }

    /// <summary>
    /// Four parabolas that touch 1 where they meet. N is D squared, so the first reaches 1 at t =
    /// 1/D; each later one is centred by shifting t, then raised to its low point. For t = 0.5, the
    /// shift gives about -0.045 and the result is 0.7656.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float N = 7.5625f;
        const float D = 2.75f;
        if (t < 1f / D)
        {
            return N * t * t;
        }

        if (t < 2f / D)
        {
            t -= 1.5f / D;
            return (N * t * t) + 0.75f;
        }

        if (t < 2.5f / D)
        {
            t -= 2.25f / D;
            return (N * t * t) + 0.9375f;
        }

        t -= 2.625f / D;
        return (N * t * t) + 0.984375f;
    }

    private static float Power(float x, int n)
    {
        var result = 1f;
        for (var i = 0; i < n; i++)
        {
            result *= x;
        }

        return result;
    }

    /// <summary>
    /// The factor 2^(n-1) makes the halves meet at 0.5: for n = 3, 4 * 0.125 = 0.5. At t = 0.25 the
    /// result is 0.0625, and at 0.75 it is 0.9375.
    /// </summary>
    private static float InOutPower(float t, int n) =>
        t < 0.5f ? Power(2f, n - 1) * Power(t, n) : 1f - (Power((-2f * t) + 2f, n) * 0.5f);
}
