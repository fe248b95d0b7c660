/*
 * Drives one song card against a headless host, three songs held in memory and a panel that
 * records what the card asks of it. A test sets a balance or an unlock state, calls card.Init with
 * a song and a place, presses a button and runs frames so that the scene switch can happen. It
 * then compares the stored record, the panel's lists, the number of level builds and the analytics
 * events read back from a temporary folder. Balances, unlocks and star counts live in the record
 * and the settings, so they have to be set before Init or the press that reads them.
 */
using System.Collections;
using System.Text.Json;
using Tarrow.Engine;
using Tarrow.Game.Scenes;
using Tarrow.Game.Services;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Menu;

/// <summary>
/// xUnit makes a new instance for each test case, so the host, folder, panel lists and build
/// counter start fresh for every row of a theory.
/// </summary>
public class SongCardTests : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so events read back by one case cannot come
    /// from another.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tarrow-card-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    private readonly GameCacheData data;
    private readonly MusicItme card;
    private readonly Panel panel = new();
    /// <summary>
    /// Rises when the Gameplay scene is built, which lets a test tell one scene switch from two, or
    /// from none.
    /// </summary>
    private int levelBuilds;

    /// <summary>
    /// Static because the field initializers below call it, and C# does not let them use instance
    /// members. Tests rely on the default prices: 100 gold and 5 diamonds.
    /// </summary>
    private static MusicInfoItem Song(string id, MusicType type, MusicUnlockType unlock, int gold = 100, int diamond = 5) => new()
    {
        musicClipPath = id, musicName = id + " name", artName = id + " artist", musicType = type,
        musicUnlockType = unlock, gold = gold, diamond = diamond,
    };

    private readonly MusicInfoItem goldSong = Song("GoldSong", MusicType.Conventional, MusicUnlockType.Gold);
    private readonly MusicInfoItem diamondSong = Song("DiamondSong", MusicType.Conventional, MusicUnlockType.DiamondOrAdvertising);
    private readonly MusicInfoItem adSong = Song("AdSong", MusicType.Mark, MusicUnlockType.Advertising);

    public SongCardTests()
    {
        // The host comes first, as the pictures and the Gameplay scene are registered on its
        // Runtime. DataDir has to be the folder that Events() reads.
        host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false, DataDir = dataDir, IsDevelopmentBuild = true });
        CardPictures.RegisterWith(host.Runtime);
        CardPicturesTests.DrawAllNow();
        data = new SceneObject("data").AddComponent<GameCacheData>();
        data.allMusicInfoItmes = new List<MusicInfoItem> { goldSong, diamondSong, adSong };
        // Runs after the list is assigned; an index built earlier would miss these three songs.
        data.BuildIndex();
        new SceneObject("manager").AddComponent<GameManager>();
        new SceneObject("switch").AddComponent<SwitchSceneUtility>();
        // Stands in for the real level, so a successful play ends in a counted build with nothing
        // else to load.
        host.Runtime.Scenes.Register("Gameplay", 2, Level);
        card = SongCardBuilder.Build(UI.CreateCanvas("Cards").Transform);
        // Set before any Init, because the card reports picture loads to its panel while it is
        // being set up.
        card.ownerPanel = panel;
    }

    public void Dispose()
    {
        // The host is closed before its folder is removed, so nothing is still writing there. The
        // check is needed because Directory.Delete throws when the folder does not exist.
        host.Dispose();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    /// <summary>
    /// As an iterator it runs no code until the host starts to enumerate it, so the counter shows a
    /// build that began, not just a scene that was requested.
    /// </summary>
    private IEnumerable<float> Level(Scene scene)
    {
        levelBuilds++;
        yield return 1f;
    }

    /// <summary>
    /// Reads the events again on every call, so call it after the press and the frames whose events
    /// you want.
    /// </summary>
    private List<(string Name, JsonElement Props)> Events() => RecordedEvents.Read(host, dataDir);

    /// <summary>
    /// Single throws when the event is missing or was recorded twice, so each use also checks that
    /// it was reported exactly once.
    /// </summary>
    private JsonElement Event(string name) => Events().Single(e => e.Name == name).Props;

    /// <summary>
    /// The rows use 1 for home and 2 for settlement, and the same number is expected back in the
    /// events' Scene or OpenUi property.
    /// </summary>
    private static InitMusicItemType Place(int scene) => scene == 1 ? InitMusicItemType.Home : InitMusicItemType.Settlement;

    // Currency, place (analytics scene), price over the balance: an exact balance pays and leaves 0,
    // short by one never pays.
    public static TheoryData<string, int, int> Payments => new()
    {
        { "Gold", 1, 0 }, { "Gold", 1, 1 }, { "Gold", 2, 0 }, { "Gold", 2, 1 },
        { "Diamond", 1, 0 }, { "Diamond", 1, 1 }, { "Diamond", 2, 0 }, { "Diamond", 2, 1 },
    };

    /// <summary>
    /// Each currency is tried in both places with an exact balance and with one unit too little.
    /// The short rows check that nothing was taken and return early; the rest of the method belongs
    /// to the paid rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Payments))]
    public void Unlocking_pays_only_a_covered_price_and_reports_it(string currency, int scene, int shortBy)
    {
        bool gold = currency == "Gold";
        var song = gold ? goldSong : diamondSong;
        int price = gold ? song.gold : song.diamond;
        // With the default prices this stores 100 or 99 gold, or 5 or 4 diamonds. The song's other
        // price plays no part.
        Settings.SetInt(gold ? "PlayerGold" : "PlayerDiamond", price - shortBy);
        card.Init(song, Place(scene), MusicItemType.ConventionalItem);

        (gold ? card.goldUnlockButton : card.diamondUnlockButton)!.Press();
        host.RunFrames(3);

        var red = gold ? card.goGoldRedButton! : card.goDiamondRedButton!;
        var notice = gold ? card.goGoldTips! : card.goDiamondTips!;
        if (shortBy > 0)
        {
            // A refused payment leaves the balance as it was, so 99 gold stay 99, and the song
            // stays locked.
            Assert.Equal(price - shortBy, gold ? data.PlayerGold : data.PlayerDiamond);
            Assert.Equal(0, data.GetMusicUnlock(song.musicClipPath));
            Assert.True(notice.ActiveSelf);
            Assert.True(red.GetCurrentState().IsName("Red"));
            // Assert.Single also proves that one refused press shakes the currency display once,
            // not repeatedly.
            Assert.Equal(gold ? CurrencyType.Gold : CurrencyType.Diamond, Assert.Single(panel.Shaken));
            var fail = Event("Unclock_Fail");
            Assert.Equal((song.musicClipPath, gold ? "Coins" : "Diamond", scene),
                (fail.GetProperty("Name").GetString(), fail.GetProperty("CType").GetString(), fail.GetProperty("Scene").GetInt32()));
            Assert.DoesNotContain(Events(), e => e.Name == "Level_In");
            Assert.Equal(0, levelBuilds);
            return;
        }

        Assert.Equal(0, gold ? data.PlayerGold : data.PlayerDiamond);
        Assert.Equal(1, data.GetMusicUnlock(song.musicClipPath));
        Assert.False(notice.ActiveSelf);
        Assert.Empty(panel.Shaken);
        // A gold payment sends the new balance, here 0, to the panel's gold text; a diamond
        // payment sends nothing there.
        Assert.Equal(gold ? new[] { 0 } : Array.Empty<int>(), panel.GoldTexts);
        var use = Event(gold ? "Coins_Use" : "Diamond_Use");
        // CoinAll is the balance after paying and CoinNum is the price, so an exact gold payment
        // reports 0 and 100.
        Assert.Equal((0, price, scene, "UnlockLevel", song.musicClipPath),
            (use.GetProperty("CoinAll").GetInt32(), use.GetProperty("CoinNum").GetInt32(), use.GetProperty("Scene").GetInt32(),
             use.GetProperty("CType").GetString(), use.GetProperty("Name").GetString()));
        var suc = Event("Unclock_Suc");
        // The success event carries "Coins " with a trailing space, while the failure event above
        // has "Coins". The comparison is exact, so trimming either text changes recorded data and
        // breaks this test.
        Assert.Equal(gold ? "Coins " : "Diamond", suc.GetProperty("CType").GetString());
        Assert.Equal(scene, suc.GetProperty("Scene").GetInt32());
        // Paying starts the song at once, in the unlocked layout.
        Assert.Equal(song.musicClipPath, data.PlayMusicInfoItemID);
        Assert.Equal(scene == 1 ? "home_select" : "settle_select", data.PlayLevelType);
        Assert.True(card.goNormal_1!.ActiveSelf);
        Assert.False(card.goUnlock_1!.ActiveSelf);
        Assert.Equal(1, levelBuilds);
    }

    // Service: none, one that rewards, one that fails to show, one closed without reward.
    [Theory]
    [InlineData("none", 1)]
    [InlineData("reward", 1)]
    [InlineData("reward", 2)]
    [InlineData("fail", 2)]
    [InlineData("close", 1)]
    public void Advertisement_unlock_plays_only_on_a_reward(string service, int scene)
    {
        // The overlay starts hidden and reaches the card through the panel's loadUI. The check
        // further down wants it hidden again whatever the advertisement's outcome.
        var overlay = new SceneObject("loading").AddComponent<LoadUI>();
        overlay.SceneObject.SetActive(false);
        panel.Overlay = overlay;
        // For "none" the card keeps whatever the builder gave it, and the test expects the tip and
        // a failure event.
        if (service != "none") card.rewardedAds = new Ads(service);
        card.Init(adSong, Place(scene), MusicItemType.ConventionalItem);

        card.advertisingUnlockButton!.Press();
        host.RunSeconds(3.5f);

        // The names keep the order in which they were recorded. The click comes first even when
        // there is no service to show an advertisement.
        var names = Events().Select(e => e.Name).ToList();
        Assert.Equal("Ads_Click", names[0]);
        Assert.Equal(scene, Event("Ads_Click").GetProperty("OpenUi").GetInt32());
        bool rewarded = service == "reward";
        Assert.Equal(rewarded ? 1 : 0, data.GetMusicUnlock(adSong.musicClipPath));
        Assert.Equal(rewarded ? 1 : 0, levelBuilds);
        // The tip belongs to the missing service alone; an advertisement that fails to show is
        // reported as a failure but leaves the tip hidden.
        Assert.Equal(service == "none", card.goAdvertisingTips!.ActiveSelf);
        Assert.False(overlay.SceneObject.ActiveSelf);
        if (rewarded)
        {
            var expected = new List<string> { "Ads_Click", "Ads_Suc", "Ads_Return", "Unclock_Suc", "Level_In" };
            // Index 4 lies between "Unclock_Suc" and "Level_In": leaving the settlement is
            // reported after the unlock and before the new level is entered.
            if (scene == 2) expected.Insert(4, "Settle_Quit");
            Assert.Equal(expected, names);
            Assert.Equal("Ad ", Event("Unclock_Suc").GetProperty("CType").GetString());
            Assert.Equal(scene, Event("Unclock_Suc").GetProperty("Scene").GetInt32());
        }
        else if (service == "close")
        {
            // Showing the advertisement records "Ads_Suc". Closing it without a reward adds no
            // further event, not even a failed unlock.
            Assert.Equal(new[] { "Ads_Click", "Ads_Suc" }, names);
        }
        else
        {
            // Reached by both "none" and "fail". The text is "Ad" here and "Ad " with a trailing
            // space on success.
            Assert.Equal("Ad", Event("Unclock_Fail").GetProperty("CType").GetString());
            Assert.Equal(scene, Event("Unclock_Fail").GetProperty("Scene").GetInt32());
        }
    }

    [Theory]
    [InlineData(1, "home_select")]
    [InlineData(2, "settle_select")]
    public void Play_stores_the_song_and_two_taps_start_one_switch(int scene, string inType)
    {
        // Unlocked beforehand, so that Init shows the play button and no payment is involved.
        data.SetMusicUnlock(goldSong.musicClipPath, 1);
        // These are the leftovers of an earlier level. Playing must replace them and reset the
        // retry count, but from the settlement "Settle_Quit" still has to report the old pair, so
        // the event must be made before they are overwritten.
        data.PlayMusicInfoItemID = "AdSong";
        data.PlayLevelType = "next";
        data.RetryNumber = 2;
        card.Init(goldSong, Place(scene), MusicItemType.ConventionalItem);
        Assert.True(card.playButton!.SceneObject.ActiveInHierarchy);

        // Both presses come before any frame runs, so the second arrives while the first switch is
        // still pending.
        card.playButton.Press();
        card.playButton.Press();
        host.RunFrames(5);

        Assert.Equal(1, levelBuilds);
        Assert.Equal("GoldSong", data.PlayMusicInfoItemID);
        Assert.Equal(inType, data.PlayLevelType);
        Assert.Equal(0, data.RetryNumber);
        Assert.Equal(scene == 2, data.IsFirstGame);
        // At home both presses stop the panel's audio, which shows that the second tap does reach
        // the card although it starts no second switch.
        Assert.Equal(scene == 1 ? 2 : 0, panel.AudioStops);
        // First is used instead of Event because Event throws on a repeated name, and this test
        // does not fix how often two taps report.
        var levelIn = Events().First(e => e.Name == "Level_In").Props;
        Assert.Equal(("GoldSong", inType), (levelIn.GetProperty("Name").GetString(), levelIn.GetProperty("InType").GetString()));
        if (scene == 2)
        {
            var quit = Events().First(e => e.Name == "Settle_Quit").Props;
            Assert.Equal(("AdSong", "next"), (quit.GetProperty("Name").GetString(), quit.GetProperty("InType").GetString()));
        }
        else
        {
            Assert.DoesNotContain(Events(), e => e.Name == "Settle_Quit");
        }
    }

    // Stored count, whether the card is the song just played, the count's rise at its settlement,
    // and how many stars light at once.
    [Theory]
    [InlineData(3, false, 2, 3)]
    [InlineData(3, true, 2, 1)]
    [InlineData(3, true, 0, 3)]
    [InlineData(6, false, 0, 6)]
    [InlineData(0, true, 0, 0)]
    public void Stars_just_won_light_one_after_another(int stored, bool played, int gain, int atOnce)
    {
        data.SetMusicUnlock(goldSong.musicClipPath, 1);
        // The stored count already includes the gain. With 3 stored and 2 just won on the song
        // just played, 3 - 2 = 1 star lights at once and two follow; for another song the gain is
        // ignored and 3 light together.
        data.SetMusicStarCrownCount(goldSong.musicClipPath, stored);
        data.PlayMusicInfoItemID = played ? goldSong.musicClipPath : "";
        data.StarCrownCount = gain;
        card.Init(goldSong, InitMusicItemType.Home, MusicItemType.ConventionalItem);

        Assert.Equal(atOnce, Lit());
        // Runs only for rows with stars still to come: 3 stored and 1 lit expects 2, then 3. The
        // extra frame gives a star that falls due right at 0.1 seconds a frame to light in.
        for (int k = 1; k <= stored - atOnce; k++)
        {
            host.RunSeconds(0.1f);
            host.RunFrames(1);
            Assert.Equal(atOnce + k, Lit());
        }
        // A further second shows that the count stops at the stored number.
        host.RunSeconds(1);
        Assert.Equal(stored, Lit());
    }

    /// <summary>
    /// The prices are 500 gold and 50 diamonds against balances of zero, so a press that went
    /// through the normal payment would fail.
    /// </summary>
    [Theory]
    [InlineData("Gold")]
    [InlineData("Diamond")]
    [InlineData("Ad")]
    public void In_a_debug_build_every_unlock_plays_at_once_without_payment_or_events(string way)
    {
        // Only the debug switch: the launch scene's start-up does not run.
        var launch = new SceneObject("launch").AddComponent<Launch>(l => { l.isDebug = true; l.Enabled = false; });
        Assert.True(launch.IsDebug);
        // Gold and Ad share one unlock type because it offers both of their buttons.
        var type = way == "Diamond" ? MusicUnlockType.DiamondOrAdvertising : MusicUnlockType.GoldOrAdvertising;
        var song = Song("Pricey", MusicType.Conventional, type, gold: 500, diamond: 50);
        card.Init(song, InitMusicItemType.Home, MusicItemType.ConventionalItem);

        (way switch { "Gold" => card.goldUnlockButton, "Diamond" => card.diamondUnlockButton, _ => card.advertisingUnlockButton })!.Press();
        host.RunFrames(3);

        Assert.Equal((0, 0), (data.PlayerGold, data.PlayerDiamond));
        Assert.Equal(1, data.GetMusicUnlock("Pricey"));
        Assert.Equal(1, levelBuilds);
        // The filter covers success, failure and spending events. "Level_In" may still be
        // recorded, since the level really starts.
        Assert.DoesNotContain(Events(), e => e.Name.StartsWith("Unclock_") || e.Name.EndsWith("_Use"));
    }

    /// <summary>
    /// Counts stars by their own active flag, so a star counts as lit even if a parent object is
    /// hidden.
    /// </summary>
    private int Lit() => card.allStarList.Count(s => s.goSatr!.ActiveSelf);

    /// <summary>
    /// The three flags are the expected gold, diamond and advertisement badges, in that order.
    /// </summary>
    [Theory]
    [InlineData(MusicUnlockType.Gold, true, false, false)]
    [InlineData(MusicUnlockType.Advertising, false, false, true)]
    [InlineData(MusicUnlockType.GoldOrAdvertising, true, false, true)]
    [InlineData(MusicUnlockType.DiamondOrAdvertising, false, true, true)]
    public void A_locked_card_shows_the_badges_of_its_unlock_type(MusicUnlockType type, bool gold, bool diamond, bool ad)
    {
        var song = Song("Locked", MusicType.Conventional, type, gold: 250, diamond: 7);
        card.Init(song, InitMusicItemType.Home, MusicItemType.ConventionalItem);

        Assert.Equal((gold, diamond, ad), (card.goGold!.ActiveSelf, card.goDiamond!.ActiveSelf, card.goAdvertising!.ActiveSelf));
        // Both price texts are filled in for every unlock type, even where the badge next to them
        // is hidden.
        Assert.Equal(("250", "7"), (card.goldText!.Text, card.diamondText!.Text));
        Assert.True(card.goUnlock_1!.ActiveSelf);
        Assert.False(card.goNormal_1!.ActiveSelf);
        Assert.False(card.goStar!.ActiveSelf);
        Assert.Equal("UI/Blackbars", card.bgImage!.Sprite!.Texture.Name);
        // A locked card reports its background alone; the button picture is reported once the song
        // is unlocked, as the next test shows.
        Assert.Equal(new[] { "UI/Blackbars" }, panel.Resources);
    }

    /// <summary>
    /// The first row has the Gold unlock type and still unlocks, so the reward type outranks the
    /// price. The last two rows show that pictures follow the music type and the card's role.
    /// </summary>
    [Theory]
    [InlineData(MusicType.Rweard, MusicUnlockType.Gold, MusicItemType.ConventionalItem, "UI/Blackbars", "UI/smallbutton")]
    [InlineData(MusicType.Conventional, MusicUnlockType.None, MusicItemType.ConventionalItem, "UI/Blackbars", "UI/smallbutton")]
    [InlineData(MusicType.Mysterious, MusicUnlockType.None, MusicItemType.ConventionalItem, "UI/Purplebars", "UI/smallbuttonpurple")]
    [InlineData(MusicType.Rweard, MusicUnlockType.Gold, MusicItemType.RecommendItem, "UI/greenbars", "UI/smallbuttonreward2")]
    public void A_reward_song_or_one_without_an_unlock_type_unlocks_on_sight(MusicType musicType, MusicUnlockType unlock, MusicItemType role, string background, string button)
    {
        var song = Song("Won", musicType, unlock);
        card.Init(song, InitMusicItemType.Settlement, role);

        // Init itself writes the unlock; no button has been pressed.
        Assert.Equal(1, data.GetMusicUnlock("Won"));
        Assert.True(card.goNormal_1!.ActiveSelf);
        Assert.Equal((background, button), (card.bgImage!.Sprite!.Texture.Name, card.buttonImage!.Sprite!.Texture.Name));
        Assert.Equal(new[] { background, button }, panel.Resources);
        // A recommended card is set up but never shown; only the menu's cards can be selected.
        Assert.Equal(role == MusicItemType.ConventionalItem, card.SceneObject.ActiveSelf);
        Assert.False(card.ItmeBgButton!.Interactable);
    }

    [Fact]
    public void A_won_song_counts_down_and_is_taken_with_GET()
    {
        var song = Song("Secret", MusicType.Mysterious, MusicUnlockType.Advertising);
        // A fixed clock makes the stored unlock time predictable: 4 March, 05:06:07 becomes
        // "3:4:5:6:7", without year or zero padding.
        card.LocalNow = () => new DateTime(2026, 3, 4, 5, 6, 7);
        card.Init(song, InitMusicItemType.Home, MusicItemType.RecommendItem);
        Assert.True(card.goUnlock_2!.ActiveSelf);

        // 3909 seconds are 1 × 3600 + 5 × 60 + 9, shown as 01:05:09.
        card.MysteriousMusicTimer(3909);
        Assert.Equal("01:05:09", card.timeText!.Text);
        // The recommended card is hidden, so its GET is reached through the card itself.
        card.UnlockButtonClick_2();
        // While time remains, the click must leave the song locked.
        Assert.Equal(0, data.GetMusicUnlock("Secret"));

        // Zero seconds left is the ready state: GET appears, the button picture changes and the
        // same click now unlocks.
        card.MysteriousMusicTimer(0);
        Assert.True(card.goGET!.ActiveSelf);
        Assert.Equal("UI/smallbuttonreward1", card.unlockButton_2!.GetComponent<Image>()!.Sprite!.Texture.Name);
        card.UnlockButtonClick_2();

        Assert.Equal(1, data.GetMusicUnlock("Secret"));
        Assert.Equal("3:4:5:6:7", data.GetUnlockTime());
        Assert.False(card.goGET.ActiveSelf);
        Assert.Equal(song, Assert.Single(panel.Inserted));
        Assert.Equal(0, Event("Level_Reward").GetProperty("RewardType").GetInt32());
    }

    /// <summary>
    /// Records the card's calls in order so that tests can check both values and counts.
    /// SetSelectData and CDAnimator leave no trace, so no test can assert on them.
    /// </summary>
    private sealed class Panel : IMusicItemPanel
    {
        /// <summary>
        /// Null unless a test assigns it, so most tests run the card without a loading overlay.
        /// </summary>
        public LoadUI? Overlay;
        public readonly List<CurrencyType> Shaken = new();
        public readonly List<int> GoldTexts = new();
        public readonly List<string> Resources = new();
        public readonly List<MusicInfoItem> Inserted = new();
        public int AudioStops;

        public LoadUI? loadUI => Overlay;
        public void CoinsAnimator(CurrencyType type) => Shaken.Add(type);
        public void SetGoldText(int gold) => GoldTexts.Add(gold);
        public void AddResources(string path) => Resources.Add(path);
        public void SetSelectData(MusicItme item) { }
        public void AudioStop() => AudioStops++;
        public void CDAnimator(MusicInfoItem item) { }
        public void UIListViewInsertUpdate(MusicInfoItem item) => Inserted.Add(item);
    }

    // Answers at once, as a provider whose advertisement is loaded.
    private sealed class Ads(string outcome) : IRewardedAds
    {
        /// <summary>
        /// Claims to be ready even for "fail", so that outcome is reached through onDisplayFailed
        /// and not through an early refusal.
        /// </summary>
        public bool IsRewardeAdCanShow() => true;

        public void ShowRewardedAd(RewardADScene scene, Action<RewardADScene>? onDisplay, Action<RewardADScene>? onDisplayFailed,
            Action<RewardADScene>? onHide, Action<RewardADScene>? onReward)
        {
            // A failed display calls back once and stops: neither hide nor reward follows.
            if (outcome == "fail")
            {
                onDisplayFailed?.Invoke(scene);
                return;
            }
            onDisplay?.Invoke(scene);
            // The reward comes before the hide, so the card must not treat the later hide as a
            // cancelled advertisement. "close" skips this call and goes straight to the hide.
            if (outcome == "reward") onReward?.Invoke(scene);
            onHide?.Invoke(scene);
        }
    }
}
