/*
 * Checks the commands and vertices a canvas produces for its objects: their order, clipping,
 * opacity and positions, and that rebuilding them costs no memory. A test lays out a small tree,
 * runs a frame and reads the DrawList. The default bed is 1080 x 1920 at scale 1 with its centre
 * at (540, 960), from which the expected pixel positions follow. An image takes six vertices, so
 * vertex 6 is the first of the second image.
 */
using System.Numerics;

namespace Tarrow.Engine.Tests.Interface;

public class DrawListTests
{
    [Fact]
    public void Small_canvas_draws_in_painters_order_with_clips_and_group_opacity()
    {
        using var bed = new UITestBed();
        var panel = bed.Image("Panel", Vector2.Zero, new(400, 400));
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.SceneObject.AddComponent<RectMask>();
        var inner = bed.Image("Inner", new(100, 0), new(100, 100), panel.Transform);
        inner.Color = Color.Red;
        var label = UI.Create<Label>("Title", bed.Root);
        label.RectTransform.Set(new(0.5f), new(0.5f), new(0.5f), new(0, 300), new(300, 80));
        label.Text = "Stage 1";
        var hidden = bed.Image("Hidden", Vector2.Zero, new(10, 10));
        hidden.SceneObject.SetActive(false);
        bed.Frame();

        var commands = bed.Canvas.DrawList.Commands;
        // The panel's own image comes before PushClip, because its mask clips children and not
        // itself. The label, a later sibling, follows PopClip, and the inactive image leaves no
        // command.
        Assert.Equal(
            new[] { UIDrawKind.Triangles, UIDrawKind.PushClip, UIDrawKind.Triangles, UIDrawKind.PopClip, UIDrawKind.Text },
            commands.ToArray().Select(c => c.Kind).ToArray());
        // The panel's 400 units around (540, 960).
        Assert.Equal(Rect.MinMax(340, 760, 740, 1160), commands[1].Clip);

        var vertices = bed.Canvas.DrawList.Vertices;
        Assert.Equal(12, vertices.Length);
        Assert.Equal(new Color(1, 1, 1, 0.5f), vertices[0].Color);
        // The group's opacity of 0.5 reaches the child's vertices as well as the panel's own.
        Assert.Equal(new Color(1, 0, 0, 0.5f), vertices[6].Color);
        // Its centre is at (640, 960), less half its size of 100.
        Assert.Equal(new Vector2(590, 910), vertices[6].Position); // inner's lower-left corner

        var text = commands[4];
        Assert.Equal("Stage 1", text.Text.ToString());
        Assert.Equal(new Vector2(300, 80), text.BoxSize);
        // The transform takes the origin to the box's lower-left corner: centre (540, 1260) less
        // half of 300 x 80.
        Assert.Equal(new Vector2(390, 1220), Vector2.Transform(Vector2.Zero, text.TextTransform));

        // Sibling order is drawing order.
        label.Transform.SetAsFirstSibling();
        bed.Frame();
        Assert.Equal(UIDrawKind.Text, bed.Canvas.DrawList.Commands[0].Kind);
    }

    [Fact]
    public void Group_that_ignores_its_parents_keeps_its_own_opacity()
    {
        using var bed = new UITestBed();
        var outer = bed.Image("Outer", Vector2.Zero, new(100, 100));
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = bed.Image("Inner", Vector2.Zero, new(50, 50), outer.Transform);
        inner.SceneObject.AddComponent<CanvasGroup>(g => { g.Alpha = 0.8f; g.IgnoreParentGroups = true; });
        bed.Frame();
        // Multiplying with the outer group would give 0.4.
        Assert.Equal(0.8f, bed.Canvas.DrawList.Vertices[6].Color.A, 5);
    }

    [Fact]
    public void Nested_canvas_draws_its_subtree_itself_in_its_own_order()
    {
        using var bed = new UITestBed();
        bed.Image("Back", Vector2.Zero, new(100, 100));
        var popup = UI.CreateObject("Popup", bed.Root);
        popup.Stretch();
        var nested = popup.SceneObject.AddComponent<Canvas>(c => c.SortingOrder = 3);
        bed.Image("Front", Vector2.Zero, new(50, 50), popup);
        bed.Frame();
        Assert.False(nested.IsRootCanvas);
        // Six vertices in each list show that the image under the popup is drawn by the nested
        // canvas only, not by both.
        Assert.Equal(6, bed.Canvas.DrawList.VertexCount);
        Assert.Equal(6, nested.DrawList.VertexCount);
        // The 50-unit image around the centre: 540 - 25 and 960 - 25.
        Assert.Equal(new Vector2(515, 935), nested.DrawList.Vertices[0].Position);
        // Sorting order 3 puts it after the bed's canvas, hence last in the list.
        Assert.Same(nested, UIDrawSources.All(bed.Runtime)[^1]);
    }

    [Fact]
    public void Steady_state_rebuild_allocates_nothing()
    {
        using var bed = new UITestBed();
        var view = bed.Image("View", Vector2.Zero, new(400, 400));
        view.SceneObject.AddComponent<RectMask>();
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        var content = UI.CreateObject("Content", view.Transform);
        content.Set(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, Vector2.Zero);
        content.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The fitter takes its height from the layout group, which sums the rows' preferred
        // heights: ten rows of 80 make the content taller than its 400-unit view.
        content.SceneObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        scroll.Content = content;
        for (int i = 0; i < 10; i++)
        {
            var row = bed.Image("Row", Vector2.Zero, new(400, 80), content);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 80;
            row.Type = ImageType.Filled;
            row.FillAmount = 0.3f;
            var label = UI.Create<Label>("Text", row.Transform);
            label.Text = "Row";
            UI.Create<Button>("Button", row.Transform);
        }
        // A few frames let the layout settle and the buffers grow to their working size before the
        // measurement.
        bed.Frame(3);

        var ui = bed.System;
        var events = bed.Runtime.GetSystem<EventSystem>();
        // The systems are ticked directly, which keeps the rest of a host frame out of the count;
        // this first pass is not measured.
        ui.Tick();
        events.Tick();
        long allocated = Allocations.QuietestOf(3, () =>
        {
            for (int i = 0; i < 10; i++)
            {
                ui.Tick();
                events.Tick();
            }
        });
        Assert.Equal(0, allocated);
        // Makes sure the zero was not measured on a nearly empty canvas.
        Assert.True(bed.Canvas.DrawList.CommandCount > 20);
    }
}
