namespace Tarrow.Engine;

/// <summary>Draws any texture, a render texture included, over its rect.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in texture coordinates (lower-left origin).</summary>
    public Rect UVRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Sizes the rect to the texture's pixels times the shown part.</summary>
    public void SetNativeSize()
    {
        if (Texture == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new System.Numerics.Vector2(Texture.Width * UVRect.Width, Texture.Height * UVRect.Height);
    }

    protected override void Populate(UIDrawList list, Color color) =>
        AddQuad(list, Transform.WorldMatrix, Texture, RectTransform.Rect, UVRect, color);
}
