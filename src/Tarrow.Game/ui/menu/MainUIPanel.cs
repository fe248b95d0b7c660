using System.Globalization;
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Game;
using Tarrow.Kv;

/// <summary>
/// The menu's main panel: the totals, the list of song cards, the selected song with its preview,
/// the timed-reward button, and the button that scrolls back to the top. A locked song's preview is cut after its first
/// seconds, fades out and starts again.
/// </summary>
public sealed partial class MainUIPanel : Behaviour, IMusicItemPanel
{
    public static MainUIPanel? Instance { get; private set; }

    public readonly List<MusicInfoItem> allMusicInfoItmes = new();
    public LoadUI? loadUI { get; set; }
    public RectTransform? musicItmeParent;
    public Button? moveTopButton;
    public UIListView? uIListView;
    public SceneObject? selectImage;
    public Image? levelIcon;
    public Label? musicNameText, musicArtNameText;
    public Label? playerGoldText, playerDiamondText, playerStarText;
    public AudioSource? audioSource;
    /// <summary>The ring round the selected song's picture, following its preview.</summary>
    public SoundWaveUI? soundWaveUI;
    public bool isUnlock;
    public readonly float playTime = 20f;
    public float playTimeTemporary;
    public MusicItme? recommendMusicItme;
    public MusicItme? musicItmeSelected;
    public SceneObject? goMusicItmeDown;
    public bool isUnlockPlayMusic;
    public string path = "";
    public readonly float moveTopTime = 0.65f;
    public Animator? coinsAnimator, diamondAnimator;
    public readonly List<string> objectsLoad = new();
    public bool isAudioAnimator;
    public Tween lastTween;
    public Chart? cacheAsset;
    public RewardUIPanel? goReward;
    /// <summary>The guide's button to the song after the tutorial, its caption, and the journey strip it stands in for meanwhile.</summary>
    public Button? guidePlayButton;
    public Label? guidePlayText;
    public SceneObject? goStarJourney;

    /// <summary>The card whose song is selected.</summary>
    public MusicItme? Selected { get; private set; }

    private CardPictureSlot? frameSlot;

    private static GameCacheData Data => GameCacheData.Instance
        ?? throw new InvalidOperationException("the menu needs the player record");
    private static bool IsNew => GameManager.Instance != null && GameManager.Instance.isDayNew;

    protected override void Awake()
    {
        Instance = this;
        setVolume = v => { if (audioSource != null) audioSource.Volume = v; };
        fadeDone = RestartPreview;
    }

    protected override void Start()
    {
        goTimerButton?.OnClick.AddListener(RewardDataCilck);
        Init(Data.allMusicInfoItmes);
        InitRewardTimer();
    }

    protected override void OnDestroy()
    {
        lastTween.Kill();
        if (cacheAsset != null) Resources.Unload(cacheAsset);
        cacheAsset = null;
        for (int i = 0; i < objectsLoad.Count; i++) Resources.Unload(objectsLoad[i]);
        objectsLoad.Clear();
        if (Instance == this) Instance = null;
    }

    /// <summary>Builds the header and the list from <paramref name="catalogue"/>, then selects a song.</summary>
    public void Init(List<MusicInfoItem> catalogue)
    {
        var data = Data;
        AnalyticsUtility.Track_Start_Select_Level(IsNew);
        soundWaveUI?.Init(audioSource);
        SetText(playerGoldText, data.PlayerGold);
        SetText(playerDiamondText, data.PlayerDiamond);
        SetText(playerStarText, data.GetSumStarNumber());

        if (!ReferenceEquals(catalogue, allMusicInfoItmes))
        {
            allMusicInfoItmes.Clear();
            allMusicInfoItmes.AddRange(catalogue);
        }
        moveTopButton?.OnClick.AddListener(MoveTopButtonClick);
        guidePlayButton?.OnClick.AddListener(GuidePlayButtonClick);

        if (uIListView?.listItem is { } template)
        {
            for (int i = 0; i < allMusicInfoItmes.Count; i++)
            {
                var song = allMusicInfoItmes[i];
                if (!IsListed(data, song)) continue;
                var card = MakeCard(template, song);
                uIListView.AddItem(card.SceneObject);
                if (song.musicClipPath == data.PlayMusicInfoItemID) musicItmeSelected = card;
            }
            AddMyMusic(template);
        }
        if (goMusicItmeDown != null)
        {
            goMusicItmeDown.SetActive(true);
            uIListView?.AddItem(goMusicItmeDown);
        }
        DataUpdate();
        CoinsStartAnimator();
        GuideButtonUpdate();
    }

