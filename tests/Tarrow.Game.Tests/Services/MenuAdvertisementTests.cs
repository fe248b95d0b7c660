/*
 * Follows an advertisement unlock through the booted game: the menu comes up with the network
 * running, a song card's button opens the sponsor card, and claiming after the countdown unlocks
 * the song in the player record.
 */
using Tarrow.Engine;
using Tarrow.Game.Services;
using Tarrow.Game.Tests.Scenes;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Services;

/// <summary>The advertisement service as the game starts it: from the launch scene, through to a song card's ad unlock.</summary>
public class MenuAdvertisementTests
{
    [Fact]
    public void The_launch_scene_starts_the_desktop_network_and_watching_a_cards_advertisement_unlocks_its_song()
    {
        using var host = MenuSceneTests.BootToMenu();
        var ads = ADUtility.Instance!;
        var network = Assert.IsType<DesktopRewardedAdSdk>(ads.Sdk);
        // The service must hold the unit kept in the settings, not one set in the scene.
        Assert.Equal(Settings.GetString(AdSettings.UnitIdSetting), ads.adUnitId);
        Assert.True(DesktopRewardedAdSdk.IsValidAdUnit(ads.adUnitId));
        Assert.True(host.RunUntil(ads.IsRewardeAdCanShow, 200));

        var data = GameCacheData.Instance!;
        const string song = "MorningTram";
        Assert.Equal(0, data.GetMusicUnlock(song));
        var card = MenuSceneTests.Card(MainUIPanel.Instance!, song);
        card.advertisingUnlockButton!.Press();
        Assert.True(network.IsShowing);
        var sponsor = network.Card!;
        // The extra tenth of a second carries the countdown past its end, so that pressing claim
        // earns the reward.
        host.RunSeconds(sponsor.WatchSeconds + 0.1f);
        sponsor.claimButton!.Press();
        Assert.False(network.IsShowing);
        Assert.Equal(1, data.GetMusicUnlock(song));
    }
}
