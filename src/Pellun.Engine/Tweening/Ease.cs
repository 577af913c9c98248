/*
 * Turns linear progress into eased progress for a curve chosen by enum value. Easing.Evaluate
 * settles the ends first, then computes the curve in a switch; several In and InOut cases are
 * built from an Out curve or from two half-size curves, by calling Evaluate again or the Bounce
 * helper. It keeps no state, so equal arguments take the same path. Back and Elastic curves can
 * leave the range 0 to 1 on the way, so callers must not assume a bounded result.
 */
namespace Pellun.Engine;

/// <summary>Easing curves. Every curve maps 0 to 0 and 1 to 1.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Blinks between start and end; the overshoot setting is the number of blinks.</summary>
    Flash,
}

public static class Easing
{
    /// <summary>
    /// Also serves as the mark for "not set": Elastic and Flash compare against it exactly and then
    /// use 1 and 3 instead.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;
    public const float DefaultPeriod = 0f;

    /// <summary>Evaluates a curve at t in [0,1]. Overshoot drives Back (and the amplitude of Elastic,
    /// the blink count of Flash); period drives Elastic (0 picks a default).</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = DefaultPeriod)
    {
        // Pins both ends exactly, which matters for formulas that only come close to them, such as
        // Expo and Elastic.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float halfPi = MathF.PI / 2f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - DetMath.Cos(t * halfPi);
            case Ease.OutSine: return DetMath.Sin(t * halfPi);
            case Ease.InOutSine: return -0.5f * (DetMath.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f + 4f * (t - 1f) * (t - 1f) * (t - 1f);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = t - 1f; return 1f - 8f * u * u * u * u; }
            // 2^-10 is about 0.00098, so the small linear term brings the start of the curve to
            // nearly 0 and fades out towards t = 1.
            case Ease.InExpo: return DetMath.Pow(2f, 10f * (t - 1f)) - 0.001f * (1f - t);
            case Ease.OutExpo: return 1f - DetMath.Pow(2f, -10f * t) + 0.001f * t;
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * Evaluate(Ease.InExpo, t * 2f) : 0.5f + 0.5f * Evaluate(Ease.OutExpo, t * 2f - 1f);
            // Negative while t is below s / (s + 1), about 0.63 by default, with a lowest value
            // near -0.1.
            case Ease.InBack: { float s = overshoot; return t * t * ((s + 1f) * t - s); }
            case Ease.OutBack: { float s = overshoot, u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.InOutBack:
                // Halving the curve would halve its dip too; the factor 1.525 raises the overshoot
                // so that the dip stays near 0.1.
                return t < 0.5f ? 0.5f * Evaluate(Ease.InBack, t * 2f, overshoot * 1.525f)
                                : 0.5f + 0.5f * Evaluate(Ease.OutBack, t * 2f - 1f, overshoot * 1.525f);
            case Ease.InElastic: return 1f - Evaluate(Ease.OutElastic, 1f - t, overshoot, period);
            case Ease.OutElastic:
            {
                float p = period > 0f ? period : 0.3f;
                // An amplitude below 1 would put 1 / a outside the domain of Asin.
                float a = MathF.Max(1f, overshoot == DefaultOvershoot ? 1f : overshoot);
                // This phase shift makes the sine term -1 at t = 0, so the curve starts at 0. With
                // a = 1 and p = 0.3 it is 0.075, and the first peak region reaches about 1.35 at t
                // = 0.15.
                float s = p / (2f * MathF.PI) * DetMath.Asin(1f / a);
                return a * DetMath.Pow(2f, -10f * t) * DetMath.Sin((t - s) * (2f * MathF.PI) / p) + 1f;
            }
            case Ease.InOutElastic:
                return t < 0.5f ? 0.5f * Evaluate(Ease.InElastic, t * 2f, overshoot, period)
                                : 0.5f + 0.5f * Evaluate(Ease.OutElastic, t * 2f - 1f, overshoot, period);
            case Ease.InBounce: return 1f - Bounce(1f - t);
            case Ease.OutBounce: return Bounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - Bounce(1f - 2f * t)) : 0.5f + 0.5f * Bounce(2f * t - 1f);
            case Ease.Flash:
            {
                // An odd number of half-waves so the curve ends at 1.
                int blinks = Math.Max(1, (int)MathF.Round(overshoot == DefaultOvershoot ? 3f : overshoot));
                int halves = blinks * 2 - 1;
                float x = t * halves;
                int k = (int)x;
                float f = x - k;
                // Even half-waves rise and odd ones fall. With 3 blinks there are 5 halves: t =
                // 0.25 gives x = 1.25, k = 1, f = 0.25 and the result 0.75.
                return (k & 1) == 0 ? f : 1f - f;
            }
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas of equal curvature, each shifted to its own lowest point and lifted so that
    /// neighbours meet at 1. For t = 0.5 the second applies: t becomes about -0.045 and the result
    /// is 0.765625.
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
