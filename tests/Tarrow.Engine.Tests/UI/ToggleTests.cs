/*
 * Checks a Toggle alone and in a ToggleGroup: its state, its check mark and its change events.
 * MakeToggle builds a toggle under the canvas, and the tests then change it through the property,
 * the silent setter or a tap. A group keeps one member on unless AllowSwitchOff is set.
 */
namespace Tarrow.Engine.Tests.Interface;

public class ToggleTests
{
    private static Toggle MakeToggle(UITestBed bed, ToggleGroup? group, bool on)
    {
        var toggle = UI.Create<Toggle>("Toggle", bed.Root);
        toggle.SceneObject.AddComponent<Image>(); // the box that takes the click
        toggle.Graphic = UI.Create<Image>("Check", toggle.Transform);
        // The state is set before the group, so the toggle joins already on or off.
        toggle.IsOn = on;
        toggle.Group = group;
        return toggle;
    }

    [Fact]
    public void Group_keeps_one_on_and_reports_changes()
    {
        using var bed = new UITestBed();
        var group = UI.Create<ToggleGroup>("Tabs", bed.Root);
        var a = MakeToggle(bed, group, true);
        var b = MakeToggle(bed, group, false);
        var changes = new List<bool>();
        // The listener is added after both toggles exist, so the list holds only what follows: one
        // false, when b takes over.
        a.OnValueChanged.AddListener(changes.Add);

        b.IsOn = true;
        Assert.False(a.IsOn);
        Assert.False(a.Graphic!.Enabled);
        Assert.True(b.Graphic!.Enabled);
        Assert.Equal(new[] { false }, changes);

        b.IsOn = false; // the last one on stays on
        Assert.True(b.IsOn);

        group.AllowSwitchOff = true;
        b.IsOn = false;
        Assert.Null(group.ActiveToggle());
    }

    [Fact]
    public void Group_that_needs_one_on_turns_its_first_on_at_start()
    {
        using var bed = new UITestBed();
        var group = UI.Create<ToggleGroup>("Tabs", bed.Root);
        var a = MakeToggle(bed, group, false);
        MakeToggle(bed, group, false);
        // The group makes its choice when the frame runs, not when the toggles join.
        bed.Frame();
        Assert.True(a.IsOn);
    }

    [Fact]
    public void Click_flips_a_free_toggle_and_set_without_notify_is_silent()
    {
        using var bed = new UITestBed();
        var toggle = MakeToggle(bed, null, false);
        int calls = 0;
        toggle.OnValueChanged.AddListener(_ => calls++);
        bed.Frame();
        bed.Host.Tap(UITestBed.Screen(0, 0));
        Assert.True(toggle.IsOn);
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(toggle.IsOn);
        // Only the tap is counted.
        Assert.Equal(1, calls);
    }
}
