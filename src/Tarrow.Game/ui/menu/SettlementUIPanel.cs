using System.Globalization;
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>
/// The results screen of a finished attempt: rates it in stars and crowns, stores everything it earned
/// at once, then plays the reveal (score count-up, stars, coins into the gold total) and offers
/// Replay, Next and Home, with a list of further songs to unlock and play.
/// </summary>
public sealed partial class SettlementUIPanel : Behaviour
{
    public static SettlementUIPanel? Instance { get; private set; }

    public LoadUI? loadUI { get; set; }
    public UIListView? uIListView;
    public Button? homeButton, replayButton, nextButton;
    public Label? musicNameText, artName;
    public Label? scoreText;
    public Label? sumGoldText;
    public Label? goldText;
    public Label? diamondText;
    public Label? starText;
    public float uiSpeed = 1.5f;
    public int itemCount = 22;
    public MusicItme? musicItme;
    public readonly List<MusicInfoItem> musicInfoItems = new();
    public SceneObject? goBest;
    /// <summary>The night drawn behind the results while the level's camera is off, so a wide window's sides are not bare.</summary>
    public SceneObject? backdrop;
    /// <summary>The mark of an attempt played with assists, and the line naming them.</summary>
    public SceneObject? goAssists;
    public Label? assistsText;
    public readonly List<StarCrownShowAnimator> goStarList = new();
    public SceneObject? goStar, goCrown;
    public Prefab? goMoveGold;
    public RectTransform? goGoldEndPosition, goGoldStartPosition;
    public int gold;
    public int score;
    public Transform? goGold;
    public GoldMoveAnimator? goCD;
    public SceneObject? goNewMusic;
    /// <summary>The coins flying or landed on this screen.</summary>
    public readonly List<SceneObject> allGoldAnimator = new();
    // Coins made ahead (see BuildAhead) or flown on an earlier screen, hidden, for the next flights.
    private readonly Stack<SceneObject> spareCoins = new();
    public bool isGoldMove = true;
    public Animator? coinsAnimator, diamondAnimator;
    public SceneObject? goGuide, goGuide_Next;
    public Animator? guideOverAnimator;
    public Button? guideNextMusicButton;
    public SceneObject? goNextGold, goNextDiamond, goNextAD;
    /// <summary>The prices written on the gold and diamond badges.</summary>
    public Label? nextGoldPrice, nextDiamondPrice;
    public SceneObject? goNextGoldTips;
    public Label? goNextTipsText;
    public Tween? lastTween;
    private Tween guideTween;
    public int getStarCrownCount;
    public Prefab? goMusicItmeDown;
    public Label? replayText;
    public readonly List<object> objectsLoad = new();
    public RectTransform? goHappyGold;
    public Label? goHappyGoldText;
    public Button? replayButton_2;
    public Animator? goRedButton;
    /// <summary>The song's timing, its graph and the offer to move the audio offset.</summary>
    public ResultsTiming? timing;

    /// <summary>Draws the coins' scatter offsets; tests seed it.</summary>
    public static Random Random { get; set; } = new();

    /// <summary>The panel is up.</summary>
    public bool IsShown => SceneObject.ActiveSelf;

    private static GameCacheData Data => GameCacheData.Instance!;
    private static RhythmGameController? Rgc => RhythmGameController.Instance;
    private static bool IsNew => GameManager.Instance?.isDayNew ?? false;

    protected override void Awake()
    {
        Instance = this;
        SceneObject.SetActive(false);
    }

    protected override void Start()
    {
        homeButton?.OnClick.AddListener(HomeButtonCilck);
        replayButton?.OnClick.AddListener(ReplayButtonCilck);
        replayButton_2?.OnClick.AddListener(ReplayButtonCilck);
        nextButton?.OnClick.AddListener(NextButtonCilck);
        guideNextMusicButton?.OnClick.AddListener(GuideNextMusicButtonClick);
        if (replayText != null) replayText.Text = "REPLAY";
    }

