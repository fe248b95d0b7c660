namespace Tarrow.Engine;

/// <summary>
/// Something with a size preference for layout groups and fitters. Negative values mean "no
/// opinion"; among the elements of one object the highest <see cref="LayoutPriority"/> wins, then
/// the largest value.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
    /// <summary>Called bottom-up before widths are read.</summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>Called bottom-up before heights are read (after widths were set).</summary>
    void CalculateLayoutInputVertical();
}

/// <summary>Something that sizes or places rects during layout: groups place children, fitters size themselves.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its own rect (a content size fitter); runs before the groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController;
