using System.Numerics;

namespace Tarrow.Engine;

/// <summary>
/// A text in a box. It emits one text run for the renderer, with a transform from the box's local
/// space (origin at its lower-left corner, reference units) to screen pixels, so rotation, scale
/// and the canvas scale all apply. Its preferred size comes from the runtime's font metrics.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    private string text = "";
    private float fontSize = 36;
    private bool bold;
    private bool wrap = true;
    private float lineSpacing = 1;
    private float measuredWidth = -1;
    private float measuredForWidth = float.NaN;
    private float measuredHeight;

    public string Text
    {
        get => text;
        set => SetMeasured(ref text, value ?? "");
    }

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

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Outline thickness in reference units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public Label() => RaycastTarget = false;

    private void SetMeasured<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        measuredWidth = -1;
        measuredForWidth = float.NaN;
        SetLayoutDirty();
    }

    private IFontMetrics Metrics => Runtime.FontMetrics;

    public float PreferredWidth
    {
        get
        {
            if (measuredWidth < 0) measuredWidth = TextMeasure.WidestLine(text, fontSize, bold, Metrics);
            return measuredWidth;
        }
    }

    /// <summary>The height of the text wrapped at the box's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            float width = RectTransform.Rect.Width;
            if (width != measuredForWidth)
            {
                measuredForWidth = width;
                int lines = text.Length == 0 ? 0 : TextMeasure.CountLines(text, fontSize, bold, wrap, width, Metrics);
                measuredHeight = lines * Metrics.LineHeight(fontSize) * lineSpacing;
            }
            return measuredHeight;
        }
    }

    public float MinWidth => 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected override void Populate(UIDrawList list, Color color)
    {
        if (text.Length == 0) return;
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
            Text = text,
            TextTransform = toScreen,
            BoxSize = r.Size,
            FontSize = fontSize,
            Color = color,
            Alignment = Alignment,
            Wrap = wrap,
            LineSpacing = lineSpacing,
            Bold = bold,
            OutlineColor = OutlineColor.WithAlpha(OutlineColor.A * color.A),
            OutlineWidth = OutlineWidth,
            Blend = Blend,
        });
    }
}
