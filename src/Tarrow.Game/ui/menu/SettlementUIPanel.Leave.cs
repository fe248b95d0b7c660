/*
 * Handles the ways out of the results screen, plus the happy-gold strip and a star marker. Replay
 * and Home both call Hide first, then report to analytics and hand over to the level controller;
 * without a controller the panel still closes and the events still go out. Hide undoes what Show
 * set up, restoring the camera and returning the coins to the spares for the next results.
 */
using System.Globalization;
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>Replay, Home and the guide's button, closing the results screen, and the happy-gold strip.</summary>
public sealed partial class SettlementUIPanel
{
    public void ReplayButtonCilck()
    {
        var data = Data;
        Hide();
        data.RetryNumber += 1;
        data.RetrySucceedNumber += 1;
        // Sent before PlayLevelType changes, so the quit event carries the finished attempt's type
        // and the level-in event carries "retry".
        AnalyticsUtility.Track_Settle_Quit(data.PlayMusicInfoItemID, "retry", data.PlayLevelType, IsNew);
        data.PlayLevelType = "retry";
        AnalyticsUtility.Track_Level_In(data.PlayMusicInfoItemID, IsNew, "retry");
        Rgc?.RestartLevel();
    }

    public void HomeButtonCilck()
    {
        var data = Data;
        Hide();
        AnalyticsUtility.Track_Level_Quit(data.PlayMusicInfoItemID, 2, IsNew, data.PlayLevelType);
        AnalyticsUtility.Track_Settle_Quit(data.PlayMusicInfoItemID, "home_back", data.PlayLevelType, IsNew);
        Rgc?.BackToMenu();
    }

    /// <summary>The first-time guide's button: the next song is kept for the menu's guide button, then home.</summary>
    public void GuideNextMusicButtonClick()
    {
        Data.SetGuideNextMusic();
        HomeButtonCilck();
    }

    public void Hide()
    {
        var rgc = Rgc;
        if (rgc?.mainCamera != null) rgc.mainCamera.Enabled = true;
        backdrop?.SetActive(false);
        // The guide opens from a delayed tween; left running, it would switch goGuide on after the
        // panel closed.
        guideTween.Kill();
        goGuide?.SetActive(false);
        // UpdateSumGoldText clears this at the first coin to land, so it is set again for the next
        // award.
        isGoldMove = true;
        uIListView?.HideAllItems();
        lastTween?.Kill();
        lastTween = null;
        PutCoinsAway();
        SceneObject.SetActive(false);
    }

    private void HappyGoldAt(float x)
    {
        if (goHappyGold != null) goHappyGold.AnchoredPosition = new Vector2(x, -960);
    }

    public void GoldStartAnimator()
    {
        goHappyGold?.SceneObject.SetActive(true);
        Tween.Float(1080, 0, 0.5f, HappyGoldAt);
    }

    public void GoldHideAnimator()
    {
        goHappyGold?.SceneObject.SetActive(false);
        Tween.Float(0, 1080, 0.5f, HappyGoldAt);
    }

    /// <summary>The happy-time gold drains into the earned gold, then flies as coins.</summary>
    public void GoldEndAnimator(int number)
    {
        int h = InternalUIController.Instance?.HappyGold ?? 0;
        // With h = 30 and number = 50, a value of 12.4 shows 12 left and 68 earned; it ends at 0
        // and 80, and 80 goes to GoldAnimator.
        Tween.Float(h, 0, 1f, v =>
        {
            int left = (int)MathF.Floor(v);
            goHappyGoldText?.SetText($"{left}");
            goldText?.SetText($"{h - left + number}");
        }).SetUpdate(true).OnComplete(() => GoldAnimator(number + h));
    }

    /// <summary>Starts the marker of the highest star the progress reached.</summary>
    public void StarCrown(float progress)
    {
        var data = Data;
        if (goStarList.Count < 3) return;
        // Tested from the highest threshold down, so one call starts at most one marker.
        if (progress >= data.GetStarCrownPercentage(2)) goStarList[2].SettlementStart();
        else if (progress >= data.GetStarCrownPercentage(1)) goStarList[1].SettlementStart();
        else if (progress >= data.GetStarCrownPercentage(0))
        {
            goStar?.SetActive(true);
            goCrown?.SetActive(false);
            goStarList[0].SettlementStart();
        }
    }
}
