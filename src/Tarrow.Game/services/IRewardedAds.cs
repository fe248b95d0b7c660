/// <summary>Which screen asked for a rewarded advertisement.</summary>
public enum RewardADScene { UnlockLevelMain = 0, UnlockLevelSettle = 1, UnlockLevelDeath = 2 }

/// <summary>
/// What the song cards, the results screen and the death panel need of the rewarded-advertisement
/// service (<see cref="ADUtility"/>). A caller with no service behaves as when no advertisement is ready.
/// </summary>
public interface IRewardedAds
{
    bool IsRewardeAdCanShow();

    /// <summary>
    /// Shows the loaded advertisement. The callbacks belong to this request (a later request replaces them),
    /// may be null, and run on the main thread with the request's scene.
    /// </summary>
    void ShowRewardedAd(RewardADScene scene, Action<RewardADScene>? onDisplay, Action<RewardADScene>? onDisplayFilail,
        Action<RewardADScene>? onHide, Action<RewardADScene>? onRewarded);
}
