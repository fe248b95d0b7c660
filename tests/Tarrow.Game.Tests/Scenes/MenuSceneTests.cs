/*
 * Boots the game on a headless host and checks the menu's song list, selection, previews, reward
 * animation, scrolling and song start through the live scene objects. Every test begins with
 * BootToMenu, which returns once the menu is loaded, and then reads the static
 * MainUIPanel.Instance and GameCacheData.Instance, so those reads must come after it. Time moves
 * by the host's run calls, and the asserted seconds are sums of those steps. BootToMenu and TapOn
 * are also used by other scene tests, so a change to them reaches beyond this class.
 */
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Game.Tests.Data;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Scenes;

public class MenuSceneTests
{
    /// <summary>Boots a player past the tutorial and runs until the menu is up.</summary>
    internal static HeadlessHost BootToMenu(Action? prepare = null, string? dataDir = null)
    {
        // Without a dataDir the calls share one fixed temp folder; a test that reads back its own
        // files should pass its own.
        var host = new HeadlessHost(new RuntimeOptions
        {
            LogToConsole = false,
            PersistentSettings = false,
            ContentDir = CatalogueFileTests.ContentDir(),
            DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "tarrow-level-tests"),
        });
        // This value takes the boot past the tutorial. It is written before prepare runs, so
        // prepare may override it, and both come before GameBoot.Start so that the game starts
        // with them.
        Settings.SetInt("InternalGuide", 1);
        prepare?.Invoke();
        // SingMetoSleep is the one song named for preparation, and it is the song the play button
        // test enters.
        GameBoot.Start(host.Runtime, new BootOptions { PrepareOnly = new[] { "SingMetoSleep" }, Songs = TestSongs.Shared });
        Assert.True(GameContent.Instance!.WaitReady(TimeSpan.FromMinutes(2)));
        // The scene's name alone is not enough, since the switch may still be running or the panel
        // not yet there. A null SwitchSceneUtility compares as not equal to false, so the wait
        // goes on; if 600 runs out, the assert fails.
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == "Menu" && SwitchSceneUtility.Instance?.isLoading == false
            && MainUIPanel.Instance != null, 600));
        host.RunFrames(2);
        return host;
    }

    /// <summary>Taps the middle of an interface object, as a player's click would.</summary>
    internal static void TapOn(HeadlessHost host, Component target)
    {
        // The cast throws for a target whose transform is not a RectTransform.
        var rect = (RectTransform)target.Transform;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their average is the middle: (100, 200) and
        // (300, 260) give (200, 230).
        host.Tap(new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
    }

    /// <summary>
    /// Returns the first item whose song id matches, passing over items without a MusicItme. It
    /// throws instead of returning null, so a failed test names the missing song.
    /// </summary>
    internal static MusicItme Card(MainUIPanel panel, string id)
    {
        var items = panel.uIListView!.items;
        for (int i = 0; i < items.Count; i++)
            if (items[i].GetComponent<MusicItme>() is { } card && card.musicInfoItem?.musicClipPath == id) return card;
        throw new Xunit.Sdk.XunitException($"no card for {id}");
    }

    [Fact]
    public void The_list_holds_every_non_tutorial_song_in_catalogue_order_and_a_fresh_player_has_the_first_selected()
    {
        using var host = BootToMenu();
        var panel = MainUIPanel.Instance!;
        var data = GameCacheData.Instance!;
        var expected = new List<string>();
        // Expected ids are gathered in catalogue order, so the comparison with the shown cards
        // checks both membership and order.
        foreach (var s in data.allMusicInfoItmes)
            if (MainUIPanel.IsListed(data, s)) expected.Add(s.musicClipPath);
        // IsListed belongs to the panel, so a mistake in it could show up equally on both sides of
        // the later comparison. This checks separately that no tutorial song got through.
        Assert.DoesNotContain(data.allMusicInfoItmes, s => s.musicType == MusicType.Guide && expected.Contains(s.musicClipPath));

        var shown = new List<string>();
        var items = panel.uIListView!.items;
        for (int i = 0; i < items.Count; i++)
            if (items[i].GetComponent<MusicItme>() is { } card) shown.Add(card.musicInfoItem!.musicClipPath);
        Assert.Equal(expected, shown);
        Assert.Same(panel.goMusicItmeDown, items[^1]);

        // Nothing played yet: the first card is selected, framed and named.
        Assert.Equal("", data.PlayMusicInfoItemID);
        var first = Card(panel, expected[0]);
        Assert.Same(first, panel.Selected);
        // The frame is a single image moved between cards, so its parent tells which card is
        // framed.
        Assert.Same(first.goSelectParent!.Transform, panel.selectImage!.Transform.Parent);
        Assert.Equal(first.musicInfoItem!.musicName, panel.musicNameText!.Text);
        Assert.Equal(first.musicInfoItem.artName, panel.musicArtNameText!.Text);

        // No guide song is stored: the guide button logs the fault and the menu stays.
        panel.GuidePlayButtonClick();
        host.RunFrames(3);
        Assert.Contains(host.Runtime.Logger.Recent(), e => e.Level == LogLevel.Error && e.Message == "错误  新手引导下一首音乐为空");
        Assert.False(SwitchSceneUtility.Instance!.isLoading);
    }

    [Fact]
    public void A_won_song_missing_from_the_catalogue_is_reported_and_skipped()
    {
        // The setting goes in through prepare, so it is already stored when the game starts and
        // looks for the won song.
        using var host = BootToMenu(() => Settings.SetString("UnlockNewMysterious", "NoSuchSong"));
        Assert.Contains(host.Runtime.Logger.Recent(), e => e.Level == LogLevel.Warning && e.Message.Contains("\"NoSuchSong\""));
        // The pending id is cleared after the warning, and a card is still selected, so the bad id
        // does not leave the menu without a choice.
        Assert.Equal("", GameCacheData.Instance!.UnlockNewMysterious);
        Assert.NotNull(MainUIPanel.Instance!.Selected);
    }

    [Fact]
    public void The_menu_list_is_as_tall_as_its_cards_and_scrolls_under_a_drag()
    {
        using var host = BootToMenu();
        var list = MainUIPanel.Instance!.uIListView!;
        var view = (RectTransform)list.Transform;
        var content = list.contentRect!;
        // The drag below proves nothing unless the cards overflow the view, so that is checked
        // first.
        Assert.True(content.Size.Y > view.Size.Y, $"content {content.Size.Y} in a view of {view.Size.Y}");
        float before = content.AnchoredPosition.Y;
        var centre = new Vector2(view.Position.X, view.Position.Y);
        host.Drag(centre, centre + new Vector2(0, 400), 10);
        // The extra frames give the list time to settle after the drag. Of the 400 units dragged
        // upwards, more than 100 must remain as scroll.
        host.RunFrames(30);
        Assert.True(content.AnchoredPosition.Y > before + 100, $"{before} -> {content.AnchoredPosition.Y}");
    }

    [Fact]
    public void A_locked_preview_fades_out_after_twenty_seconds_and_starts_again()
    {
        using var host = BootToMenu();
        var panel = MainUIPanel.Instance!;
        // Stops whatever preview the menu began, so that the timing below belongs to the new clip.
        panel.AudioStop();
        // Forty seconds of mono silence outlast the twenty-second limit, so a stop there cannot
        // come from the clip running out.
        var clip = AudioClip.Create("Locked", new float[44100 * 40], 1, 44100);
        panel.AudioPlay(clip, unlocked: false);
        var source = panel.audioSource!;

        // The steps add up to 19.9 s, just before the fade; 21.1 s, inside it; and 22.1 s, just
        // after the restart. A change to the limit or the fade's length must move all three.
        host.RunSeconds(19.9f);
        Assert.False(panel.isAudioAnimator);
        Assert.Equal(1f, source.Volume);
        host.RunSeconds(1.2f);
        Assert.True(panel.isAudioAnimator);
        Assert.InRange(source.Volume, 0.05f, 0.95f);
        host.RunSeconds(1.0f);
        Assert.False(panel.isAudioAnimator);
        Assert.Equal(1f, source.Volume);
        // A play time under 0.2 s shows that the preview began again from its start and did not
        // merely regain its volume.
        Assert.True(panel.playTimeTemporary < 0.2f);
        Assert.True(source.IsPlaying);
        Assert.Same(clip, source.Clip);

        // An unlocked preview is never cut.
        panel.AudioStop();
        panel.AudioPlay(clip, unlocked: true);
        // Twenty-five seconds pass the point where a locked preview would have faded and
        // restarted, yet stay inside the forty-second clip.
        host.RunSeconds(25f);
        Assert.False(panel.isAudioAnimator);
        Assert.Equal(1f, source.Volume);
    }

    [Fact]
    public void Reward_coins_rise_diamonds_fall_and_each_total_counts_up_once_by_the_whole_amount()
    {
        using var host = BootToMenu();
        var panel = MainUIPanel.Instance!;
        // Totals are read before the rewards, so the test does not depend on what the player
        // starts with.
        int gold = int.Parse(panel.playerGoldText!.Text), diamonds = int.Parse(panel.playerDiamondText!.Text);
        var start = new Vector3(540, 900, 0);
        panel.RweardGoldAniamtor(start, 250);
        panel.RweardDiamondAniamtor(start, 7);
        host.RunFrame();
        var pieces = panel.goGoldParent!.Children;
        // Coins and diamonds share one parent, so twelve is the count of both kinds together; the
        // loop below tells them apart by name.
        Assert.Equal(12, pieces.Count);

        // Half-way through the burst the coins are above the start, the diamonds below.
        host.RunSeconds(0.25f);
        for (int i = 0; i < pieces.Count; i++)
        {
            float y = pieces[i].Position.Y;
            if (pieces[i].SceneObject.Name.Contains("Gold")) Assert.True(y >= start.Y, $"coin at {y}");
            else Assert.True(y <= start.Y, $"diamond at {y}");
        }
        host.RunSeconds(3f);
        // Exact totals catch an amount added once per piece: two additions of 250 would already
        // give gold + 500.
        Assert.Equal((gold + 250).ToString(), panel.playerGoldText.Text);
        Assert.Equal((diamonds + 7).ToString(), panel.playerDiamondText.Text);
    }

    [Fact]
    public void Regression_back_from_a_song_far_down_the_list_the_list_opened_at_its_top()
    {
        using var host = BootToMenu();
        // The played song is stored before the switch, because the menu picks its selection and
        // scroll position from it when it opens.
        GameCacheData.Instance!.SetPlayMusic("SkylineSprint");
        GameManager.Instance!.GotoMenu();
        Assert.True(host.RunUntil(() => MainUIPanel.Instance is { } p && p.uIListView!.items.Count > 0 && SwitchSceneUtility.Instance?.isLoading == false, 600));
        host.RunSeconds(1);
        var panel = MainUIPanel.Instance!;
        var list = panel.uIListView!;
        var played = Card(panel, "SkylineSprint");
        Assert.Same(played, panel.Selected);
        // The played song's card stands at the top of the list's window.
        var view = (RectTransform)list.Transform;
        // The span is filled twice, first for the view and then for the card, so viewTop has to be
        // copied out before the second call. Corner 1 is a top corner, and 40 units of slack are
        // allowed either way.
        Span<Vector3> corners = stackalloc Vector3[4];
        view.GetWorldCorners(corners);
        float viewTop = corners[1].Y;
        ((RectTransform)played.Transform).GetWorldCorners(corners);
        Assert.InRange(corners[1].Y, viewTop - 40, viewTop + 40);
    }

    [Fact]
    public void A_cards_play_button_enters_its_song_once()
    {
        using var host = BootToMenu();
        var card = Card(MainUIPanel.Instance!, "SingMetoSleep");
        var button = card.playButton!.Transform as RectTransform;
        Span<Vector3> corners = stackalloc Vector3[4];
        button!.GetWorldCorners(corners);
        // The point is worked out once and used for both taps, so the second does not depend on
        // the card still being there.
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        host.Tap(centre);
        host.Tap(centre);

        // The chart and its audio load on a worker thread; virtual frames are cheap, so allow plenty.
        Assert.True(host.RunUntil(() => RhythmGameController.Instance?.playingChart != null, 60 * 3000));
        Assert.Equal("SingMetoSleep", GameCacheData.Instance!.PlayMusicInfoItemID);
        Assert.Equal("home_select", GameCacheData.Instance.PlayLevelType);
        // Two taps while the switch runs start one switch: one gameplay scene is loaded.
        Assert.Single(host.Runtime.Scenes.LoadedScenes, s => s.Name == "Gameplay");
    }
}
