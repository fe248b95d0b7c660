using System.Globalization;
using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>
/// Opens when health ran out and a revive is still possible: a three-second countdown ring, a revive
/// by rewarded advertisement, a revive paid with diamonds (the first of a level free), and giving up.
/// </summary>
public sealed class DeathUIPanel : Behaviour
{
    public static DeathUIPanel? Instance { get; private set; }

    public Button? continueButton;
    public Button? diamondButton;
    /// <summary>Give up: open the results.</summary>
    public Button? button;
    /// <summary>Wired by the scene, not by the panel: it shortens the countdown.</summary>
    public Button? speedButton;
    public Button? goGuideButton;
    public Label? countdownText;
    public Image? fillAmountImage;
    public Label? diamondText;
    public Label? diamondSumText;
    public Animator? diamondAnimator;
    public Animator? goRedButton;
    public SceneObject? goTips;
    public SceneObject? goDiamondTips;
    public SceneObject? goGuide;
    public ProgressScoreUIPanel? progressScoreUIPanel;
    public float sumTime = 3f;
    public float countdownTime;
    public int diamondNumber;
    public int diamondRebirthNumber;
    public InternalStartPlayUIPanel? startPlayUIPanel;
    public bool isSuccessful;
    public RewardADScene rewardADScene = RewardADScene.UnlockLevelDeath;
    public LoadUI? loadUI;

    /// <summary>The advertisement service; tests put a stand-in here, the game uses <see cref="ADUtility.Instance"/>.</summary>
    public IRewardedAds? rewardedAds;
    private IRewardedAds? Ads => rewardedAds ?? ADUtility.Instance;

    private int shownSeconds = -1;
    private Action<RewardADScene>? onDisplay, onDisplayFail, onHide, onRewarded;

    public bool IsShown => SceneObject.ActiveSelf;

    private static GameCacheData? Data => GameCacheData.Instance;
    private static RhythmGameController? Rgc => RhythmGameController.Instance;
    private static bool IsNew => GameManager.Instance?.isDayNew ?? false;
    private static string Song => Rgc?.CurrentMusicInfo?.musicClipPath ?? Data?.PlayMusicInfoItemID ?? "";
    private static MusicInfoItem? CurrentSong => Rgc?.CurrentMusicInfo ?? Data?.GetPlayMusicInfoItem();

