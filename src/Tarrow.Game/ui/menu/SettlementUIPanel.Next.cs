using System.Globalization;
using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>
/// The results screen's offer of further songs: the next song behind the Next button, paid for with
/// gold or diamonds or won by an advertisement when the balance is short, and the list of song cards.
/// </summary>
public sealed partial class SettlementUIPanel : IMusicItemPanel
{
    /// <summary>Analytics scene of the Next button's unlock and spend events.</summary>
    private const int NextScene = 3;
    /// <summary>Analytics openUi of the Next button's advertisement events.</summary>
    private const int NextOpenUi = 4;
    public const string NoAdsText = "No ads now,please try it again";

    /// <summary>The advertisement service of the Next button and the cards; the game's own when not set.</summary>
    public IRewardedAds? rewardedAds;
    private IRewardedAds? Ads => rewardedAds ?? ADUtility.Instance;
    private static bool IsDebug => Launch.Instance != null && Launch.Instance.IsDebug;

    // The song list's cards and footer, made once (see BuildAhead) and shown again by every results screen.
    private readonly List<MusicItme> listCards = new();
    private SceneObject? listFooter;

    /// <summary>The price badge of a locked next song: its price when affordable, the advertisement otherwise.</summary>
    private void NextBadge()
    {
        var data = Data;
        var next = data.GetNextMusicInfo();
        goNextGold?.SetActive(false);
        goNextDiamond?.SetActive(false);
        goNextAD?.SetActive(false);
        if (nextGoldPrice != null) nextGoldPrice.Text = next.gold.ToString(CultureInfo.InvariantCulture);
        if (nextDiamondPrice != null) nextDiamondPrice.Text = next.diamond.ToString(CultureInfo.InvariantCulture);
        if (data.GetNextMusicIsUnlock()) return;
        // Only the two paid types carry a badge; the others go through Next for free.
        var type = next.musicUnlockType;
        if (type is not (MusicUnlockType.GoldOrAdvertising or MusicUnlockType.DiamondOrAdvertising)) return;
        var price = type == MusicUnlockType.GoldOrAdvertising ? goNextGold : goNextDiamond;
        (IsShortOf(data, next) ? goNextAD : price)?.SetActive(true);
    }

    /// <summary>True when the next song has a price the player's balance does not cover.</summary>
    private static bool IsShortOf(GameCacheData data, MusicInfoItem song) => song.musicUnlockType switch
    {
        MusicUnlockType.DiamondOrAdvertising => data.PlayerDiamond < song.diamond,
        MusicUnlockType.GoldOrAdvertising => data.PlayerGold < song.gold,
        _ => false,
    };

    /// <summary>Pays for a locked next song (or unlocks one that has no price), then goes on to it.</summary>
    public void NextButtonCilck()
    {
        var data = Data;
        var next = data.GetNextMusicInfo();
        bool locked = !data.GetNextMusicIsUnlock();
        if (locked && IsShortOf(data, next))
        {
            NextAdUnlock();
            return;
        }
        // The price, the unlock and the choice of the next song are saved together: never the gold gone and the song still locked.
        using var together = GameCacheData.SaveTogether();
        if (locked && !IsDebug) Pay(data, next);
        GoNext();
    }

    private void Pay(GameCacheData data, MusicInfoItem song)
    {
        string id = song.musicClipPath;
        switch (song.musicUnlockType)
        {
            case MusicUnlockType.GoldOrAdvertising:
                int balance = data.PlayerGoldUpdate(IncreaseOrDecrease.Decrease, song.gold);
                SumGoldText(balance);
                data.SetMusicUnlock(id, 1);
                AnalyticsUtility.Track_Coins_Use(balance, NextScene, song.gold, "UnlockLevel", id, IsNew);
                AnalyticsUtility.Unclock_Suc(id, "Coins", NextScene, IsNew);
                break;
            case MusicUnlockType.DiamondOrAdvertising:
                data.PlayerDiamondUpdate(IncreaseOrDecrease.Decrease, song.diamond);
                data.SetMusicUnlock(id, 1);
                AnalyticsUtility.Diamond_Use(data.PlayerDiamond, song.diamond, NextScene, "UnlockLevel", IsNew, id);
                AnalyticsUtility.Unclock_Suc(id, "Diamond", NextScene, IsNew);
                break;
            default:
                // Songs the Next button has no price for go through free.
                data.SetMusicUnlock(id, 1);
                break;
        }
    }

