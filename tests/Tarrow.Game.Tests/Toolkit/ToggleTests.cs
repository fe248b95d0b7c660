/*
 * Checks the selection rules of UIToggleRoot for radio, multiple-choice and check-box rows, and
 * how a single XUIToggle works with an animation. Row builds the toggles first and then adds the
 * root over them. A test sets onToggleSelect, runs a frame so that the row takes its starting
 * selection, then submits toggles or calls the root and compares the selected indices with those
 * reported.
 */
using Tarrow.Engine;

namespace Tarrow.Game.Tests.Toolkit;

public class ToggleTests
{
    private static HeadlessHost NewHost() => new(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });

    /// <summary>A root with <paramref name="count"/> toggles, started.</summary>
    private static UIToggleRoot Row(ToggleType type, int count, int min = 0, int max = 99, bool withGroup = false)
    {
        var canvas = UI.CreateCanvas("Canvas");
        var root = UI.CreateObject("Row", canvas.Transform);
        if (withGroup) root.SceneObject.AddComponent<UIToggleGroup>();
        for (int i = 0; i < count; i++) UI.Create<XUIToggle>("Toggle" + i, root);
        return root.SceneObject.AddComponent<UIToggleRoot>(r =>
        {
            r.toggleType = type;
            r.minSelect = min;
            r.maxSelect = max;
        });
    }

    [Fact]
    public void A_radio_row_turns_its_first_on_and_keeps_exactly_one_on()
    {
        using var host = NewHost();
        var row = Row(ToggleType.Radio, 3, withGroup: true);
        var reported = new List<int>();
        // Set before the first frame, yet the final list holds only 2, so turning the first toggle
        // on at the start is not reported.
        row.onToggleSelect = reported.Add;
        host.RunFrame();
        Assert.Equal(new[] { 0 }, row.GetSelectIndexs());

        row.m_Toggles[2].Submit();
        Assert.Equal(new[] { 2 }, row.GetSelectIndexs());
        row.m_Toggles[2].Submit(); // clicking the one that is on leaves it on and reports nothing new
        Assert.Equal(new[] { 2 }, row.GetSelectIndexs());
        Assert.Equal(new[] { 2 }, reported);

        // A radio row without toggles has no first one to turn on, and its start must get through
        // that.
        var empty = Row(ToggleType.Radio, 0, withGroup: true);
        host.RunFrame();
        Assert.Empty(empty.m_Toggles);
    }

    [Fact]
    public void A_multiple_choice_holds_its_minimum_and_maximum()
    {
        using var host = NewHost();
        // With a minimum of 1 the row starts with toggle 0 on, again without a report.
        var row = Row(ToggleType.Multiterm, 3, min: 1, max: 2);
        var reported = new List<int>();
        row.onToggleSelect = reported.Add;
        host.RunFrame();
        Assert.Equal(new[] { 0 }, row.GetSelectIndexs());

        row.m_Toggles[0].Submit(); // off would leave none: reported, then turned back on
        Assert.Equal(new[] { 0 }, row.GetSelectIndexs());
        row.m_Toggles[1].Submit();
        Assert.Equal(new[] { 0, 1 }, row.GetSelectIndexs());
        row.m_Toggles[2].Submit(); // a third would be too many: reported, then turned off again
        Assert.Equal(new[] { 0, 1 }, row.GetSelectIndexs());
        // A report carries the index that was clicked, even when the change is undone at once, so
        // a listener must not take it as proof that the toggle is now on.
        Assert.Equal(new[] { 0, 1, 2 }, reported);

        // Turning off an earlier toggle while a later one stays on leaves the selected index alone: no report, no bounds.
        row.lastSelectIndex = 1;
        // Toggle 1 is still on after this click and lastSelectIndex already says 1, so the count
        // stays at three.
        row.m_Toggles[0].Submit();
        Assert.Equal(new[] { 1 }, row.GetSelectIndexs());
        Assert.Equal(3, reported.Count);
    }

    [Fact]
    public void Selected_index_queries_and_selecting_from_code()
    {
        using var host = NewHost();
        var row = Row(ToggleType.CheckBox, 4);
        var reported = new List<int>();
        row.onToggleSelect = reported.Add;
        host.RunFrame();
        // An empty selection also gives 0, the same answer as when toggle 0 is on; GetSelectCount
        // tells the two apart.
        Assert.Equal(0, row.GetSelectIndex()); // none on
        row.m_Toggles[1].IsOn = true;
        row.m_Toggles[3].IsOn = true;
        Assert.Equal(3, row.GetSelectIndex());
        Assert.Equal(2, row.GetSelectCount());

        // Neither setting IsOn nor SetToggleIndex reports anything; SetToggleIndex only shows in
        // lastSelectIndex. SelectToggle below is the call that does report.
        row.SetToggleIndex(2);
        Assert.Empty(reported);
        Assert.Equal(2, row.lastSelectIndex);
        row.SelectToggle(0);
        row.SelectToggle(9); // outside the row: ignored
        Assert.Equal(new[] { 0 }, reported);

        row.m_Toggles[3].Interactable = false;
        Assert.Equal(2, row.GetFreeToggleIndex());
    }

    [Fact]
    public void A_toggle_with_an_animation_plays_it_once_per_change_then_shows_its_mark_children()
    {
        using var host = NewHost();
        var canvas = UI.CreateCanvas("Canvas");
        var toggle = UI.Create<XUIToggle>("Toggle", canvas.Transform);
        var mark = UI.Create<Image>("Mark", toggle.Transform);
        var dot = UI.CreateObject("Dot", mark.Transform);
        toggle.Graphic = mark;
        var fade = toggle.SceneObject.AddComponent<UIAnimation>(a =>
        {
            a.animationMode = AnimatonModeEnum.Alpha;
            a.playMode = PlayMode.PingPong;
            a.targetRect = (RectTransform)toggle.Transform;
            a.targetAplha = 0.3f;
            a.time = 0.1f;
        });
        host.RunFrame();
        // Switched off by hand so that, if it is on later, the toggle must have done it.
        dot.SceneObject.SetActive(false);

        toggle.OnValueChange(true);  // backward run: toward the target opacity
        // Ten frames have to cover the animation's 0.1 seconds, or the opacity would not yet have
        // reached 0.3.
        host.RunFrames(10);
        Assert.Equal(0.3f, toggle.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.False(dot.SceneObject.ActiveSelf);
        toggle.OnValueChange(true);  // the same value again: the mark's children show instead
        Assert.True(dot.SceneObject.ActiveSelf);
        Assert.Equal(1, toggle.currentValueStatus);
        Assert.NotNull(fade);
    }
}
