/*
 * Checks the results panel on top of a level that has really been loaded, from the rating of an
 * attempt to its rewards, animations, key focus and events. Boot starts the game, waits for the
 * menu, enters the level and returns the host once the chart is there. Finish then writes an
 * outcome into the RhythmGameController singleton and opens the panel, so no song has to be played
 * through. Both need the booted game, so Boot comes first in each test that uses them. Saved data
 * is read at once, while the screen is given a few seconds where its animations have to catch up.
 */
using Tarrow.Engine;
using Tarrow.Game.Tests.Data;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Menu;

/// <summary>The results screen on the real gameplay scene: what an attempt earns, and the ways out.</summary>
public sealed class SettlementTests : IDisposable
{
    private const string Song = "SingMetoSleep";

    // A folder of its own: the analytics lines read back are this test's alone.
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tarrow-results-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The using in each test disposes its host as the method ends, before xUnit calls this, so the
    /// folder is deleted only after the host has gone.
    /// </summary>
    public void Dispose() => Levels.LiveLevel.DeleteFolder(dataDir);

    /// <summary>Boots a returning player into the level, waiting at its start panel.</summary>
    private HeadlessHost Boot()
    {
        var host = new HeadlessHost(new RuntimeOptions
        {
            LogToConsole = false,
            PersistentSettings = false,
            ContentDir = CatalogueFileTests.ContentDir(),
            DataDir = dataDir,
        });
        // Set once the host exists and before the game starts, so that the boot already finds the
        // flag in the settings.
        Settings.SetInt("InternalGuide", 1);
        GameBoot.Start(host.Runtime, new BootOptions { PrepareOnly = new[] { Song }, Songs = TestSongs.Shared });
        Assert.True(GameContent.Instance!.WaitReady(TimeSpan.FromMinutes(2)));
        // While Instance is null, the comparison with false is itself false, so the wait goes on
        // until the switcher exists and has finished loading.
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == "Menu" && SwitchSceneUtility.Instance?.isLoading == false, 600));
        GameCacheData.Instance!.SetPlayMusic(Song);
        GameManager.Instance!.GotoLevel();
        // Loading the level gets a far larger limit than the menu: 60 * 3000 is 180000 against
        // 600.
        Assert.True(host.RunUntil(() => RhythmGameController.Instance?.playingChart != null && SwitchSceneUtility.Instance?.isLoading == false, 60 * 3000));
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// The outcome is written before Show, which rates the attempt as it opens. Progress is the
    /// fraction within the current speed-up, so 0.7 with speedUp 1 is reported as a rate of 170.
    /// Without a booted level the Instance is null and this throws.
    /// </summary>
    private static void Finish(float progress, int speedUp, bool success, int score)
    {
        var rgc = RhythmGameController.Instance!;
        rgc.MusicProgress = progress;
        rgc.speedUpIdx = speedUp;
        rgc.IsSuccess = success;
        SettlementUIPanel.Instance!.Show(score);
    }

    /// <summary>
    /// A missing component counts as not shown, so callers need no null check of their own.
    /// </summary>
    private static bool Active(Component? c) => c != null && c.SceneObject.ActiveSelf;

    /// <summary>
    /// The time is cut into equal steps, one per marker, plus an empty one before the first crown,
    /// marker 3, if there is a crown. With 4 to show, 1.5 seconds make five steps of 0.3: marker 2
    /// comes at step three, 0.9, and marker 3 at step five, 1.5. With 3 there is no gap and a step
    /// is 0.5. The data lists the count first, while RevealTime takes the marker first.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1.5f)]
    [InlineData(2, 1, 1.5f)]
    [InlineData(3, 0, 0.5f)]
    [InlineData(4, 2, 0.9f)]
    [InlineData(4, 3, 1.5f)]
    [InlineData(5, 3, 1.25f)]
    [InlineData(6, 0, 0.2142857f)]
    [InlineData(6, 5, 1.5f)]
    public void Stars_and_crowns_show_at_their_steps_with_a_gap_before_the_first_crown(int count, int marker, float at) =>
        Assert.Equal(at, SettlementUIPanel.RevealTime(marker, count, 1.5f), 4);

    /// <summary>
    /// The amounts are those paid for 0, 1, 2, 3 and 6 stars and crowns. The last two both give ten
    /// coins, so the number no longer follows the gold there.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(65, 3)]
    [InlineData(160, 6)]
    [InlineData(280, 10)]
    [InlineData(340, 10)]
    public void More_gold_flies_more_coins(int gold, int coins) => Assert.Equal(coins, SettlementUIPanel.CoinCount(gold));

    /// <summary>
    /// Ten outcomes run in one booted game, so the totals carry over from case to case: the star
    /// total grows by each count, 29 in all, and the gold by 2095.
    /// </summary>
    [Fact]
    public void Each_attempt_is_rated_paid_and_offered_its_buttons_by_the_star_crown_table()
    {
        using var host = Boot();
        var data = GameCacheData.Instance!;
        var panel = SettlementUIPanel.Instance!;
        // progress, speed-up, won, count shown, gold, small Replay and Next offered
        var cases = new (float Progress, int SpeedUp, bool Won, int Count, int Gold, bool Small)[]
        {
            (0.29f, 0, false, 0, 0, false),
            (0.3f, 0, false, 1, 65, false),
            (0.65f, 0, false, 2, 160, false),
            (0.5f, 0, true, 1, 65, true),      // a victory offers Next whatever the reveal shows
            (1.0f, 0, true, 3, 280, true),
            (0.4f, 1, false, 3, 280, true),    // a defeat in the first speed-up still offers Next
            (0.5f, 1, false, 4, 295, true),
            (0.99f, 1, false, 4, 295, true),
            (1.0f, 1, true, 6, 340, true),
            (0.2f, 2, false, 5, 315, true),
        };
        int starSum = data.PlayGameStarSum, best = data.GetMusicStarCrownCount(Song);
        foreach (var c in cases)
        {
            int goldBefore = data.PlayerGold;
            Finish(c.Progress, c.SpeedUp, c.Won, 100);
            starSum += c.Count;
            // The saved best only rises: the last case counts 5 after one that counted 6, and must
            // leave the best alone.
            best = Math.Max(best, c.Count);
            // Names the row in each failure message, as the loop alone would not tell which
            // outcome broke.
            string where = $"case {c}";
            Assert.True(goldBefore + c.Gold == data.PlayerGold, where);
            Assert.True(starSum == data.PlayGameStarSum, where);
            Assert.True(best == data.GetMusicStarCrownCount(Song), where);
            // Exactly one of the two Replay buttons is up: replayButton_2 beside Next,
            // replayButton where Next is not offered.
            Assert.True(c.Small != Active(panel.replayButton), where);
            Assert.True(c.Small == Active(panel.replayButton_2), where);
            // Next comes with the small Replay, whether the next song is locked or not.
            Assert.True(c.Small == Active(panel.nextButton), where);
            Assert.True(Active(panel.homeButton), where);
            // The data already holds the new gold while the label still shows the old total. After
            // the animation the two must agree: 65 gold, for example, arrives as three coins.
            Assert.True(goldBefore.ToString() == panel.sumGoldText!.Text, where);
            host.RunSeconds(4);  // the count-up (1.5 s), then the slowest coin (1.9 s)
            Assert.True(c.Gold.ToString() == panel.goldText!.Text, where);
            Assert.True((goldBefore + c.Gold).ToString() == panel.sumGoldText.Text, where);
            Assert.True(SettlementUIPanel.CoinCount(c.Gold) == panel.allGoldAnimator.Count, where);
            panel.Hide();
            host.RunFrames(1);
        }
    }

    [Fact]
    public void Regression_the_results_made_a_card_per_listed_song_and_a_coin_per_flight_as_they_opened()
    {
        // The level's loading makes them; the opening frame made them again each time, about a megabyte.
        using var host = Boot();
        var panel = SettlementUIPanel.Instance!;
        // Counted after the boot and before the first opening, so an object made by opening the
        // panel would raise the number.
        int made = ObjectsUnder(panel.Transform);
        var drawing = panel.GetComponentInParent<Canvas>()!.DrawList;
        var room = (drawing.VertexCapacity, drawing.CommandCapacity);
        // The second visit shows that hiding gives cards and coins back for reuse.
        for (int visit = 0; visit < 2; visit++)
        {
            Finish(1f, 0, true, 4000);
            host.RunSeconds(4);  // the count-up, then the coins
            // Without these two checks, results that listed no song and flew no coin would also
            // keep the object count unchanged.
            Assert.NotEmpty(panel.uIListView!.items);
            Assert.NotEmpty(panel.allGoldAnimator);
            Assert.Equal(made, ObjectsUnder(panel.Transform));
            Assert.Equal(room, (drawing.VertexCapacity, drawing.CommandCapacity));
            panel.Hide();
            host.RunFrame();
        }
    }

    /// <summary>
    /// Counts the transform itself and, by recursion, its descendants: a leaf gives 1, a parent of
    /// two leaves 3.
    /// </summary>
    private static int ObjectsUnder(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += ObjectsUnder(t.GetChild(i));
        return n;
    }

    [Fact]
    public void Leaving_at_once_keeps_everything_the_attempt_earned()
    {
        using var host = Boot();
        var data = GameCacheData.Instance!;
        int gold = data.PlayerGold, sum = data.PlayGameStarSum;
        // These writes come before the commit count is read, so they don't blur the single
        // transaction expected from Finish. They also give the attempt a flag and a best score to
        // change.
        data.ExternalGuide = 0;
        data.SetMaxScore(Song, 0);
        // Stars, star total, gold, best score and the tutorial flags are saved in one transaction.
        long commits = host.Runtime.Settings.Commits;
        Finish(1.0f, 0, true, 4321);
        Assert.Equal(commits + 1, host.Runtime.Settings.Commits);
        // The level's camera is off behind the results; their own night fills the window's sides.
        var backdrop = SettlementUIPanel.Instance!.backdrop!;
        // The property pattern fails on null too, so a backdrop without a camera does not pass.
        Assert.True(backdrop.ActiveSelf && backdrop.GetComponentInChildren<Camera>() is { Enabled: true });
        // No frame has run since the panel opened, so stars and gold must have been saved on
        // opening and cannot depend on the coins landing.
        SettlementUIPanel.Instance!.HomeButtonCilck();
        Assert.False(backdrop.ActiveSelf);
        // A win at full progress without a speed-up is worth 3 stars and 280 gold.
        Assert.Equal(gold + 280, data.PlayerGold);
        Assert.Equal(sum + 3, data.PlayGameStarSum);
        Assert.Equal(3, data.GetMusicStarCrownCount(Song));
        Assert.True(data.GetMaxScore(Song) >= 4321);
        Assert.Equal(1, data.InternalGuide);
        Assert.Equal(1, data.ExternalGuide);
        Assert.False(SettlementUIPanel.Instance.IsShown);
    }

    [Fact]
    public void Regression_the_first_time_guide_covered_the_results_and_came_up_after_a_scoreless_give_up()
    {
        using var host = Boot();
        var data = GameCacheData.Instance!;
        var panel = SettlementUIPanel.Instance!;
        data.ExternalGuide = 0;

        // Given up at once: nothing to praise, so the guide waits for a better attempt.
        Finish(0f, 0, false, 0);
        host.RunSeconds(panel.GuideDelay + 1);
        Assert.False(panel.goGuide!.ActiveSelf);
        // The flag has to stay 0, or the guide would be used up without having been seen.
        Assert.Equal(0, data.ExternalGuide);
        panel.Hide();

        // A won song plays its results in view first; the guide comes up after them.
        Finish(1.0f, 0, true, 4000);
        // The flag is saved as the results open, ahead of the guide's own appearance.
        Assert.Equal(1, data.ExternalGuide);
        host.RunSeconds(panel.uiSpeed + 0.1f);
        Assert.False(panel.goGuide.ActiveSelf);
        Assert.Equal("4000", panel.scoreText!.Text);
        // With the wait before it this adds up to GuideDelay + 0.1 seconds, just past the moment
        // the guide is due.
        host.RunSeconds(panel.GuideDelay - panel.uiSpeed);
        Assert.True(panel.goGuide.ActiveSelf);
        Assert.True(panel.goGuide_Next!.ActiveSelf);

        // Leaving before it comes up leaves it down.
        panel.Hide();
        data.ExternalGuide = 0;
        Finish(1.0f, 0, true, 4000);
        // Hiding must call off the guide that is still pending; the wait then runs a second past
        // its time to show that it doesn't come up.
        panel.Hide();
        host.RunSeconds(panel.GuideDelay + 1);
        Assert.False(panel.goGuide.ActiveSelf);
    }

    [Fact]
    public void On_the_keys_the_first_time_guide_holds_the_focus_on_its_button_and_escape_puts_it_away()
    {
        using var host = Boot();
        var panel = SettlementUIPanel.Instance!;
        GameCacheData.Instance!.ExternalGuide = 0;
        Finish(1.0f, 0, true, 4000);
        host.RunSeconds(panel.GuideDelay + 0.5f);
        Assert.True(panel.goGuide!.ActiveSelf);

        // The keys never reach the veil (Enter on it closed the guide) or the results under it.
        var keys = FocusNavigator.Current!;
        // Down and Tab take turns, so neither directional nor sequential movement may lead away
        // from the button.
        for (int i = 0; i < 4; i++)
        {
            host.PressKey(i % 2 == 0 ? Key.Down : Key.Tab);
            Assert.Same(panel.guideNextMusicButton, keys.Focused);
        }

        // Escape must close the guide alone. Once it has faded, the focus has to rest on some
        // other control, as the keys would otherwise have nothing to act on.
        host.PressKey(Key.Escape);
        host.RunSeconds(0.5f);
        Assert.False(panel.goGuide.ActiveSelf);
        Assert.True(panel.IsShown, "Escape on the guide left the results");
        Assert.NotNull(keys.Focused);
        Assert.NotSame(panel.guideNextMusicButton, keys.Focused);
    }

    [Fact]
    public void A_score_equal_to_the_best_shows_no_best_badge()
    {
        using var host = Boot();
        var data = GameCacheData.Instance!;
        var panel = SettlementUIPanel.Instance!;
        // 1000 above the stored best makes the first attempt a record. The second brings the same
        // score and has nothing to beat, so the badge needs a strictly greater score, and the
        // stored best stays equal to it.
        int score = data.GetMaxScore(Song) + 1000;
        Finish(0.7f, 0, false, score);
        host.RunSeconds(2);
        Assert.True(panel.goBest!.ActiveSelf);
        panel.Hide();
        Finish(0.7f, 0, false, score);
        host.RunSeconds(2);
        Assert.False(panel.goBest.ActiveSelf);
        Assert.Equal(score.ToString(), panel.scoreText!.Text);
        Assert.Equal(score, data.GetMaxScore(Song));
    }

    [Fact]
    public void Two_defeats_each_replayed_count_two_retries_and_a_victory_clears_the_succeed_count()
    {
        using var host = Boot();
        var data = GameCacheData.Instance!;
        var panel = SettlementUIPanel.Instance!;
        data.RetryNumber = 0;
        data.RetrySucceedNumber = 0;
        // Each defeat followed by Replay adds one to both counters, from 0 to 2. The victory
        // afterwards clears RetrySucceedNumber and leaves RetryNumber at 2.
        for (int i = 0; i < 2; i++)
        {
            Finish(0.2f, 0, false, 10);
            panel.ReplayButtonCilck();
            host.RunFrames(2);
        }
        Assert.Equal(2, data.RetryNumber);
        Assert.Equal(2, data.RetrySucceedNumber);
        Assert.Equal("retry", data.PlayLevelType);
        Assert.False(panel.IsShown);
        Finish(1.0f, 0, true, 10);
        Assert.Equal(2, data.RetryNumber);
        Assert.Equal(0, data.RetrySucceedNumber);
    }

    [Fact]
    public void Next_on_an_unlocked_next_song_makes_it_the_song_to_play_and_clears_the_retries()
    {
        using var host = Boot();
        var data = GameCacheData.Instance!;
        var panel = SettlementUIPanel.Instance!;
        data.RetryNumber = 3;
        data.RetrySucceedNumber = 2;
        Finish(1.0f, 0, true, 10);
        // The next song is settled by the time the results are open, so its id is read after
        // Finish. Unlocking it then lets Next go on without a price.
        string next = data.nextPlayMusicInfoItemID;
        Assert.NotEqual(Song, next);
        data.SetMusicUnlock(next, 1);
        panel.NextButtonCilck();
        Assert.Equal(next, data.PlayMusicInfoItemID);
        Assert.Equal((0, 0, "next"), (data.RetryNumber, data.RetrySucceedNumber, data.PlayLevelType));
        Assert.False(panel.IsShown);
    }

    [Fact]
    public void Results_report_the_star_the_events_expect_and_no_gold_event_without_gold()
    {
        using var host = Boot();
        var panel = SettlementUIPanel.Instance!;
        // In the cases below, Rate is 100 per speed-up plus the progress in percent: 0.7 in the
        // first speed-up gives 170. A victory can report more stars than the screen counts: 0.5
        // won without a speed-up is Star 3 here, but a count of 1 in the rating test.
        var service = host.Runtime.GetSystem<Tarrow.Game.Services.AnalyticsService>();
        // progress, speed-up, won, then what the attempt's events must and must not hold
        var cases = new (float Progress, int SpeedUp, bool Won, string[] Has, string[] HasNot)[]
        {
            (0.1f, 0, false, new[] { "\"event\":\"Level_Fail\"", "\"Star\":0", "\"Rate\":10", "\"event\":\"Star_Get\"" }, new[] { "Coins_Get" }),
            (0.7f, 1, false, new[] { "\"event\":\"Level_Fail\"", "\"Star\":4", "\"Rate\":170", "\"event\":\"Coins_Get\"" }, new[] { "Level_Victory" }),
            (0.3f, 2, false, new[] { "\"Star\":5" }, new[] { "Level_Victory" }),
            (0.5f, 0, true, new[] { "\"event\":\"Level_Victory\"", "\"Star\":3" }, new[] { "Level_Fail" }),
            (1.0f, 2, true, new[] { "\"event\":\"Level_Victory\"", "\"Star\":6" }, new[] { "Level_Fail" }),
        };
        foreach (var c in cases)
        {
            // The first flush writes out whatever is pending, so the line count marks where this
            // attempt begins. The second, after Finish, puts the attempt's own events into the
            // file before the lines past the mark are read.
            service.Flush();
            int mark = File.ReadAllLines(service.FilePath).Length;
            Finish(c.Progress, c.SpeedUp, c.Won, 100);
            service.Flush();
            // Only this song's lines: other tests' runtimes may write into the same analytics file meanwhile.
            var lines = File.ReadAllLines(service.FilePath)[mark..].Where(l => l.Contains($"\"Name\":\"{Song}\""));
            string all = string.Join("\n", lines);
            // The message carries the case and the lines that were read, so a failure shows what
            // was recorded instead.
            foreach (var has in c.Has) Assert.True(all.Contains(has), $"{c}: {has}\n{all}");
            foreach (var not in c.HasNot) Assert.False(all.Contains(not), $"{c}: {not}\n{all}");
            panel.Hide();
            host.RunFrames(1);
        }
    }
}
