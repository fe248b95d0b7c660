/*
 * Checks the menu's timed rewards on a clock set by hand: counting down, claiming, payment, the
 * end of the day's rewards and the reset on a new day. The nested Menu boots the real menu and
 * replaces the panel's clock; Start stores a countdown start and claim count and arms the panel,
 * and At moves the clock and runs a frame so the panel reacts. The stored start is a
 * "day:hour:minute:second" text without month, which is why midnight and month ends get tests of
 * their own.
 */
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Game.Tests.Scenes;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Menu;

public class TimedRewardTests
{
    /// <summary>The menu with the timed-reward button on a hand-set local clock.</summary>
    private sealed class Menu : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly MainUIPanel Panel;
        public readonly GameCacheData Data;
        /// <summary>
        /// Null when the test does not read events; Dispose then has no folder to remove.
        /// </summary>
        public readonly string? DataDir;
        /// <summary>
        /// The panel's whole idea of the current time. Running frames does not change it, so a
        /// countdown moves only when a test sets this.
        /// </summary>
        public DateTime Now;

        /// <param name="dataDir">A folder of its own, for a test that reads the analytics events.</param>
        public Menu(string? dataDir = null)
        {
            DataDir = dataDir;
            Host = MenuSceneTests.BootToMenu(dataDir: dataDir);
            Panel = MainUIPanel.Instance!;
            Data = GameCacheData.Instance!;
            // The lambda reads the field at each call, so assigning Now is enough to move the
            // clock. The panel has already started during the boot, so a test must call Start
            // before relying on its countdown.
            Panel.LocalNow = () => Now;
        }

        /// <summary>
        /// Reward indexes run from 0 to Count - 1; a claim number equal to Count means the day's
        /// rewards are used up.
        /// </summary>
        public int Count => Data.GetTimeRweardInfoItmesCount();

        /// <summary>Stores a countdown start and claim count, then arms as the panel does when it starts.</summary>
        public void Start(DateTime now, string stored, int number)
        {
            // The clock is set before arming, because InitRewardTimer compares the stored start
            // with it.
            Now = now;
            Data.SetRewardTime(stored);
            Data.SetRewarNumber(number);
            Panel.InitRewardTimer();
        }

        /// <summary>Moves the clock and runs a frame.</summary>
        public void At(DateTime now)
        {
            Now = now;
            Host.RunFrame();
        }

        public string Shown => Panel.timeText!.Text;
        public string State => Panel.rewardAnimator!.GetCurrentState().Name;
        public bool TimerShown => Panel.goTimer!.ActiveInHierarchy;

        public void TapButton() => Tap((RectTransform)Panel.goTimerButton!.Transform);

        /// <summary>Taps the middle of the GET tag under the gift.</summary>
        public void TapGetTag() => Tap((RectTransform)Panel.goTimer!.Transform.Find("Get")!);

        private void Tap(RectTransform rect)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            rect.GetWorldCorners(corners);
            // Corners 0 and 2 lie diagonally opposite, so their average is the middle of the
            // rectangle.
            Host.Tap(new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
        }

