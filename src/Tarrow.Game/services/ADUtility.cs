using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>
/// The game's one door to rewarded advertisements: starts the SDK, keeps one advertisement loaded
/// (retrying after 2, 4, 8 … 64 seconds when loads fail), and hands the SDK's display, display-failure,
/// hide and reward events to the callbacks of the latest show request.
/// </summary>
public sealed class ADUtility : Behaviour, IRewardedAds
{
    /// <summary>The service; the component created last wins.</summary>
    public static ADUtility? Instance { get; private set; }

    /// <summary>The ad unit: 16 lowercase hexadecimal digits, from the settings.</summary>
    public string adUnitId = "";
    /// <summary>The account key: 86 letters, digits, '-' or '_', from the settings.</summary>
    public string sdkKey = "";
    /// <summary>Loads failed since the last one that succeeded.</summary>
    public int retryAttempt;

    public Action<RewardADScene>? OnDisplay;
    public Action<RewardADScene>? OnDisplayFail;
    public Action<RewardADScene>? OnHide;
    public Action<RewardADScene>? OnRewarded;
    /// <summary>The scene of the latest show request.</summary>
    public RewardADScene CurScene;

    /// <summary>The SDK this service drives; given when the component is made.</summary>
    public IRewardedAdSdk? Sdk;

    private const int LongestBackOffPower = 6;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (Sdk != null) Unsubscribe(Sdk);
    }

    /// <summary>Starts the SDK; advertisements are asked for once it says it is ready.</summary>
    public void InitAD()
    {
        if (Sdk == null)
        {
            Log.Warning("Rewarded advertisements are off: no advertisement service is installed.");
            return;
        }
        Sdk.SdkInitialized += OnSdkInitialized;
        Sdk.SetSdkKey(sdkKey);
        Sdk.InitializeSdk();
        Sdk.SetCreativeDebuggerEnabled(false);
        Sdk.SetVerboseLogging(false);
    }

    private void OnSdkInitialized() => InitializeRewardedAds();

    public void InitializeRewardedAds()
    {
        if (Sdk == null) return;
        // One subscription each, even if the SDK reports its start more than once.
        Unsubscribe(Sdk);
        Sdk.RewardedAdLoaded += OnRewardedAdLoadedEvent;
        Sdk.RewardedAdLoadFailed += OnRewardedAdLoadFailedEvent;
        Sdk.RewardedAdDisplayed += OnRewardedAdDisplayedEvent;
        Sdk.RewardedAdClicked += OnRewardedAdClickedEvent;
        Sdk.RewardedAdRevenuePaid += OnRewardedAdRevenuePaidEvent;
        Sdk.RewardedAdHidden += OnRewardedAdHiddenEvent;
        Sdk.RewardedAdFailedToDisplay += OnRewardedAdFailedToDisplayEvent;
        Sdk.RewardedAdReceivedReward += OnRewardedAdReceivedRewardEvent;
        LoadRewardedAd();
    }

    private void Unsubscribe(IRewardedAdSdk sdk)
    {
        sdk.SdkInitialized -= OnSdkInitialized;
        sdk.RewardedAdLoaded -= OnRewardedAdLoadedEvent;
        sdk.RewardedAdLoadFailed -= OnRewardedAdLoadFailedEvent;
        sdk.RewardedAdDisplayed -= OnRewardedAdDisplayedEvent;
        sdk.RewardedAdClicked -= OnRewardedAdClickedEvent;
        sdk.RewardedAdRevenuePaid -= OnRewardedAdRevenuePaidEvent;
        sdk.RewardedAdHidden -= OnRewardedAdHiddenEvent;
        sdk.RewardedAdFailedToDisplay -= OnRewardedAdFailedToDisplayEvent;
        sdk.RewardedAdReceivedReward -= OnRewardedAdReceivedRewardEvent;
    }

    public void LoadRewardedAd() => Sdk?.LoadRewardedAd(adUnitId);

    public bool IsRewardeAdCanShow() => Sdk?.IsRewardedAdReady(adUnitId) ?? false;

    /// <summary>
    /// Shows the loaded advertisement. Callers ask <see cref="IsRewardeAdCanShow"/> first and show their
    /// own tip when none is ready.
    /// </summary>
    public void ShowRewardedAd(RewardADScene scene, Action<RewardADScene>? onDisplay, Action<RewardADScene>? onDisplayFilail,
        Action<RewardADScene>? onHide, Action<RewardADScene>? onRewarded)
    {
        // The pause the advertisement causes is not the player leaving the game.
        if (Launch.Instance != null) Launch.Instance.InAD = true;
        CurScene = scene;
        OnDisplay = onDisplay;
        OnDisplayFail = onDisplayFilail;
        OnHide = onHide;
        OnRewarded = onRewarded;
        Sdk?.ShowRewardedAd(adUnitId);
    }

    /// <summary>Seconds before the next try after <paramref name="failures"/> failed loads in a row.</summary>
    public static float RetryDelay(int failures) => MathF.Pow(2, Math.Min(LongestBackOffPower, failures));

    private void OnRewardedAdLoadedEvent(string adUnit, AdInfo info) => retryAttempt = 0;

    private void OnRewardedAdLoadFailedEvent(string adUnit, AdError error)
    {
        retryAttempt++;
        Invoke(LoadRewardedAd, RetryDelay(retryAttempt));
    }

    private void OnRewardedAdDisplayedEvent(string adUnit, AdInfo info) => OnDisplay?.Invoke(CurScene);

    private void OnRewardedAdFailedToDisplayEvent(string adUnit, AdError error, AdInfo info)
    {
        OnDisplayFail?.Invoke(CurScene);
        LoadRewardedAd();
    }

    private void OnRewardedAdClickedEvent(string adUnit, AdInfo info) { }

    private void OnRewardedAdHiddenEvent(string adUnit, AdInfo info)
    {
        OnHide?.Invoke(CurScene);
        LoadRewardedAd();
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnit, AdReward reward, AdInfo info)
    {
        OnRewarded?.Invoke(CurScene);
        AnalyticsUtility.UserAdd_RvAdsNum();
    }

    private void OnRewardedAdRevenuePaidEvent(string adUnit, AdInfo info) { }
}
