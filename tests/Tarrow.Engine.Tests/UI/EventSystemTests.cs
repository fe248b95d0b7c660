/*
 * Checks which object a pointer reaches and what that object is then told. Raycast is called
 * directly in the first tests; the others send taps, drags and moves through the host, whose
 * frames let the event system turn them into clicks, drags, tints and scrolling. UITestBed.Screen
 * gives the screen point for an offset from the canvas centre. Where a press becomes a drag, the
 * nearest object that handles it takes over, so a button inside a scroll view loses its click.
 */
using System.Numerics;

namespace Tarrow.Engine.Tests.Interface;

public class EventSystemTests
{
    private static EventSystem Events(UITestBed bed) => bed.Runtime.GetSystem<EventSystem>();

    [Fact]
    public void Raycast_picks_the_top_most_target_it_may()
    {
        using var bed = new UITestBed();
        var back = bed.Image("Back", Vector2.Zero, new(300, 300));
        var front = bed.Image("Front", Vector2.Zero, new(100, 100));
        var at = UITestBed.Screen(0, 0);
        // Both images cover the centre; the later sibling is drawn on top and so is hit first.
        Assert.Same(front, Events(bed).Raycast(at));

        front.RaycastTarget = false;
        Assert.Same(back, Events(bed).Raycast(at));
        front.RaycastTarget = true;

        var group = front.SceneObject.AddComponent<CanvasGroup>();
        // Has the same effect as RaycastTarget, but is set on the group and not on the image
        // itself.
        group.BlocksRaycasts = false;
        Assert.Same(back, Events(bed).Raycast(at));
        group.BlocksRaycasts = true;

        // Being the first sibling puts it underneath, so the larger image now wins.
        front.Transform.SetAsFirstSibling();
        Assert.Same(back, Events(bed).Raycast(at));

        var overlay = UI.CreateCanvas("Overlay", sortingOrder: 10);
        var cover = bed.Image("Cover", Vector2.Zero, new(50, 50), overlay.Transform);
        bed.Frame();
        Assert.Same(cover, Events(bed).Raycast(at));
        // This corner point lies outside all the images, and an empty canvas is no target.
        Assert.Null(Events(bed).Raycast(new Vector2(5, 5)));
    }

    [Fact]
    public void Mask_hides_children_outside_it_from_the_pointer()
    {
        using var bed = new UITestBed();
        var view = bed.Image("View", Vector2.Zero, new(200, 200));
        view.SceneObject.AddComponent<RectMask>();
        // The view itself can't be hit, so a null result below is due to the mask alone.
        view.RaycastTarget = false;
        var row = bed.Image("Row", new(0, 150), new(200, 200), view.Transform);
        // The row spans 50 to 250 in Y and the mask ends at 100. 90 lies in both; 120 is still on
        // the row but cut off by the mask.
        Assert.Same(row, Events(bed).Raycast(UITestBed.Screen(0, 90)));
        Assert.Null(Events(bed).Raycast(UITestBed.Screen(0, 120)));
    }

