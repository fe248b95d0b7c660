using Tarrow.Engine;

namespace Tarrow.Game.Services;

/// <summary>
/// The desktop's advertisement network: nothing leaves the machine. An advertisement "loads" after
/// <see cref="LoadSeconds"/> of real time, and showing it opens the sponsor card; watching the card's
/// countdown to the end grants the reward, closing it early does not. Loads and displays fail at
/// <see cref="FailRate"/> so the service's back-off can be exercised. Every event is raised on the
/// main thread, from this component's update or from the call that caused it, and all timing reads
/// the runtime's unscaled clock, so a paused game (time scale 0) can still watch.
/// </summary>
public sealed class DesktopRewardedAdSdk : Behaviour, IRewardedAdSdk
{
    public const int NotStartedError = 1;
    public const int BadUnitError = 2;
    public const int NoFillError = 3;
    public const int NotReadyError = 4;
    public const int DisplayError = 5;
    public const int NoCardError = 6;

    public const string NetworkName = "Tarrow Sponsor";

    /// <summary>Chance, 0 to 1, that a load or a display fails.</summary>
    public float FailRate;
    /// <summary>Seconds of real time a load takes.</summary>
    public float LoadSeconds = 1.5f;
    /// <summary>Where failures are drawn from; tests give a seeded one.</summary>
    public Random Random = new();
    /// <summary>The overlay an advertisement is shown on.</summary>
    public SponsorCard? Card;

    public event Action? SdkInitialized;
    public event Action<string, AdInfo>? RewardedAdLoaded;
    public event Action<string, AdError>? RewardedAdLoadFailed;
    public event Action<string, AdInfo>? RewardedAdDisplayed;
    public event Action<string, AdInfo>? RewardedAdClicked;
    public event Action<string, AdInfo>? RewardedAdRevenuePaid;
    public event Action<string, AdInfo>? RewardedAdHidden;
    public event Action<string, AdError, AdInfo>? RewardedAdFailedToDisplay;
    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;

    private static readonly AdReward Reward = new("Reward", 1);

    private enum LoadState { None, Pending, Ready }

    private string sdkKey = "";
    private bool initializing;
    private bool badKeyReported;
    private string? badUnitReported;

    private LoadState load;
    private string loadUnit = "";
    private float loadLeft;
    private AdError? loadError;

    // The advertisement on screen, between its display and its hide.
    private string? showingUnit;
    private bool pausedForShow;
    private AdInfo? lastInfo;

    /// <summary>True once the SDK has started with a good key.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>True while the sponsor card is on screen.</summary>
    public bool IsShowing => showingUnit != null;