    // Right after the first results, the guide's button leads to the song they chose next, in place of the journey.
    private void GuideButtonUpdate()
    {
        var data = Data;
        string next = data.GetGuideNextMusic();
        bool show = data.ExternalGuide == 1 && data.allMusicInfoDic.ContainsKey(next);
        if (show && guidePlayText != null) guidePlayText.Text = "PLAY NEXT: " + data.GetMusicInfo(next).musicName;
        guidePlayButton?.SceneObject.SetActive(show);
        goStarJourney?.SetActive(!show);
    }

    /// <summary>The list shows every ordinary song, and won or mysterious songs once unlocked.</summary>
    public static bool IsListed(GameCacheData data, MusicInfoItem song)
    {
        if (song.musicType == MusicType.Guide) return false;
        bool locked = data.GetMusicUnlock(song.musicClipPath) == 0;
        return !(locked && song.musicType is MusicType.Mysterious or MusicType.Rweard);
    }

    private MusicItme MakeCard(Prefab template, MusicInfoItem song)
    {
        var parent = musicItmeParent ?? uIListView!.contentRect;
        var card = Runtime.Construct(() => template.Build(parent)).GetComponent<MusicItme>()!;
        card.ownerPanel = this;
        card.loadUI = loadUI;
        card.Init(song, InitMusicItemType.Home, MusicItemType.ConventionalItem);
        return card;
    }

    private void DataUpdate()
    {
        var data = Data;
        if (recommendMusicItme != null)
        {
            recommendMusicItme.ownerPanel = this;
            recommendMusicItme.Init(data.GetRecommendMusicItme(), InitMusicItemType.Home, MusicItemType.RecommendItem);
        }
        RefreshWonSong();
        var list = uIListView;
        if (list == null) return;

        string won = data.UnlockNewMysterious;
        if (!string.IsNullOrEmpty(won))
        {
            data.UnlockNewMysterious = "";
            var card = CardOf(won);
            if (card != null)
            {
                SetSelectData(card);
                StartRoutine(MoveNextFrame(Math.Max(0, list.indexOfItem(card.SceneObject))));
                return;
            }
            // A won song the list cannot show is skipped; the menu opens as it otherwise would.
            if (!data.allMusicInfoDic.ContainsKey(won))
                Log.Warning($"The won song \"{won}\" is not in the catalogue; the menu skips it.");
        }

        var chosen = musicItmeSelected ?? FirstCard();
        if (chosen != null) SetSelectData(chosen);
        if (string.IsNullOrEmpty(data.PlayMusicInfoItemID))
        {
            list.MoveTop();
            return;
        }
        var played = data.GetPlayMusicInfoItem();
        var playedCard = played == null ? null : CardOf(played.musicClipPath);
        int at = playedCard == null ? 0 : Math.Max(0, list.indexOfItem(playedCard.SceneObject));
        // The cards are laid out first: the list holds its content inside the content's height, which is 0 until then.
        Canvas.ForceUpdateCanvases();
        list.ItemMoveTo(at);
        if (list.items.Count > at) list.GetItem(at).GetComponent<MusicItme>()?.StarUIAnimator();
    }

    private System.Collections.IEnumerator MoveNextFrame(int index)
    {
        yield return null;
        uIListView?.ItemMoveTo(index, moveTopTime);
    }

    private MusicItme? CardOf(string id)
    {
        var items = uIListView!.items;
        for (int i = 0; i < items.Count; i++)
            if (items[i].GetComponent<MusicItme>() is { } card && card.musicInfoItem?.musicClipPath == id) return card;
        return null;
    }

    private MusicItme? FirstCard()
    {
        var items = uIListView!.items;
        for (int i = 0; i < items.Count; i++)
            if (items[i].GetComponent<MusicItme>() is { } card) return card;
        return null;
    }