    [Fact]
    public void Tap_clicks_the_button_under_it_through_its_label()
    {
        using var bed = new UITestBed();
        var button = UI.Create<Button>("Play", bed.Root);
        var image = button.SceneObject.AddComponent<Image>();
        button.TargetGraphic = image;
        var label = UI.Create<Label>("Text", button.Transform);
        // The label lies over the button and takes the hit, so the click has to pass up to its
        // parent.
        label.RaycastTarget = true;
        label.Text = "Play";
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        bed.Frame();

        bed.Host.Tap(UITestBed.Screen(10, 10));
        Assert.Equal(1, clicks);
        bed.Host.Tap(UITestBed.Screen(300, 10));
        Assert.Equal(1, clicks);

        // Pressing on it and releasing elsewhere is no click.
        bed.Host.PointerDown(UITestBed.Screen(0, 0));
        // The frame between the pointer calls lets the event system see the press, the move and
        // the release as separate states.
        bed.Frame();
        bed.Host.PointerMove(UITestBed.Screen(300, 0));
        bed.Frame();
        bed.Host.PointerUp();
        bed.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Disabled_buttons_and_groups_do_not_click()
    {
        using var bed = new UITestBed();
        var panel = UI.CreateObject("Panel", bed.Root);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var button = UI.Create<Button>("Buy", panel);
        // Gives the button something the pointer can hit; without it the zero count below would
        // prove nothing.
        button.SceneObject.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var at = UITestBed.Screen(0, 0);

        group.Interactable = false;
        bed.Host.Tap(at);
        // Each tap is blocked by one switch only: first the group's, then the button's own.
        group.Interactable = true;
        button.Interactable = false;
        bed.Host.Tap(at);
        Assert.Equal(0, clicks);
        button.Interactable = true;
        // With both switches on, the same tap clicks, so the earlier misses came from the switches
        // and not from the position.
        bed.Host.Tap(at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Press_tints_the_target_and_scale_transition_shrinks_while_held()
    {
        using var bed = new UITestBed();
        var button = UI.Create<Button>("Play", bed.Root);
        var image = button.SceneObject.AddComponent<Image>();
        button.TargetGraphic = image;
        bed.Host.PointerDown(UITestBed.Screen(0, 0));
        // Ten frames give the tint time to reach its full value.
        bed.Frame(10);
        Assert.Equal(button.PressedColor, image.Tint);
        // The press colours Tint and leaves Color alone, so a colour set on the image is not lost.
        Assert.Equal(Color.White, image.Color);
        bed.Host.PointerUp();
        bed.Frame(10);
        Assert.Equal(Color.White, image.Tint);

        button.Transition = SelectionTransition.Scale;
        bed.Host.PointerDown(UITestBed.Screen(0, 0));
        bed.Frame();
        // The scale is in place after a single frame, and Z is left at 1.
        Assert.Equal(new Vector3(0.95f, 0.95f, 1), button.Transform.LocalScale);
        bed.Host.PointerUp();
        bed.Frame();
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    /// <summary>A button the width of the scroll view's content, at its top.</summary>
    private static Button TopRow(ScrollBed s, Action clicked)
    {
        var button = UI.Create<Button>("Row", s.Content);
        button.SceneObject.AddComponent<Image>();
        ((RectTransform)button.Transform).Set(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 100));
        button.OnClick.AddListener(() => clicked());
        // Runs a frame so the new row is in place before the test presses on it.
        s.Host.RunFrame();
        return button;
    }

    /// <summary>
    /// Five steps over 5 pixels stay below the drag threshold: one click, and the range 0 to 0
    /// allows no scrolling. Over 150 pixels the steps are 30 each; the first starts the drag, and
    /// the other four scroll 120.
    /// </summary>
    [Theory]
    [InlineData(5f, 1, 0f)]
    [InlineData(150f, 0, 120f)]
    public void Drag_that_starts_on_a_button_in_a_scroll_view_scrolls_it_instead_of_clicking(float distance, int clicks, float scrolled)
    {
        using var s = new ScrollBed();
        int clicked = 0;
        var button = TopRow(s, () => clicked++);

        var from = UITestBed.Screen(0, 150);
        s.Host.Drag(from, from + new Vector2(0, distance), 5);
        Assert.Equal(clicks, clicked);
        // The view follows from where the drag began (one 30-pixel step in, past the threshold), then glides a little.
        Assert.InRange(s.Y, scrolled, scrolled * 1.25f);
        // The press must be let go even when the scroll view has taken over the drag.
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// The scale is 0.5 here, so 7 pixels are 14 reference units and still count as a click, while
    /// 40 pixels become a drag.
    /// </summary>
    [Theory]
    [InlineData(7f, 1)]
    [InlineData(40f, 0)]
    public void In_a_small_window_a_click_that_wobbles_a_few_pixels_still_clicks(float wobble, int clicks)
    {
        // A 540 x 960 window: reference units are half a pixel, but a hand's wobble is still pixels.
        using var s = new ScrollBed(screenWidth: 540, screenHeight: 960);
        int clicked = 0;
        var button = TopRow(s, () => clicked++);

        // 75 pixels above the centre are 150 units, the same spot on the row as in the test above.
        var from = new Vector2(270, 480 + 75);
        s.Host.Drag(from, from + new Vector2(0, wobble), 3);
        Assert.Equal(clicks, clicked);
    }

    [Fact]
    public void Handlers_get_the_drag_sequence_and_the_pointer_over_ui_flag()
    {
        using var bed = new UITestBed();
        var image = bed.Image("Pad", Vector2.Zero, new(400, 400));
        var log = image.SceneObject.AddComponent<PointerLog>();
        var at = UITestBed.Screen(0, 0);
        // Moves without pressing: hovering is enough to set the flag.
        bed.Host.PointerMove(at);
        bed.Frame();
        Assert.True(EventSystem.IsPointerOverUI);
        bed.Host.Drag(at, at + new Vector2(100, 0), 4);
        // A drag of the pressed object itself still clicks on release over it.
        Assert.Equal("down begin drag drag drag drag up click end", string.Join(' ', log.Events));
        // 100 pixels in 4 steps: Delta is the movement since the previous step, not since the
        // press.
        Assert.Equal(new Vector2(25, 0), log.LastDelta);

        // Lies outside the pad, which starts at x 340 and y 760.
        bed.Host.PointerMove(new Vector2(5, 5));
        bed.Frame();
        Assert.False(EventSystem.IsPointerOverUI);
    }

    /// <summary>
    /// Writes down each pointer call in the order it arrives, so a test can compare the whole
    /// sequence as one string.
    /// </summary>
    private sealed class PointerLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = new();
        public Vector2 LastDelta { get; private set; }
        public void OnPointerDown(PointerEventData data) => Events.Add("down");
        public void OnPointerUp(PointerEventData data) => Events.Add("up");
        public void OnPointerClick(PointerEventData data) => Events.Add("click");
        public void OnBeginDrag(PointerEventData data) => Events.Add("begin");
        /// <summary>
        /// Overwritten on each drag call, so the last step's movement remains.
        /// </summary>
        public void OnDrag(PointerEventData data) { Events.Add("drag"); LastDelta = data.Delta; }
        public void OnEndDrag(PointerEventData data) => Events.Add("end");
    }
}
