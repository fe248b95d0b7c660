/*
 * Tests the death panel with no level loaded: the constructor makes a headless host, the game data
 * and then the panel. A test sets the balance, the guide counters or the number of revives used,
 * opens the panel with Show, presses a button and reads the panel's fields and the balance. A
 * successful revive closes the panel and a refused one leaves it open, so IsShown tells the two
 * apart.
 */
using Tarrow.Engine;
using Tarrow.Game.Scenes;
using Tarrow.Game.Tests.Levels;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Rules;

/// <summary>The death panel's offers on their own: the diamond prices, the notices and the countdown.</summary>
public class DeathPanelTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// scene object is made.
    /// </summary>
    private readonly HeadlessHost host = new(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });
    private readonly GameCacheData data;
    private readonly DeathUIPanel panel;

    public DeathPanelTests()
    {
        data = new SceneObject("data").AddComponent<GameCacheData>();
        // These are steps that add up, not prices: after n revives the next costs entries 0 to n
        // together, so 0, then 0+10=10, then 0+10+20=30.
        data.DiamondAccumulation = new List<int> { 0, 10, 20 };
        data.DiamondReviveTimes = 3;
        // These two values keep the tutorial's free revive and the first-revive hint out of the
        // way; the tests about them set the matching value back to 0.
        data.InternalGuide = 1;
        data.ExternalGuide = 3;
        panel = DeathPanelBuilder.Build();
        host.RunFrame();
    }

    public void Dispose() => host.Dispose();

    private void SetDiamonds(int n)
    {
        // The balance changes only by amounts here, so the whole of it is taken away first: with 5
        // held and 100 wanted, 5-5+100=100.
        data.PlayerDiamondUpdate(IncreaseOrDecrease.Decrease, data.PlayerDiamond);
        data.PlayerDiamondUpdate(IncreaseOrDecrease.Increase, n);
    }

    private bool DiamondButtonShown => panel.diamondButton!.SceneObject.ActiveSelf;

    [Fact]
    public void Diamond_revives_of_a_level_cost_free_then_10_then_30_and_then_are_no_longer_offered()
    {
        SetDiamonds(100);
        var labels = new List<string>();
        // Three rounds use up DiamondReviveTimes; the Show after the loop is the fourth and must
        // hide the button.
        for (int i = 0; i < 3; i++)
        {
            panel.Show();
            Assert.True(DiamondButtonShown);
            // Read before the press, which counts the revive and closes the panel.
            labels.Add(panel.diamondText!.Text);
            panel.diamondButton!.Press();
            Assert.False(panel.IsShown);
        }
        Assert.Equal(new[] { "Free", "10", "30" }, labels);
        // 100-0-10-30=60, so each label was also the amount taken.
        Assert.Equal(60, data.PlayerDiamond);
        panel.Show();
        Assert.False(DiamondButtonShown);
        // The results screen starts the next level's prices again.
        panel.ResurrectionDataReset();
        panel.Show();
        Assert.True(DiamondButtonShown);
        Assert.Equal("Free", panel.diamondText!.Text);
    }

    [Fact]
    public void Five_diamonds_against_a_price_of_10_only_show_the_notice()
    {
        SetDiamonds(5);
        // One revive already used makes the price 0+10=10.
        panel.diamondRebirthNumber = 1;
        panel.Show();
        panel.diamondButton!.Press();
        Assert.True(panel.IsShown);
        Assert.True(panel.goDiamondTips!.ActiveSelf);
        Assert.Equal("Red", panel.goRedButton!.GetCurrentState().Name);
        Assert.Equal("Coins", panel.diamondAnimator!.GetCurrentState().Name);
        // A refused press costs nothing and does not count as a revive, so the price stays at 10.
        Assert.Equal(5, data.PlayerDiamond);
        Assert.Equal(1, panel.diamondRebirthNumber);
        // Opening the panel again clears the notice and the red button.
        panel.Show();
        Assert.False(panel.goDiamondTips.ActiveSelf);
        Assert.Equal("Normal", panel.goRedButton.GetCurrentState().Name);
    }

    [Fact]
    public void During_the_in_level_tutorial_the_diamond_revive_is_free_and_never_checks_the_balance()
    {
        data.InternalGuide = 0;
        SetDiamonds(0);
        // Two revives used would make the price 30 against a balance of 0, so only the tutorial
        // can explain the label and the revive.
        panel.diamondRebirthNumber = 2;
        panel.Show();
        Assert.Equal("Free", panel.diamondText!.Text);
        panel.diamondButton!.Press();
        Assert.False(panel.IsShown);
        Assert.False(panel.goDiamondTips!.ActiveSelf);
        // A free revive still counts towards the limit.
        Assert.Equal(3, panel.diamondRebirthNumber);
    }

    [Fact]
    public void The_first_revive_hint_shows_once_and_its_button_revives_without_a_check()
    {
        data.ExternalGuide = 0;
        data.GuideNumber = 0;
        SetDiamonds(0);
        // The price would be 30 with nothing to pay it, so the panel closing below proves the
        // hint's button skips the check.
        panel.diamondRebirthNumber = 2;
        panel.Show();
        Assert.True(panel.goGuide!.ActiveSelf);
        // Show itself counts the hint, which is why the second Show below comes without it.
        Assert.Equal(1, data.GuideNumber);
        // Regression: the countdown ran out under the hint.
        host.RunSeconds(panel.sumTime + 1);
        // More than the whole countdown has passed, yet none of it is used: the hint holds the
        // clock.
        Assert.Equal(panel.sumTime, panel.countdownTime);
        panel.goGuideButton!.Press();
        Assert.False(panel.IsShown);
        panel.Show();
        Assert.False(panel.goGuide.ActiveSelf);
    }

    [Fact]
    public void The_countdown_shows_3_2_1_and_rests_at_0_with_the_panel_open()
    {
        panel.Show();
        var seen = new List<string> { panel.countdownText!.Text };
        // 300 frames outlast the countdown. A text is added only when it differs from the last
        // one, so a number that came back or was skipped would break the expected list.
        for (int i = 0; i < 60 * 5; i++)
        {
            host.RunFrame();
            if (seen[^1] != panel.countdownText.Text) seen.Add(panel.countdownText.Text);
        }
        Assert.Equal(new[] { "3", "2", "1", "0" }, seen);
        Assert.Equal(0f, panel.countdownTime);
        Assert.Equal(0f, panel.fillAmountImage!.FillAmount);
        Assert.True(panel.IsShown);
    }

    [Fact]
    public void Touching_the_ring_takes_the_countdown_to_the_whole_second_below()
    {
        panel.Show();
        host.RunSeconds(0.5f);
        panel.speedButton!.Press();
        // Half a second off 3 leaves about 2.5, which drops to 2 and not by a whole second to 1.5.
        Assert.Equal(2f, panel.countdownTime);
        Assert.Equal("2", panel.countdownText!.Text);
    }

    // Advertisement ready, reward granted → panel still open, no-ad notice shown.
    [Theory]
    [InlineData(false, false, true, true)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    public void The_advertisement_revive_needs_a_ready_advertisement_and_its_reward(bool ready, bool rewards, bool stillOpen, bool notice)
    {
        var ads = new InstantAds(ready, rewards);
        panel.rewardedAds = ads;
        panel.Show();
        panel.continueButton!.Press();
        Assert.Equal(stillOpen, panel.IsShown);
        Assert.Equal(notice, panel.goTips!.ActiveSelf);
        // An advertisement that is not ready is never started. One that is shown but gives no
        // reward leaves the panel open without the notice.
        Assert.Equal(ready ? 1 : 0, ads.Shown);
        Assert.Equal(rewards, panel.isSuccessful);
    }

    [Fact]
    public void The_panel_lights_the_stars_of_the_progress_reached_at_this_death_only()
    {
        var rgc = new SceneObject("rgc").AddComponent<RhythmGameController>();
        // Runs a frame first so the animators can reach the state the panel asked for, then writes
        // one character per star, "*" for lit.
        string Lit()
        {
            host.RunFrame();
            var bar = panel.progressScoreUIPanel!;
            return string.Concat(bar.starList.Select(s => s.SceneObject.GetComponent<NewStarItem>()!.goStarAnimator!.GetCurrentState().Name == "StarBG_Loop" ? "*" : "."));
        }
        rgc.MusicProgress = 0.7f;
        rgc.score = 900;
        panel.Show();
        Assert.Equal("**.", Lit());
        Assert.Equal("900", panel.progressScoreUIPanel!.scoreText!.Text);
        panel.Hide();
        // The same panel lit two stars a moment ago, so Show must put them out again.
        rgc.MusicProgress = 0.1f;
        panel.Show();
        Assert.Equal("...", Lit());
    }

    [Fact]
    public void Price_is_the_sum_of_the_first_steps_and_0_without_a_table()
    {
        // A missing or empty table gives 0 whatever the count, instead of failing.
        Assert.Equal(0, DeathUIPanel.DiamondPrice(null, 0));
        Assert.Equal(0, DeathUIPanel.DiamondPrice(new List<int>(), 3));
        // The count is the last index included: 2 adds 0, 10 and 20.
        Assert.Equal(30, DeathUIPanel.DiamondPrice(new List<int> { 0, 10, 20 }, 2));
        // Past the end of the table the price stays at the whole table.
        Assert.Equal(30, DeathUIPanel.DiamondPrice(new List<int> { 0, 10, 20 }, 6));
    }
}
