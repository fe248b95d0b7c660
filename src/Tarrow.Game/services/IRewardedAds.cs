/// <summary>Which screen asked for a rewarded advertisement.</summary>
public enum RewardADScene { UnlockLevelMain = 0, UnlockLevelSettle = 1 }

/// <summary>
/// What a song card needs of the rewarded-advertisement service. A card with no service behaves
/// as when no advertisement is ready.
/// </summary>
public interface IRewardedAds
{
    bool IsRewardeAdCanShow();

    /// <summary>Shows an advertisement; the callbacks run on the main thread.</summary>
    void ShowRewardedAd(RewardADScene scene, Action onDisplay, Action onDisplayFailed, Action onHide, Action onReward);
}