        public void Dispose()
        {
            // The host is closed first, so it no longer uses the folder when that is deleted.
            Host.Dispose();
            if (DataDir != null) Levels.LiveLevel.DeleteFolder(DataDir);
        }
    }

    /// <summary>
    /// The year is fixed, since the stored start holds neither year nor month.
    /// </summary>
    private static DateTime Day(int month, int day, int h, int m, int s) => new(2026, month, day, h, m, s);

    [Fact]
    public void The_countdown_reads_hours_minutes_seconds_never_shows_zero_and_turns_claimable_at_zero()
    {
        using var menu = new Menu();
        // The last reward is used so that claiming it ends the day's count; its countdown must be
        // longer than the 3909 seconds checked below.
        int last = menu.Count - 1, length = menu.Data.GetRweardTime(last);
        var start = Day(3, 7, 10, 0, 0);
        menu.Start(start, "7:10:0:0", last);
        Assert.Equal("Normal", menu.State);
        Assert.True(menu.Panel.goTimeText!.ActiveSelf);

        // Leaves 3909 seconds, which is 3600 + 300 + 9 and reads 01:05:09.
        menu.At(start.AddSeconds(length - 3909));
        Assert.Equal("01:05:09", menu.Shown);
        menu.At(start.AddSeconds(length - 1));
        Assert.Equal("00:00:01", menu.Shown);
        Assert.False(menu.Panel.isUnlockRewardTimer);

        // Exactly at the full length the reward is ready, one second after 00:00:01 was shown. The
        // time text is hidden at that moment instead of being set to zero.
        menu.At(start.AddSeconds(length));
        Assert.True(menu.Panel.isUnlockRewardTimer);
        Assert.Equal("TimerButton_GET", menu.State);
        Assert.False(menu.Panel.goTimeText.ActiveSelf);
        Assert.True(menu.Panel.goTimer!.Transform.Find("Get")!.SceneObject.ActiveSelf);
        Assert.NotEqual("00:00:00", menu.Shown);
        // The ready button glows and bounces.
        menu.Host.RunSeconds(0.5f);
        Assert.True(menu.Panel.goTimer.Transform.Find("Glow")!.GetComponent<Image>()!.Alpha > 0.5f);
        Assert.True(menu.Panel.goTimerButton!.Transform.LocalScale.X > 1f);
        // Long past the end it stays claimable.
        menu.At(start.AddSeconds(length + 5000));
        Assert.True(menu.Panel.isUnlockRewardTimer);
        Assert.Equal("TimerButton_GET", menu.State);

        // The GET tag under the ready gift claims it, as the gift does.
        menu.TapGetTag();
        Assert.False(menu.Panel.isUnlockRewardTimer);
        // The claim number becomes Count, as last was Count - 1.
        Assert.Equal(last + 1, menu.Data.GetRewarNumber());
    }

    [Fact]
    public void Tapping_a_ready_reward_counts_it_stores_the_claim_time_and_starts_the_next_countdown()
    {
        using var menu = new Menu();
        var data = menu.Data;
        menu.Start(Day(3, 7, 9, 0, 0), "7:9:0:0", 0);

        // Not ready yet: the tap does nothing.
        menu.TapButton();
        Assert.Equal(0, data.GetRewarNumber());

        // 303 seconds after the start, which is enough for the first reward. The claim time is
        // stored unpadded, so 09:05:03 on the 7th becomes "7:9:5:3" and serves as the start of the
        // next countdown.
        var claim = Day(3, 7, 9, 5, 3);
        menu.At(claim);
        Assert.True(menu.Panel.isUnlockRewardTimer);
        menu.TapButton();
        Assert.Equal(1, data.GetRewarNumber());
        Assert.Equal("7:9:5:3", data.GetRewardTime());
        Assert.False(menu.Panel.isUnlockRewardTimer);
        Assert.Equal("Normal", menu.State);
        Assert.True(menu.Panel.goTimeText!.ActiveSelf);
        // The claim number is now 1, so the length comes from the second reward.
        Assert.Equal(data.GetRweardTime(1), menu.Panel.unlockTime);
        Assert.Equal(TimeSpan.FromSeconds(data.GetRweardTime(1)).ToString(@"hh\:mm\:ss"), menu.Shown);

        // A second tap on the fresh countdown claims nothing.
        menu.TapButton();
        Assert.Equal(1, data.GetRewarNumber());
    }

    [Theory]
    // The first reward is 40 gold; the fourth shows 100 gold and a song, and pays both.
    [InlineData(0, 40, "")]
    [InlineData(3, 100, "VelvetHyperdrive")]
    public void Regression_a_claimed_timed_reward_restarted_its_countdown_and_paid_nothing(int number, int gold, string song)
    {
        // A folder of its own, because the "Coins_Get" event is read back below.
        using var menu = new Menu(Path.Combine(Path.GetTempPath(), "tarrow-timed-" + Guid.NewGuid().ToString("N")));
        var data = menu.Data;
        int before = data.PlayerGold;
        menu.Start(Day(3, 7, 9, 0, 0), "7:9:0:0", number);
        // Three hours after the start, long enough for the reward of either row to be ready.
        menu.At(Day(3, 7, 12, 0, 0));
        menu.TapButton();
        menu.Host.RunFrame();

        var reward = menu.Panel.goReward!;
        Assert.True(reward.IsShown);
        Assert.Equal(RweardShowType.Timer, reward.rweardShowType);
        Assert.Equal(before + gold, data.PlayerGold);
        Assert.Contains(reward.rewardItemsList, i => i.rweardType == RweardType.Gold && i.number == gold);
        // FindLast picks the payment of this claim even if coins were reported earlier.
        var coins = RecordedEvents.Read(menu.Host, menu.DataDir!).FindLast(e => e.Name == "Coins_Get").Props;
        Assert.Equal("TimeReward", coins.GetProperty("CType").GetString());
        Assert.Equal(before + gold, coins.GetProperty("CoinAll").GetInt32());
        if (song.Length > 0)
        {
            // The song is unlocked by the claim itself; closing the reward window afterwards
            // selects its card in the menu.
            Assert.Equal(1, data.GetMusicUnlock(song));
            reward.RewardButtonClick();
            menu.Host.RunSeconds(1f);
            Assert.Same(MenuSceneTests.Card(menu.Panel, song), menu.Panel.Selected);
        }
    }

    [Fact]
    public void Claiming_the_last_reward_hides_the_button_until_the_next_day_brings_back_the_first_countdown()
    {
        using var menu = new Menu();
        var data = menu.Data;
        menu.Start(Day(3, 7, 12, 0, 0), "7:8:0:0", menu.Count - 1);
        // Sets the clock to the time it already has, so this just runs a frame in which the panel
        // sees that the four hours have passed.
        menu.At(menu.Now);
        Assert.True(menu.Panel.isUnlockRewardTimer);
        menu.Panel.RewardDataCilck();
        Assert.Equal(menu.Count, data.GetRewarNumber());
        Assert.True(menu.Panel.isRewardEnd);
        Assert.False(menu.TimerShown);

        // The last second of the same day still counts as used up, and a click then must not raise
        // the claim number past Count.
        menu.At(Day(3, 7, 23, 59, 59));
        Assert.False(menu.TimerShown);
        menu.Panel.RewardDataCilck();
        Assert.Equal(menu.Count, data.GetRewarNumber());

        // Used up, the panel notices the new day while it is open.
        menu.At(Day(3, 8, 0, 0, 1));
        // The new countdown starts when the panel notices the day, at 0:0:1, and not at midnight.
        AssertFirstCountdown(menu, "8:0:0:1");

        // And when it starts on a later day with the rewards used up.
        menu.Start(Day(3, 9, 7, 30, 0), "8:22:0:0", menu.Count);
        // With the rewards used up, arming alone leaves the panel at its end state; the next frame
        // finds the new day and starts over.
        Assert.True(menu.Panel.isRewardEnd);
        menu.At(menu.Now);
        AssertFirstCountdown(menu, "9:7:30:0");

        // Or part-way through the day before: the count starts again.
        menu.Start(Day(3, 10, 6, 0, 0), "9:23:0:0", 2);
        // No frame is run before this check: an unfinished count from an earlier day is reset
        // while arming.
        AssertFirstCountdown(menu, "10:6:0:0");
    }

    /// <summary>
    /// Checks that the panel stands at the first reward with the given start stored. The last step
    /// runs a frame without moving the clock, so the full length must still be shown.
    /// </summary>
    private static void AssertFirstCountdown(Menu menu, string stored)
    {
        Assert.True(menu.TimerShown);
        Assert.False(menu.Panel.isRewardEnd);
        Assert.Equal(0, menu.Data.GetRewarNumber());
        Assert.Equal(stored, menu.Data.GetRewardTime());
        Assert.Equal(menu.Data.GetRweardTime(0), menu.Panel.unlockTime);
        Assert.Equal("Normal", menu.State);
        menu.At(menu.Now);
        Assert.Equal(TimeSpan.FromSeconds(menu.Data.GetRweardTime(0)).ToString(@"hh\:mm\:ss"), menu.Shown);
    }

    /// <summary>
    /// From the 31st to the 1st the stored day number goes down, so a new day has to be recognised
    /// by a different number, not a larger one. Both the arming path and the path of an open panel
    /// are checked.
    /// </summary>
    [Fact]
    public void Regression_a_countdown_from_the_31st_never_rearmed_on_the_1st()
    {
        using var menu = new Menu();
        // Part-way through the 31st, opened on the 1st.
        menu.Start(Day(2, 1, 8, 0, 0), "31:22:0:0", 2);
        AssertFirstCountdown(menu, "1:8:0:0");

        // Used up on the 31st, open over the month end.
        menu.Start(Day(1, 31, 23, 0, 0), "31:22:0:0", menu.Count);
        Assert.False(menu.TimerShown);
        menu.At(Day(2, 1, 0, 0, 5));
        AssertFirstCountdown(menu, "1:0:0:5");
    }

    /// <summary>
    /// Seconds since midnight fall from 86280 at 23:58:00 to 0 two minutes later, so elapsed time
    /// must count the day change. A countdown running in an open panel carries on over midnight,
    /// unlike an unfinished one that is armed on a later day.
    /// </summary>
    [Fact]
    public void Regression_a_countdown_across_midnight_jumped_up_instead_of_running_down()
    {
        using var menu = new Menu();
        int length = menu.Data.GetRweardTime(1);
        var start = Day(3, 7, 23, 58, 0);
        menu.Start(start, "7:23:58:0", 1);
        // One minute before the end. The day check below holds only if the second reward lasts at
        // least 180 seconds, so that this moment falls after midnight.
        menu.At(start.AddSeconds(length - 60));
        Assert.Equal("00:01:00", menu.Shown);
        Assert.Equal(8, menu.Now.Day);
        menu.At(start.AddSeconds(length));
        Assert.True(menu.Panel.isUnlockRewardTimer);
    }

    /// <summary>
    /// 9:5:30 gives 9 × 3600 + 5 × 60 + 30 = 32730. A seconds value of -1 marks text that must be
    /// refused: too few or too many parts, hour 24, day 0, a negative number or a letter.
    /// </summary>
    [Theory]
    [InlineData("7:9:5:30", 7, 32730)]
    [InlineData("31:23:59:59", 31, 86399)]
    [InlineData("1:0:0:0", 1, 0)]
    [InlineData("", 0, -1)]
    [InlineData("7:9:5", 0, -1)]
    [InlineData("7:9:5:30:1", 0, -1)]
    [InlineData("7:24:0:0", 0, -1)]
    [InlineData("0:1:0:0", 0, -1)]
    [InlineData("7:-1:0:0", 0, -1)]
    [InlineData("7:a:0:0", 0, -1)]
    public void A_stored_start_reads_as_day_and_seconds_since_midnight_or_is_refused(string text, int day, int seconds)
    {
        bool ok = MainUIPanel.TryReadStart(text, out int d, out int s);
        Assert.Equal(seconds >= 0, ok);
        // The out values are compared only on success; nothing is promised about them after a
        // refusal.
        if (ok) Assert.Equal((day, seconds), (d, s));
    }

    [Fact]
    public void An_unreadable_stored_start_is_reported_and_re_arms_the_first_reward()
    {
        using var menu = new Menu();
        // The claim number of 1 must fall back to 0, and the current time replaces the unreadable
        // start. The warning quotes the bad text so it can be found in the log.
        menu.Start(Day(3, 7, 9, 0, 0), "yesterday", 1);
        Assert.Contains(menu.Host.Runtime.Logger.Recent(), e => e.Level == LogLevel.Warning && e.Message.Contains("\"yesterday\""));
        Assert.Equal(0, menu.Data.GetRewarNumber());
        Assert.Equal("7:9:0:0", menu.Data.GetRewardTime());
        Assert.Equal(menu.Data.GetRweardTime(0), menu.Panel.unlockTime);
        Assert.True(menu.TimerShown);
    }

    [Fact]
    public void The_counting_frame_allocates_nothing_between_shown_seconds()
    {
        using var menu = new Menu();
        var start = Day(3, 7, 9, 0, 0);
        menu.Start(start, "7:9:0:0", 0);
        // One call is made before measuring, so that work done once does not count. The clock
        // stands still, so the 100 calls inside the measurement stay within one shown second and
        // have no new text to build.
        menu.Panel.UpDateRewardTime();
        Assert.Equal(0, Allocations.QuietestOf(3, () => { for (int i = 0; i < 100; i++) menu.Panel.UpDateRewardTime(); }));
    }
}