    /// <summary>Offers the advertisement that unlocks the next song; with none ready, says so by the Next button.</summary>
    public void NextAdUnlock()
    {
        var data = Data;
        string played = data.PlayMusicInfoItemID;
        string target = data.nextPlayMusicInfoItemID;
        AnalyticsUtility.Track_Ads_Click("AdUnlockLevel", played, NextOpenUi, IsNew);
        if (Ads is not { } ads || !ads.IsRewardeAdCanShow())
        {
            goNextGoldTips?.SetActive(false);
            if (goNextTipsText != null) goNextTipsText.Text = NoAdsText;
            goNextGoldTips?.SetActive(true);
            AnalyticsUtility.Unclock_Fail(target, "Ad", NextScene, IsNew);
            return;
        }
        AnalyticsUtility.Track_Ads_Suc("AdUnlockLevel", played, NextOpenUi, IsNew);
        var overlay = loadUI;
        ads.ShowRewardedAd(RewardADScene.UnlockLevelSettle,
            onDisplay: _ => overlay?.Show(),
            onDisplayFilail: _ =>
            {
                if (overlay.Alive()) overlay!.TimerHide(3);
                AnalyticsUtility.Unclock_Fail(target, "Ad", NextScene, IsNew);
            },
            onHide: _ => { if (overlay.Alive()) overlay!.Hide(); },
            onRewarded: _ =>
            {
                AnalyticsUtility.Track_Ads_Return("AdUnlockLevel", played, NextOpenUi, IsNew);
                AnalyticsUtility.Unclock_Suc(target, "Ad ", NextScene, IsNew);
                data.SetMusicUnlock(target, 1);
                // The song stays won even if the level went away while the advertisement played.
                if (this.Alive()) GoNext();
            });
    }

    private void GoNext()
    {
        var data = Data;
        AnalyticsUtility.Track_Settle_Quit(data.PlayMusicInfoItemID, "next", data.PlayLevelType, IsNew);
        data.SetNextMusicInfo();
        Hide();
        data.RetryNumber = 0;
        data.RetrySucceedNumber = 0;
        data.PlayLevelType = "next";
        AnalyticsUtility.Track_Level_In(data.PlayMusicInfoItemID, IsNew, "next");
        Rgc?.GoToNextLevel();
        LoadingUIPanel.Instance?.Show();
    }

    // The song list ------------------------------------------------------------------------------

    /// <summary>The recommended card is set up (and hides itself); the list gets a card per chosen song and the footer.</summary>
    private void MusicItemDataUpdate()
    {
        var data = Data;
        if (musicItme != null)
        {
            PrepareCard(musicItme);
            musicItme.Init(data.GetRecommendMusicItme(), InitMusicItemType.Settlement, MusicItemType.RecommendItem);
        }
        SettlementItemRules();
        var list = uIListView;
        if (list == null) return;
        BuildAhead();
        // A screen shown again before it was left lists its cards once.
        list.HideAllItems();
        for (int i = 0; i < musicInfoItems.Count && i < listCards.Count; i++)
        {
            var card = listCards[i];
            card.Init(musicInfoItems[i], InitMusicItemType.Settlement, MusicItemType.ConventionalItem);
            list.AddItem(card.SceneObject);
        }
        if (listFooter != null)
        {
            listFooter.SetActive(true);
            list.AddItem(listFooter);
        }
        // The offer reads from its first song: a list emptied by the last results stood scrolled to its end.
        list.MoveTop();
    }

