/*
 * Checks where layout groups, grids and size fitters put their children, and when a layout pass
 * runs at all. Each test builds a small hierarchy in a UITestBed, runs a frame so the layout is
 * applied, and compares rects, mostly through Placement, which measures from the parent's top-left
 * corner. Tests on repeated layout change something and run another frame, or compare the system's
 * pass counter before and after.
 */
using System.Numerics;

namespace Tarrow.Engine.Tests.Interface;

public class LayoutTests
{
    /// <summary>A child's left and top inset inside its parent, and its size.</summary>
    private static (float Left, float Top, float Width, float Height) Placement(RectTransform child)
    {
        // The parent must be a RectTransform. Rect is relative to its own pivot, so adding the
        // local position brings the child's edges into the parent's space. For a parent 400 wide
        // and a child 50 wide, both with centred pivots, a local x of -165 gives -165 - 25 + 200 =
        // 10.
        var parent = (RectTransform)child.Parent!;
        float left = child.LocalPosition.X + child.Rect.X - parent.Rect.X;
        // Y grows upwards, so the top inset is the parent's upper edge minus the child's.
        float top = parent.Rect.YMax - (child.LocalPosition.Y + child.Rect.YMax);
        return (left, top, child.Rect.Width, child.Rect.Height);
    }

    /// <summary>
    /// The child has only preferred sizes set, so the group under test decides its final size and
    /// position.
    /// </summary>
    private static RectTransform Child(Transform parent, float preferredWidth, float preferredHeight)
    {
        var rt = UI.CreateObject("Item", parent);
        rt.SceneObject.AddComponent<LayoutElement>(e =>
        {
            e.PreferredWidth = preferredWidth;
            e.PreferredHeight = preferredHeight;
        });
        return rt;
    }

