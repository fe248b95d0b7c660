/*
 * Drives the UI focus system end to end with simulated keys, pad input and taps, and checks which
 * button holds the focus. Most tests build a Panel, whose focus scope and four buttons live in a
 * UITestBed; each button logs its name when clicked, and the scope counts back actions. Input goes
 * through the bed's host or runtime, and the tests then read the navigator's state. Tests that set
 * pad state or switch objects on and off must run a frame themselves before the navigator's answer
 * can be read.
 */
using System.Numerics;

namespace Tarrow.Engine.Tests.Interface;

public class FocusNavigatorTests
{
    /// <summary>A panel of a 2 × 2 grid of buttons (A B / C D) with a back action, and a log of presses.</summary>
    private sealed class Panel
    {
        public readonly UITestBed Bed = new();
        public readonly List<string> Pressed = new();
        public readonly Dictionary<string, Button> Buttons = new();
        public readonly FocusScope Scope;
        public int Backs;

        public Panel()
        {
            var root = Bed.Rect("Panel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 1000));
            Scope = root.SceneObject.AddComponent<FocusScope>(s => s.OnBack = () => Backs++);
            Add("A", new(-200, 200), root);
            Add("B", new(200, 200), root);
            Add("C", new(-200, -200), root);
            Add("D", new(200, -200), root);
            Bed.Frame();
        }

        /// <summary>
        /// The click handler captures the name, so Pressed records presses in order by name. The
        /// name is also the dictionary key: adding a second button under a used name replaces the
        /// first in Buttons.
        /// </summary>
        public Button Add(string name, Vector2 at, RectTransform parent)
        {
            var image = Bed.Image(name, at, new Vector2(300, 150), parent);
            var b = image.SceneObject.AddComponent<Button>();
            b.OnClick.AddListener(() => Pressed.Add(name));
            Buttons[name] = b;
            return b;
        }

        public FocusNavigator Nav => Bed.Runtime.FindSystem<FocusNavigator>()!;
        public string? Focused => Nav.Focused?.SceneObject.Name;

        /// <summary>
        /// Callers read the focus straight after this without running a frame, so the key must be
        /// fully handled by the time PressKey returns.
        /// </summary>
        public void Key(Key key)
        {
            Bed.Host.PressKey(key);
        }
    }

    [Fact]
    public void The_first_key_shows_the_focus_then_arrows_move_it_and_Enter_presses()
    {
        var p = new Panel();
        using var _ = p.Bed;
        Assert.False(p.Nav.Visible);
        p.Key(Key.Down);
        Assert.Equal("A", p.Focused); // shown where it starts, not moved
        Assert.True(p.Nav.Visible);
        p.Key(Key.Right);
        Assert.Equal("B", p.Focused);
        p.Key(Key.Down);
        Assert.Equal("D", p.Focused);
        p.Key(Key.Down); // nothing further down: stays
        Assert.Equal("D", p.Focused);
        p.Key(Key.Enter);
        Assert.Equal(new[] { "D" }, p.Pressed);
        Assert.True(p.Buttons["D"].IsFocused);
        Assert.NotNull(p.Buttons["D"].Transform.Find("FocusRing"));
    }

    [Fact]
    public void Tab_cycles_in_panel_order_and_a_pad_does_what_the_keys_do()
    {
        var p = new Panel();
        using var _ = p.Bed;
        // The first Tab only shows the ring on A, so four presses end on D, the last of A, B, C,
        // D, and the fifth wraps.
        p.Key(Key.Tab);
        p.Key(Key.Tab);
        p.Key(Key.Tab);
        p.Key(Key.Tab);
        Assert.Equal("D", p.Focused);
        p.Key(Key.Tab);
        Assert.Equal("A", p.Focused); // round again

        var input = p.Bed.Runtime.Input;
        // Each pad input is set, given a frame, then released and given another, so that it counts
        // as one separate push. From A, the stick moves right to B, the pad's down goes to D, and
        // South presses D.
        input.SetPadAxis(PadAxis.LeftX, 0.9f);
        p.Bed.Frame();
        input.SetPadAxis(PadAxis.LeftX, 0);
        p.Bed.Frame();
        Assert.Equal("B", p.Focused);
        input.SetPadButton(PadButton.DPadDown, true);
        p.Bed.Frame();
        input.SetPadButton(PadButton.DPadDown, false);
        p.Bed.Frame();
        input.SetPadButton(PadButton.South, true);
        p.Bed.Frame();
        input.SetPadButton(PadButton.South, false);
        p.Bed.Frame();
        Assert.Equal(new[] { "D" }, p.Pressed);
        input.SetPadButton(PadButton.East, true);
        p.Bed.Frame();
        Assert.Equal(1, p.Backs);
    }

