/*
 * Changing a fit mode or enabling the component only marks the layout dirty; the rect is resized
 * when SetLayoutHorizontal or SetLayoutVertical is called, one axis each.
 */
namespace Tarrow.Engine;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rect to its layout preferences on the axes it is asked to (a list's content, a label's box).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    private FitMode horizontalFit, verticalFit;

    public FitMode HorizontalFit { get => horizontalFit; set { horizontalFit = value; MarkDirty(); } }
    public FitMode VerticalFit { get => verticalFit; set { verticalFit = value; MarkDirty(); } }

    /// <summary>
    /// Throws InvalidCastException on an object with a plain Transform, though only once an axis is
    /// constrained, since Fit returns before reading it otherwise.
    /// </summary>
    private RectTransform RectTransform => (RectTransform)Transform;

    public void SetLayoutHorizontal() => Fit(0, horizontalFit);
    public void SetLayoutVertical() => Fit(1, verticalFit);

    private void Fit(int axis, FitMode fit)
    {
        // Leaves this axis at its present size, free for other code to set.
        if (fit == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    private void MarkDirty() => UISystem.MarkLayoutDirty(this);

    protected override void OnEnable() => MarkDirty();
}