    /// <summary>
    /// Makes the song list's cards (as many as it can list), its footer and the most coins an award
    /// flies, all hidden, once for the panel's life: the level's loading does it, so the results open
    /// without building any (making them there cost the opening frame about a megabyte). Every results
    /// screen uses them again.
    /// </summary>
    public void BuildAhead()
    {
        var list = uIListView;
        if (list?.listItem is { } template && list.contentRect != null)
        {
            while (listCards.Count < itemCount)
            {
                var row = template.Instantiate(list.contentRect);
                row.SetActive(false);
                if (row.GetComponent<MusicItme>() is not { } card)
                {
                    row.Destroy();
                    break;
                }
                PrepareCard(card);
                card.StartDataInit();
                listCards.Add(card);
            }
            if (listFooter == null && goMusicItmeDown != null)
            {
                listFooter = goMusicItmeDown.Instantiate(list.contentRect);
                listFooter.SetActive(false);
            }
        }
        // The screen's drawing grows with its list: room for the panel and a full list (a card draws
        // about 180 vertices in 10 commands locked, a few more unlocked with its stars).
        GetComponentInParent<Canvas>()?.DrawList.Reserve(800 + itemCount * 240, 96 + itemCount * 16);
        if (goMoveGold != null && goGold != null)
        {
            for (int i = allGoldAnimator.Count + spareCoins.Count; i < CoinCount(int.MaxValue); i++)
            {
                var coin = goMoveGold.Instantiate(goGold);
                coin.SetActive(false);
                spareCoins.Push(coin);
            }
        }
    }

    private void PrepareCard(MusicItme card)
    {
        card.ownerPanel = this;
        card.loadUI = loadUI;
        card.rewardedAds = rewardedAds;
    }

    /// <summary>
    /// Chooses up to <see cref="itemCount"/> songs for the list: locked songs won by an advertisement,
    /// then the other locked songs, then, while there is room, unlocked songs with the fewest stars.
    /// The song just played and the tutorial are never listed.
    /// </summary>
    private void SettlementItemRules()
    {
        var data = Data;
        musicInfoItems.Clear();
        var songs = new List<MusicInfoItem>(data.allMusicInfoItmes);
        string played = data.PlayMusicInfoItemID;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < songs.Count && musicInfoItems.Count < itemCount; i++)
            {
                var song = songs[i];
                if (song.musicClipPath == played || data.GetMusicUnlock(song.musicClipPath) != 0) continue;
                if (song.musicType is not (MusicType.Mark or MusicType.Conventional)) continue;
                if (pass == 0 && song.musicUnlockType != MusicUnlockType.Advertising) continue;
                if (!musicInfoItems.Contains(song)) musicInfoItems.Add(song);
            }
        }
        if (musicInfoItems.Count >= itemCount) return;
        // Ties keep the catalogue's order.
        var order = new Dictionary<MusicInfoItem, int>(songs.Count);
        for (int i = 0; i < songs.Count; i++) order.TryAdd(songs[i], i);
        songs.Sort((a, b) =>
        {
            int c = data.GetMusicStarCrownCount(a.musicClipPath).CompareTo(data.GetMusicStarCrownCount(b.musicClipPath));
            return c != 0 ? c : order[a].CompareTo(order[b]);
        });
        for (int i = 0; i < songs.Count && musicInfoItems.Count < itemCount; i++)
        {
            var song = songs[i];
            if (song.musicClipPath == played || song.musicType == MusicType.Guide) continue;
            if (data.GetMusicUnlock(song.musicClipPath) == 0 || musicInfoItems.Contains(song)) continue;
            musicInfoItems.Add(song);
        }
    }

    // What the song cards on this panel call ---------------------------------------------------------

    void IMusicItemPanel.SetGoldText(int gold) => SumGoldText(gold);

    void IMusicItemPanel.AddResources(string path) => AddResources(path);

    void IMusicItemPanel.CDAnimator(MusicInfoItem item) => CDAnimator(item.musicClipPath);

    // Cards on this panel cannot be selected, play no preview and are not inserted into a list.
    void IMusicItemPanel.SetSelectData(MusicItme item) { }

    void IMusicItemPanel.AudioStop() { }

    void IMusicItemPanel.UIListViewInsertUpdate(MusicInfoItem item) { }
}
