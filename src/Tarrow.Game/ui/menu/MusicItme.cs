using System.Globalization;
using Tarrow.Engine;
using Tarrow.Game;
using Tarrow.Game.Scenes;
using Tarrow.Kv;

/// <summary>
/// The card of one song, in the menu's song list or the settlement's. Locked, it shows the song's
/// prices and unlocks it with gold, diamonds or an advertisement, which also starts the song;
/// unlocked, it shows its stars and crowns and a play button.
/// </summary>
public sealed partial class MusicItme : Behaviour
{
    public MusicItemType musicItemType;
    public Button? goldUnlockButton, advertisingUnlockButton, diamondUnlockButton;
    public Button? unlockButton_2;
    public Button? ItmeBgButton;
    public SceneObject? goStar;
    public Button? playButton;
    /// <summary>The six star and crown markers in count order.</summary>
    public List<StarCrownShowAnimator> allStarList = new();
    public MusicInfoItem? musicInfoItem;
    public Image? headImage;
    public Label? musicNameText, artNameText;
    public Label? goldText, diamondText;
    public SceneObject? goSelectParent;
    public SceneObject? goGoldTips, goAdvertisingTips, goDiamondTips;
    public InitMusicItemType initMusicItemType;
    public Image? bgImage, buttonImage;
    public SceneObject? goBG_Line, goUnlock_1, goUnlock_2, goNormal_1;
    public MusicType musicType;
    public Image? headImageUnlock;
    public Label? musicNameTextUnlock, artNameTextUnlock;
    /// <summary>The cover and title in the won-song layout.</summary>
    public Image? headImageWon;
    public Label? musicNameTextWon;
    public float stayAnimatorTime;
    public Label? timeText;
    public DateTime now;
    public bool isUnlock;
    public int gold;
    public SceneObject? goGET;
    /// <summary>The padlock on the GET button while a won song still counts down.</summary>
    public SceneObject? goWaitMark;
    public Label? maxScore;
    public SceneObject? goAdvertising, goGold, goDiamond;
    public Animator? goGoldRedButton, goDiamondRedButton;
    public RewardADScene rewardADScene;
    public LoadUI? loadUI;

    /// <summary>The panel the card stands on; set by the panel that makes it.</summary>
    public IMusicItemPanel? ownerPanel;
    /// <summary>The advertisement service this card uses; the game's own when not set.</summary>
    public IRewardedAds? rewardedAds;
    private IRewardedAds? Ads => rewardedAds ?? ADUtility.Instance;
    /// <summary>The local clock a taken won song is stamped with; tests set it.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    private bool wired;
    private readonly List<CardPictureSlot> pictureSlots = new();

    private static GameCacheData Data => GameCacheData.Instance
        ?? throw new InvalidOperationException("a song card needs the player record");
    private static bool IsDebug => Launch.Instance != null && Launch.Instance.IsDebug;
    private static bool IsNew => GameManager.Instance != null && GameManager.Instance.isDayNew;
    private bool InMenu => initMusicItemType == InitMusicItemType.Home;
    /// <summary>Analytics scene and openUi: 1 in the menu, 2 on the settlement panel.</summary>
    private int Scene => InMenu ? 1 : 2;
    private string Song => musicInfoItem?.musicClipPath ?? "";

    // Set-up ------------------------------------------------------------------------------

