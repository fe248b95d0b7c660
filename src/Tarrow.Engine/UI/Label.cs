using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarrow.Engine;

/// <summary>
/// A text in a box. It emits one text run for the renderer, with a transform from the box's local
/// space (origin at its lower-left corner, reference units) to screen pixels, so rotation, scale
/// and the canvas scale all apply. Its preferred size comes from the runtime's font metrics.
/// However small the canvas draws, a text is never set under <see cref="LegiblePixels"/> on screen.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    /// <summary>The smallest text drawn, in pixels at 96 dpi (more on a denser screen), whatever the canvas's scale.</summary>
    public const float LegiblePixels = 12;

    // What the label shows: a string's characters, or this label's own buffer when the text came as
    // characters (a count formatted in place), so a number changing every frame allocates nothing.
    private ReadOnlyMemory<char> content = ReadOnlyMemory<char>.Empty;
    // The text as a string: the one set, or made from the buffer when someone asks for it.
    private string? text = "";
    private char[]? buffer;
    private char[]? scratch;
    private float fontSize = 36;
    private bool bold;
    private bool wrap = true;
    private float lineSpacing = 1;
    private float measuredWidth = -1;
    private float measuredForWidth = float.NaN;
    private float measuredHeight;
    private bool bestFit;
    private float minFontSize = 12;
    // The one-line fit drawn while BestFit is on, worked out again only when the text, size or box width change.
    private float fittedForWidth = float.NaN;
    private float fittedSize;
    // The shortened text while BestFit cuts it; null while the whole text fits.
    private string? shortened;
    // The legible floor the measurements above were made with; a new canvas scale makes them again.
    private float measuredLegible = -1;

    public string Text
    {
        get => text ??= content.ToString();
        set
        {
            value ??= "";
            if (content.Span.SequenceEqual(value))
            {
                text ??= value;
                return;
            }
            text = value;
            content = value.AsMemory();
            Remeasure();
        }
    }

    /// <summary>Shows these characters, copied into the label's own buffer: nothing is allocated once the buffer is big enough.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (content.Span.SequenceEqual(value)) return;
        if (buffer == null || buffer.Length < value.Length) buffer = new char[Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)value.Length))];
        value.CopyTo(buffer);
        content = buffer.AsMemory(0, value.Length);
        text = null;
        Remeasure();
    }

    /// <summary>
    /// Shows an interpolated text formatted straight into the label (numbers in the invariant culture),
    /// as <c>label.SetText($"X{combo}")</c>: no string is made, so a count can change every frame.
    /// </summary>
    public void SetText([InterpolatedStringHandlerArgument("")] ref LabelText text) => SetText(text.Written);

    /// <summary>The label's scratch space for <see cref="LabelText"/>, at least <paramref name="length"/> long, keeping its first <paramref name="keep"/> characters; made bigger only when a text outgrows it.</summary>
    internal Span<char> Scratch(int length, int keep = 0)
    {
        if (scratch == null || scratch.Length < length)
        {
            var bigger = new char[Math.Max(32, (int)BitOperations.RoundUpToPowerOf2((uint)length))];
            scratch?.AsSpan(0, keep).CopyTo(bigger);
            scratch = bigger;
        }
        return scratch;
    }

    /// <summary>The characters shown, without making a string of them.</summary>
    public ReadOnlySpan<char> Chars => content.Span;

    public float FontSize
    {
        get => fontSize;
        set => SetMeasured(ref fontSize, value);
    }

    public bool Bold
    {
        get => bold;
        set => SetMeasured(ref bold, value);
    }

    /// <summary>Breaks lines at the box's width; off, lines run past it.</summary>
    public bool Wrap
    {
        get => wrap;
        set => SetMeasured(ref wrap, value);
    }

    /// <summary>A multiple of the font's line height.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => SetMeasured(ref lineSpacing, value);
    }

    /// <summary>
    /// Keeps the text on one line inside the box: the size shrinks as far as <see cref="MinFontSize"/>,
    /// and a text still too wide at that size is cut short with "…".
    /// </summary>
    public bool BestFit
    {
        get => bestFit;
        set => SetMeasured(ref bestFit, value);
    }

    /// <summary>The smallest size <see cref="BestFit"/> shrinks to.</summary>
    public float MinFontSize
    {
        get => minFontSize;
        set => SetMeasured(ref minFontSize, value);
    }

    /// <summary>
    /// The size drawn: <see cref="FontSize"/>, or smaller while <see cref="BestFit"/> shrinks the text,
    /// but never under the legible floor.
    /// </summary>
    public float ShownFontSize
    {
        get
        {
            if (!bestFit) return SetSize;
            Fit();
            return fittedSize;
        }
    }

    /// <summary>The legible floor in reference units: <see cref="LegiblePixels"/> over the canvas's scale.</summary>
    private float Legible
    {
        get
        {
            // Drawn, the canvas hands its scale over; before that (a layout measuring it) it is looked up.
            float scale = DrawnScale > 0 ? DrawnScale : ParentCanvasScale();
            float dpi = Runtime.Screen.Dpi;
            float legible = LegiblePixels * (dpi > 0 ? dpi / 96f : 1) / (scale > 0 ? scale : 1);
            if (legible != measuredLegible)
            {
                measuredLegible = legible;
                measuredWidth = -1;
                measuredForWidth = float.NaN;
                fittedForWidth = float.NaN;
            }
            return legible;
        }
    }

    private float ParentCanvasScale()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true } canvas) return canvas.ScaleFactor;
        return 1;
    }

    /// <summary>The size the text is set at before any best fit: its own, or the legible floor.</summary>
    private float SetSize => MathF.Max(fontSize, Legible);

    /// <summary>The text drawn: <see cref="Text"/>, or its shortened form while <see cref="BestFit"/> cuts it.</summary>
    public string ShownText
    {
        get
        {
            if (!bestFit) return Text;
            Fit();
            return shortened ?? Text;
        }
    }

    private ReadOnlyMemory<char> ShownChars
    {
        get
        {
            if (!bestFit) return content;
            Fit();
            return shortened?.AsMemory() ?? content;
        }
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Outline thickness in reference units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public Label() => RaycastTarget = false;

    private void SetMeasured<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Remeasure();
    }

    private void Remeasure()
    {
        measuredWidth = -1;
        measuredForWidth = float.NaN;
        fittedForWidth = float.NaN;
        SetLayoutDirty();
    }

    private IFontMetrics Metrics => Runtime.FontMetrics;

    public float PreferredWidth
    {
        get
        {
            float size = SetSize;
            if (measuredWidth < 0) measuredWidth = TextMeasure.WidestLine(content.Span, size, bold, Metrics);
            return measuredWidth;
        }
    }

    /// <summary>The height of the text wrapped at the box's current width (one line while it best-fits).</summary>
    public float PreferredHeight
    {
        get
        {
            float size = SetSize;
            float width = RectTransform.Rect.Width;
            if (width != measuredForWidth)
            {
                measuredForWidth = width;
                int lines = content.Length == 0 ? 0 : bestFit ? 1 : TextMeasure.CountLines(content.Span, size, bold, wrap, width, Metrics);
                measuredHeight = lines * Metrics.LineHeight(ShownFontSize) * lineSpacing;
            }
            return measuredHeight;
        }
    }

    private void Fit()
    {
        float legible = Legible;
        float width = RectTransform.Rect.Width;
        if (width == fittedForWidth) return;
        fittedForWidth = width;
        shortened = null;
        float size = MathF.Max(fontSize, legible), minFontSize = MathF.Max(this.minFontSize, legible);
        fittedSize = size;
        var metrics = Metrics;
        var full = content.Span;
        float natural = metrics.MeasureWidth(full, size, bold);
        if (natural <= width) return;
        fittedSize = MathF.Max(minFontSize, size * width / natural);
        // Real fonts round their advances, so the proportional guess can land a hair too wide.
        for (int i = 0; i < 8 && fittedSize > minFontSize && metrics.MeasureWidth(full, fittedSize, bold) > width; i++)
            fittedSize = MathF.Max(minFontSize, fittedSize * 0.97f);
        if (metrics.MeasureWidth(full, fittedSize, bold) > width) shortened = Shorten(full, fittedSize, width, metrics);
    }

    // The longest start of the text that fits with "…" after it.
    private string Shorten(ReadOnlySpan<char> full, float size, float width, IFontMetrics metrics)
    {
        float room = width - metrics.MeasureWidth(Ellipsis, size, bold);
        int lo = 0, hi = full.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (metrics.MeasureWidth(full[..mid].TrimEnd(' '), size, bold) <= room) lo = mid;
            else hi = mid - 1;
        }
        return string.Concat(full[..lo].TrimEnd(' '), Ellipsis);
    }

    private const string Ellipsis = "…";

    public float MinWidth => 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected override void Populate(UIDrawList list, Color color)
    {
        if (content.Length == 0) return;
        var shown = ShownChars;
        var m = Transform.WorldMatrix;
        var r = RectTransform.Rect;
        // Box space (lower-left origin) to local rect space, then to screen.
        var toScreen = new Matrix3x2(
            m.M11, m.M12,
            m.M21, m.M22,
            m.M41 + r.X * m.M11 + r.Y * m.M21,
            m.M42 + r.X * m.M12 + r.Y * m.M22);
        list.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Text,
            Text = shown,
            TextTransform = toScreen,
            BoxSize = r.Size,
            FontSize = ShownFontSize,
            Color = color,
            Alignment = Alignment,
            Wrap = wrap && !bestFit,
            LineSpacing = lineSpacing,
            Bold = bold,
            OutlineColor = OutlineColor.WithAlpha(OutlineColor.A * color.A),
            OutlineWidth = OutlineWidth,
            Blend = Blend,
        });
    }
}
