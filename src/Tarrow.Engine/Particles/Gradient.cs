namespace Tarrow.Engine;

/// <summary>A colour key of a gradient: the colour's alpha is ignored (alpha keys carry it).</summary>
public readonly record struct GradientColorKey(float Time, Color Color);

public readonly record struct GradientAlphaKey(float Time, float Alpha);

/// <summary>
/// Colour over 0..1 from colour keys and separate alpha keys, blended linearly between keys and
/// held beyond the first and last. Evaluating allocates nothing.
/// </summary>
public sealed class Gradient
{
    private readonly GradientColorKey[] colors;
    private readonly GradientAlphaKey[] alphas;

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        if (colorKeys.Length == 0) colorKeys = new[] { new GradientColorKey(0, Color.White) };
        if (alphaKeys.Length == 0) alphaKeys = new[] { new GradientAlphaKey(0, 1) };
        colors = (GradientColorKey[])colorKeys.Clone();
        alphas = (GradientAlphaKey[])alphaKeys.Clone();
        Array.Sort(colors, (a, b) => a.Time.CompareTo(b.Time));
        Array.Sort(alphas, (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>From <paramref name="from"/> to <paramref name="to"/>, alpha included.</summary>
    public static Gradient Between(Color from, Color to) =>
        new(new[] { new GradientColorKey(0, from), new GradientColorKey(1, to) }, new[] { new GradientAlphaKey(0, from.A), new GradientAlphaKey(1, to.A) });

    /// <summary>One colour whose alpha runs through the given (time, alpha) keys: the usual fade-out of a spark.</summary>
    public static Gradient Fade(Color color, params GradientAlphaKey[] alphaKeys) =>
        new(new[] { new GradientColorKey(0, color) }, alphaKeys);

    public IReadOnlyList<GradientColorKey> ColorKeys => colors;
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => alphas;

    public Color Evaluate(float t)
    {
        var rgb = EvaluateColor(t);
        return new Color(rgb.R, rgb.G, rgb.B, EvaluateAlpha(t));
    }

    private Color EvaluateColor(float t)
    {
        if (t <= colors[0].Time) return colors[0].Color;
        for (int i = 1; i < colors.Length; i++)
        {
            if (t > colors[i].Time) continue;
            var a = colors[i - 1];
            var b = colors[i];
            float span = b.Time - a.Time;
            return Color.Lerp(a.Color, b.Color, span <= 0 ? 1 : (t - a.Time) / span);
        }
        return colors[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        if (t <= alphas[0].Time) return alphas[0].Alpha;
        for (int i = 1; i < alphas.Length; i++)
        {
            if (t > alphas[i].Time) continue;
            var a = alphas[i - 1];
            var b = alphas[i];
            float span = b.Time - a.Time;
            return MathUtil.Lerp(a.Alpha, b.Alpha, span <= 0 ? 1 : (t - a.Time) / span);
        }
        return alphas[^1].Alpha;
    }
}
