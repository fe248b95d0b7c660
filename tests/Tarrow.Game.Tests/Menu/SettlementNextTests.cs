/*
 * Drives the results panel in a headless host against a catalogue made in memory, with no real
 * gameplay scene behind it. xUnit builds a new instance for each test case, so the constructor
 * gives each one its own host, data folder, panel and three songs. A test first puts prices,
 * balances and unlocks in place, then calls ShowResults, then presses a button and compares the
 * saved data, the panel's objects and the recorded events. Tests about the song list call
 * Catalogue again to replace the three songs. Advertisements come from the nested Ads provider,
 * which answers inside the call.
 */
using System.Text.Json;
using Tarrow.Engine;
using Tarrow.Game.Scenes;
using Tarrow.Game.Services;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Menu;

/// <summary>
/// The results screen's offer of further songs on a small catalogue: the Next button's badge, payment
/// and advertisement, the song list's choice and order, and the first-time guide.
/// </summary>
public class SettlementNextTests : IDisposable
{
    private const string Played = "Played";
    private const string Next = "Next";

    /// <summary>
    /// A new GUID per instance keeps the events of one case apart from those of the next, which the
    /// exactly-once lookup in Event relies on.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tarrow-settle-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    private readonly GameCacheData data;
    private readonly SettlementUIPanel panel;
    /// <summary>
    /// Lets a test tell that a song was really started, beyond the data saying so.
    /// </summary>
    private int levelBuilds;

    /// <summary>
    /// The id doubles as the clip path, and the name and artist are derived from it. Gold and
    /// diamond are separate and stay 0 when left out, so each unlock type can be given a price in
    /// its own currency.
    /// </summary>
    private static MusicInfoItem Song(string id, MusicType type, MusicUnlockType unlock, int gold = 0, int diamond = 0) => new()
    {
        musicClipPath = id, musicName = id + " name", artName = id + " artist", musicType = type,
        musicUnlockType = unlock, gold = gold, diamond = diamond, maxScore = 1000,
    };

