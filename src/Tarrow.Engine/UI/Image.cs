using System.Numerics;

namespace Tarrow.Engine;

public enum ImageType { Simple, Sliced, Tiled, Filled }

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>
/// Draws a sprite (or a plain colour quad when it has none) over its rect: stretched, nine-sliced
/// by the sprite's borders, tiled at the sprite's size (borders are not kept when tiling), or partly
/// filled for progress bars and countdown rings.
/// <see cref="FillOrigin"/> means: Horizontal 0 left, 1 right; Vertical 0 bottom, 1 top;
/// Radial90 0 lower-left, 1 upper-left, 2 upper-right, 3 lower-right corner; Radial180 0 bottom,
/// 1 left, 2 top, 3 right edge; Radial360 0 bottom, 1 right, 2 top, 3 left.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    /// <summary>Sprite pixels per reference unit at a sprite's own 100 pixels per unit.</summary>
    private const float ReferencePixelsPerUnit = 100f;

    private Sprite? sprite;
    private float fillAmount = 1;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (sprite == value) return;
            sprite = value;
            SetLayoutDirty();
        }
    }

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>For sliced pictures: whether the middle is drawn.</summary>
    public bool FillCenter { get; set; } = true;
    /// <summary>Keeps the sprite's proportions inside the rect (simple and filled types).</summary>
    public bool PreserveAspect { get; set; }

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = MathUtil.Clamp01(value);
    }

    /// <summary>Reference units per sprite pixel.</summary>
    private float UnitsPerPixel => sprite == null ? 1 : ReferencePixelsPerUnit / sprite.PixelsPerUnit;

    /// <summary>Sizes the rect to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(sprite.Rect.Width, sprite.Rect.Height) * UnitsPerPixel;
    }

    protected override void Populate(UIDrawList list, Color color)
    {
        var m = Transform.WorldMatrix;
        var r = RectTransform.Rect;
        var uv = sprite?.UV ?? new Rect(0, 0, 1, 1);
        Texture? texture = sprite?.Texture;
        if (PreserveAspect && sprite != null && Type is ImageType.Simple or ImageType.Filled) r = FitAspect(r, sprite.Rect.Width / sprite.Rect.Height);

        switch (Type)
        {
            case ImageType.Sliced when sprite != null && !sprite.Border.IsZero:
                ImageGeometry.AddSliced(list, m, texture, Blend, r, sprite, UnitsPerPixel, FillCenter, color);
                break;
            case ImageType.Tiled when sprite != null:
                ImageGeometry.AddTiled(list, m, texture, Blend, r, uv, new Vector2(sprite.Rect.Width, sprite.Rect.Height) * UnitsPerPixel, color);
                break;
            case ImageType.Filled:
                ImageGeometry.AddFilled(list, m, texture, Blend, r, uv, FillMethod, FillOrigin, fillAmount, FillClockwise, color);
                break;
            default:
                AddQuad(list, m, texture, r, uv, color);
                break;
        }
    }

    /// <summary>The largest rect of the given aspect inside <paramref name="r"/>, placed about the pivot.</summary>
    private Rect FitAspect(Rect r, float aspect)
    {
        var pivot = RectTransform.Pivot;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    // Layout: a picture prefers its sprite's size; a sliced one needs at least its borders.

    public float MinWidth => Type == ImageType.Sliced && sprite != null ? (sprite.Border.Left + sprite.Border.Right) * UnitsPerPixel : 0;
    public float PreferredWidth => sprite == null ? 0 : sprite.Rect.Width * UnitsPerPixel;
    public float FlexibleWidth => -1;
    public float MinHeight => Type == ImageType.Sliced && sprite != null ? (sprite.Border.Bottom + sprite.Border.Top) * UnitsPerPixel : 0;
    public float PreferredHeight => sprite == null ? 0 : sprite.Rect.Height * UnitsPerPixel;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}