    protected override void OnDisable() => ResourcesRelease();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Rates the attempt, stores what it earned and starts the reveal.</summary>
    public void Show(int value)
    {
        var data = Data;
        var rgc = Rgc;
        var ui = InternalUIController.Instance;
        ui?.progressScoreUIPanel?.InitHide();
        DeathUIPanel.Instance?.progressScoreUIPanel?.InitHide();
        DeathUIPanel.Instance?.ResurrectionDataReset();
        if (rgc?.mainCamera != null) rgc.mainCamera.Enabled = false;
        backdrop?.SetActive(true);

        float progress = rgc?.MusicProgress ?? 0f;
        int speedUp = rgc?.speedUpIdx ?? 0;
        // Everything the attempt earned is saved in one go: a kill in the middle leaves all of it or none.
        using (GameCacheData.SaveTogether())
        {
            data.NextMusicInfo();
            if (data.InternalGuide == 0) data.InternalGuide = 1;
            goNextGoldTips?.SetActive(false);
            SumGoldText(data.PlayerGold);
            score = value;
            SetSettlementData(value, progress, speedUp);
            ShowAssists(rgc?.AssistsInPlay.Used ?? Assists.None);
            // Before the level is reset below, which forgets the song's hits.
            timing?.Show(rgc, data.GetPlayMusicInfoItem()?.musicName ?? "");
            IsShowGuide();
            NextBadge();
            MusicItemDataUpdate();
        }

        goStar?.SetActive(true);
        goCrown?.SetActive(false);
        NewMusicImage();
        isGoldMove = true;
        if (diamondText != null) diamondText.Text = data.PlayerDiamond.ToString(CultureInfo.InvariantCulture);
        if (starText != null) starText.Text = data.GetSumStarNumber().ToString(CultureInfo.InvariantCulture);
        TrackResult(progress, speedUp);

        int happyGold = ui?.HappyGold ?? 0;
        if (goHappyGoldText != null) goHappyGoldText.Text = happyGold.ToString(CultureInfo.InvariantCulture);
        if (goHappyGold != null)
        {
            goHappyGold.AnchoredPosition = new Vector2(1080, -960);
            goHappyGold.SceneObject.SetActive(false);
        }

        bool small = getStarCrownCount >= 3;
        replayButton?.SceneObject.SetActive(!small);
        replayButton_2?.SceneObject.SetActive(small);
        // Next is offered from three stars on, locked or not: a locked song carries its price badge.
        nextButton?.SceneObject.SetActive(small);

        SceneObject.SetActive(true);
        CoinsStartAnimator();
        rgc?.ResetLevel();
        if (happyGold >= 1) GoldStartAnimator();
    }

    private void SetSettlementData(int value, float progress, int speedUp)
    {
        SetMusicName();
        getStarCrownCount = StarCrownSettlementMethods(progress, speedUp);
        GoldSettlementMethods(value, getStarCrownCount, uiSpeed);
        SetScore(value);
        NewStarCrown(getStarCrownCount);
    }

    private void ShowAssists(Assists used)
    {
        goAssists?.SetActive(used != Assists.None);
        if (assistsText != null) assistsText.Text = string.Join("\n", AssistNames.Titles(used));
    }

    private void SetMusicName()
    {
        var song = Data.GetPlayMusicInfoItem();
        if (musicNameText != null) musicNameText.Text = song?.musicName ?? "";
        if (artName != null) artName.Text = song?.artName ?? "";
    }

    private static string PlayedSong => Data.GetPlayMusicInfoItem()?.musicClipPath ?? Data.PlayMusicInfoItemID;

    private static string ResultType => Rgc?.IsSuccess == true ? "Victory" : "Fail";

    /// <summary>The attempt's star-crown count, stored for the song and added to the running star total.</summary>
    private int StarCrownSettlementMethods(float progress, int speedUp)
    {
        var data = Data;
        int count = StarRules.StarCrownCount(progress, speedUp, data);
        data.SetMusicStarCrownCount(PlayedSong, count);
        // A song the player brought keeps its stars, but they do not count toward the star journey's rewards.
        if (data.PlayingImported) data.StarCrownCount = 0;
        else data.PlayGameStarSum = GameCacheData.Saturated(data.PlayGameStarSum, count);
        AnalyticsUtility.Star_Get(data.PlayGameStarSum, count, ResultType, IsNew, PlayedSong);
        return count;
    }

