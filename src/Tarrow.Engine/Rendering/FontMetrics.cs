namespace Tarrow.Engine;

/// <summary>
/// Measures text for layout. The desktop host installs its font's real metrics; headless a
/// fixed-ratio estimate keeps layout deterministic.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Advance width of one line of text at a pixel size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold = false);
    /// <summary>Distance between baselines at a pixel size.</summary>
    float LineHeight(float size);
}

/// <summary>Headless metrics: every glyph is 0.55 of the size wide, lines are 1.2 sizes apart.</summary>
public sealed class EstimatedFontMetrics : IFontMetrics
{
    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold = false)
    {
        float w = 0;
        foreach (var ch in text) w += ch == ' ' ? 0.3f : char.IsUpper(ch) || char.IsDigit(ch) ? 0.62f : 0.52f;
        return w * size * (bold ? 1.05f : 1f);
    }

    public float LineHeight(float size) => size * 1.2f;
}

/// <summary>The metrics the current runtime measures text with.</summary>
public static class Fonts
{
    private static readonly IFontMetrics Estimate = new EstimatedFontMetrics();

    /// <summary>Set by the host that draws text.</summary>
    public static IFontMetrics Metrics
    {
        get => Runtime.CurrentOrNull?.FontMetrics ?? Estimate;
        set => Runtime.Current.FontMetrics = value;
    }
}
