/*
 * Each way to pay has a button handler that asks Refused first, then takes the payment, then calls
 * PlayGame, which stores the unlock, redraws the card and starts the level. Gold and diamonds are
 * settled at once; a balance that is too low shows the tip, plays the red animation and leaves the
 * song locked. An advertisement is settled later, in the callbacks handed to the ad service. In
 * debug mode the payment is skipped.
 */
using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>Unlocking a locked song from its card: with gold, with diamonds or by watching an advertisement, each of which also starts the song.</summary>
public sealed partial class MusicItme
{
    // Gold and diamonds ----------------------------------------------------------------------------

    public void GoldUnlockButton()
    {
        // Checked before the charge because PlayGame stores the unlock ahead of PlayButtonClick's
        // own check, so a refusal there would come after the gold was spent.
        if (Refused()) return;
        // The price and the unlock are saved together.
        using var together = GameCacheData.SaveTogether();
        if (IsDebug || GoldUnlock()) PlayGame();
    }

    /// <summary>
    /// Takes the gold but does not unlock the song: the caller must follow true with PlayGame. A
    /// balance equal to the price is enough, so 100 pays for 100 and 99 does not.
    /// </summary>
    public bool GoldUnlock()
    {
        var data = Data;
        int price = gold;
        if (data.PlayerGold < price)
        {
            Replay(goGoldTips);
            goGoldRedButton?.Play("Red", 0, 0f);
            ownerPanel?.CoinsAnimator(CurrencyType.Gold);
            AnalyticsUtility.Unclock_Fail(Song, "Coins", Scene, IsNew);
            return false;
        }
        int balance = data.PlayerGoldUpdate(IncreaseOrDecrease.Decrease, price);
        ownerPanel?.SetGoldText(balance);
        AnalyticsUtility.Track_Coins_Use(balance, Scene, price, "UnlockLevel", Song, IsNew);
        AnalyticsUtility.Unclock_Suc(Song, "Coins ", Scene, IsNew);
        return true;
    }

    public void DiamondUnlockButtonClcil()
    {
        if (Refused()) return;
        using var together = GameCacheData.SaveTogether();
        if (IsDebug || DiamondUnlock()) PlayGame();
    }

    public bool DiamondUnlock()
    {
        var data = Data;
        // Init must have set the song by now; a null one throws here.
        int price = musicInfoItem!.diamond;
        if (data.PlayerDiamond < price)
        {
            Replay(goDiamondTips);
            goDiamondRedButton?.Play("Red", 0, 0f);
            ownerPanel?.CoinsAnimator(CurrencyType.Diamond);
            AnalyticsUtility.Unclock_Fail(Song, "Diamond", Scene, IsNew);
            return false;
        }
        data.PlayerDiamondUpdate(IncreaseOrDecrease.Decrease, price);
        AnalyticsUtility.Diamond_Use(data.PlayerDiamond, price, Scene, "UnlockLevel", IsNew, Song);
        AnalyticsUtility.Unclock_Suc(Song, "Diamond", Scene, IsNew);
        return true;
    }

    // Advertisement ---------------------------------------------------------------------------------

    public void AdvertisingUnlockButton()
    {
        if (Refused()) return;
        AnalyticsUtility.Track_Ads_Click("AdUnlockLevel", Song, Scene, IsNew);
        if (IsDebug)
        {
            PlayGame();
        }
        else if (Ads is { } ads && ads.IsRewardeAdCanShow())
        {
            AdvertisingUnlock(ads);
        }
        else
        {
            Replay(goAdvertisingTips);
            AnalyticsUtility.Unclock_Fail(Song, "Ad", Scene, IsNew);
        }
    }

    private void AdvertisingUnlock(IRewardedAds ads)
    {
        // Held in a local so that the callbacks act on this request's overlay even if loadUI
        // changes meanwhile.
        var overlay = loadUI = ownerPanel?.loadUI;
        rewardADScene = InMenu ? RewardADScene.UnlockLevelMain : RewardADScene.UnlockLevelSettle;
        AnalyticsUtility.Track_Ads_Suc("AdUnlockLevel", Song, Scene, IsNew);
        ads.ShowRewardedAd(rewardADScene,
            onDisplay: _ => overlay?.Show(),
            onDisplayFilail: _ =>
            {
                overlay?.TimerHide(3);
                AnalyticsUtility.Unclock_Fail(Song, "Ad", Scene, IsNew);
            },
            onHide: _ => { if (overlay.Alive()) overlay!.Hide(); },
            onRewarded: _ =>
            {
                // The unlock hangs on this callback: onHide merely hides the overlay, so an
                // advertisement closed without a reward leaves the song locked.
                AnalyticsUtility.Track_Ads_Return("AdUnlockLevel", Song, Scene, IsNew);
                AnalyticsUtility.Unclock_Suc(Song, "Ad ", Scene, IsNew);
                PlayGame();
            });
    }
}
