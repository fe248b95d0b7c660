/*
 * Computes sizes and positions for a row or column of children in two steps per axis.
 * CalcAlongAxis sums up the children's wishes and stores the totals through SetLayoutInputForAxis;
 * SetChildrenAlongAxis later compares those totals with the real rect size and places each child.
 * The calculation for an axis must therefore come first, and both calls need the same isVertical.
 * Both read children through GetChildSizes, so the totals and the handed-out sizes rest on the
 * same numbers.
 */
namespace Tarrow.Engine;

/// <summary>
/// Lines children up along one axis with spacing. On the line's axis, children share out the
/// space: from their minimum toward their preferred size, then any surplus by flexibility; on the
/// other axis each child fills the inner size within its limits. With "control size" off a child
/// keeps its own size and is only placed; "force expand" gives every child a flexibility of 1.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Counts between neighbours on the line's axis only; the other axis ignores it.
    /// </summary>
    private float spacing;
    private bool childControlWidth = true, childControlHeight = true;
    private bool childForceExpandWidth = true, childForceExpandHeight = true;

    public float Spacing { get => spacing; set { spacing = value; SetDirty(); } }
    public bool ChildControlWidth { get => childControlWidth; set { childControlWidth = value; SetDirty(); } }
    public bool ChildControlHeight { get => childControlHeight; set { childControlHeight = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => childForceExpandWidth; set { childForceExpandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => childForceExpandHeight; set { childForceExpandHeight = value; SetDirty(); } }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis being worked on is not the one the children line up on: a column on
        // axis 0, or a row on axis 1.
        bool alongOtherAxis = isVertical ^ (axis == 1);

        for (int i = 0; i < RectChildren.Count; i++)
        {
            GetChildSizes(RectChildren[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                // Children lie side by side across this axis, so the largest one decides and
                // nothing is added up. Starting from the padding keeps an empty group at its
                // padding.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a gap after every child, so the last one comes off. Three children with
        // minimum 50, spacing 10 and padding 20 need 20 + 180 - 10 = 190.
        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        // Keeps preferred from falling below minimum, so the range that SetChildrenAlongAxis
        // divides by is never negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);

        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < RectChildren.Count; i++)
            {
                var child = RectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                // A child with flexibility may grow to the inner size, while one without stops at
                // its preferred size: with 180 inside, a child preferring 100 gets 180 or 100.
                float required = Math.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required);
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - ChildSize(child, axis)) * alignment);
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float itemFlexibleMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With no flexible child nothing absorbs the surplus, so the whole block is moved by
            // the alignment instead. This branch also keeps the division below away from zero.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        // Gives how far the children get from minimum to preferred, as a fraction from 0 to 1.
        // Equal totals would divide by zero, so the fraction stays 0. Below the total minimum it
        // is also 0, and the children run past the end.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = MathUtil.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));

        for (int i = 0; i < RectChildren.Count; i++)
        {
            var child = RectChildren[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            // Take three children of minimum 50, preferred 100 and flexibility 1, with totals 190
            // and 340. At size 265 the fraction is 0.5 and each gets 75; at size 400 the surplus
            // of 60 adds 20, so each gets 120.
            float childSize = MathUtil.LerpUnclamped(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - ChildSize(child, axis)) * alignment);
            // Advances by the slot, not by the child's own size, so an uncontrolled child smaller
            // than its slot leaves the rest of it empty.
            pos += childSize + spacing;
        }
    }

    private static float ChildSize(RectTransform child, int axis) => axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // An uncontrolled child reports its current size as both minimum and preferred, so
            // shrinking never touches its slot.
            min = ChildSize(child, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Raises flexibility to at least 1 but leaves higher values, so children of 1 and 3 split
        // a surplus of 80 into 20 and 60. It applies to uncontrolled children too, whose slots
        // then grow while they do not.
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }
}