    /// <summary>Gold for the first <paramref name="count"/> rewards plus the score bonus.</summary>
    public static int GoldFor(GameCacheData data, int count, int score, int maxScore)
    {
        int sum = 0;
        for (int i = 0; i < count && i < data.GoldReward.Count; i++) sum += data.GoldReward[i];
        if (maxScore > 0) sum += data.GetGolReward * Math.Min((int)MathF.Floor(10f * score / maxScore), 20);
        return sum;
    }

    private void GoldSettlementMethods(int value, int count, float duration)
    {
        var data = Data;
        gold = 0;
        if (goldText != null) goldText.Text = "0";
        // Only the catalogue's songs pay gold, so its unlocks cannot be bought with a player's own music.
        gold = data.PlayingImported ? 0 : GoldFor(data, count, value, data.GetPlayMusicInfoItem()?.maxScore ?? 0);
        int award = gold;
        Tween.Float(0, award, duration, v => goldText?.SetText($"{(int)MathF.Floor(v)}"))
            .SetUpdate(true).OnComplete(() => GoldAnimator(award));
        int old = data.PlayerGold;
        data.PlayerGoldUpdate(IncreaseOrDecrease.Increase, gold);
        if (gold != 0) AnalyticsUtility.Track_Coins_Get(old + gold, gold, ResultType, PlayedSong, IsNew);
    }

    private void SetScore(int value)
    {
        goBest?.SetActive(false);
        bool isMax = Data.SetMaxScore(PlayedSong, value);
        for (int i = 0; i < goStarList.Count; i++) goStarList[i].SettlementEnd();
        lastTween = Tween.Float(0, value, uiSpeed, v => scoreText?.SetText($"{(int)MathF.Floor(v)}"))
            .OnComplete(() => { if (isMax) goBest?.SetActive(true); });
    }

    /// <summary>When marker <paramref name="i"/> of <paramref name="count"/> shows: an empty step parts the stars from the crowns.</summary>
    public static float RevealTime(int i, int count, float duration)
    {
        float step = count > 3 ? duration / (count + 1) : duration / count;
        return (i < 3 ? i + 1 : i + 2) * step;
    }

    private void NewStarCrown(int count)
    {
        if (count <= 0) return;
        for (int i = 0; i < count && i < goStarList.Count; i++)
        {
            float at = RevealTime(i, count, uiSpeed);
            if (i == 3)
            {
                lastTween = Tween.Float(0, 1, at, v =>
                {
                    if (v < 1f) return;
                    goStar?.SetActive(false);
                    goCrown?.SetActive(true);
                });
            }
            var marker = goStarList[i];
            lastTween = Tween.Float(0, 1, at, v => { if (v >= 1f) marker.SettlementStart(); });
        }
    }

    /// <summary>How many coins fly for an award: more gold, more coins.</summary>
    public static int CoinCount(int gold)
    {
        if (gold == 0) return 0;
        float r = gold / 350f;
        return r >= 0.6f ? 10 : r >= 0.3f ? 6 : 3;
    }

    private void GoldAnimator(int amount)
    {
        if (goMoveGold == null || goGold == null || goGoldStartPosition == null || goGoldEndPosition == null) return;
        int n = CoinCount(amount);
        var start = goGoldStartPosition.AnchoredPosition;
        var target = goGoldEndPosition.Position;
        for (int i = 0; i < n; i++)
        {
            var coin = SpareCoin();
            allGoldAnimator.Add(coin);
            coin.Transform.LocalScale = Vector3.One;
            if (coin.Transform is RectTransform rt) rt.AnchoredPosition = start;
            coin.SetActive(true);
            var scatter = new Vector3(start.X + Random.Next(-150, 150), start.Y + Random.Next(-150, 150), 0);
            coin.GetComponent<GoldMoveAnimator>()?.Init(scatter, target, amount);
        }
    }

    /// <summary>A coin from those made ahead or flown before, or a new one.</summary>
    private SceneObject SpareCoin()
    {
        while (spareCoins.Count > 0)
        {
            var coin = spareCoins.Pop();
            if (coin.Alive()) return coin;
        }
        return goMoveGold!.Instantiate(goGold);
    }