    /// <summary>Selects the card's song: the frame moves onto it, the name, artist and icon show, and its preview starts.</summary>
    public void SetSelectData(MusicItme musicItme)
    {
        var song = musicItme.musicInfoItem;
        if (song == null) return;
        bool unlocked = Data.GetMusicUnlock(song.musicClipPath) != 0;
        isUnlockPlayMusic = unlocked;
        if (!unlocked && song.musicType == MusicType.Mysterious) return;

        string framePath = song.musicType == MusicType.Mysterious ? "UI/purpleunderselect" : "UI/selectbars";
        if (selectImage?.GetComponent<Image>() is { } image)
        {
            frameSlot ??= new CardPictureSlot(image, AddResources);
            frameSlot.Show(framePath);
        }

        path = song.musicClipPath;
        StartPreviewLoad();
        Selected = musicItme;
        if (selectImage != null) musicItme.SetSelectParent(selectImage);
        if (musicNameText != null) musicNameText.Text = song.musicName;
        if (musicArtNameText != null) musicArtNameText.Text = song.artName;
        if (levelIcon != null && song.headSprite != null) levelIcon.Sprite = song.headSprite;
    }

    protected override void Update()
    {
        UpdatePreview();
        UpDateRewardTime();
        UpdateWonSong();
    }

    /// <summary>Starts the guide's next song; without one it logs the fault and stays in the menu.</summary>
    public void GuidePlayButtonClick()
    {
        var data = Data;
        string nameId = data.GetGuideNextMusic();
        if (string.IsNullOrEmpty(nameId))
        {
            Log.Error("错误  新手引导下一首音乐为空");
            return;
        }
        data.PlayLevelType = "home_select";
        AnalyticsUtility.Track_Level_In(nameId, IsNew, "home_select");
        data.SetPlayMusic(nameId);
        GameManager.Instance?.GotoLevel();
        data.ExternalGuide = 3;
        guidePlayButton?.SceneObject.SetActive(false);
    }

    public void MoveTopButtonClick() => uIListView?.MoveTop();

    /// <summary>Shows the move-to-top button once the list is scrolled down far enough.</summary>
    public void UIMoveTop()
    {
        if (musicItmeParent == null || moveTopButton == null) return;
        bool show = musicItmeParent.AnchoredPosition.Y >= 150;
        if (moveTopButton.SceneObject.ActiveSelf != show) moveTopButton.SceneObject.SetActive(show);
    }

    public void CoinsStartAnimator()
    {
        coinsAnimator?.Play("Normal");
        diamondAnimator?.Play("Normal");
    }

    public void CoinsAnimator(CurrencyType type)
    {
        if (type == CurrencyType.Gold) coinsAnimator?.Play("Coins");
        else if (type == CurrencyType.Diamond) diamondAnimator?.Play("Coins");
    }

    public void SetGoldText(int gold) => SetText(playerGoldText, gold);

    public void AddResources(string path) => objectsLoad.Add(path);

    /// <summary>The new-song flight belongs to the results; in the menu a won song joins the list instead (<see cref="UIListViewInsertUpdate"/>).</summary>
    public void CDAnimator(MusicInfoItem item) { }

    /// <summary>A won song joins the list at its catalogue place, is selected, and the list glides to it.</summary>
    public void UIListViewInsertUpdate(MusicInfoItem item)
    {
        if (recommendMusicItme != null)
            recommendMusicItme.Init(Data.GetRecommendMusicItme(), InitMusicItemType.Home, MusicItemType.RecommendItem);
        RefreshWonSong();
        InsertWonSong(item);
    }

    /// <summary>A song from the reward panel joins the list the same way.</summary>
    public void RweardNewMusicMoveAnimator(string musicName)
    {
        if (!Data.allMusicInfoDic.TryGetValue(musicName, out var item)) return;
        InsertWonSong(item);
        AnalyticsUtility.Unclock_Suc(musicName, "Star", 4, IsNew);
    }

    private void InsertWonSong(MusicInfoItem item)
    {
        var data = Data;
        var list = uIListView;
        if (list?.listItem == null) return;
        // A song the list shows already is only selected and scrolled to.
        var card = CardOf(item.musicClipPath) ?? MakeCard(list.listItem, item);
        int index = 0, shown = 0;
        for (int i = 0; i < allMusicInfoItmes.Count; i++)
        {
            var song = allMusicInfoItmes[i];
            if (!IsListed(data, song)) continue;
            if (song.musicClipPath == item.musicClipPath) { index = shown; break; }
            shown++;
        }
        if (list.indexOfItem(card.SceneObject) < 0) list.Insert(card.SceneObject, index);
        SetSelectData(card);
        StartRoutine(MoveNextFrame(index));
    }

    private static void SetText(Label? label, int value)
    {
        label?.SetText($"{value}");
    }
}
