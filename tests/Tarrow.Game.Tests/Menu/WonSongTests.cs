/*
 * Boots the menu on a headless host and checks three things: the wait for the Mysterious song, the
 * reading of a stored take, and the guide button. The first test replaces the menu's clock and
 * runs a frame after each change of time, so the two-hour wait passes at once; the reading tests
 * hand in a fixed moment instead.
 */
using Tarrow.Engine;
using Tarrow.Game.Tests.Scenes;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Menu;

public sealed class WonSongTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder name of its own.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tarrow-won-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method has returned, when its host is already disposed, so the folder
    /// goes last.
    /// </summary>
    public void Dispose() => Levels.LiveLevel.DeleteFolder(dataDir);

    [Fact]
    public void A_waiting_mysterious_song_counts_down_at_the_top_of_the_list_and_get_takes_it()
    {
        using var host = MenuSceneTests.BootToMenu(dataDir: dataDir);
        var menu = MainUIPanel.Instance!;
        var data = GameCacheData.Instance!;
        // The lambda below captures this variable, not its value, so assigning it later moves the
        // menu's clock.
        var now = new DateTime(2026, 3, 7, 10, 0, 0);
        menu.LocalNow = () => now;
        // The text holds month, day, hour, minute and second but no year: 9:00 against a clock at
        // 10:00.
        data.SetUnlockTime("3:7:9:0:0");
        host.RunFrame();

        var card = menu.recommendMusicItme!;
        // Kept before the take, because the card moves on to another song afterwards.
        string won = card.musicInfoItem!.musicClipPath;
        Assert.Equal(MusicType.Mysterious, card.musicInfoItem.musicType);
        Assert.True(menu.WonSongShown);
        Assert.True(card.SceneObject.ActiveSelf && card.goUnlock_2!.ActiveSelf);
        // An hour of the two has gone since the last song was taken.
        Assert.Equal("01:00:00", card.timeText!.Text);
        // Pressed during the countdown, the button takes nothing.
        card.UnlockButtonClick_2();
        Assert.Equal(0, data.GetMusicUnlock(won));

        // 11:00 is exactly two hours after 9:00, so the wait must end on the full two hours and
        // not a moment later.
        now = now.AddHours(1);
        host.RunFrame();
        Assert.True(card.goGET!.ActiveSelf);
        Assert.Equal("GET", card.goGET.GetComponent<Label>()!.Text);
        MenuSceneTests.TapOn(host, card.unlockButton_2!);
        host.RunSeconds(1);
        Assert.Equal(1, data.GetMusicUnlock(won));
        Assert.Same(MenuSceneTests.Card(menu, won), menu.Selected);
        // The stamp is the moment of the take, so the next wait is a full two hours however late
        // the song was taken.
        Assert.Equal("3:7:11:0:0", data.GetUnlockTime());
        var reward = RecordedEvents.Read(host, dataDir).Single(e => e.Name == "Level_Reward").Props;
        Assert.Equal((won, 1), (reward.GetProperty("Name").GetString(), reward.GetProperty("Level_Num").GetInt32()));

        // The next mysterious song starts its own wait.
        Assert.NotEqual(won, card.musicInfoItem!.musicClipPath);
        Assert.True(menu.WonSongShown);
        Assert.Equal("02:00:00", card.timeText.Text);
    }

    /// <summary>
    /// With no year in the text, the reader must choose one: 31 December 23:00 lies ahead of 7
    /// March 2026, so it becomes 2025, while 9:00 the same morning stays in 2026.
    /// </summary>
    [Theory]
    [InlineData("3:7:9:0:0", 2026, 3, 7, 9)]
    [InlineData("12:31:23:0:0", 2025, 12, 31, 23)]
    public void A_stored_take_reads_as_the_latest_such_moment_before_now(string text, int year, int month, int day, int hour)
    {
        Assert.True(MainUIPanel.TryReadUnlockTime(text, new DateTime(2026, 3, 7, 10, 0, 0), out var start));
        Assert.Equal(new DateTime(year, month, day, hour, 0, 0), start);
    }

    /// <summary>
    /// In order: empty, one part short, month 13, 30 February, and a letter for the hour.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("3:7:9:0")]
    [InlineData("13:1:0:0:0")]
    [InlineData("2:30:0:0:0")]
    [InlineData("3:7:a:0:0")]
    public void An_unreadable_take_is_refused(string text) =>
        Assert.False(MainUIPanel.TryReadUnlockTime(text, new DateTime(2026, 3, 7, 10, 0, 0), out _));

    [Fact]
    public void The_guide_button_leads_from_the_first_results_to_the_song_chosen_next()
    {
        using var host = MenuSceneTests.BootToMenu(() =>
        {
            Settings.SetInt("ExternalGuide", 1);
            Settings.SetString("GuideNextMusic", "PaperBoats");
        }, dataDir);
        var menu = MainUIPanel.Instance!;
        Assert.True(menu.guidePlayButton!.SceneObject.ActiveSelf);
        Assert.False(menu.goStarJourney!.ActiveSelf);
        Assert.Contains(GameCacheData.Instance!.GetMusicInfo("PaperBoats").musicName, menu.guidePlayText!.Text);

        MenuSceneTests.TapOn(host, menu.guidePlayButton);
        Assert.Equal("PaperBoats", GameCacheData.Instance.PlayMusicInfoItemID);
        // The tap moves the guide on from the stored 1 to 3.
        Assert.Equal(3, GameCacheData.Instance.ExternalGuide);
        Assert.True(SwitchSceneUtility.Instance!.isLoading);
    }
}
