using System.Numerics;

namespace Tarrow.Engine;

/// <summary>Space kept free inside a layout group's edges.</summary>
public record struct RectOffset(int Left, int Right, int Top, int Bottom)
{
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

/// <summary>
/// Places its active children (those without <see cref="LayoutElement.IgnoreLayout"/>) inside its
/// rect, and reports its own size preferences from theirs. Children are placed from the top-left:
/// their anchors are driven to the upper-left corner.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    private RectOffset padding;
    private TextAnchor childAlignment = TextAnchor.UpperLeft;
    private Vector2 totalMinSize, totalPreferredSize, totalFlexibleSize;

    /// <summary>The children being laid out this pass, reused between passes.</summary>
    protected readonly List<RectTransform> RectChildren = new();

    public RectOffset Padding { get => padding; set { padding = value; SetDirty(); } }
    public TextAnchor ChildAlignment { get => childAlignment; set { childAlignment = value; SetDirty(); } }

    protected RectTransform RectTransform => (RectTransform)Transform;

    public float MinWidth => totalMinSize.X;
    public float PreferredWidth => totalPreferredSize.X;
    public float FlexibleWidth => totalFlexibleSize.X;
    public float MinHeight => totalMinSize.Y;
    public float PreferredHeight => totalPreferredSize.Y;
    public float FlexibleHeight => totalFlexibleSize.Y;
    public int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal() => CollectChildren();
    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMinSize.X : totalMinSize.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferredSize.X : totalPreferredSize.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexibleSize.X : totalFlexibleSize.Y;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { totalMinSize.X = min; totalPreferredSize.X = preferred; totalFlexibleSize.X = flexible; }
        else { totalMinSize.Y = min; totalPreferredSize.Y = preferred; totalFlexibleSize.Y = flexible; }
    }

    private void CollectChildren()
    {
        RectChildren.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveInHierarchy) continue;
            var element = child.SceneObject.GetComponent<LayoutElement>();
            if (element != null && element.IsActiveAndEnabled && element.IgnoreLayout) continue;
            RectChildren.Add(child);
        }
    }

    /// <summary>Where along an axis children start, given the space they need (without padding).</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        float surplus = available - required;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>0 at the left or top, 0.5 in the middle, 1 at the right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>Places a child <paramref name="pos"/> in from the left (x) or top (y) edge with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        var sizeDelta = rect.SizeDelta;
        var anchored = rect.AnchoredPosition;
        if (axis == 0)
        {
            sizeDelta.X = size;
            anchored.X = pos + size * rect.Pivot.X;
        }
        else
        {
            sizeDelta.Y = size;
            anchored.Y = -pos - size * (1 - rect.Pivot.Y);
        }
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = anchored;
    }

    /// <summary>Places a child without changing its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        var anchored = rect.AnchoredPosition;
        if (axis == 0) anchored.X = pos + rect.SizeDelta.X * rect.Pivot.X;
        else anchored.Y = -pos - rect.SizeDelta.Y * (1 - rect.Pivot.Y);
        rect.AnchoredPosition = anchored;
    }

    protected void SetDirty() => UISystem.MarkLayoutDirty(this);

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();
}
