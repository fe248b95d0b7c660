using System.Numerics;

namespace Tarrow.Engine;

public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// The transform of an interface element: a rectangle placed inside its parent's rectangle by
/// anchors (fractions of the parent's size), a pivot (a fraction of its own size) and an anchored
/// position (the pivot's offset from the anchor point). Its local position follows from those:
/// <c>localPosition.xy = lerp(anchorMinPos, anchorMaxPos, pivot) + anchoredPosition</c>, where the
/// anchor positions are measured in the parent's rect. Units are reference-resolution units under a
/// canvas; the canvas maps them to screen pixels, so world space of a canvas tree is screen pixels.
/// Setting <see cref="Transform.LocalPosition"/> directly moves the anchored position to match.
/// A change to the fields or to the parent's rect places this rect again at once (a few additions),
/// and its children only when its own rect changed; layout is what waits for the UI pass.
/// </summary>
public sealed class RectTransform : Transform, IAnchored
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Rect rect = new(-50, -50, 100, 100);
    private Vector2 anchorReference;
    private bool placing;
    private bool movedExternally;
    private UISystem? system;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { if (anchorMin != value) { anchorMin = value; Recalculate(true); } }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { if (anchorMax != value) { anchorMax = value; Recalculate(true); } }
    }

    /// <summary>The point the rect is placed and rotated about, as a fraction of its size (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { if (pivot != value) { pivot = value; Recalculate(true); } }
    }

    /// <summary>Where the pivot sits relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set { if (anchoredPosition != value) { anchoredPosition = value; Recalculate(false); } }
    }

    /// <summary>The size minus the distance between the anchors: the plain size when both anchors meet.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { if (sizeDelta != value) { sizeDelta = value; Recalculate(true); } }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            Recalculate(true);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            Recalculate(true);
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect => rect;

    public Vector2 Size => rect.Size;

    /// <summary>The four corners in world space (screen pixels under a canvas): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var m = WorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(rect.X, rect.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(rect.X, rect.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(rect.XMax, rect.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(rect.XMax, rect.Y, 0), m);
    }

    /// <summary>The screen-pixel box that holds the world corners.</summary>
    public Rect WorldBounds
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = c[0].X, y0 = c[0].Y, x1 = x0, y1 = y0;
            for (int i = 1; i < 4; i++)
            {
                x0 = MathF.Min(x0, c[i].X); y0 = MathF.Min(y0, c[i].Y);
                x1 = MathF.Max(x1, c[i].X); y1 = MathF.Max(y1, c[i].Y);
            }
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Makes the size along an axis (0 = x, 1 = y) equal <paramref name="size"/>, whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect.Size;
        var d = sizeDelta;
        if (axis == 0) d.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else d.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Anchors to one edge of the parent and places the rect <paramref name="inset"/> in from it with a size.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1 : 0;
        float p = axis == 0 ? pivot.X : pivot.Y;
        float pos = end ? -inset - size * (1 - p) : inset + size * p;
        if (axis == 0)
        {
            anchorMin.X = anchor; anchorMax.X = anchor; sizeDelta.X = size; anchoredPosition.X = pos;
        }
        else
        {
            anchorMin.Y = anchor; anchorMax.Y = anchor; sizeDelta.Y = size; anchoredPosition.Y = pos;
        }
        Recalculate(true);
    }

    /// <summary>Fills the parent: anchors at its corners, no offsets.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        Recalculate(true);
    }

    /// <summary>Sets anchors, pivot, position and size at once (one recalculation).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
        Recalculate(true);
    }

    private Rect ParentRect => Parent is RectTransform p ? p.rect : default;

    /// <summary>Places this rect from its fields and its parent's rect; children follow when the rect itself changed.</summary>
    private void Recalculate(bool layoutChanged, bool keepLocalPosition = false)
    {
        movedExternally = false;
        var parentRect = ParentRect;
        var minPos = parentRect.Min + anchorMin * parentRect.Size;
        var maxPos = parentRect.Min + anchorMax * parentRect.Size;
        var size = maxPos - minPos + sizeDelta;
        anchorReference = minPos + (maxPos - minPos) * pivot;
        if (keepLocalPosition) anchoredPosition = new Vector2(LocalPosition.X, LocalPosition.Y) - anchorReference;
        var newRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        bool rectChanged = newRect != rect;
        rect = newRect;

        placing = true;
        try { LocalPosition = new Vector3(anchorReference + anchoredPosition, LocalPosition.Z); }
        finally { placing = false; }

        if (rectChanged)
        {
            for (int i = 0; i < ChildCount; i++)
                if (GetChild(i) is RectTransform child) child.Recalculate(true);
        }
        if (layoutChanged || rectChanged) System?.OnRectChanged();
    }

    private UISystem? System
    {
        get
        {
            // Fields may be set before the transform is given to its object; there is no runtime yet then.
            if (system == null && GetComponent<RectTransform>() != null) system = Runtime.GetSystem<UISystem>();
            return system;
        }
    }

    protected override void OnTransformChanged()
    {
        // Someone moved the local position itself (a tween, SetParent keeping the world place):
        // the anchored position follows, as the rect is defined by it.
        if (placing) return;
        var p = new Vector2(LocalPosition.X, LocalPosition.Y);
        if (p == anchorReference + anchoredPosition) return;
        anchoredPosition = p - anchorReference;
        movedExternally = true;
    }

    protected override void OnParentChanged()
    {
        if (movedExternally)
        {
            // Re-parented keeping its place in the world: the new local position stands, and the
            // anchored position is measured from the new parent's anchor point.
            Recalculate(true, keepLocalPosition: true);
        }
        else
        {
            Recalculate(true);
        }
    }

    protected override void OnChildrenChanged() => System?.OnRectChanged();
}
