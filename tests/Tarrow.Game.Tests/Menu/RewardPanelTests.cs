/*
 * Follows the star journey's rewards from claim to header: a milestone's button marks it claimed,
 * pays at once and opens the reward panel, and collecting closes the panel and sends pieces flying
 * to the header. Boot starts the menu with a given number of stars, enough for the milestone a
 * test claims. The checks read the player's stored balances, the panel's items and the analytics
 * events written to this test's own data folder. Balances change on the claim, while the header's
 * numbers change only after the flights, so the order of steps and the time run between them
 * matter.
 */
using System.Text.Json;
using Tarrow.Engine;
using Tarrow.Game.Tests.Scenes;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Menu;

public sealed class RewardPanelTests : IDisposable
{
    // Each test reads the events of its own run.
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tarrow-reward-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Levels.LiveLevel.DeleteFolder(dataDir);

    private HeadlessHost Boot(int stars) => MenuSceneTests.BootToMenu(() => StarJourneyTests.StoreStars(stars), dataDir);

    private List<(string Name, JsonElement Props)> Events(HeadlessHost host) => RecordedEvents.Read(host, dataDir);

    private static StarJourney Journey => MainUIPanel.Instance!.SceneObject.GetComponentInChildren<StarJourney>()!;

    /// <summary>
    /// Puts the panel's items on one line in the order shown, a song by name and an amount by its
    /// label: milestone 2 reads "song:StarfallRelay X200".
    /// </summary>
    private static string Items(RewardUIPanel panel) => string.Join(" ", panel.rewardItemsList.ConvertAll(i =>
        i.rweardType == RweardType.MusicItem ? "song:" + i.musicName : i.numberText!.Text));

    [Theory]
    // Milestone, the items it shows in order, and the gold and diamonds it pays.
    [InlineData(0, "X100", 100, 0)]
    [InlineData(1, "X10", 0, 10)]
    [InlineData(2, "song:StarfallRelay X200", 200, 0)]
    [InlineData(4, "X20 X300", 300, 20)]
    [InlineData(5, "song:Millrace X30 X500", 500, 30)]
    public void Claiming_a_milestone_stores_it_claimed_and_the_panel_pays_every_part_as_it_opens(int index, string items, int gold, int diamonds)
    {
        using var host = Boot(45);
        var data = GameCacheData.Instance!;
        var panel = MainUIPanel.Instance!.goReward!;
        // Taken before the claim, so the checks hold whatever balance a new player starts with.
        int gold0 = data.PlayerGold, diamonds0 = data.PlayerDiamond;
        // The coin event carries this current song in its Name, not the song the milestone gives.
        data.MusicName = "PaperBoats";
        var item = Journey.starList[index];

        MenuSceneTests.TapOn(host, item.rweardButton!);
        host.RunFrame();
        // Claimed, stored and paid one frame after the tap, with the panel still open: a player
        // who quits without collecting loses nothing.
        Assert.Equal(StarJourneyItem.Claimed, Settings.GetInt("Rweard_" + index));
        Assert.True(item.goRweardOver!.ActiveSelf);
        Assert.True(panel.IsShown);
        Assert.Equal(items, Items(panel));
        Assert.Equal(gold0 + gold, data.PlayerGold);
        Assert.Equal(diamonds0 + diamonds, data.PlayerDiamond);
        var reward = data.GetStarRweardInfo(index);
        if (RewardParts.Of(reward.rweardType).Song) Assert.Equal(1, data.GetMusicUnlock(reward.musicName));

        var events = Events(host);
        if (gold > 0)
        {
            // Single also proves the payment was reported once. CoinAll is the balance after it
            // and CoinNum the amount, so milestone 0 reports the old gold plus 100, and 100.
            var coins = events.Single(e => e.Name == "Coins_Get").Props;
            Assert.Equal((gold0 + gold, gold, "Star", "PaperBoats"),
                (coins.GetProperty("CoinAll").GetInt32(), coins.GetProperty("CoinNum").GetInt32(), coins.GetProperty("CType").GetString(), coins.GetProperty("Name").GetString()));
        }
        if (diamonds > 0)
        {
            // Diamonds use the same property names as gold, CoinAll included.
            var gems = events.Single(e => e.Name == "Diamond_Get").Props;
            Assert.Equal((diamonds0 + diamonds, diamonds, "Star"),
                (gems.GetProperty("CoinAll").GetInt32(), gems.GetProperty("CoinNum").GetInt32(), gems.GetProperty("CType").GetString()));
        }

        // A second tap on the claimed milestone gives nothing more.
        item.RweardButtonClick();
        Assert.Equal(gold0 + gold, data.PlayerGold);
    }

