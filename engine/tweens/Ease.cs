/*
 * Maps a tween's normalised time to eased progress by closed-form formulas, keeping no state
 * between calls. Evaluate fills in default parameters, pins times at or beyond either end, then
 * picks the formula for the ease. Elastic and Bounce hold only the "out" shape; the "in" forms
 * mirror it as 1 - f(1 - t), and the "in-out" forms squeeze a mirrored and a plain copy into half
 * the time and half the height each, meeting at 0.5.
 */
namespace Engine.Tweens;

/// <summary>The easing functions a tween can follow; <see cref="Curve"/> hands the easing to a <see cref="ValueCurve"/>.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>
    /// Easing.Evaluate has no case for this value, so it returns the time unchanged, as for Linear.
    /// </summary>
    Curve,
}

/// <summary>
/// Evaluates eases on a normalised time 0..1. Back eases take an overshoot (default 1.70158);
/// elastic eases take an amplitude (at least 1, default 1) and a period (a fraction of the duration, default 0.3).
/// NaN parameters mean the defaults.
/// Every ease maps 0 to 0 and 1 to 1; back and elastic leave 0..1 in between.
/// </summary>
public static class Easing
{
    public const float DefaultOvershoot = 1.70158f;
    public const float DefaultPeriod = 0.3f;

    private const float HalfPi = MathF.PI / 2f;

    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = float.NaN, float period = float.NaN)
    {
        // One argument serves two meanings, so the default for NaN depends on the ease: amplitude
        // 1 for the elastic ones, the overshoot constant otherwise.
        var overshoot = float.IsNaN(overshootOrAmplitude) ? (ease is Ease.InElastic or Ease.OutElastic or Ease.InOutElastic ? 1f : DefaultOvershoot) : overshootOrAmplitude;
        if (float.IsNaN(period)) period = DefaultPeriod;
        // The ends must be returned exactly because some formulas miss them: InExpo at 0 would
        // give 2^-10, about 0.001, and OutExpo at 1 about 0.999.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { var u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; var u = 1f - t; return 1f - 8f * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { var u = 1f - t; return 1f - u * u * u * u * u; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; var u = 1f - t; return 1f - 16f * u * u * u * u * u; }
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { var u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t))
                    : 0.5f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f);
            // Negative while t is below overshoot / (overshoot + 1), about 0.63 by default; t =
            // 0.5 gives about -0.088.
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack: { var u = t - 1f; return u * u * ((overshoot + 1f) * u + overshoot) + 1f; }
            case Ease.InOutBack:
            {
                var s = overshoot * 1.525f;
                if (t < 0.5f) { var a = 2f * t; return 0.5f * (a * a * ((s + 1f) * a - s)); }
                var b = 2f * t - 2f;
                return 0.5f * (b * b * ((s + 1f) * b + s) + 2f);
            }
            case Ease.InElastic: return 1f - Elastic(1f - t, overshoot, period);
            case Ease.OutElastic: return Elastic(t, overshoot, period);
            // At t = 0.5 the second branch calls Elastic(0), which is 0, so the halves join at
            // 0.5.
            case Ease.InOutElastic:
                return t < 0.5f
                    ? 0.5f * (1f - Elastic(1f - 2f * t, overshoot, period))
                    : 0.5f * (1f + Elastic(2f * t - 1f, overshoot, period));
            case Ease.InBounce: return 1f - Bounce(1f - t);
            case Ease.OutBounce: return Bounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - Bounce(1f - 2f * t)) : 0.5f * (1f + Bounce(2f * t - 1f));
            default: return t;
        }
    }

    // Out-elastic: a decaying sine that settles on 1. The amplitude below 1 would not reach the end, so it is raised.
    private static float Elastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        if (period <= 0f) period = DefaultPeriod;
        // Below 1, 1 / a would exceed the domain of Asin and the result would be NaN.
        var a = amplitude < 1f ? 1f : amplitude;
        // Phase shift that makes the sine -1 / a at t = 0, so the curve starts at a * (-1 / a) + 1
        // = 0. With a = 1 it is a quarter period, 0.075 by default.
        var s = period / (2f * MathF.PI) * MathF.Asin(1f / a);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / period) + 1f;
    }

    /// <summary>
    /// Four parabolas of equal steepness, tested in order of time. Since n equals d * d, each meets
    /// its neighbour at 1: the first gives n / (d * d) = 1 at t = 1 / d, and the second, centred on
    /// 1.5 / d, gives 0.25 + 0.75 = 1 at both edges. The last also ends on 1 at t = 1, as 0.015625
    /// + 0.984375.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
