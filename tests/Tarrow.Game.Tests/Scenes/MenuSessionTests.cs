using System.Numerics;
using Tarrow.Engine;
using Tarrow.Game.Tests.Menu;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Scenes;

/// <summary>A long stay in the menu, played through taps as a player would, before the cards' price buttons are tried.</summary>
public class MenuSessionTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tarrow-session-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    /// <summary>No advertisement is ever ready, so an AD button answers with its notice and a failed unlock.</summary>
    private sealed class NoAds : IRewardedAds
    {
        public bool IsRewardeAdCanShow() => false;

        public void ShowRewardedAd(RewardADScene scene, Action<RewardADScene>? onDisplay, Action<RewardADScene>? onDisplayFilail,
            Action<RewardADScene>? onHide, Action<RewardADScene>? onRewarded) => throw new InvalidOperationException("no advertisement is ready");
    }

    private static Vector2 Centre(Component target)
    {
        var (min, max) = Bounds(target);
        return (min + max) / 2;
    }

    private static (Vector2 Min, Vector2 Max) Bounds(Component target)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)target.Transform).GetWorldCorners(corners);
        return (new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    private static void BringIntoView(HeadlessHost host, UIListView list, SceneObject card)
    {
        list.ItemMoveTo(list.indexOfItem(card));
        host.RunSeconds(0.5f);
    }

    [Fact]
    public void Regression_late_in_a_menu_session_the_advertisement_and_unaffordable_price_buttons_gave_no_answer()
    {
        // Too little gold for any price and no diamonds: every price button refuses, none starts a song.
        using var host = MenuSceneTests.BootToMenu(() => Settings.SetInt("PlayerGold", 100), dataDir);
        var panel = MainUIPanel.Instance!;
        var data = GameCacheData.Instance!;
        var list = panel.uIListView!;
        var journey = panel.goStarJourney!.GetComponentInChildren<StarJourney>()!;
        var cog = panel.Transform.FindDeep("OptionsButton")!.SceneObject.GetComponent<Button>()!;
        var now = new DateTime(2026, 3, 7, 12, 0, 0);
        panel.LocalNow = () => now;
        data.SetRewardTime("7:9:0:0");
        data.SetRewarNumber(0);
        panel.InitRewardTimer();
        host.RunFrame();

        var cards = new List<MusicItme>();
        foreach (var item in list.items)
            if (item.GetComponent<MusicItme>() is { } card) cards.Add(card);
        foreach (var card in cards) card.rewardedAds = new NoAds();

        for (int round = 0; round < 3; round++)
        {
            // Cards chosen up and down the list, the list dragged both ways.
            for (int i = round; i < cards.Count; i += 3)
            {
                BringIntoView(host, list, cards[i].SceneObject);
                host.Tap(Centre(cards[i].headImage!));
            }
            var middle = Centre(list.Transform);
            host.Drag(middle, middle + new Vector2(0, 300), 12);
            host.RunSeconds(0.5f);
            host.Drag(middle, middle - new Vector2(0, 300), 12);
            host.RunSeconds(0.5f);
            // Every milestone's tip, the options opened and closed, and in the first round the timed gift collected.
            foreach (var milestone in journey.starList)
                if (milestone.normalButton is { IsActiveAndEnabled: true } tip) host.Tap(Centre(tip));
            host.Tap(Centre(cog));
            host.RunSeconds(0.5f);
            Assert.True(OptionsUIPanel.Instance!.IsShown);
            host.PressKey(Key.Escape);
            host.RunSeconds(0.5f);
            Assert.False(OptionsUIPanel.Instance.IsShown);
            if (round == 0)
            {
                host.Tap(Centre(panel.goTimerButton!));
                host.RunFrame();
                Assert.True(panel.goReward!.IsShown);
                host.Tap(Centre(panel.goReward.rewardButton!));
                host.RunSeconds(1.5f);
                Assert.False(panel.goReward.IsShown);
            }
        }

        // At each place in the list, every price and AD button in full view answers its tap, the last card's too.
        int tried = 0;
        var viewport = Bounds(list.Transform);
        for (int top = 0; top < cards.Count; top += 2)
        {
            BringIntoView(host, list, cards[top].SceneObject);
            foreach (var card in cards)
            {
                if (data.GetMusicUnlock(card.musicInfoItem!.musicClipPath) != 0) continue;
                foreach (var button in new[] { card.goldUnlockButton, card.diamondUnlockButton, card.advertisingUnlockButton })
                {
                    if (button is not { IsActiveAndEnabled: true }) continue;
                    var (min, max) = Bounds(button.Transform);
                    if (min.Y < viewport.Min.Y || max.Y > viewport.Max.Y) continue;
                    var at = (min + max) / 2;
                    // Nothing left over it takes the tap instead.
                    var hit = EventSystem.Current!.Raycast(at)?.SceneObject;
                    Assert.True(button.SceneObject == EventSystem.GetEventHandler<IPointerClickHandler>(hit),
                        $"{hit?.Name ?? "nothing"} lies over {card.musicInfoItem.musicClipPath}'s {button.Name}");
                    int before = RecordedEvents.Read(host, dataDir).Count(e => e.Name == "Unclock_Fail");
                    host.Tap(at);
                    var failures = RecordedEvents.Read(host, dataDir).Where(e => e.Name == "Unclock_Fail").ToList();
                    Assert.Equal(before + 1, failures.Count);
                    Assert.Equal(card.musicInfoItem.musicClipPath, failures[^1].Props.GetProperty("Name").GetString());
                    tried++;
                }
            }
        }
        Assert.True(tried >= 20, $"only {tried} price and advertisement buttons were tried");
        Assert.Equal("Menu", host.Runtime.Scenes.ActiveScene.Name);
    }
}