    public SettlementNextTests()
    {
        // The host comes first: the scene objects, settings and panel made below all need its
        // runtime.
        host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false, DataDir = dataDir });
        CardPictures.RegisterWith(host.Runtime);
        CardPicturesTests.DrawAllNow();
        data = new SceneObject("data").AddComponent<GameCacheData>();
        new SceneObject("manager").AddComponent<GameManager>();
        new SceneObject("switch").AddComponent<SwitchSceneUtility>();
        // Registers Level under the gameplay scene's name, so going on to a song runs a one-step
        // build here instead of loading a real level.
        host.Runtime.Scenes.Register("Gameplay", 2, Level);
        panel = SettlementPanelBuilder.Build();
        // Marks the first-time guide as already seen, so it stays out of the other tests; the
        // guide test sets the flag back to 0.
        Settings.SetInt("ExternalGuide", 1);
        // Next costs 100 gold or 5 diamonds and starts locked, since Catalogue unlocks just the
        // guide and the played song.
        Catalogue(Song("Guide", MusicType.Guide, MusicUnlockType.None), Song(Played, MusicType.Conventional, MusicUnlockType.None),
            Song(Next, MusicType.Conventional, MusicUnlockType.GoldOrAdvertising, gold: 100, diamond: 5));
    }

    public void Dispose()
    {
        // The host is closed before its data folder goes. The folder is checked for first because
        // Directory.Delete throws on a missing one.
        host.Dispose();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    /// <summary>
    /// An iterator's body runs on its first step and not on the call, so the count rises when the
    /// scene switch begins to build the level, not when it merely asks for it.
    /// </summary>
    private IEnumerable<float> Level(Scene scene)
    {
        levelBuilds++;
        yield return 1f;
    }

    /// <summary>The catalogue, with the played song and the tutorial unlocked.</summary>
    private void Catalogue(params MusicInfoItem[] songs)
    {
        data.allMusicInfoItmes = songs.ToList();
        // The index is built after the list is replaced and before the unlocks and the played song
        // are set by id, so a second call with other songs works on an index of those songs.
        data.BuildIndex();
        data.SetMusicUnlock("Guide", 1);
        data.SetMusicUnlock(Played, 1);
        data.SetPlayMusic(Played);
    }

    /// <summary>Opens the results of an attempt at the played song and lets the panel start.</summary>
    private void ShowResults()
    {
        panel.Show(100);
        host.RunFrames(1);
    }

    private List<(string Name, JsonElement Props)> Events() => RecordedEvents.Read(host, dataDir);

    /// <summary>
    /// Single throws when the event is missing or was recorded twice, so each use also asserts that
    /// it was sent exactly once.
    /// </summary>
    private JsonElement Event(string name) => Events().Single(e => e.Name == name).Props;

    /// <summary>
    /// Gathers three properties in a tuple so that one Equal compares them together; GetProperty
    /// throws if one is absent.
    /// </summary>
    private static (string, string, int) NameTypeScene(JsonElement e) =>
        (e.GetProperty("Name").GetString()!, e.GetProperty("CType").GetString()!, e.GetProperty("Scene").GetInt32());

    private static (string, string, int) AdsNameUi(JsonElement e) =>
        (e.GetProperty("AdsType").GetString()!, e.GetProperty("Name").GetString()!, e.GetProperty("OpenUi").GetInt32());

    /// <summary>
    /// Looks at the badges in the order gold, diamond, ad and gives an empty string when none is
    /// active, which is how the cases write a free Next.
    /// </summary>
    private string Badge() =>
        panel.goNextGold!.ActiveSelf ? "gold" : panel.goNextDiamond!.ActiveSelf ? "diamond" : panel.goNextAD!.ActiveSelf ? "ad" : "";

    // Next song's unlock type, whether it is unlocked, its price and the player's balance (in gold for
    // the gold types, diamonds otherwise), then the badge shown and whether Next goes on at once.
    public static TheoryData<MusicUnlockType, bool, int, int, string, bool> NextCases => new()
    {
        { MusicUnlockType.GoldOrAdvertising, true, 100, 0, "", true },         // unlocked: free, whatever the balance
        { MusicUnlockType.GoldOrAdvertising, false, 100, 100, "gold", true },  // exact balance pays all of it
        { MusicUnlockType.GoldOrAdvertising, false, 100, 99, "ad", false },
        { MusicUnlockType.DiamondOrAdvertising, false, 5, 5, "diamond", true },
        { MusicUnlockType.DiamondOrAdvertising, false, 5, 4, "ad", false },    // one diamond short
        { MusicUnlockType.Advertising, false, 100, 0, "", true },              // no price the button knows: free
        { MusicUnlockType.Gold, false, 100, 0, "", true },
    };

    /// <summary>
    /// A case ends in one of three ways: short of money, where nothing may change; free, where the
    /// song opens without a payment event; or paid, where balance, unlock and events move together.
    /// With a price of 100, a balance of 100 gold leaves 0 and records Coins_Use, while 99 leaves
    /// 99, keeps the song locked and records Ads_Click.
    /// </summary>
    [Theory]
    [MemberData(nameof(NextCases))]
    public void Next_shows_the_badge_of_the_price_and_pays_only_what_the_balance_covers(
        MusicUnlockType type, bool unlocked, int price, int balance, string badge, bool goes)
    {
        // Price, balance and unlock are put in place before ShowResults, because the badge is
        // compared as soon as the panel has opened. The currency the type doesn't use is set to 0
        // for both song and player, so a mix-up of the two would show.
        var song = data.GetMusicInfo(Next);
        song.musicUnlockType = type;
        bool gold = type is MusicUnlockType.GoldOrAdvertising or MusicUnlockType.Gold;
        song.gold = gold ? price : 0;
        song.diamond = gold ? 0 : price;
        Settings.SetInt("PlayerGold", gold ? balance : 0);
        Settings.SetInt("PlayerDiamond", gold ? 0 : balance);
        data.SetMusicUnlock(Next, unlocked ? 1 : 0);
        ShowResults();
        Assert.Equal(badge, Badge());
        string goldBefore = panel.sumGoldText!.Text;
        // Read after the panel has opened and right before the press, so the commits counted below
        // are the press's own.
        long commits = Runtime.Current.Settings.Commits;

        panel.NextButtonCilck();

        var names = Events().Select(e => e.Name).ToList();
        // The pattern reads as type is (GoldOrAdvertising or DiamondOrAdvertising), and the two
        // conditions before it apply to both. An unlocked song, or one of type Gold or
        // Advertising, goes on without paying, so the expected balance stays as it was.
        bool pays = goes && !unlocked && type is MusicUnlockType.GoldOrAdvertising or MusicUnlockType.DiamondOrAdvertising;
        int left = pays ? balance - price : balance;
        Assert.Equal(left, gold ? data.PlayerGold : data.PlayerDiamond);
        // The price and the unlock are saved in one transaction.
        if (pays) Assert.Equal(commits + 1, Runtime.Current.Settings.Commits);
        if (!goes)
        {
            // Short of money: the advertisement is offered (none is ready here) and the panel stays.
            Assert.Contains("Ads_Click", names);
            Assert.True(panel.IsShown);
            Assert.Equal(0, data.GetMusicUnlock(Next));
            Assert.Equal(Played, data.PlayMusicInfoItemID);
            Assert.Equal(goldBefore, panel.sumGoldText.Text);
            return;
        }
        Assert.False(panel.IsShown);
        Assert.Equal(1, data.GetMusicUnlock(Next));
        // A different song starts its own run of attempts, hence both retry counters at 0 and
        // "next" as the way in.
        Assert.Equal((Next, "next", 0, 0), (data.PlayMusicInfoItemID, data.PlayLevelType, data.RetryNumber, data.RetrySucceedNumber));
        // Leaving is recorded under the song just played and entering under the one that follows,
        // so the two events must carry different names.
        Assert.Equal(Played, Event("Settle_Quit").GetProperty("Name").GetString());
        Assert.Equal(Next, Event("Level_In").GetProperty("Name").GetString());
        Assert.DoesNotContain("Ads_Click", names);
        // A free Next still marks the song as unlocked, but it must not look like a purchase in
        // the events.
        if (!pays)
        {
            Assert.DoesNotContain("Unclock_Suc", names);
            Assert.DoesNotContain("Coins_Use", names);
            Assert.DoesNotContain("Diamond_Use", names);
            return;
        }
        Assert.Equal((Next, gold ? "Coins" : "Diamond", 3), NameTypeScene(Event("Unclock_Suc")));
        var use = Event(gold ? "Coins_Use" : "Diamond_Use");
        // CoinAll is the balance left after paying, not the one before: both paying cases hold
        // exactly the price, 100 gold or 5 diamonds, so it is 0 while CoinNum is the full price.
        Assert.Equal((0, price, 3, "UnlockLevel", Next),
            (use.GetProperty("CoinAll").GetInt32(), use.GetProperty("CoinNum").GetInt32(), use.GetProperty("Scene").GetInt32(),
             use.GetProperty("CType").GetString(), use.GetProperty("Name").GetString()));
        // The gold label has to follow at once, as no frame has been run since the press.
        if (gold) Assert.Equal("0", panel.sumGoldText.Text);
    }

    // none: no advertisement ready; reward: watched to the end; fail: it fails once on screen; closed: shut early.
    [Theory]
    [InlineData("none")]
    [InlineData("reward")]
    [InlineData("fail")]
    [InlineData("closed")]
    public void A_short_balance_goes_to_an_advertisement_that_only_a_reward_turns_into_the_next_song(string outcome)
    {
        // 10 gold against Next's price of 100 leaves the advertisement as the way on.
        Settings.SetInt("PlayerGold", 10);
        panel.rewardedAds = new Ads(outcome);
        ShowResults();
        Assert.Equal("ad", Badge());

        panel.NextButtonCilck();

        var click = Event("Ads_Click");
        // The click is recorded under the song just played, while the unlock events below name the
        // song that was to be won.
        Assert.Equal(("AdUnlockLevel", Played, 4), AdsNameUi(click));
        var names = Events().Select(e => e.Name).ToList();
        switch (outcome)
        {
            // With nothing ready the panel shows a tip, and the press counts as a failed unlock.
            case "none":
                Assert.True(panel.goNextGoldTips!.ActiveSelf);
                Assert.Equal("No ads now,please try it again", panel.goNextTipsText!.Text);
                Assert.Equal((Next, "Ad", 3), NameTypeScene(Event("Unclock_Fail")));
                Assert.DoesNotContain("Ads_Suc", names);
                break;
            case "reward":
                Assert.Equal(("AdUnlockLevel", Played, 4), AdsNameUi(Event("Ads_Suc")));
                Assert.Equal(("AdUnlockLevel", Played, 4), AdsNameUi(Event("Ads_Return")));
                // The type on success is "Ad " with a trailing space, unlike "Ad" on failure. The
                // match is exact, so trimming either side alone breaks this check.
                Assert.Equal((Next, "Ad ", 3), NameTypeScene(Event("Unclock_Suc")));
                Assert.Equal(1, data.GetMusicUnlock(Next));
                Assert.Equal((Next, "next"), (data.PlayMusicInfoItemID, data.PlayLevelType));
                Assert.False(panel.IsShown);
                // The reward pays for the song, so the 10 gold stay. The return skips the checks
                // after the switch, which hold for the outcomes without a reward.
                Assert.Equal(10, data.PlayerGold);
                return;
            case "fail":
                Assert.Equal((Next, "Ad", 3), NameTypeScene(Event("Unclock_Fail")));
                Assert.True(panel.loadUI!.SceneObject.ActiveSelf);
                // The failure keeps loadUI up for about three seconds: it is still there at 2.9
                // and gone by 3.1.
                host.RunSeconds(2.9f);
                Assert.True(panel.loadUI.SceneObject.ActiveSelf);
                host.RunSeconds(0.2f);
                Assert.False(panel.loadUI.SceneObject.ActiveSelf);
                break;
            case "closed":
                // Closing early is neither a reward nor a failure, so no failed unlock is recorded
                // and loadUI is not left up.
                Assert.False(panel.loadUI!.SceneObject.ActiveSelf);
                Assert.DoesNotContain("Unclock_Fail", names);
                break;
        }
        Assert.DoesNotContain("Unclock_Suc", names);
        Assert.Equal(0, data.GetMusicUnlock(Next));
        Assert.Equal(Played, data.PlayMusicInfoItemID);
        Assert.True(panel.IsShown);
    }

    [Fact]
    public void The_list_offers_advertised_then_other_locked_songs_then_unlocked_ones_by_fewest_stars_and_ends_with_the_footer()
    {
        // The catalogue mixes songs to offer with songs to leave out. MysteryLocked and
        // RewardLocked are of types that are listed when unlocked, as MysteryOpen and RewardOpen
        // are, but not while locked.
        var songs = new[]
        {
            Song("Guide", MusicType.Guide, MusicUnlockType.None),
            Song(Played, MusicType.Conventional, MusicUnlockType.None),
            Song("GoldLocked", MusicType.Conventional, MusicUnlockType.Gold, gold: 100),
            Song("AdMark", MusicType.Mark, MusicUnlockType.Advertising),
            Song("MysteryLocked", MusicType.Mysterious, MusicUnlockType.Advertising),
            Song("RewardLocked", MusicType.Rweard, MusicUnlockType.None),
            Song("DiamondLocked", MusicType.Conventional, MusicUnlockType.DiamondOrAdvertising, diamond: 5),
            Song("AdConventional", MusicType.Conventional, MusicUnlockType.Advertising),
            Song("TwoStars", MusicType.Conventional, MusicUnlockType.None),
            Song("MysteryOpen", MusicType.Mysterious, MusicUnlockType.Advertising),
            Song("RewardOpen", MusicType.Rweard, MusicUnlockType.None),
            Song("NoStars", MusicType.Conventional, MusicUnlockType.Gold),
        };
        Catalogue(songs);
        // Played gets 0 stars, which would put it among the first unlocked songs, so its absence
        // from the list can come only from its having just been played.
        foreach (var (id, count) in new[] { ("TwoStars", 2), ("MysteryOpen", 0), ("RewardOpen", 1), ("NoStars", 0), (Played, 0) })
        {
            data.SetMusicUnlock(id, 1);
            data.SetMusicStarCrownCount(id, count);
        }

        ShowResults();

        // AdMark and AdConventional are locked behind an advertisement, GoldLocked and
        // DiamondLocked are the other locked songs, and the unlocked ones follow with 0, 0, 1 and
        // 2 stars. Ties keep the catalogue's order, as MysteryOpen before NoStars shows.
        var expected = new[] { "AdMark", "AdConventional", "GoldLocked", "DiamondLocked", "MysteryOpen", "NoStars", "RewardOpen", "TwoStars" };
        Assert.Equal(expected, panel.musicInfoItems.Select(s => s.musicClipPath));
        var rows = panel.uIListView!.items;
        // Eight songs make nine rows; the extra last row is the footer, which carries no
        // MusicItme.
        Assert.Equal(expected.Length + 1, rows.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            var card = rows[i].GetComponent<MusicItme>()!;
            Assert.Equal((expected[i], InitMusicItemType.Settlement, true), (card.musicInfoItem!.musicClipPath, card.initMusicItemType, rows[i].ActiveSelf));
        }
        Assert.Null(rows[^1].GetComponent<MusicItme>());
        Assert.True(rows[^1].ActiveSelf);
        // The recommended card is set up for a song but never shown.
        Assert.NotNull(panel.musicItme!.musicInfoItem);
        Assert.False(panel.musicItme.SceneObject.ActiveSelf);

        panel.Hide();
        host.RunFrames(1);
        Assert.Empty(panel.uIListView.items);
        Assert.All(rows, r => Assert.False(r.Alive()));
        // Closing gives back every picture the cards loaded, by the path they loaded it with.
        Assert.Empty(panel.objectsLoad);
        Assert.False(host.Runtime.Logger.Contains("cannot be unloaded"));
    }

    [Fact]
    public void With_everything_unlocked_the_list_holds_the_22_songs_with_the_fewest_stars_without_the_one_just_played()
    {
        var songs = new List<MusicInfoItem> { Song("Guide", MusicType.Guide, MusicUnlockType.None), Song(Played, MusicType.Conventional, MusicUnlockType.None) };
        for (int i = 0; i < 30; i++) songs.Add(Song("Song" + i, i % 2 == 0 ? MusicType.Mark : MusicType.Conventional, MusicUnlockType.Gold));
        Catalogue(songs.ToArray());
        for (int i = 0; i < 30; i++)
        {
            data.SetMusicUnlock("Song" + i, 1);
            // (i * 5) % 7 runs 0, 5, 3, 1, 6, 4, 2 and repeats, so the catalogue's own order is
            // not the sorted one. Over 30 songs the counts 0 and 5 come up five times and the
            // others four times.
            data.SetMusicStarCrownCount("Song" + i, (i * 5) % 7);
        }

        ShowResults();

        var listed = panel.musicInfoItems.Select(s => s.musicClipPath).ToList();
        Assert.Equal(22, listed.Count);
        Assert.DoesNotContain(Played, listed);
        Assert.DoesNotContain("Guide", listed);
        var counts = listed.Select(data.GetMusicStarCrownCount).ToList();
        // OrderBy leaves counts itself untouched, so the two are equal only if the list was
        // already in rising order.
        Assert.Equal(counts.OrderBy(c => c), counts);
        // 21 songs have 0 to 4 stars, so one of the five with 5 stars takes the 22nd place and
        // highestListed is 5. The eight left out have 5 or 6, which is why the comparison below
        // allows a tie.
        int highestListed = counts.Max();
        var left = songs.Where(s => s.musicType != MusicType.Guide && s.musicClipPath != Played && !listed.Contains(s.musicClipPath));
        Assert.All(left, s => Assert.True(data.GetMusicStarCrownCount(s.musicClipPath) >= highestListed, s.musicClipPath));
        // 22 cards and the footer.
        Assert.Equal(23, panel.uIListView!.items.Count);
    }

    [Fact]
    public void The_song_list_scrolls_under_a_drag_past_the_cards_it_cannot_show_at_once()
    {
        var songs = new List<MusicInfoItem> { Song("Guide", MusicType.Guide, MusicUnlockType.None), Song(Played, MusicType.Conventional, MusicUnlockType.None) };
        for (int i = 0; i < 10; i++) songs.Add(Song("Song" + i, MusicType.Conventional, MusicUnlockType.Gold, gold: 100));
        Catalogue(songs.ToArray());
        ShowResults();
        host.RunFrames(2);
        var list = panel.uIListView!;
        var view = (RectTransform)list.Transform;
        var content = list.contentRect!;
        // Checked before the drag, because content that fits its view would have nothing to scroll
        // and the test would prove nothing.
        Assert.True(content.Size.Y > view.Size.Y);
        float before = content.AnchoredPosition.Y;

        var centre = new System.Numerics.Vector2(view.Position.X, view.Position.Y);
        // The drag covers 300 along Y in 10 steps, and 30 more frames let the movement play out.
        // The check asks for more than 100 rather than an exact distance.
        host.Drag(centre, centre + new System.Numerics.Vector2(0, 300), 10);
        host.RunFrames(30);

        Assert.True(content.AnchoredPosition.Y > before + 100, $"{before} -> {content.AnchoredPosition.Y}");
        Assert.True(panel.IsShown);
    }

    [Fact]
    public void A_list_card_short_of_gold_shakes_the_panel_and_one_that_can_pay_shows_the_new_balance_and_starts_its_song()
    {
        Catalogue(Song("Guide", MusicType.Guide, MusicUnlockType.None), Song(Played, MusicType.Conventional, MusicUnlockType.None),
            Song("Priced", MusicType.Conventional, MusicUnlockType.Gold, gold: 100));
        Settings.SetInt("PlayerGold", 99);
        ShowResults();
        // Priced is the only song on offer, since the guide and the played song are left out, so
        // its card is row 0.
        var card = panel.uIListView!.items[0].GetComponent<MusicItme>()!;

        card.goldUnlockButton!.Press();
        host.RunFrames(2);
        // One gold short: both animators react and the song stays locked.
        Assert.True(panel.goRedButton!.GetCurrentState().IsName("Red"));
        Assert.True(panel.coinsAnimator!.GetCurrentState().IsName("Coins"));
        Assert.Equal(0, data.GetMusicUnlock("Priced"));

        // The same card is pressed again after the balance has changed, so it has to look at the
        // balance on each press and not keep the one it was made with.
        Settings.SetInt("PlayerGold", 100);
        card.goldUnlockButton.Press();
        Assert.Equal("0", panel.sumGoldText!.Text);
        Assert.Equal(("Priced", "settle_select"), (data.PlayMusicInfoItemID, data.PlayLevelType));
        Assert.Equal((Played, "settle_select"), (Event("Settle_Quit").GetProperty("Name").GetString(), Event("Settle_Quit").GetProperty("SqType").GetString()));
        // The press only starts the scene switch, which takes frames, so the level's build is
        // waited for.
        Assert.True(host.RunUntil(() => levelBuilds == 1, 600));
    }

    [Fact]
    public void The_first_settlement_shows_the_guide_whose_veil_fades_it_away_and_whose_button_goes_home()
    {
        // Undoes the constructor's setting, so that the guide is due.
        Settings.SetInt("ExternalGuide", 0);
        ShowResults();
        // It comes up once the results have played.
        Assert.False(panel.goGuide!.ActiveSelf);
        host.RunSeconds(panel.GuideDelay);
        Assert.True(panel.goGuide.ActiveSelf);
        Assert.True(panel.goGuide_Next!.ActiveSelf);
        Assert.Equal(1, data.ExternalGuide);

        // Tapping the veil plays "Guide_8_Out", which fades the guide and puts it away.
        panel.goGuide.Transform.Find("Veil")!.SceneObject.GetComponent<Button>()!.Press();
        Assert.True(panel.guideOverAnimator!.GetCurrentState().IsName("Guide_8_Out"));
        host.RunSeconds(0.5f);
        Assert.False(panel.goGuide.ActiveSelf);
        Assert.True(panel.IsShown);

        panel.Hide();
        ShowResults();
        Assert.False(panel.goGuide.ActiveSelf);
        panel.Hide();

        // The first showing used the flag up, so it is cleared again to bring the guide back and
        // leave it the other way, by its button.
        Settings.SetInt("ExternalGuide", 0);
        ShowResults();
        host.RunSeconds(panel.GuideDelay);
        panel.guideNextMusicButton!.Press();
        // The menu's guide button will lead to the song chosen next.
        Assert.Equal(data.nextPlayMusicInfoItemID, data.GetGuideNextMusic());
        Assert.False(panel.IsShown);
        Assert.False(panel.goGuide.ActiveSelf);
        // Last picks the newest event, because the panel has already been opened and closed
        // earlier in this test.
        Assert.Equal("home_back", Events().Last(e => e.Name == "Settle_Quit").Props.GetProperty("SqType").GetString());
        Assert.Contains(Events(), e => e.Name == "Level_Quit");
    }

    // A provider that answers at once: "none" has nothing loaded; "fail" shows, then fails.
    private sealed class Ads(string outcome) : IRewardedAds
    {
        /// <summary>
        /// "fail" still answers true: it has an advertisement to offer and breaks only once that is
        /// being shown.
        /// </summary>
        public bool IsRewardeAdCanShow() => outcome != "none";

        /// <summary>
        /// Calls back before returning, so a test can check the result right after the press. The
        /// display comes first, then either the failure alone or, after a reward if there is one,
        /// the hiding. "closed" therefore gets onDisplay and onHide with no onReward between them.
        /// </summary>
        public void ShowRewardedAd(RewardADScene scene, Action<RewardADScene>? onDisplay, Action<RewardADScene>? onDisplayFailed,
            Action<RewardADScene>? onHide, Action<RewardADScene>? onReward)
        {
            Assert.Equal(RewardADScene.UnlockLevelSettle, scene);
            onDisplay?.Invoke(scene);
            if (outcome == "fail")
            {
                onDisplayFailed?.Invoke(scene);
                return;
            }
            if (outcome == "reward") onReward?.Invoke(scene);
            onHide?.Invoke(scene);
        }
    }
}
