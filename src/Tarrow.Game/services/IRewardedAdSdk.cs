/// <summary>What the ads network tells about one advertisement.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string NetworkName);

/// <summary>Why a load or a display failed.</summary>
public sealed record AdError(int Code, string Message);

/// <summary>The reward an advertisement grants.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>
/// The rewarded-advertisement SDK the game talks to through <see cref="ADUtility"/>. Every event is
/// raised on the main thread. On the desktop it is <c>DesktopRewardedAdSdk</c>; tests script their own.
/// </summary>
public interface IRewardedAdSdk
{
    event Action? SdkInitialized;

    event Action<string, AdInfo>? RewardedAdLoaded;
    event Action<string, AdError>? RewardedAdLoadFailed;
    event Action<string, AdInfo>? RewardedAdDisplayed;
    event Action<string, AdInfo>? RewardedAdClicked;
    event Action<string, AdInfo>? RewardedAdRevenuePaid;
    event Action<string, AdInfo>? RewardedAdHidden;
    event Action<string, AdError, AdInfo>? RewardedAdFailedToDisplay;
    event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;

    void SetSdkKey(string sdkKey);
    void InitializeSdk();
    void SetCreativeDebuggerEnabled(bool enabled);
    void SetVerboseLogging(bool enabled);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);
}
