/*
 * Checks how a UIListView grows, orders, pools, scrolls and clears its rows on a headless host.
 * ListBed builds the canvas, scroll view, content, row template and list, runs one frame and hands
 * them to a test, which adds rows and compares sizes, positions and sibling indices with exact
 * numbers. With the default vertical layout a row takes 200 plus 10 of spacing, and most expected
 * values follow from that 210. Disposing the bed disposes its host, so each test holds it in a
 * using.
 */
using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Game.Tests.Toolkit;

/// <summary>An 800-tall scroll view holding a list of 1000 × 200 rows, its content hung from the top-left corner.</summary>
public sealed class ListBed : IDisposable
{
    /// <summary>
    /// None adds no layout group, so rows then count at the template's bare size with no spacing.
    /// </summary>
    public enum ContentLayout { None, Vertical, Horizontal, Grid }

    /// <summary>
    /// Layout and direction are chosen separately, so a test must pair them itself: a Horizontal
    /// layout needs the Horizontal direction too. The direction decides which way the view scrolls,
    /// which side contentSize sets and how wide a template row is.
    /// </summary>
    public ListBed(string name, ContentLayout layout = ContentLayout.Vertical, ArrayDirectionEnum direction = ArrayDirectionEnum.Vertical,
        int arrayCount = 1, ChildOrderEnum order = ChildOrderEnum.BottomToUp, float contentSize = 0, int templateLayer = Layers.UI)
    {
        // The host comes first because the UI calls below name no host or runtime of their own.
        Host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });
        Host.Runtime.Screen.SetSize(1080, 1920);
        var canvas = UI.CreateCanvas("Canvas");
        var view = UI.CreateObject(name, canvas.Transform);
        view.SizeDelta = new Vector2(1080, 800);
        view.SceneObject.AddComponent<Image>(); // takes the pointer
        Content = UI.CreateObject("Content", view);
        bool vertical = direction == ArrayDirectionEnum.Vertical;
        // Only the side along the scrolling direction starts at contentSize; the other is fixed at
        // the view's 1080 or 800. With the default of 0, the final length comes wholly from the
        // rows added.
        Content.Set(new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, vertical ? new(1080, contentSize) : new(contentSize, 800));
        switch (layout)
        {
            case ContentLayout.Vertical: Content.SceneObject.AddComponent<VerticalLayoutGroup>(g => g.Spacing = 10); break;
            case ContentLayout.Horizontal: Content.SceneObject.AddComponent<HorizontalLayoutGroup>(g => g.Spacing = 20); break;
            case ContentLayout.Grid:
                Content.SceneObject.AddComponent<GridLayoutGroup>(g => { g.CellSize = new(300, 200); g.Spacing = new(5, 10); });
                break;
        }
        Scroll = view.SceneObject.AddComponent<ScrollView>(s =>
        {
            s.Content = Content;
            s.Horizontal = !vertical;
            s.Vertical = vertical;
        });
        // Rows are 1000 wide in a vertical list and 300 in a horizontal one, where the width is
        // what makes the content grow. The layer is a parameter so that a test can build a row the
        // list refuses.
        var template = new Prefab("Row", parent =>
        {
            var row = UI.CreateObject("Row", parent);
            row.SizeDelta = new Vector2(vertical ? 1000 : 300, 200);
            row.SceneObject.Layer = templateLayer;
            return row.SceneObject;
        });
        List = view.SceneObject.AddComponent<UIListView>(l =>
        {
            l.listItem = template;
            l.scrollRect = Scroll;
            l.contentRect = Content;
            l.direction = direction;
            l.childOrder = order;
            l.ArrayCount = arrayCount;
        });
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public ScrollView Scroll { get; }
    public RectTransform Content { get; }
    public UIListView List { get; }

    /// <summary>
    /// These rows come from the template or the pool, unlike the ready-made items that other tests
    /// pass in. The leading 0 adds them without the sort that moves the content.
    /// </summary>
    public void AddRows(int n)
    {
        for (int i = 0; i < n; i++) List.AddItem(0, false, -1);
    }

    public void Dispose() => Host.Dispose();
}