    /// <summary>
    /// Without expansion the second child starts at 30 + 100 + 5 = 135. With it, the 1000 units
    /// less 70 of padding and 5 of spacing leave 925; the 625 beyond the preferred 300 is split
    /// evenly, adding 312.5 to each height, and the second child starts at 30 + 412.5 + 5 = 447.5.
    /// </summary>
    [Theory]
    // force expand height -> first and second child's top and height
    [InlineData(false, 30f, 100f, 135f, 200f)]
    [InlineData(true, 30f, 412.5f, 447.5f, 512.5f)]
    public void Vertical_group_stacks_with_padding_and_spacing(bool expand, float top1, float h1, float top2, float h2)
    {
        using var bed = new UITestBed();
        var group = bed.Rect("List", new(0.5f), new(0.5f), Vector2.Zero, new(400, 1000));
        group.SceneObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(10, 20, 30, 40);
            g.Spacing = 5;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = expand;
        });
        var a = Child(group, 50, 100);
        var b = Child(group, 50, 200);
        bed.Frame();
        Assert.Equal((10f, top1, 50f, h1), Placement(a));
        Assert.Equal((10f, top2, 50f, h2), Placement(b));
    }

    [Fact]
    public void Horizontal_group_centres_children_that_keep_their_size()
    {
        using var bed = new UITestBed();
        var group = bed.Rect("Row", new(0.5f), new(0.5f), Vector2.Zero, new(400, 200));
        group.SceneObject.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 10;
            g.ChildAlignment = TextAnchor.MiddleCenter;
            g.ChildControlWidth = false;
            g.ChildControlHeight = false;
            g.ChildForceExpandWidth = false;
        });
        var a = bed.Rect("A", new(0.5f), new(0.5f), Vector2.Zero, new(100, 50), group);
        var b = bed.Rect("B", new(0.5f), new(0.5f), Vector2.Zero, new(60, 80), group);
        bed.Frame();
        // The row is 100 + 10 + 60 = 170 wide, so it starts at (400 - 170) / 2 = 115 and the
        // second child follows at 225. Each child is centred vertically by its own height: (200 -
        // 50) / 2 = 75 and (200 - 80) / 2 = 60.
        Assert.Equal((115f, 75f, 100f, 50f), Placement(a));
        Assert.Equal((225f, 60f, 60f, 80f), Placement(b));
    }

    /// <summary>
    /// Three columns take 3 * 100 + 2 * 10 = 320 of the 400 units, so centring shifts the grid by
    /// half of the remaining 80.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.UpperCenter, 40f)]
    public void Grid_fills_rows_of_cells(TextAnchor alignment, float startX)
    {
        using var bed = new UITestBed();
        var grid = bed.Rect("Grid", new(0.5f), new(0.5f), Vector2.Zero, new(400, 300));
        grid.SceneObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new(100, 50);
            g.Spacing = new(10, 5);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 3;
            g.ChildAlignment = alignment;
        });
        var cells = new RectTransform[5];
        for (int i = 0; i < cells.Length; i++) cells[i] = UI.CreateObject("Cell" + i, grid);
        bed.Frame();
        Assert.Equal((startX, 0f, 100f, 50f), Placement(cells[0]));
        Assert.Equal((startX + 220, 0f, 100f, 50f), Placement(cells[2]));
        // The fifth cell is the second in the second row, one step of 110 across and 55 down. That
        // row is not full, yet it keeps the column positions of the first.
        Assert.Equal((startX + 110, 55f, 100f, 50f), Placement(cells[4]));
    }

    [Fact]
    public void Content_size_fitter_grows_a_list_and_a_label_to_their_preferred_size()
    {
        using var bed = new UITestBed();
        var content = UI.CreateObject("Content", bed.Root);
        content.Set(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, Vector2.Zero);
        content.SceneObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(0, 0, 5, 5);
            g.Spacing = 10;
        });
        content.SceneObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        Child(content, 0, 100);
        Child(content, 0, 200);

        var label = UI.Create<Label>("Label", bed.Root);
        label.Text = "Play";
        label.FontSize = 40;
        label.SceneObject.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        bed.Frame();

        // Padding 5 + 5, children 100 + 200 and spacing 10 add up to 320. The width is not fitted,
        // so it still comes from the anchors stretched across the 1080-unit root.
        Assert.Equal(320, content.Rect.Height);
        Assert.Equal(1080, content.Rect.Width);
        float expected = bed.Runtime.FontMetrics.MeasureWidth("Play", 40);
        Assert.Equal(expected, label.RectTransform.Rect.Width, 3);

        // The fitter has to follow a text change by itself; nothing else is touched before the
        // next frame.
        label.Text = "Play again";
        bed.Frame();
        Assert.Equal(bed.Runtime.FontMetrics.MeasureWidth("Play again", 40), label.RectTransform.Rect.Width, 3);
    }

    [Fact]
    public void Wrapped_label_prefers_the_height_of_its_lines()
    {
        using var bed = new UITestBed();
        var label = UI.Create<Label>("Body", bed.Root);
        label.RectTransform.SizeDelta = new(100, 10);
        label.FontSize = 20;
        // At size 20 a letter is 10.4 wide and a space 6, so two words take 83.2 + 6 = 89.2. A
        // third would bring the line to 136.8, over the 100 available.
        label.Text = "aaaa aaaa aaaa";
        label.SceneObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        bed.Frame();
        // "aaaa aaaa" is 89.2 wide at the estimated metrics, so the third word wraps: two lines of 24.
        Assert.Equal(48, label.RectTransform.Rect.Height, 3);
        label.Wrap = false;
        bed.Frame();
        Assert.Equal(24, label.RectTransform.Rect.Height, 3);
    }

    [Fact]
    public void Label_outside_any_layout_changes_text_without_a_layout_pass()
    {
        using var bed = new UITestBed();
        var score = UI.Create<Label>("Score", bed.Root);
        bed.Frame();
        // The count is taken after the first frame, so the label's initial setup is not included.
        // It has neither a layout group above it nor a size fitter, so new text cannot move
        // anything else.
        int passes = bed.System.LayoutPasses;
        score.Text = "1200";
        bed.Frame();
        Assert.Equal(passes, bed.System.LayoutPasses);
    }

    [Fact]
    public void Layout_runs_only_when_something_changed_and_sees_children_shown_or_hidden()
    {
        using var bed = new UITestBed();
        var group = bed.Rect("List", new(0.5f), new(0.5f), Vector2.Zero, new(400, 1000));
        group.SceneObject.AddComponent<VerticalLayoutGroup>(g => g.ChildForceExpandHeight = false);
        var a = Child(group, 0, 100);
        var b = Child(group, 0, 100);
        bed.Frame();
        int passes = bed.System.LayoutPasses;
        // Five frames without a change must leave the counter where it was.
        bed.Frame(5);
        Assert.Equal(passes, bed.System.LayoutPasses);

        a.SceneObject.SetActive(false);
        bed.Frame();
        // A hidden child gives up its place, so b moves to the top; once a is shown again, b
        // returns to 100.
        Assert.Equal(0f, Placement(b).Top);
        a.SceneObject.SetActive(true);
        bed.Frame();
        Assert.Equal(100f, Placement(b).Top);

        // The new child goes in front of both others, which pushes b down to 50 + 100 = 150.
        Child(group, 0, 50).SetAsFirstSibling();
        bed.Frame();
        Assert.Equal(150f, Placement(b).Top);
    }

    [Fact]
    public void Ignored_and_flexible_elements()
    {
        using var bed = new UITestBed();
        var group = bed.Rect("Row", new(0.5f), new(0.5f), Vector2.Zero, new(600, 100));
        group.SceneObject.AddComponent<HorizontalLayoutGroup>(g => g.ChildForceExpandWidth = false);
        var fixedOne = Child(group, 100, 0);
        var flexible = Child(group, 100, 0);
        flexible.SceneObject.GetComponent<LayoutElement>()!.FlexibleWidth = 1;
        var ignored = Child(group, 100, 0);
        ignored.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        ignored.Set(new(0.5f), new(0.5f), new(0.5f), new(7, 7), new(10, 10));
        bed.Frame();
        Assert.Equal((0f, 0f, 100f, 100f), Placement(fixedOne));
        // The two counted children prefer 100 each, leaving 400 of the 600 units, and the only
        // flexible one takes it all. Were the ignored child counted, just 300 would be left to
        // share.
        Assert.Equal((100f, 0f, 500f, 100f), Placement(flexible));
        // The group leaves an ignored child alone, so it keeps the position set through its own
        // anchors.
        Assert.Equal(new Vector2(7, 7), ignored.AnchoredPosition);
    }
}
