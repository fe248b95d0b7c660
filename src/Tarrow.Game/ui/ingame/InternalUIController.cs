/*
 * Keeps a level's display in step with play. Init clears the counters, rebuilds the health row and
 * calls Show; during play SetCombo takes each judgement, works out the combo count and its tier,
 * plays the pop-ups and passes the tier to the wheel. The tier can also be forced by
 * MandatoryThreePhase, and that lasts until a judgement other than Prefect, or Show, releases it.
 * Health icons and pooled coins are created here and destroyed by Hide, so Init must run again
 * before the next level. The ring, the pause panel and the tutorial jump are reached through
 * partial methods.
 */
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Game.Scenes;
using Tarrow.Kv;

/// <summary>
/// The heads-up display of a level: combo pop-ups, the health row, the star column, the pause
/// button, the happy-time gold and the tutorial overlays. It decides nothing; it shows what the
/// level controller tells it.
/// </summary>
public sealed partial class InternalUIController : Behaviour
{
    public static InternalUIController? Instance { get; private set; }

    public ProgressScoreUIPanel? progressScoreUIPanel;
    public InternalStartPlayUIPanel? startPlayUIPanel;
    /// <summary>
    /// Combo counts below this are tier 0, counts from here up to comboSecondStage are tier 1, and
    /// the rest tier 2. Init overwrites both limits when GameCacheData exists.
    /// </summary>
    public int comboFirstStage = 10;
    public int comboSecondStage = 30;
    /// <summary>0 "PREFECT", 3 "Miss", 4 "Great"; 1 and 2 are only reset.</summary>
    public List<ComboAnimationShow> prefectCombo = new();
    public Image? scoresImage;
    public AudioSource? audioSource;
    public Label? scoresText;
    public Button? stopButton;
    public List<StarCrownShowAnimator> starCrownList = new();
    public ParticleEmitter?[] effectLevel = new ParticleEmitter?[3];
    public SceneObject? goGuide;
    public Animator? guideAnimator;
    public SceneObject? baseNode;
    public List<ParticleEmitter> level_Up = new();
    public Animator? goMissAnimator;
    /// <summary>The health row with its heart and track, shown and hidden as one; the row alone when not given.</summary>
    public SceneObject? goHpGroup;
    private SceneObject? HpGroup => goHpGroup ?? goParentHp?.SceneObject;
    /// <summary>The wheel's answer to each judgement (sparks, rim, window), told the combo's tier.</summary>
    public WheelHitFeedback? wheelFeedback;
    public RectTransform? goTopScores, goLeftHP, goRightStar;
    public SceneObject? goShop;
    public SceneObject? goHappyGold;
    public Prefab? goHappyCoins;
    public Label? goHappyCoinsText;
    public Animator? goGoldAnimator;
    public Animator? endlessModeAnimator;
    public SceneObject? goEndlessMode;
    public Label? endlessModeText;
    public Animator?[] guidanceLsit = new Animator?[3];
    public Prefab? goHp;
    public Transform? goParentHp;

    /// <summary>
    /// Prefect hits in a row; a Great ends the run just as a Miss does.
    /// </summary>
    public int comboValue;
    /// <summary>
    /// The combo's tier, 0 to 2. Only a Prefect recomputes it, so after a Great or Miss it keeps
    /// the old tier until the next Prefect.
    /// </summary>
    public int phaseVlaue;
    /// <summary>
    /// While set, Prefect hits leave phaseVlaue as it was forced, whatever the combo count.
    /// </summary>
    public bool isMandatoryPhase;
    /// <summary>
    /// Non-zero after MandatoryThreePhase; it tells the next Great or Miss that there is a forced
    /// phase to undo.
    /// </summary>
    public int isStartValue;
    public float starY;
    public readonly List<SceneObject> HPList = new();
    /// <summary>
    /// How many icons are hidden, counted from the front of HPList: entries below this index are
    /// hidden, the others shown.
    /// </summary>
    public int numberHp;
    /// <summary>
    /// Coins at rest, all inactive, waiting for CoinsList to hand them out again.
    /// </summary>
    public readonly Queue<SceneObject> coinsListPooling = new();
    public int happyGoldNumber;

    public bool IsHappyTime
    {
        get => isHappyTime;
        // Set through the property, not the field, so that the pop-ups' shading follows.
        set
        {
            isHappyTime = value;
            for (int i = 0; i < prefectCombo.Count; i++) prefectCombo[i].Shaded(value);
        }
    }
    private bool isHappyTime;
    public int HappyGold { get; set; }