public class ListViewTests
{
    /// <summary>
    /// The expected length is the number of lines times the item's size plus spacing, with a
    /// part-filled line counted whole and spacing counted after the last one too. Seven items three
    /// to a row make 3 rows, 3 × 210 = 630, while six make 2 rows, 420. In the last case five items
    /// two to a column make 3 columns, 3 × 305 = 915.
    /// </summary>
    [Theory]
    [InlineData(ListBed.ContentLayout.Grid, ArrayDirectionEnum.Vertical, 3, 7, 0f, 630f)]         // 3 rows of cell 200 + spacing 10
    [InlineData(ListBed.ContentLayout.Grid, ArrayDirectionEnum.Vertical, 3, 6, 0f, 420f)]
    [InlineData(ListBed.ContentLayout.Vertical, ArrayDirectionEnum.Vertical, 1, 4, 0f, 840f)]     // the row's own 200 + spacing 10
    [InlineData(ListBed.ContentLayout.None, ArrayDirectionEnum.Vertical, 1, 4, 0f, 800f)]
    [InlineData(ListBed.ContentLayout.Vertical, ArrayDirectionEnum.Vertical, 1, 4, 1500f, 1500f)] // never shrinks
    [InlineData(ListBed.ContentLayout.Horizontal, ArrayDirectionEnum.Horizontal, 1, 3, 0f, 960f)] // the template's 300 + spacing 20
    [InlineData(ListBed.ContentLayout.Grid, ArrayDirectionEnum.Horizontal, 2, 5, 0f, 915f)]       // 3 columns of 305
    public void The_content_grows_to_hold_every_row(ListBed.ContentLayout layout, ArrayDirectionEnum direction, int arrayCount,
        int count, float startSize, float expectedSize)
    {
        using var bed = new ListBed("GrowList", layout, direction, arrayCount, contentSize: startSize);
        bed.AddRows(count);
        Assert.Equal(count, bed.List.GetLength());
        var size = bed.Content.Size;
        Assert.Equal(expectedSize, direction == ArrayDirectionEnum.Vertical ? size.Y : size.X, 3);
    }

    [Fact]
    public void Growing_with_a_sort_moves_the_content_by_one_row_each_time_it_grows()
    {
        // Three additions grow the content to 3 × 210 = 630 but move it by 3 × 200 = 600, since
        // the shift counts the row's height without the spacing.
        using var bed = new ListBed("SortList");
        for (int i = 0; i < 3; i++) bed.List.AddItem(1, false, -1);
        Assert.Equal(600, bed.Content.AnchoredPosition.Y, 3);
        bed.List.AddItem(1, true, -1); // aligned by the caller: no growth
        Assert.Equal(630, bed.Content.Size.Y, 3);
    }

    [Theory]
    [InlineData(ChildOrderEnum.BottomToUp, 2)]
    [InlineData(ChildOrderEnum.UpToBottom, 0)]
    [InlineData(ChildOrderEnum.Custom, 1)]
    public void A_ready_made_item_takes_its_place_by_the_child_order_and_insert_moves_it(ChildOrderEnum order, int expectedIndex)
    {
        // The children stand as A, Item, B, so Item starts at sibling index 1. BottomToUp sends it
        // to the end, 2, UpToBottom to the front, 0, and Custom leaves it at 1.
        using var bed = new ListBed("OrderList", order: order);
        // The list already holds A and B; the new item was made between them.
        var a = UI.CreateObject("A", bed.Content).SceneObject;
        var item = UI.CreateObject("Item", bed.Content).SceneObject;
        var b = UI.CreateObject("B", bed.Content).SceneObject;
        bed.List.items.Add(a);
        bed.List.items.Add(b);
        // These odd values show what AddItem resets: the depth goes to 0 and the scale to one,
        // while x and y are kept.
        item.Transform.LocalPosition = new Vector3(15, 25, 7);
        item.Transform.LocalScale = new Vector3(2);
        var layout = bed.Content.SceneObject.GetComponent<VerticalLayoutGroup>()!;
        float spacing = layout.Spacing;

        bed.List.AddItem(item);
        Assert.Equal(expectedIndex, item.Transform.SiblingIndex);
        Assert.Equal(new Vector3(15, 25, 0), item.Transform.LocalPosition);
        Assert.Equal(Vector3.One, item.Transform.LocalScale);

        // Made without a parent, so the check on Parent shows that Insert itself puts it under the
        // content.
        var other = UI.CreateObject("Other", null).SceneObject;
        bed.List.Insert(other, 1);
        Assert.Same(bed.Content, other.Transform.Parent);
        Assert.Equal(1, other.Transform.SiblingIndex);
        // Regression: the inserted item stood last in the items while it showed second.
        Assert.Equal(1, bed.List.indexOfItem(other));
        // AddItem appends to the items whatever the child order, giving A, B, Item; inserting
        // Other at 1 then pushes Item to index 3. The index in the items and the sibling index are
        // therefore separate things.
        Assert.Same(item, bed.List.GetItem(3));
        // Each addition nudges the layout's spacing so it lays the rows out again.
        Assert.InRange(layout.Spacing - spacing, 2 * 0.00001f, 2 * 0.0001f);
    }