    public void Init(MusicInfoItem item, InitMusicItemType place, MusicItemType role)
    {
        isUnlock = false;
        goGET?.SetActive(false);
        goWaitMark?.SetActive(true);
        musicItemType = role;
        initMusicItemType = place;
        musicInfoItem = item;
        musicType = item.musicType;

        StartDataInit();
        SetPicture(headImage, item.headSprite);
        SetPicture(headImageUnlock, item.headSprite);
        SetPicture(headImageWon, item.headSprite);
        FitTitle(musicNameText, item.musicName);
        FitTitle(musicNameTextUnlock, item.musicName);
        FitTitle(musicNameTextWon, item.musicName);
        SetText(artNameText, item.artName);
        SetText(artNameTextUnlock, item.artName);
        gold = item.gold;
        SetText(goldText, gold.ToString(CultureInfo.InvariantCulture));
        SetText(diamondText, item.diamond.ToString(CultureInfo.InvariantCulture));
        SetText(maxScore, Data.GetMaxScore(item.musicClipPath).ToString(CultureInfo.InvariantCulture));

        DataUpdateItem();
        MarkUnplayable();

        goGoldTips?.SetActive(false);
        goAdvertisingTips?.SetActive(false);
        goDiamondTips?.SetActive(false);
        if (ItmeBgButton != null) ItmeBgButton.Interactable = InMenu;

        if (role == MusicItemType.ConventionalItem)
        {
            SceneObject.SetActive(true);
            if (Data.GetMusicUnlock(item.musicClipPath) == 0)
            {
                if (item.musicUnlockType is MusicUnlockType.Gold or MusicUnlockType.GoldOrAdvertising)
                    goGoldRedButton?.Play("Normal", 0, 0f);
                else if (item.musicUnlockType == MusicUnlockType.DiamondOrAdvertising)
                    goDiamondRedButton?.Play("Normal", 0, 0f);
            }
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }

    // The listeners are added once: a card set up again must not answer a tap twice. A panel that
    // makes its cards ahead wires them then.
    public void StartDataInit()
    {
        if (wired) return;
        wired = true;
        goldUnlockButton?.OnClick.AddListener(GoldUnlockButton);
        advertisingUnlockButton?.OnClick.AddListener(AdvertisingUnlockButton);
        diamondUnlockButton?.OnClick.AddListener(DiamondUnlockButtonClcil);
        unlockButton_2?.OnClick.AddListener(UnlockButtonClick_2);
        playButton?.OnClick.AddListener(PlayButtonClick);
        ItmeBgButton?.OnClick.AddListener(() => ownerPanel?.SetSelectData(this));
    }

    public void SetSelectParent(SceneObject go)
    {
        if (goSelectParent == null) return;
        go.Transform.SetParent(goSelectParent.Transform, false);
        if (go.Transform is RectTransform rt) rt.AnchoredPosition = System.Numerics.Vector2.Zero;
        go.SetActive(true);
    }

    // Unlock state ------------------------------------------------------------------------------

    private void DataUpdateItem()
    {
        var item = musicInfoItem!;
        if (Data.GetMusicUnlock(item.musicClipPath) != 0)
        {
            MusicUnlock();
        }
        else if (item.musicType == MusicType.Rweard || item.musicUnlockType == MusicUnlockType.None)
        {
            // A won reward song, or one with no way to unlock it, becomes playable on sight.
            Data.SetMusicUnlock(item.musicClipPath, 1);
            MusicUnlock();
        }
        else
        {
            MusicNotUnlock();
        }
    }

    private void MusicUnlock()
    {
        CloseStarUI();
        goUnlock_1?.SetActive(false);
        goUnlock_2?.SetActive(false);
        bool mysterious = musicType == MusicType.Mysterious;
        string background, button;
        if (musicItemType == MusicItemType.ConventionalItem)
        {
            background = mysterious ? "UI/Purplebars" : "UI/Blackbars";
            button = mysterious ? "UI/smallbuttonpurple" : "UI/smallbutton";
            goBG_Line?.SetActive(false);
        }
        else
        {
            background = "UI/greenbars";
            button = "UI/smallbuttonreward2";
            goBG_Line?.SetActive(mysterious);
        }
        goNormal_1?.SetActive(true);
        LoadPicture(bgImage, background);
        LoadPicture(buttonImage, button);
        playButton?.SceneObject.SetActive(true);
    }

    private void MusicNotUnlock()
    {
        SetMusicItemType();
        goStar?.SetActive(false);
        for (int i = 0; i < allStarList.Count; i++) allStarList[i].Normal();
    }

    private void SetMusicItemType()
    {
        goAdvertising?.SetActive(false);
        goGold?.SetActive(false);
        goDiamond?.SetActive(false);
        switch (musicInfoItem!.musicUnlockType)
        {
            case MusicUnlockType.Gold: goGold?.SetActive(true); break;
            case MusicUnlockType.Advertising: goAdvertising?.SetActive(true); break;
            case MusicUnlockType.GoldOrAdvertising: goGold?.SetActive(true); goAdvertising?.SetActive(true); break;
            case MusicUnlockType.DiamondOrAdvertising: goDiamond?.SetActive(true); goAdvertising?.SetActive(true); break;
        }

        string background;
        if (musicItemType == MusicItemType.ConventionalItem)
        {
            background = "UI/Blackbars";
            goUnlock_1?.SetActive(true);
            goUnlock_2?.SetActive(false);
        }
        else if (musicType != MusicType.Mysterious)
        {
            background = "UI/greenbars";
            goUnlock_1?.SetActive(true);
            goUnlock_2?.SetActive(false);
        }
        else
        {
            background = "UI/greenbars";
            goUnlock_1?.SetActive(false);
            goUnlock_2?.SetActive(true);
            timeText?.SceneObject.SetActive(true);
            LoadPicture(unlockButton_2?.GetComponent<Image>(), "UI/smallbuttonreward");
        }
        goNormal_1?.SetActive(false);
        LoadPicture(bgImage, background);
    }

    /// <summary>Why this song cannot be played (its song file or chart is missing or damaged), or null.</summary>
    public SongProblem? Problem => GameContent.Instance?.Catalogue?.Unplayable.GetValueOrDefault(Song);

    /// <summary>A song that cannot be played offers neither PLAY nor a price: its card says why instead.</summary>
    private void MarkUnplayable()
    {
        if (Problem is not { } problem) return;
        playButton?.SceneObject.SetActive(false);
        goGold?.SetActive(false);
        goDiamond?.SetActive(false);
        goAdvertising?.SetActive(false);
        OneLine(artNameText, "Unplayable: " + problem.Summary);
        OneLine(artNameTextUnlock, "Unplayable: " + problem.Summary);
    }

    /// <summary>The reason on the artist's line, kept to that line (it would run into the title above) by setting it smaller where it must.</summary>
    private static void OneLine(Label? label, string text)
    {
        if (label == null) return;
        label.Text = text;
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = label.FontSize * 0.7f;
    }

    /// <summary>True, with the whole reason on the notice banner, when the song cannot be played: nothing is charged or started.</summary>
    private bool Refused()
    {
        if (Problem is not { } problem) return false;
        NoticeBanner.Show(SongProblem.Sentence(musicInfoItem?.musicName, problem.Detail));
        return true;
    }

    // Stars ------------------------------------------------------------------------------------

    private void CloseStarUI()
    {
        goStar?.SetActive(true);
        for (int i = 0; i < allStarList.Count; i++) allStarList[i].Normal();
        StarUIAnimator();
    }

    /// <summary>
    /// Lights the stored stars; on the card of the song just played, the stars its settlement
    /// added light one after another, 0.1 s apart.
    /// </summary>
    public void StarUIAnimator()
    {
        if (musicInfoItem == null) return;
        var data = Data;
        int n = Math.Min(data.GetMusicStarCrownCount(Song), allStarList.Count);
        if (data.PlayMusicInfoItemID == "" || data.PlayMusicInfoItemID != Song)
        {
            for (int i = 0; i < n; i++) allStarList[i].HomeStarLoop();
            return;
        }
        stayAnimatorTime = 0;
        int gain = data.StarCrownCount;
        int atOnce = Math.Max(n - gain, 0);
        for (int i = 0; i < atOnce; i++) allStarList[i].HomeStarLoop();
        for (int i = atOnce; i < n; i++)
        {
            stayAnimatorTime += 0.1f;
            allStarList[i].Init(stayAnimatorTime);
        }
    }

    // Play ---------------------------------------------------------------------------------------

    public void PlayGame()
    {
        Data.SetMusicUnlock(Song, 1);
        MusicUnlock();
        PlayButtonClick();
    }

    public void PlayButtonClick()
    {
        if (Refused()) return;
        var data = Data;
        if (InMenu)
        {
            ownerPanel?.AudioStop();
            data.IsFirstGame = false;
        }
        else
        {
            AnalyticsUtility.Track_Settle_Quit(data.PlayMusicInfoItemID, "settle_select", data.PlayLevelType, IsNew);
        }
        data.SetPlayMusic(Song);
        data.RetryNumber = 0;
        data.RetrySucceedNumber = 0;
        data.PlayLevelType = InMenu ? "home_select" : "settle_select";
        AnalyticsUtility.Track_Level_In(Song, IsNew, data.PlayLevelType);
        GameManager.Instance?.GotoLevel();
    }

    // Helpers ------------------------------------------------------------------------------------


    // A notice replays its animation when shown again.
    private static void Replay(SceneObject? notice)
    {
        if (notice == null) return;
        notice.SetActive(false);
        notice.SetActive(true);
    }

    private void LoadPicture(Image? image, string path)
    {
        if (image != null) SlotOf(image).Show(path);
    }

    private CardPictureSlot SlotOf(Image image)
    {
        for (int i = 0; i < pictureSlots.Count; i++)
            if (pictureSlots[i].Image == image) return pictureSlots[i];
        var slot = new CardPictureSlot(image, path => ownerPanel?.AddResources(path));
        pictureSlots.Add(slot);
        return slot;
    }

    private static void SetPicture(Image? image, Sprite? sprite)
    {
        if (image != null && sprite != null) image.Sprite = sprite;
    }

    private static void FitTitle(Label? label, string title)
    {
        if (label != null) TitleFit.Apply(label, title, SongCardBuilder.TitleSize, SongCardBuilder.TitleOneLine, SongCardBuilder.TitleTwoLines);
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
