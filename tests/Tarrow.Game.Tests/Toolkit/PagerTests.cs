using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Game.Tests.Toolkit;

/// <summary>A 1000 × 800 scroll view of five pages made into a pager, optionally with a tab row.</summary>
public sealed class PagerBed : IDisposable
{
    public PagerBed(MoveDirection direction, bool tabs = false, int pages = 5)
    {
        Host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false }, step: 0.05f);
        Host.Runtime.Screen.SetSize(1080, 1920);
        var canvas = UI.CreateCanvas("Canvas");
        var view = UI.CreateObject("View", canvas.Transform);
        view.SizeDelta = new Vector2(1000, 800);
        view.SceneObject.AddComponent<Image>();
        var content = UI.CreateObject("Content", view);
        content.Set(new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, Vector2.Zero);
        for (int i = 0; i < pages; i++) UI.CreateObject("Page" + i, content);
        Scroll = view.SceneObject.AddComponent<ScrollView>(s =>
        {
            s.Content = content;
            s.Horizontal = direction == MoveDirection.Horizontal;
            s.Vertical = direction == MoveDirection.Vertical;
        });
        if (tabs)
        {
            var row = UI.CreateObject("Tabs", canvas.Transform);
            row.SceneObject.AddComponent<UIToggleGroup>();
            for (int i = 0; i < pages; i++) UI.Create<XUIToggle>("Tab" + i, row);
            Tabs = row.SceneObject.AddComponent<UIToggleRoot>(r => { r.toggleType = ToggleType.Radio; r.maxSelect = 1; r.minSelect = 1; });
        }
        Pager = view.SceneObject.AddComponent<UIViewPager>(p =>
        {
            p.direction = direction;
            p.scrollView = Scroll;
            p.contentRect = content;
            p.damping = 0.15f;
            p.uiToggleRoot = Tabs;
        });
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public ScrollView Scroll { get; }
    public UIViewPager Pager { get; }
    public UIToggleRoot? Tabs { get; }

    public float Axis => Pager.direction == MoveDirection.Vertical ? Scroll.VerticalNormalizedPosition : Scroll.HorizontalNormalizedPosition;

    public void Dispose() => Host.Dispose();
}

public class PagerTests
{
    [Fact]
    public void Five_pages_give_five_even_stops_and_Move_glides_to_a_page_in_either_direction()
    {
        using var across = new PagerBed(MoveDirection.Horizontal);
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }, across.Pager.points);
        Assert.Equal(new[] { 1, 1 }, across.Pager.GetAdjoinPage(0.3f));
        var ended = new List<int>();
        across.Pager.onPageMoveEnd = ended.Add;
        across.Pager.Move(1);
        Assert.True(across.Host.RunUntil(() => across.Pager.isScrollEnd, 200));
        Assert.Equal(0.25f, across.Axis, 4);
        Assert.Equal(new[] { 1 }, ended);

        using var down = new PagerBed(MoveDirection.Vertical);
        Assert.Equal(1f, down.Axis, 4); // the top page shows first
        down.Pager.Move(1);
        down.Host.RunUntil(() => down.Pager.isScrollEnd, 200);
        Assert.Equal(0.75f, down.Axis, 4);
        Assert.Equal(1, down.Pager.currentIndex);
    }

    [Fact]
    public void A_glide_across_the_whole_view_ends_within_one_and_a_quarter_seconds()
    {
        using var bed = new PagerBed(MoveDirection.Horizontal);
        bed.Pager.Move(4);
        float start = (float)bed.Host.Runtime.Clock.Time;
        bed.Host.RunUntil(() => bed.Pager.isScrollEnd, 200);
        Assert.InRange((float)bed.Host.Runtime.Clock.Time - start, 1f, 1.25f + 1e-3f);
        Assert.Equal(1f, bed.Axis);
    }

    // Stops 0, 0.25, 0.5, 0.75, 1 with damping 0.15: the end of a drag is scaled back toward the
    // page it left, so a short drag stays and a long one moves on.
    [Theory]
    [InlineData(MoveDirection.Horizontal, 0, 0.2f, 1)]   // forward from page 0: 0.17, page 1
    [InlineData(MoveDirection.Horizontal, 0, 0.12f, 0)]  // not far enough: 0.102, page 0 still
    [InlineData(MoveDirection.Horizontal, 2, 0.4f, 2)]   // back toward page 1 but not far: 0.46, page 2
    [InlineData(MoveDirection.Horizontal, 2, 0.3f, 1)]   // far enough back: 0.345, page 1
    [InlineData(MoveDirection.Horizontal, 1, 0.6f, 2)]   // a fast fling past page 2: 0.51, page 2
    [InlineData(MoveDirection.Horizontal, 2, 0.5f, 2)]   // ending on its own stop: 0.425, page 2
    [InlineData(MoveDirection.Vertical, 0, 0.7f, 1)]     // down from the top page: 0.805, the second page
    [InlineData(MoveDirection.Vertical, 2, 0.8f, 1)]     // up from the middle page: 0.68, the second page
    [InlineData(MoveDirection.Vertical, 2, 0.55f, 2)]    // a nudge up: 0.4675, the middle page still
    public void The_end_of_a_drag_chooses_the_stop_it_was_pushed_nearest_to(MoveDirection direction, int from, float endedAt, int expected)
    {
        using var bed = new PagerBed(direction);
        bed.Pager.currentIndex = from;
        if (direction == MoveDirection.Vertical) bed.Scroll.VerticalNormalizedPosition = endedAt;
        else bed.Scroll.HorizontalNormalizedPosition = endedAt;
        bed.Pager.OnEndDrag(new PointerEventData());
        bed.Host.RunUntil(() => bed.Pager.isScrollEnd, 200);
        Assert.Equal(expected, bed.Pager.currentIndex);
    }

    [Fact]
    public void The_pager_and_its_tab_row_follow_each_other()
    {
        using var bed = new PagerBed(MoveDirection.Horizontal, tabs: true);
        var tabs = bed.Tabs!;
        tabs.m_Toggles[3].Submit(); // choosing a tab glides to its page
        Assert.False(bed.Pager.isScrollEnd);
        bed.Host.RunUntil(() => bed.Pager.isScrollEnd, 200);
        Assert.Equal(0.75f, bed.Axis, 4);

        bed.Scroll.HorizontalNormalizedPosition = 0.3f; // a drag back toward page 1
        bed.Pager.OnEndDrag(new PointerEventData());
        bed.Host.RunUntil(() => bed.Pager.isScrollEnd, 200);
        Assert.Equal(1, bed.Pager.currentIndex);
        Assert.Equal(new[] { 1 }, tabs.GetSelectIndexs()); // reaching a page selects its tab
    }
}