    [Fact]
    public void A_pooled_addition_put_first_moves_to_the_front_on_the_next_frame()
    {
        // The move to the front is put off: straight after the addition the second row is still at
        // sibling index 1, and it reaches 0 only once a frame has run. Code that reads the order
        // in the same frame sees the old one.
        using var bed = new ListBed("FrontList", order: ChildOrderEnum.UpToBottom);
        bed.AddRows(2);
        var second = bed.List.GetItem(1);
        Assert.Equal(1, second.Transform.SiblingIndex);
        bed.Host.RunFrame();
        Assert.Equal(0, second.Transform.SiblingIndex);
    }

    [Fact]
    public void The_pool_serves_first_in_first_out_once_it_holds_three()
    {
        using var bed = new ListBed("PoolList");
        bed.AddRows(3);
        var recycled = new List<SceneObject>(bed.List.Tolist());
        // Removing index 0 each time recycles the rows in their list order, so the first row is
        // also first in the pool.
        for (int i = 0; i < 3; i++) bed.List.RemoveItemAt(0);
        Assert.Equal(0, bed.List.GetLength());
        Assert.All(recycled, o => Assert.False(o.ActiveSelf));

        // The pool holds three here, so it serves its oldest row and switches it back on.
        var first = bed.List.AddItem(0, false, -1);
        Assert.Same(recycled[0], first);
        Assert.True(first!.ActiveSelf);
        var next = bed.List.AddItem(0, false, -1);
        Assert.DoesNotContain(next, recycled); // two left in the pool: a fresh copy
        Assert.Equal(2, bed.List.GetLength());
    }

    [Fact]
    public void Pooled_items_that_went_with_their_scene_are_not_served_again()
    {
        // Both beds use the same list name, and four cleared rows are more than the three a pool
        // needs before it serves. A stale row from the first, disposed host would therefore be a
        // candidate for the second list.
        using (var first = new ListBed("ReloadedList"))
        {
            first.AddRows(4);
            first.List.ClearItems();
        }
        using var bed = new ListBed("ReloadedList");
        var item = bed.List.AddItem(0, false, -1);
        Assert.True(item.Alive());
        Assert.Same(bed.Content, item!.Transform.Parent);
    }

    [Fact]
    public void An_item_off_the_interface_layer_is_not_added()
    {
        // Both forms of AddItem answer a refused template with null, so callers must check the
        // result, and the length stays 0.
        using var bed = new ListBed("LayerList", templateLayer: Layers.Default);
        Assert.Null(bed.List.AddItem(0, false, -1));
        Assert.Null(bed.List.AddItem<RectTransform>(0, false));
        Assert.Equal(0, bed.List.GetLength());
    }

    /// <summary>
    /// The target is index × 210 − 10, so one spacing stays visible above the item: index 3 gives
    /// 630 − 10 = 620, and index 0 gives −10. The position is set at once, with no frame in
    /// between.
    /// </summary>
    [Theory]
    [InlineData(0, -10f)]
    [InlineData(3, 620f)]
    public void ItemMoveTo_puts_the_item_at_the_top(int index, float expectedY)
    {
        using var bed = new ListBed("JumpList");
        bed.AddRows(10);
        bed.List.ItemMoveTo(index);
        Assert.Equal(new Vector2(0, expectedY), bed.Content.AnchoredPosition);
    }