    protected override void Awake()
    {
        Instance = this;
        // Wired before the panel hides itself, so a press in the very frame it opens is not lost.
        continueButton?.OnClick.AddListener(RetryButtonCilck);
        diamondButton?.OnClick.AddListener(DiamondButtonCilck);
        goGuideButton?.OnClick.AddListener(GuideButtonCilck);
        button?.OnClick.AddListener(GameOver);
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start() => startPlayUIPanel ??= InternalUIController.Instance?.startPlayUIPanel;

    private InternalStartPlayUIPanel? StartPanel => startPlayUIPanel ??= InternalUIController.Instance?.startPlayUIPanel;

    /// <summary>Opens the panel with a full countdown, the progress reached and the revive offers.</summary>
    public void Show()
    {
        SceneObject.SetActive(true);
        countdownTime = sumTime;
        shownSeconds = -1;
        ShowCountdown();
        goTips?.SetActive(false);
        goDiamondTips?.SetActive(false);
        progressScoreUIPanel?.DeathShow();
        var hud = InternalUIController.Instance;
        hud?.progressScoreUIPanel?.Hide();
        hud?.HpHide();
        if (diamondSumText != null) diamondSumText.Text = (Data?.PlayerDiamond ?? 0).ToString(CultureInfo.InvariantCulture);
        DiamondButtonShow();
        ShowGuide();
        goRedButton?.Play("Normal", 0, 0f);
    }

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>A new level: the diamond revives start again from the first (free) step.</summary>
    public void ResurrectionDataReset()
    {
        diamondNumber = 0;
        diamondRebirthNumber = 0;
    }

    /// <summary>The price of the next diamond revive: the first n steps of the price table together.</summary>
    public static int DiamondPrice(IReadOnlyList<int>? steps, int revivesTaken)
    {
        if (steps == null) return 0;
        int sum = 0;
        for (int i = 0; i <= revivesTaken && i < steps.Count; i++) sum += steps[i];
        return sum;
    }

    private void DiamondButtonShow()
    {
        var data = Data;
        if (data == null || data.InternalGuide == 0)
        {
            SetDiamondLabel("Free");
            return;
        }
        if (diamondRebirthNumber >= data.DiamondReviveTimes)
        {
            diamondButton?.SceneObject.SetActive(false);
            return;
        }
        diamondNumber = DiamondPrice(data.DiamondAccumulation, diamondRebirthNumber);
        SetDiamondLabel(diamondRebirthNumber == 0 ? "Free" : string.Format(CultureInfo.InvariantCulture, "{0}", diamondNumber));
        diamondButton?.SceneObject.SetActive(true);
    }

    private void SetDiamondLabel(string text)
    {
        if (diamondText != null) diamondText.Text = text;
    }

    private void ShowGuide()
    {
        var data = Data;
        bool show = data != null && data.ExternalGuide == 0 && data.GuideNumber == 0;
        if (show) data!.GuideNumber = 1;
        goGuide?.SetActive(show);
    }

    /// <summary>Revive by watching an advertisement.</summary>
    public void RetryButtonCilck()
    {
        isSuccessful = false;
        AnalyticsUtility.Track_Ads_Click("AdRevive", Song, 3, IsNew);
        var ads = Ads;
        if (ads == null || !ads.IsRewardeAdCanShow())
        {
            Restart(goTips);
            return;
        }
        loadUI = SettlementUIPanel.Instance?.loadUI;
        rewardADScene = RewardADScene.UnlockLevelDeath;
        AnalyticsUtility.Track_Ads_Suc("AdRevive", Song, 3, IsNew);
        onDisplay ??= _ => loadUI?.Show();
        onDisplayFail ??= _ => loadUI?.TimerHide(3);
        onHide ??= _ => { if (loadUI.Alive()) loadUI!.Hide(); };
        onRewarded ??= _ =>
        {
            AnalyticsUtility.Track_Ads_Return("AdRevive", Song, 3, IsNew);
            isSuccessful = true;
            RewardCallback();
        };
        ads.ShowRewardedAd(rewardADScene, onDisplay, onDisplayFail, onHide, onRewarded);
    }

    private void RewardCallback()
    {
        Hide();
        StartPanel?.Init(CurrentSong, true);
        Rgc?.Fu_Huo(true);
    }

    /// <summary>Revive with diamonds, after checking the balance once the tutorial is done.</summary>
    public void DiamondButtonCilck()
    {
        var data = Data;
        bool debug = Launch.Instance?.IsDebug ?? false;
        if (data != null && data.InternalGuide != 0 && !debug)
        {
            diamondNumber = DiamondPrice(data.DiamondAccumulation, diamondRebirthNumber);
            if (data.PlayerDiamond < diamondNumber)
            {
                Restart(goDiamondTips);
                diamondAnimator?.Play("Coins", 0, 0f);
                goRedButton?.Play("Red", 0, 0f);
                return;
            }
        }
        DiamondResurrection();
    }

    /// <summary>The tutorial hint's button: a diamond revive without any check.</summary>
    public void GuideButtonCilck() => DiamondResurrection();

    private void DiamondResurrection()
    {
        Hide();
        diamondRebirthNumber += 1;
        var data = Data;
        int balance = data?.PlayerDiamondUpdate(IncreaseOrDecrease.Decrease, diamondNumber) ?? 0;
        AnalyticsUtility.Diamond_Use(balance, diamondNumber, 4, "AdRevive", IsNew, Song);
        if (diamondSumText != null) diamondSumText.Text = balance.ToString(CultureInfo.InvariantCulture);
        StartPanel?.Init(CurrentSong, true);
        Rgc?.Fu_Huo(false);
    }

    /// <summary>Give up: the results with the score reached.</summary>
    public void GameOver()
    {
        Hide();
        InternalUIController.Instance?.Hide();
        var rgc = Rgc;
        var results = SettlementUIPanel.Instance;
        if (results != null) results.Show(rgc?.score ?? 0);
        else rgc?.BackToMenu();
    }

    /// <summary>Shortens the countdown by a second, to the whole second below.</summary>
    public void SpeedButtonClick()
    {
        countdownTime = MathF.Max(0, MathF.Ceiling(countdownTime - 1));
        ShowCountdown();
    }

    protected override void Update()
    {
        // The first-revive hint asks the player to act: the countdown waits while it is up.
        if (countdownTime <= 0 || (goGuide != null && goGuide.ActiveSelf)) return;
        countdownTime = MathF.Max(0, countdownTime - Time.DeltaTime);
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        if (fillAmountImage != null) fillAmountImage.FillAmount = sumTime > 0 ? countdownTime / sumTime : 0;
        int seconds = (int)MathF.Ceiling(countdownTime);
        // The number is formatted only when it changes.
        if (seconds == shownSeconds || countdownText == null) return;
        shownSeconds = seconds;
        countdownText.SetText($"{seconds}");
    }

    /// <summary>Hides and shows a notice again, so its animation starts over.</summary>
    private static void Restart(SceneObject? notice)
    {
        if (notice == null) return;
        notice.SetActive(false);
        notice.SetActive(true);
    }
}