    /// <summary>An account key: 86 letters, digits, '-' or '_'.</summary>
    public static bool IsValidSdkKey(string? key)
    {
        if (key == null || key.Length != 86) return false;
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>An ad unit: 16 lowercase hexadecimal digits.</summary>
    public static bool IsValidAdUnit(string? unit)
    {
        if (unit == null || unit.Length != 16) return false;
        foreach (char c in unit)
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    public void SetSdkKey(string key) => sdkKey = key ?? "";

    public void InitializeSdk()
    {
        if (IsInitialized || initializing) return;
        if (!IsValidSdkKey(sdkKey))
        {
            if (!badKeyReported)
                Log.Error($"Advertisements are off: the setting \"AdSdkKey\" must be 86 letters, digits, '-' or '_' (it has {sdkKey.Length} characters).");
            badKeyReported = true;
            return;
        }
        // A network answers later, never inside the call.
        initializing = true;
    }

    // The desktop network has no debugger or chatter to switch.
    public void SetCreativeDebuggerEnabled(bool enabled) { }
    public void SetVerboseLogging(bool enabled) { }

    public void LoadRewardedAd(string adUnitId)
    {
        if (load != LoadState.None) return;
        load = LoadState.Pending;
        loadUnit = adUnitId ?? "";
        loadLeft = LoadSeconds;
        loadError = null;
        if (!IsInitialized)
        {
            loadError = new AdError(NotStartedError, "The advertisement network has not started.");
            loadLeft = 0;
        }
        else if (!IsValidAdUnit(loadUnit))
        {
            loadError = new AdError(BadUnitError, $"Ad unit \"{loadUnit}\" is not 16 lowercase hexadecimal digits.");
            loadLeft = 0;
            if (badUnitReported != loadUnit)
                Log.Error($"Advertisements cannot load: the setting \"AdUnitId\" must be 16 lowercase hexadecimal digits, not \"{loadUnit}\".");
            badUnitReported = loadUnit;
        }
        else if (Fails())
        {
            loadError = new AdError(NoFillError, "No advertisement is available right now.");
        }
    }

    public bool IsRewardedAdReady(string adUnitId) => load == LoadState.Ready && loadUnit == adUnitId;

    public void ShowRewardedAd(string adUnitId)
    {
        var info = Info(adUnitId);
        if (!IsRewardedAdReady(adUnitId) || IsShowing)
        {
            RewardedAdFailedToDisplay?.Invoke(adUnitId, new AdError(NotReadyError, "No advertisement is loaded for this unit."), info);
            return;
        }
        // Showing uses the advertisement up, whether or not it reaches the screen.
        load = LoadState.None;
        if (Card == null)
        {
            RewardedAdFailedToDisplay?.Invoke(adUnitId, new AdError(NoCardError, "There is no sponsor card to show the advertisement on."), info);
            return;
        }
        if (Fails())
        {
            RewardedAdFailedToDisplay?.Invoke(adUnitId, new AdError(DisplayError, "The advertisement could not be shown."), info);
            return;
        }
        showingUnit = adUnitId;
        // On a phone the advertisement takes the screen and the game is paused under it; so here.
        pausedForShow = !Runtime.IsPaused;
        if (pausedForShow) Runtime.SetPaused(true);
        Card.Open(this);
        RewardedAdDisplayed?.Invoke(adUnitId, info);
        RewardedAdRevenuePaid?.Invoke(adUnitId, info);
    }

    /// <summary>The viewer tapped the advertisement itself.</summary>
    internal void CardClicked()
    {
        if (showingUnit != null) RewardedAdClicked?.Invoke(showingUnit, Info(showingUnit));
    }

    /// <summary>The card was closed: the reward first when it was watched to the end, then the hide.</summary>
    internal void CardClosed(bool watched)
    {
        if (showingUnit == null) return;
        var unit = showingUnit;
        var info = Info(unit);
        showingUnit = null;
        if (pausedForShow) Runtime.SetPaused(false);
        pausedForShow = false;
        if (watched) RewardedAdReceivedReward?.Invoke(unit, Reward, info);
        RewardedAdHidden?.Invoke(unit, info);
    }

    protected override void Update()
    {
        if (initializing)
        {
            initializing = false;
            IsInitialized = true;
            SdkInitialized?.Invoke();
        }
        if (load != LoadState.Pending) return;
        loadLeft -= Time.UnscaledDeltaTime;
        if (loadLeft > 0) return;
        var unit = loadUnit;
        if (loadError is { } error)
        {
            load = LoadState.None;
            loadError = null;
            RewardedAdLoadFailed?.Invoke(unit, error);
            return;
        }
        load = LoadState.Ready;
        RewardedAdLoaded?.Invoke(unit, Info(unit));
    }

    protected override void OnDestroy()
    {
        // A card torn down mid-show must not leave the game paused.
        if (showingUnit != null && pausedForShow) Runtime.SetPaused(false);
        showingUnit = null;
    }

    private bool Fails() => FailRate > 0 && Random.NextDouble() < FailRate;

    // One record per unit; the service never changes its unit, so this makes it once.
    private AdInfo Info(string unit)
    {
        if (lastInfo == null || lastInfo.AdUnitIdentifier != unit) lastInfo = new AdInfo(unit, NetworkName);
        return lastInfo;
    }
}
