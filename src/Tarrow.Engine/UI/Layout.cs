using System.Numerics;

namespace Tarrow.Engine;

/// <summary>A point of a rectangle as fractions of its size: (0, 0) bottom left, (1, 1) top right.</summary>
public readonly record struct Anchor(Vector2 Point)
{
    public static readonly Anchor BottomLeft = new(new Vector2(0, 0));
    public static readonly Anchor BottomCentre = new(new Vector2(0.5f, 0));
    public static readonly Anchor BottomRight = new(new Vector2(1, 0));
    public static readonly Anchor MiddleLeft = new(new Vector2(0, 0.5f));
    public static readonly Anchor Centre = new(new Vector2(0.5f, 0.5f));
    public static readonly Anchor MiddleRight = new(new Vector2(1, 0.5f));
    public static readonly Anchor TopLeft = new(new Vector2(0, 1));
    public static readonly Anchor TopCentre = new(new Vector2(0.5f, 1));
    public static readonly Anchor TopRight = new(new Vector2(1, 1));

    /// <summary>Any other point, <paramref name="x"/> across and <paramref name="y"/> up.</summary>
    public static Anchor At(float x, float y) => new(new Vector2(x, y));
}

/// <summary>Distances kept from the parent's edges, in reference units; negative reaches past them.</summary>
public readonly record struct Margins(float Left = 0, float Top = 0, float Right = 0, float Bottom = 0)
{
    public static Margins All(float m) => new(m, m, m, m);
}

/// <summary>
/// Placing interface rectangles in words: pinned at an anchor with a size, stretched over the parent
/// with margins, or as a full-width or full-height band. Each is one <see cref="RectTransform.Set"/>.
/// </summary>
public static class Layout
{
    /// <summary>
    /// A rect of <paramref name="size"/> pinned at <paramref name="anchor"/> of its parent, moved by
    /// <paramref name="offset"/>; its own matching point sits there unless <paramref name="pivot"/> says otherwise
    /// (so <see cref="Anchor.TopRight"/> keeps the rect's top right corner in the parent's).
    /// </summary>
    public static RectTransform Place(this RectTransform rect, Anchor anchor, Vector2 size, Vector2 offset = default, Anchor? pivot = null)
    {
        rect.Set(anchor.Point, anchor.Point, (pivot ?? anchor).Point, offset, size);
        return rect;
    }

    /// <summary>Covers the parent, keeping <paramref name="margins"/> from its edges.</summary>
    public static RectTransform Stretch(this RectTransform rect, Margins margins = default) =>
        rect.Fill(Anchor.BottomLeft, Anchor.TopRight, margins);

    /// <summary>Covers the part of the parent between two anchors, keeping <paramref name="margins"/> from that part's edges.</summary>
    public static RectTransform Fill(this RectTransform rect, Anchor from, Anchor to, Margins margins = default)
    {
        var pivot = Anchor.Centre.Point;
        var size = new Vector2(-margins.Left - margins.Right, -margins.Top - margins.Bottom);
        var offset = new Vector2((margins.Left - margins.Right) / 2, (margins.Bottom - margins.Top) / 2);
        rect.Set(from.Point, to.Point, pivot, offset, size);
        return rect;
    }

    /// <summary>
    /// A band the parent's width (less <paramref name="inset"/> at each side) and <paramref name="height"/> tall, at the
    /// height of <paramref name="anchor"/>, moved up by <paramref name="offsetY"/>; its own point
    /// <paramref name="pivot"/> (by default the anchor's) sits there.
    /// </summary>
    public static RectTransform StretchAcross(this RectTransform rect, Anchor anchor, float height, float offsetY = 0, Anchor? pivot = null, float inset = 0)
    {
        float y = anchor.Point.Y;
        rect.Set(new Vector2(0, y), new Vector2(1, y), new Vector2(0.5f, (pivot ?? anchor).Point.Y), new Vector2(0, offsetY), new Vector2(-2 * inset, height));
        return rect;
    }

    /// <summary>A band the parent's height (less <paramref name="inset"/> at each end) and <paramref name="width"/> wide, at <paramref name="anchor"/>'s place across.</summary>
    public static RectTransform StretchDown(this RectTransform rect, Anchor anchor, float width, float offsetX = 0, Anchor? pivot = null, float inset = 0)
    {
        float x = anchor.Point.X;
        rect.Set(new Vector2(x, 0), new Vector2(x, 1), new Vector2((pivot ?? anchor).Point.X, 0.5f), new Vector2(offsetX, 0), new Vector2(width, -2 * inset));
        return rect;
    }
}