    /// <summary>
    /// The targets follow the same rule as the instant jump. Ten rows have no index 12, yet the
    /// call is accepted and its target, 12 × 210 − 10 = 2510, is cut to the content's length. Both
    /// −10 and 2100 lie outside the 0 to 1300 that the view can scroll, and those cases run
    /// Unrestricted.
    /// </summary>
    [Theory]
    [InlineData(3, 0.5f, MovementType.Elastic, 620f)]
    [InlineData(0, 0.3f, MovementType.Unrestricted, -10f)]
    [InlineData(12, 0.5f, MovementType.Unrestricted, 2100f)] // 2510 lies past the content's 2100: it stops there
    public void ItemMoveTo_over_time_lands_on_the_item_when_the_time_is_up(int index, float time, MovementType movement, float expectedY)
    {
        using var bed = new ListBed("GlideList");
        bed.Scroll.MovementType = movement;
        bed.AddRows(10);
        bed.Host.RunFrame();
        bed.List.ItemMoveTo(index, time);
        bed.Host.RunSeconds(time / 2);
        Assert.True(MathF.Abs(bed.Content.AnchoredPosition.Y - expectedY) > 1, "still on its way half-way through");
        bed.Host.RunSeconds(time / 2);
        Assert.Equal(expectedY, bed.Content.AnchoredPosition.Y, 2);
        // 2100 of content in an 800 view: 1300 to scroll, 1 at the top.
        Assert.Equal(1 - expectedY / 1300, bed.Scroll.VerticalNormalizedPosition, 3);
        // The extra frames check that nothing moves the content again once the glide is over.
        bed.Host.RunFrames(5);
        Assert.Equal(expectedY, bed.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void MoveTo_an_index_scrolls_to_its_share_of_the_list()
    {
        // The share is index over length, 2 / 8 = 0.25, used directly as the normalized position.
        // Since 1 is the top, index 2 lands three quarters of the way down, not near the top.
        using var bed = new ListBed("ShareList");
        bed.AddRows(8);
        bed.List.MoveTo(2);
        Assert.Equal(0.25f, bed.Scroll.VerticalNormalizedPosition, 3);
        bed.List.MoveTop();
        Assert.Equal(1f, bed.Scroll.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// Counts the scroll callbacks and keeps the last position. The same class serves as the list's
    /// outside listener and as a component on a row, so the two can be compared call for call.
    /// </summary>
    private sealed class Heard : Behaviour, IOnScrollChangeListener
    {
        public int Changes, DragBegins, Drags, DragEnds;
        public Vector2 Last;
        public void OnScrollChange(float x, float y) { Changes++; Last = new(x, y); }
        public void OnScrollDragBegin(float x, float y) => DragBegins++;
        public void OnScrollDrag(float x, float y) => Drags++;
        public void OnScrollDragEnd(float x, float y) => DragEnds++;
    }

    [Fact]
    public void Scroll_changes_reach_the_listener_and_listening_items_until_they_are_removed()
    {
        using var bed = new ListBed("HeardList");
        bed.AddRows(10);
        var own = new SceneObject("Listener").AddComponent<Heard>();
        bed.List.SetOnScrollChangeListener(own);
        var template = bed.List.listItem!;
        // Wraps the old template instead of replacing it, so the new row keeps the size and
        // interface layer the list asks for. The ten rows added earlier have no Heard.
        bed.List.listItem = new Prefab("HeardRow", parent =>
        {
            var row = template.Build(parent);
            row.AddComponent<Heard>();
            return row;
        });
        var row = bed.List.AddItem<Heard>(0, false)!;
        bed.Host.RunFrame();

        bed.List.ItemMoveTo(2);
        bed.Host.RunFrame();
        Assert.Equal(own.Last, row.Last);
        Assert.Equal(bed.Scroll.VerticalNormalizedPosition, own.Last.Y, 4);
        Assert.True(row.Changes > 0);

        // One drag must give one begin and one end to both listeners, and the same number of drag
        // calls in between.
        bed.Host.Drag(new Vector2(540, 900), new Vector2(540, 1100), 5);
        Assert.Equal((1, 1), (own.DragBegins, row.DragBegins));
        Assert.Equal((1, 1), (own.DragEnds, row.DragEnds));
        Assert.True(own.Drags > 0 && own.Drags == row.Drags);

        bed.List.RemoveItem(row.SceneObject);
        // Taken after the removal: the next move must leave the row's count at this number while
        // the outside listener goes on counting.
        int heard = row.Changes;
        bed.List.ItemMoveTo(4);
        bed.Host.RunFrame();
        Assert.Equal(heard, row.Changes);
        Assert.True(own.Changes > heard);
    }

    [Fact]
    public void Clearing_puts_the_content_back_and_skips_items_destroyed_elsewhere()
    {
        using var bed = new ListBed("ClearList", contentSize: 800);
        // Init runs while the content still has its starting 800. Six rows then grow it to 6 × 210
        // = 1260, and clearing must bring it back to that 800.
        bed.List.Init();
        bed.AddRows(6);
        // Destroyed behind the list's back, so the list still has to get past this entry when it
        // clears.
        bed.List.GetItem(2).Destroy();
        bed.Host.RunFrame();
        var kept = bed.List.GetItem(0);
        bed.List.DestroyAllItems();
        bed.Host.RunFrame();
        Assert.Equal(0, bed.List.GetLength());
        Assert.Equal(800, bed.Content.Size.Y, 3);
        // DestroyAllItems really destroys its rows, whereas removed rows are only switched off and
        // kept for reuse.
        Assert.True(kept.IsDestroyed);
    }

    [Theory]
    [InlineData(800f, 6, 1050f)] // grown past its default: gives back one row
    [InlineData(2000f, 6, 2000f)] // still at its default height: never below it
    public void Removing_shrinks_the_content_only_above_its_default_height(float defaultHeight, int rows, float expected)
    {
        // Six rows need 1260. Starting from 800 the content has grown to that, and one removal
        // takes off 210, leaving 1050. Starting from 2000 it never had to grow, so the removal
        // changes nothing.
        using var bed = new ListBed("ShrinkList", contentSize: defaultHeight);
        bed.List.Init();
        bed.AddRows(rows);
        bed.List.RemoveItemAt(0);
        Assert.Equal(expected, bed.Content.Size.Y, 3);
    }
}