    /// <summary>The coins of this screen go back to the spares, landed or not.</summary>
    private void PutCoinsAway()
    {
        for (int i = 0; i < allGoldAnimator.Count; i++)
        {
            var coin = allGoldAnimator[i];
            if (!coin.Alive()) continue;
            Tween.KillTweensOf(coin.Transform);
            coin.SetActive(false);
            spareCoins.Push(coin);
        }
        allGoldAnimator.Clear();
    }

    public void SumGoldText(int value)
    {
        sumGoldText?.SetText($"{value}");
    }

    /// <summary>The first coin to land counts the gold total up by the whole award.</summary>
    public void UpdateSumGoldText(float value)
    {
        if (!isGoldMove) return;
        isGoldMove = false;
        int start = sumGoldText != null && int.TryParse(sumGoldText.Chars, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0;
        float end = start + value;
        Tween.Float(start, end, 0.8f, v => sumGoldText?.SetText($"{(int)MathF.Floor(v)}"))
            .SetUpdate(true).OnComplete(() => sumGoldText?.SetText($"{(int)end}"));
    }

    public void CoinsAnimator(CurrencyType currencyType)
    {
        goRedButton?.Play("Red");
        if (currencyType == CurrencyType.Gold) coinsAnimator?.Play("Coins");
        else if (currencyType == CurrencyType.Diamond) diamondAnimator?.Play("Coins");
    }

    private void CoinsStartAnimator()
    {
        coinsAnimator?.Play("Normal");
        diamondAnimator?.Play("Normal");
        goRedButton?.Play("Normal");
    }

    public void AddResources(object oj) => objectsLoad.Add(oj);

    private void ResourcesRelease()
    {
        // The cards hand over the paths they loaded; other callers may hand over the asset itself.
        for (int i = 0; i < objectsLoad.Count; i++)
        {
            if (objectsLoad[i] is string path) Resources.Unload(path);
            else Resources.Unload(objectsLoad[i]);
        }
        objectsLoad.Clear();
    }

    /// <summary>A song won from a card: remember it and fly its icon to the Home button.</summary>
    public void CDAnimator(string name)
    {
        Data.UnlockNewMysterious = name;
        if (goCD != null && homeButton != null)
        {
            var p = homeButton.Transform.Position;
            goCD.InitCDMove(new Vector2(p.X, p.Y));
        }
    }

    public void NewMusicImage()
    {
        if (goNewMusic == null) return;
        if (string.IsNullOrEmpty(Data.UnlockNewMysterious)) { goNewMusic.SetActive(false); return; }
        if (!Data.GetNewMysteriousIsStar()) goNewMusic.SetActive(true);
    }

    public void GuideOverButtonClick() => guideOverAnimator?.Play("Guide_8_Out");

    /// <summary>Seconds after the results open that the first-time guide comes up: once the stars, score and coins have played.</summary>
    public float GuideDelay => uiSpeed + 1.5f;

    // The first-time guide praises the play and points on to more songs, so it waits for an attempt that scored,
    // and for the results to have played out in view.
    private void IsShowGuide()
    {
        var data = Data;
        if (data.ExternalGuide != 0 || score <= 0) return;
        data.ExternalGuide = 1;
        data.GuideNumber = 0;
        guideTween = Tween.Delay(GuideDelay, () =>
        {
            goGuide?.SetActive(true);
            goGuide_Next?.SetActive(true);
        });
    }

    private void TrackResult(float progress, int speedUp)
    {
        var data = Data;
        var rgc = Rgc;
        var miss = rgc?.missTimes;
        if (rgc?.IsSuccess == true)
        {
            getStarCrownCount = speedUp == 0 ? 3 : 6;
            AnalyticsUtility.Track_Level_Victory(PlayedSong, getStarCrownCount, data.RetrySucceedNumber, score, miss, IsNew, data.PlayLevelType);
            data.RetrySucceedNumber = 0;
            return;
        }
        int star = getStarCrownCount;
        if (speedUp == 1 && progress > 0.5f) star = 4;
        if (speedUp == 2) star = 5;
        float rate = MathF.Ceiling((progress + speedUp) * 100f);
        AnalyticsUtility.Track_Level_Fail(PlayedSong, data.RetryNumber, rate, (int)(rgc?.FailType ?? default), score, miss, IsNew, data.PlayLevelType, star);
    }
}
