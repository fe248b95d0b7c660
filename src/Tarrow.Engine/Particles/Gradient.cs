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
    private readonly float[] colorTimes;
    private readonly float[] alphaTimes;

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        if (colorKeys.Length == 0) colorKeys = new[] { new GradientColorKey(0, Color.White) };
        if (alphaKeys.Length == 0) alphaKeys = new[] { new GradientAlphaKey(0, 1) };
        // Stable, so two keys at one time keep their order and make a hard edge.
        colors = colorKeys.OrderBy(k => k.Time).ToArray();
        alphas = alphaKeys.OrderBy(k => k.Time).ToArray();
        colorTimes = Array.ConvertAll(colors, k => k.Time);
        alphaTimes = Array.ConvertAll(alphas, k => k.Time);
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
        int c = Segment(colorTimes, t, out float fc);
        int a = Segment(alphaTimes, t, out float fa);
        var rgb = Color.Lerp(colors[c].Color, colors[Math.Min(c + 1, colors.Length - 1)].Color, fc);
        return new Color(rgb.R, rgb.G, rgb.B, MathUtil.Lerp(alphas[a].Alpha, alphas[Math.Min(a + 1, alphas.Length - 1)].Alpha, fa));
    }

    // The key at or before t and how far t lies toward the next one (0 before the first key, 1 past the last).
    private static int Segment(float[] times, float t, out float fraction)
    {
        fraction = 0;
        if (t <= times[0]) return 0;
        for (int i = 1; i < times.Length; i++)
        {
            if (t > times[i]) continue;
            float span = times[i] - times[i - 1];
            fraction = span <= 0 ? 1 : (t - times[i - 1]) / span;
            return i - 1;
        }
        return times.Length - 1;
    }
}
