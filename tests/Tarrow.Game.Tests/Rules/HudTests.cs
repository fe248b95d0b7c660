/*
 * Checks the health row and the combo pop-ups of the in-level display. Where counting is enough, a
 * bare InternalUIController is filled by hand with plain objects; where layout or the built
 * pop-ups matter, a LiveLevel is started and its InternalUIController.Instance is read.
 */
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Rules;

public class HudTests : IDisposable
{
    private readonly HeadlessHost host = new(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The icons are empty objects, since only their number and active state count here.
    /// </summary>
    private InternalUIController HudWithIcons(int icons)
    {
        var hud = new SceneObject("hud").AddComponent<InternalUIController>();
        for (int i = 0; i < icons; i++) hud.HPList.Add(new SceneObject($"hp{i}"));
        return hud;
    }

    private static int Shown(InternalUIController hud) => hud.HPList.Count(o => o.ActiveSelf);

    [Fact]
    public void Health_icons_hide_and_return_within_the_row()
    {
        var hud = HudWithIcons(100);
        // The second argument is the change that moves the row: -90 hides 90 of the 100 icons.
        hud.SetPlayerHPUI(0.9f, -90);
        Assert.Equal(10, Shown(hud));
        // A long press costing 20 with 10 left hides the 10 and no more.
        hud.SetPlayerHPUI(0, -20);
        Assert.Equal(0, Shown(hud));
        // numberHp counts the hidden icons and stops at the length of the row: 90+20 gives 100,
        // not 110.
        Assert.Equal(100, hud.numberHp);
        hud.SetPlayerHPUI(0, -10);
        Assert.Equal(100, hud.numberHp);
        // A revive of half the bar shows half the row again, from the end that was hidden last.
        hud.SetPlayerHPUI(0.5f, 50);
        Assert.Equal(50, Shown(hud));
        Assert.True(hud.HPList[99].ActiveSelf);
        Assert.False(hud.HPList[0].ActiveSelf);
        // A change of 0 leaves the row as it stands.
        hud.SetPlayerHPUI(0.5f, 0);
        Assert.Equal(50, Shown(hud));
    }

    [Fact]
    public void Regression_a_health_row_rebuilt_while_hidden_came_back_as_one_unplaced_block()
    {
        // The level brings its own host, so this one is given up first. The class disposes it
        // again after the test, so a second call has to be harmless.
        host.Dispose();
        using var level = new Tarrow.Game.Tests.Levels.LiveLevel();
        var hud = InternalUIController.Instance!;
        var row = (RectTransform)hud.goParentHp!;
        // The order is the point: the row is hidden first, then rebuilt while hidden, then shown
        // again.
        hud.HpHide();
        hud.Init();
        level.Host.RunFrames(2);
        // Shown again as play resumes after a revive.
        hud.InternalUIStartAnimatorDeath();
        level.Host.RunFrame();
        Assert.Equal(level.Rgc.fullhp, hud.HPList.Count);
        var xs = new HashSet<float>();
        foreach (var seg in hud.HPList)
        {
            var rt = (RectTransform)seg.Transform;
            // A segment as wide as a tenth of the row or more has not been laid out in its place.
            Assert.True(rt.Rect.Width < row.Rect.Width / 10, $"a segment {rt.Rect.Width} wide in a row of {row.Rect.Width}");
            xs.Add(rt.AnchoredPosition.X);
        }
        // The set drops repeats, so equal counts mean that no two segments share a position.
        Assert.Equal(hud.HPList.Count, xs.Count);
    }

    [Fact]
    public void Perfect_counts_show_as_x_and_a_miss_or_great_resets_them()
    {
        var hud = HudWithIcons(0);
        var labels = new List<Label>();
        for (int i = 0; i < 5; i++)
        {
            var pop = new SceneObject($"pop{i}").AddComponent<ComboAnimationShow>(c =>
            {
                // Slots 0, 3 and 4 get the types the test plays, so the checks below can find each
                // pop-up by its index.
                c.comboType = i switch { 0 => ComboType.Prefect, 3 => ComboType.Miss, 4 => ComboType.Great, _ => ComboType.None };
                var label = UI.Create<Label>("count", null);
                c.comboValueText.Add(label);
                labels.Add(label);
            });
            hud.prefectCombo.Add(pop);
        }
        for (int i = 0; i < 12; i++) hud.SetCombo(ComboType.Prefect, BeatType.Triangle);
        Assert.Equal("X12", labels[0].Text);
        Assert.Equal(1, hud.phaseVlaue);
        hud.SetCombo(ComboType.Great, BeatType.Square);
        // A Great ends the run of twelve: the count falls to 0 and the pop-up for Great plays
        // instead.
        Assert.Equal(0, hud.comboValue);
        Assert.Equal("Great", hud.prefectCombo[4].animatorName);
        hud.SetCombo(ComboType.Miss, BeatType.None);
        Assert.Equal("Miss", hud.prefectCombo[3].animatorName);
    }

    [Fact]
    public void The_perfect_pop_up_reads_PERFECT_while_its_animator_state_keeps_its_name()
    {
        using var level = new Tarrow.Game.Tests.Levels.LiveLevel();
        var pop = InternalUIController.Instance!.prefectCombo[0];
        Assert.Equal("PERFECT", pop.Transform.Find("Word")!.SceneObject.GetComponent<Label>()!.Text);
        pop.ShowCombo(1);
        // The word on screen and the state name are separate strings, so correcting the spelling
        // of the state name here would no longer match what ShowCombo sets.
        Assert.Equal("PREFECT", pop.animatorName);
    }
}