    [Fact]
    public void A_panel_opened_on_top_takes_the_keys_and_closing_it_gives_them_back_where_they_were()
    {
        var p = new Panel();
        using var _ = p.Bed;
        // The first Right only reveals the focus on A; the second moves it to B.
        p.Key(Key.Right);
        p.Key(Key.Right);
        Assert.Equal("B", p.Focused);

        var dialog = p.Bed.Rect("Dialog", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 400));
        var yes = p.Add("Yes", Vector2.Zero, dialog);
        // The dialog's own back action closes it. Backs staying at 0 below shows that Escape
        // reached only the top scope and not the panel behind.
        dialog.SceneObject.AddComponent<FocusScope>(s => s.OnBack = () => dialog.SceneObject.SetActive(false));
        p.Bed.Frame();
        Assert.Same(yes, p.Nav.Focused);   // the ring stays up: the keys are in use
        p.Key(Key.Left);                  // only one button in the dialog: the grid behind is out of reach
        Assert.Same(yes, p.Nav.Focused);
        p.Key(Key.Escape);
        Assert.False(dialog.SceneObject.ActiveSelf);
        Assert.Equal(0, p.Backs);
        p.Bed.Frame();
        Assert.Equal("B", p.Focused);     // back where the player left it, not at the panel's start

        // A panel that closed and opens again starts afresh.
        p.Scope.SceneObject.SetActive(false);
        // This frame lets the navigator see the panel closed. Without it the scope would go off
        // and on between two frames.
        p.Bed.Frame();
        p.Scope.SceneObject.SetActive(true);
        p.Bed.Frame();
        Assert.Equal("A", p.Focused);
    }

    [Fact]
    public void A_mouse_press_hides_the_ring_and_disabled_buttons_are_skipped()
    {
        var p = new Panel();
        using var _ = p.Bed;
        p.Buttons["B"].Interactable = false;
        p.Key(Key.Right);
        p.Key(Key.Right);
        Assert.Equal("D", p.Focused); // B is skipped: the next thing to the right is D, below it
        // The panel reaches only 500 units below the centre, so a tap at -800 lands outside it and
        // presses no button.
        p.Bed.Host.Tap(UITestBed.Screen(0, -800));
        Assert.False(p.Nav.Visible);
        Assert.False(p.Buttons["D"].Transform.Find("FocusRing")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Moving_the_focus_down_a_list_scrolls_it_into_view()
    {
        using var bed = new UITestBed();
        var view = bed.Rect("View", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(800, 600));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask>();
        var content = UI.CreateObject("Content", view);
        // Anchored to the view's top edge and stretched to its width, the content hangs 2000 units
        // down behind a 600-unit window, which leaves 1400 units to scroll.
        content.Set(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new Vector2(0, 2000));
        var scroll = view.SceneObject.AddComponent<ScrollView>(s => { s.Content = content; s.Horizontal = false; });
        view.SceneObject.AddComponent<FocusScope>();
        for (int i = 0; i < 10; i++)
        {
            var row = UI.Create<Image>("Row" + i, content);
            // Row i starts i * 200 below the content's top and is 180 high, so rows 0 to 2 fit in
            // the unscrolled view and Row7 spans 1400 to 1580.
            row.RectTransform.Set(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new Vector2(0, -i * 200), new Vector2(700, 180));
            row.SceneObject.AddComponent<Button>();
        }
        bed.Frame();
        // One press shows the focus on Row0 and seven more move it to Row7.
        for (int i = 0; i < 8; i++) bed.Host.PressKey(Key.Down);
        var nav = bed.Runtime.FindSystem<FocusNavigator>()!;
        Assert.Equal("Row7", nav.Focused!.SceneObject.Name);
        var shown = ((RectTransform)nav.Focused.Transform).WorldBounds;
        var box = view.WorldBounds;
        // Both edges are compared in world space, with half a unit of slack for rounding. Row7
        // fits only when the content has scrolled between 980 and 1400 units.
        Assert.True(shown.Y >= box.Y - 0.5f && shown.YMax <= box.YMax + 0.5f, $"row at {shown.Y}..{shown.YMax}, view {box.Y}..{box.YMax}");
        Assert.InRange(scroll.VerticalNormalizedPosition, 0f, 1f);
    }
}