    private static readonly Vector2 TopBarHome = new(0, 150);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Another display may have taken over Instance by now; its registration must stay.
        if (Instance == this) Instance = null;
    }

    protected override void Start() => stopButton?.OnClick.AddListener(StopButtonClick);

    private static RhythmGameController? Rgc => RhythmGameController.Instance;

    public void Init()
    {
        happyGoldNumber = 0;
        HappyGold = 0;
        if (GameCacheData.Instance is { } data)
        {
            comboFirstStage = data.ComboFirstStage;
            comboSecondStage = data.ComboSecondStage;
        }
        // The start panel's Init calls back into InitInternalUIAnimator through Instance, so Awake
        // must have run for the bars to be put back home.
        startPlayUIPanel?.Init(GameCacheData.Instance?.GetPlayMusicInfoItem(), false);
        // Must be read before LayOutStarColumn, which scales the marks' heights by it.
        starY = scoresImage?.RectTransform.Rect.Height ?? 0;
        RingInit(audioSource);
        if (Rgc != null) Rgc.CurComboLv = 2;
        if (scoresText != null) scoresText.Text = "0";
        if (goHappyCoinsText != null) goHappyCoinsText.Text = "0";
        numberHp = 0;
        RebuildHealthRow();
        comboValue = 0;
        foreach (var mark in starCrownList) mark.DataReduction();
        progressScoreUIPanel?.ScoreUpDate(0);
        LayOutStarColumn();
        Show();
        progressScoreUIPanel?.ProgressUpDate(0);
    }

    private void RebuildHealthRow()
    {
        // The old icons go before the early return, so a missing prefab, parent or controller
        // leaves an empty row and not a stale one.
        foreach (var icon in HPList) icon.Destroy();
        HPList.Clear();
        if (goHp == null || goParentHp == null || Rgc == null) return;
        for (int i = 0; i < Rgc.fullhp; i++)
        {
            var icon = goHp.Instantiate(goParentHp);
            icon.Transform.LocalScale = Vector3.One;
            icon.SetActive(true);
            HPList.Add(icon);
        }
    }

    private void LayOutStarColumn()
    {
        var data = GameCacheData.Instance;
        if (data == null) return;
        for (int i = 0; i < starCrownList.Count && i < data.StarCrownPercentage.Count; i++)
        {
            // A mark at share 0 sits a full starY down and one at share 1 half of it: with starY
            // 400 and p 0.5 the height is -(1 - 0.25) * 400 = -300.
            float p = data.GetStarCrownPercentage(i);
            if (starCrownList[i].Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(25, -(1 - 0.5f * p) * starY);
        }
    }

    public void Show()
    {
        goHappyGold?.SetActive(false);
        IsHappyTime = false;
        isStartValue = 0;
        phaseVlaue = 0;
        ResetPhase();
        SceneObject.SetActive(true);
        foreach (var pop in prefectCombo) pop.Show();
        // With no GameCacheData the comparison is null != 0, which is true, so the button shows;
        // only an InternalGuide of 0 hides it.
        stopButton?.SceneObject.SetActive(GameCacheData.Instance?.InternalGuide != 0);
        goShop?.SetActive(false);
    }

    /// <summary>
    /// Releases a forced phase but leaves phaseVlaue alone; Show zeroes it itself, and after a
    /// Great or Miss the next Prefect recomputes it.
    /// </summary>
    private void ResetPhase()
    {
        isMandatoryPhase = false;
        progressScoreUIPanel?.DefaultPhase();
    }

    private const string MissFlash = "Aniamtion";
    // Misses in quick succession do not restart the window's flash faster than three times a second.
    private const float MissFlashGap = 0.34f;

    /// <summary>
    /// Normalized time times length is the time since the flash began: a 0.5 s flash at 0.6 has run
    /// 0.30 s and is left to play, at 0.7 it has run 0.35 s and may restart. False for a missing
    /// animator, which Judge relies on when it plays the flash without a null check.
    /// </summary>
    private bool MissFlashMayStart()
    {
        if (goMissAnimator == null) return false;
        var state = goMissAnimator.GetCurrentState();
        return state.Name != MissFlash || state.NormalizedTime * state.Length >= MissFlashGap;
    }

    public void SetCombo(ComboType comboType, BeatType t)
    {
        // Judge comes first because TellWheel sends the tier it has just updated: with a first
        // stage of 10, the tenth Prefect already reaches the wheel as tier 1.
        Judge(comboType, t);
        TellWheel(comboType, t);
    }

    private void Judge(ComboType comboType, BeatType t)
    {
        switch (comboType)
        {
            case ComboType.Prefect:
                comboValue += 1;
                // With stages 10 and 30, combo 9 gives tier 0, 10 gives 1 and 30 gives 2.
                if (!isMandatoryPhase)
                    phaseVlaue = comboValue < comboFirstStage ? 0 : comboValue < comboSecondStage ? 1 : 2;
                if (comboValue < comboFirstStage && phaseVlaue == 0)
                {
                    PopUp(0, comboValue);
                    EffectLevel(1);
                    if (isStartValue != 0)
                    {
                        isStartValue = 0;
                        if (Rgc != null) Rgc.CurComboLv = 2;
                    }
                }
                else if ((comboValue < comboSecondStage && phaseVlaue == 1) || phaseVlaue == 2)
                {
                    // Tiers 1 and 2, a forced 2 included, get the pop-up alone, without the level
                    // effect or a ring phase.
                    PopUp(0, comboValue);
                }
                break;
            case ComboType.Great:
                comboValue = 0;
                PopUp(4, 0);
                EffectLevel(1);
                if (isStartValue != 0)
                {
                    isStartValue = 0;
                    ResetPhase();
                    if (Rgc != null) Rgc.CurComboLv = 2;
                }
                break;
            case ComboType.Miss:
                // The red flash covers the whole window: not for a player who asked for no flashes.
                if (GameSettings.Instance is not { ReducedFlashing: true } && MissFlashMayStart()) goMissAnimator!.Play(MissFlash, 0, 0f);
                EffectLevel(1);
                comboValue = 0;
                PopUp(3, 0);
                if (isStartValue != 0)
                {
                    ResetPhase();
                    isStartValue = 0;
                    if (Rgc != null) Rgc.CurComboLv = 2;
                }
                break;
        }
    }

    /// <summary>
    /// Anything but a Prefect is sent as 0, which also hides the old tier still held in phaseVlaue.
    /// Happy time outranks the combo with 3.
    /// </summary>
    private void TellWheel(ComboType comboType, BeatType t) =>
        wheelFeedback?.Judged(comboType, t, comboType != ComboType.Prefect ? 0 : IsHappyTime ? 3 : phaseVlaue);

    private void PopUp(int index, int value)
    {
        if (index < prefectCombo.Count) prefectCombo[index].ShowCombo(value);
    }

    /// <summary>
    /// Takes n from 1, so effect n is entry n - 1; the ring gets n unchanged, even where no effect
    /// exists for it.
    /// </summary>
    private void EffectLevel(int n)
    {
        if (n >= 1 && n <= effectLevel.Length) effectLevel[n - 1]?.Play();
        RingPhase(n);
    }

    public void SetScoresUI(int scoreValue) => progressScoreUIPanel?.ScoreUpDate(scoreValue);

    public void SetStarUI(float progress) => progressScoreUIPanel?.ProgressUpDate(progress);

    /// <summary>Hides (a loss) or shows again (a revive) health icons, within the row's ends.</summary>
    public void SetPlayerHPUI(float value, int number)
    {
        if (number < 0)
        {
            // Caps the loss at the icons still shown: with 3 icons and 2 hidden, a loss of 5 hides
            // just 1.
            int n = Math.Min(-number, HPList.Count - numberHp);
            for (int i = 0; i < n; i++) HPList[numberHp + i].SetActive(false);
            // After Hide the list is empty while numberHp may still count hidden icons, which
            // makes n negative; Max keeps the count from dropping then.
            numberHp += Math.Max(0, n);
        }
        else if (number > 0)
        {
            int n = Math.Min(number, numberHp);
            // Revives in the reverse order of loss, from the last hidden icon back, so the hidden
            // ones stay together at the front.
            for (int i = 0; i < n; i++) HPList[numberHp - 1 - i].SetActive(true);
            numberHp -= n;
        }
    }

    /// <summary>
    /// True shows goShop and false hides it, despite the name; stopButton is not touched.
    /// </summary>
    public void StopButtonHide(bool isShow) => goShop?.SetActive(isShow);

    public void MandatoryThreePhase()
    {
        isMandatoryPhase = true;
        phaseVlaue = 2;
        isStartValue = 2;
        if (Rgc != null) Rgc.CurComboLv = 2;
        // Forcing the phase also ends happy time, so the wheel is sent tier 2 and not 3.
        IsHappyTime = false;
        RingDirection(DirectionType.None);
    }

    public void MandatoryGuidance(GuidanceType guidanceType)
    {
        int entry = guidanceType switch
        {
            GuidanceType.Alignment => 0,
            GuidanceType.SwipeRight => 1,
            GuidanceType.SwipeLeft => 2,
            _ => -1,
        };
        // Other guidance types map to -1 and play nothing.
        if (entry >= 0 && entry < guidanceLsit.Length) guidanceLsit[entry]?.Play("Animation", 0, 0f);
    }

    public void MandatoryGuidanceEnd()
    {
        foreach (var a in guidanceLsit) a?.Play("None", 0, 0f);
    }

    public void ShowEndlessModeAnimator()
    {
        if (stopButton != null) stopButton.Interactable = false;
        // Counts from 2: a SpeedUpLevel of 0, or no controller, shows "2".
        endlessModeText?.SetText($"{(Rgc?.SpeedUpLevel ?? 0) + 2}");
        goEndlessMode?.SetActive(true);
        endlessModeAnimator?.Play("EndlessMode", 0, 0f);
    }

    public void HideEndlessModeAnimator()
    {
        if (stopButton != null) stopButton.Interactable = true;
        goEndlessMode?.SetActive(false);
    }

    public void ShowGuide() => goGuide?.SetActive(true);
    public void HideGuide() => goGuide?.SetActive(false);
    public void ShowBaseNode() => baseNode?.SetActive(true);
    public void HideBaseNode() => baseNode?.SetActive(false);

    public void HideStartPlayUIPanel()
    {
        if (GameCacheData.Instance != null) GameCacheData.Instance.IsFirstGame = false;
        // The panel's Hide calls back into InternalUIStartAnimator, which shows goShop outside the
        // tutorial.
        startPlayUIPanel?.Hide();
    }

    public void ShutBG() => startPlayUIPanel?.ShutBG();

    public void Hide()
    {
        HpGroup?.SetActive(false);
        InitInternalUIAnimator();
        // Also makes the pause button interactable again, in case the level ends while the
        // endless-mode banner is up.
        HideEndlessModeAnimator();
        while (coinsListPooling.Count > 0) coinsListPooling.Dequeue().Destroy();
        foreach (var icon in HPList) icon.Destroy();
        HPList.Clear();
        SceneObject.SetActive(false);
    }

    public void InitInternalUIAnimator()
    {
        goShop?.SetActive(false);
        if (goTopScores != null) goTopScores.AnchoredPosition = TopBarHome;
        if (goLeftHP != null) goLeftHP.AnchoredPosition = Vector2.Zero;
        if (goRightStar != null) goRightStar.AnchoredPosition = Vector2.Zero;
    }

    public void InternalUIStartAnimator()
    {
        if (GameCacheData.Instance?.InternalGuide != 0) goShop?.SetActive(true);
    }

    /// <summary>
    /// For a fresh start; InternalUIStartAnimatorDeath is its counterpart after a revive and calls
    /// the panel's Show in place of InitShow.
    /// </summary>
    public void InternalUIStartAnimatorStart()
    {
        progressScoreUIPanel?.InitShow();
        HpGroup?.SetActive(true);
    }

    public void InternalUIStartAnimatorDeath()
    {
        progressScoreUIPanel?.Show();
        HpGroup?.SetActive(true);
    }

    public void HpHide() => HpGroup?.SetActive(false);

    /// <summary>Happy-time hits; the gold flights are not sent from play.</summary>
    public void GoldMove() { }

    public void HappyTimeGoldStartAnimator() { }

    public void StopButtonClick() => ShowPausePanel();

    /// <summary>
    /// Adds the coin's worth to the shown total, then takes the coin itself back into the pool; the
    /// caller must not go on using it.
    /// </summary>
    public void HappyGoldUpdata(int vlaue, SceneObject go)
    {
        happyGoldNumber += vlaue;
        goHappyCoinsText?.SetText($"{happyGoldNumber}");
        goGoldAnimator?.Play("UI_Glow", 0, 0f);
        go.SetActive(false);
        coinsListPooling.Enqueue(go);
    }

    public void HappyGoldShow() => goHappyGold?.SetActive(true);
    public void HappyGoldHide() => goHappyGold?.SetActive(false);

    public SceneObject? CoinsList()
    {
        // A reused coin comes out inactive, so the caller has to activate it. The result is null
        // when the pool is empty and there is no prefab.
        if (coinsListPooling.Count > 0) return coinsListPooling.Dequeue();
        return goHappyCoins?.Instantiate(goHappyGold?.Transform);
    }

    public void RecyclingCoins(SceneObject go)
    {
        go.SetActive(false);
        coinsListPooling.Enqueue(go);
    }

    public void LevelUpEffectPlay(int number, BeatType beatType)
    {
        foreach (var e in level_Up) e.SceneObject.SetActive(false);
        // The list holds plain effects first, then left rolls from 2 and right rolls from 4:
        // number 1 picks entry 1, 3 or 5. An index outside the list leaves all effects off.
        int index = beatType == BeatType.RollRight ? number + 4 : beatType == BeatType.RollLeft ? number + 2 : number;
        if (index < 0 || index >= level_Up.Count) return;
        level_Up[index].SceneObject.SetActive(true);
        level_Up[index].Play();
    }

    public void GuideJump(int to) => JumpGuide(to);

    /// <summary>
    /// Bodies stand in the class's other parts; a partial void method without one would have its
    /// calls dropped silently.
    /// </summary>
    partial void RingInit(AudioSource? source);
    partial void RingPhase(int n);
    partial void RingDirection(DirectionType direction);
    partial void ShowPausePanel();
    partial void JumpGuide(int to);
}