    [Fact]
    public void Collecting_flies_six_pieces_per_amount_into_the_header_which_then_shows_the_new_balances()
    {
        using var host = Boot(35);
        var menu = MainUIPanel.Instance!;
        var data = GameCacheData.Instance!;
        // The header's texts before the claim; milestone 4 then pays both gold and diamonds.
        string goldShown = menu.playerGoldText!.Text, diamondsShown = menu.playerDiamondText!.Text;
        Journey.starList[4].RweardButtonClick();
        // Paid, but the header waits for the flights.
        Assert.Equal(goldShown, menu.playerGoldText.Text);

        host.RunSeconds(0.4f);
        MenuSceneTests.TapOn(host, menu.goReward!.rewardButton!);
        host.RunFrame();
        Assert.False(menu.goReward.IsShown);
        Assert.Empty(menu.goReward.rewardItemsList);
        Assert.Empty(menu.goReward.goParent!.Children);
        // Two amounts of six pieces each, and both kinds fly under goGoldParent.
        Assert.Equal(12, menu.goGoldParent!.Children.Count);
        // Long enough for the flights to end, after which the header must agree with the stored
        // balances.
        host.RunSeconds(3f);
        Assert.Equal(data.PlayerGold.ToString(), menu.playerGoldText.Text);
        Assert.Equal(data.PlayerDiamond.ToString(), menu.playerDiamondText.Text);
    }

    [Fact]
    public void A_won_song_joins_the_list_at_its_catalogue_place_selected_and_reported_once()
    {
        using var host = Boot(15);
        var menu = MainUIPanel.Instance!;
        var data = GameCacheData.Instance!;
        // Shows that the song was not listed before, so the card found later comes from the
        // reward.
        Assert.DoesNotContain(menu.uIListView!.items, o => o.GetComponent<MusicItme>()?.musicInfoItem?.musicClipPath == "StarfallRelay");

        Journey.starList[2].RweardButtonClick();
        menu.goReward!.RewardButtonClick();
        host.RunSeconds(1f);

        var card = MenuSceneTests.Card(menu, "StarfallRelay");
        Assert.Same(card, menu.Selected);
        // Works out the expected place by walking the catalogue in order and keeping the songs the
        // menu lists. If the won song is the third of these, its card must be item 2.
        var shown = new List<string>();
        foreach (var song in data.allMusicInfoItmes)
            if (MainUIPanel.IsListed(data, song)) shown.Add(song.musicClipPath);
        var items = menu.uIListView.items;
        Assert.Equal(shown.IndexOf("StarfallRelay"), items.IndexOf(card.SceneObject));
        // The list's order is the order on screen.
        for (int i = 0; i < items.Count; i++) Assert.Equal(i, items[i].Transform.SiblingIndex);
        // Single fails on a second report of the same unlock as well as on none.
        var unlock = Events(host).Single(e => e.Name == "Unclock_Suc").Props;
        Assert.Equal(("StarfallRelay", "Star", 4), (unlock.GetProperty("Name").GetString(), unlock.GetProperty("CType").GetString(), unlock.GetProperty("Scene").GetInt32()));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void On_the_keys_the_reward_panel_collects_with_enter_or_escape(Key key)
    {
        using var host = Boot(5);
        var menu = MainUIPanel.Instance!;
        Journey.starList[0].RweardButtonClick();
        host.RunFrames(2);
        // The first key shows the focus on COLLECT, unless it is Escape, which collects at once.
        if (key != Key.Escape) host.PressKey(key);
        host.PressKey(key);
        host.RunFrame();
        Assert.False(menu.goReward!.IsShown);
        // Milestone 0 pays gold alone, so there is one set of six, counted a frame after
        // collecting while the pieces are still in flight.
        Assert.Equal(6, menu.goGoldParent!.Children.Count);
    }
}
