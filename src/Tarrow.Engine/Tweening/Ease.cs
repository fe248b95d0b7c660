/*
 * Turns a tween's linear progress into eased progress, holding no state. TweenState.Apply calls
 * Evaluate on each write unless a curve is set, then blends From towards To by the result. The
 * ends are settled first, so the formulas only shape what lies between them.
 */
namespace Tarrow.Engine;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic,
    InBounce, OutBounce,
}

/// <summary>Evaluates eases: progress 0..1 in, eased value out (0 at 0 and 1 at 1; back and elastic overshoot between).</summary>
public static class Eases
{
    /// <summary>
    /// Sets how far the back eases overshoot: InBack dips to about -0.1 near t = 0.42.
    /// </summary>
    private const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // TweenState.Apply tests for exactly 0 and 1 to write From and To unrounded, and some
        // formulas miss them: InExpo at 0 would give 2^-10, about 0.001.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - Cube(1 - t);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - 4 * Cube(1 - t);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1 - Cube(1 - t) * (1 - t);
            case Ease.InOutQuart: return t < 0.5f ? 8 * t * t * t * t : 1 - 8 * Cube(1 - t) * (1 - t);
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return (1 - MathF.Cos(t * MathF.PI)) / 2;
            case Ease.InExpo: return MathF.Pow(2, 10 * (t - 1));
            case Ease.OutExpo: return 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : 1 - MathF.Pow(2, -20 * t + 10) / 2;
            case Ease.InBack: return t * t * ((BackOvershoot + 1) * t - BackOvershoot);
            case Ease.OutBack: { float u = t - 1; return 1 + u * u * ((BackOvershoot + 1) * u + BackOvershoot); }
            case Ease.InOutBack:
            {
                const float s = BackOvershoot * 1.525f;
                float u = 2 * t;
                if (u < 1) return u * u * ((s + 1) * u - s) / 2;
                // Shifts the second half to -1..0, so t = 0.75 gives u = -0.5 and a result near
                // 1.1.
                u -= 2;
                return (u * u * ((s + 1) * u + s) + 2) / 2;
            }
            // Out shape turned about its midpoint: time and value are both flipped.
            case Ease.InElastic: return 1 - OutElastic(1 - t);
            case Ease.OutElastic: return OutElastic(t);
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            default: return t;
        }
    }

    private static float Cube(float v) => v * v * v;

    /// <summary>
    /// A decaying sine around 1; at t = 0 the sine is -1, so it starts from 0.
    /// </summary>
    private static float OutElastic(float t) =>
        MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;

    private static float OutBounce(float t)
    {
        // As n equals d squared, the arcs meet at 1: the first ends at t = 1 / 2.75, and later
        // ones dip to 0.75, 0.9375 and 0.984375.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
