/*
 * Checks where the progress bar places its stars and how their count and animation follow the
 * progress. The constructor builds a small bar with a star prefab and calls InitShow, which fills
 * the starList the tests read. Each test then drives ProgressUpDate and looks at the result at
 * once, with no frame run in between.
 */
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Rules;

public class ProgressBarTests : IDisposable
{
    private readonly HeadlessHost host = new(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });
    private readonly ProgressScoreUIPanel bar;
    private readonly List<string> played = new();

    public ProgressBarTests()
    {
        new SceneObject("data").AddComponent<GameCacheData>();
        var canvas = UI.CreateCanvas("c");
        var panel = UI.CreateObject("bar", canvas.Transform);
        var bg = UI.Create<Image>("bg", panel);
        // The expected star positions rest on these numbers: the bar starts at x 30 and is 800
        // wide, so a threshold of 0.3 lands at 0.3 * 800 + 30 = 270.
        bg.RectTransform.Set(new(0, 0), new(0, 0), new(0, 0.5f), new(30, 30), new(800, 20));
        var fill = UI.Create<Image>("fill", bg.Transform);
        var star = new Prefab("star", parent =>
        {
            var o = UI.CreateObject("star", parent).SceneObject;
            var anim = o.AddComponent<Animator>(a => a.Controller = new AnimatorController("s")
                .State("Normal", null).State("StarBG", null).State("StarBG_Loop", null));
            o.AddComponent<NewStarItem>(n => n.goStarAnimator = anim);
            return o;
        });
        bar = panel.SceneObject.AddComponent<ProgressScoreUIPanel>(p =>
        {
            p.progressBG = bg;
            p.progressImage = fill;
            p.goStar = star;
            p.goParent = panel;
        });
        bar.InitShow();
    }

    public void Dispose() => host.Dispose();

    private string State(int i) => bar.starList[i].SceneObject.GetComponent<Animator>()!.GetCurrentState(0).Name;

    [Fact]
    public void Stars_sit_at_their_thresholds_and_light_one_per_update()
    {
        Assert.Equal(0.3f * 800 + 30, ((RectTransform)bar.starList[0]).AnchoredPosition.X, 2);
        Assert.Equal(0.65f * 800 + 30, ((RectTransform)bar.starList[1]).AnchoredPosition.X, 2);
        bar.ProgressUpDate(0.64f);
        Assert.Equal(1, bar.starCrownCount);
        // A threshold counts as reached when the progress equals it: 0.64 leaves one star, 0.65
        // gives two.
        bar.ProgressUpDate(0.65f);
        Assert.Equal(2, bar.starCrownCount);
        Assert.Equal("StarBG", State(1));
        // Falling back also takes one star per update: 0.2 is below the first threshold of 0.3,
        // yet the count only drops from 2 to 1.
        bar.ProgressUpDate(0.2f);
        Assert.Equal(1, bar.starCrownCount);
        Assert.Equal("Normal", State(1));
    }

    [Fact]
    public void A_jump_to_the_end_lights_only_the_last_star()
    {
        bar.ProgressUpDate(1f);
        Assert.Equal(3, bar.starCrownCount);
        Assert.Equal("StarBG", State(2));
        Assert.Equal("Normal", State(0));
        Assert.Equal(1f, bar.progressImage!.FillAmount);
    }
}
