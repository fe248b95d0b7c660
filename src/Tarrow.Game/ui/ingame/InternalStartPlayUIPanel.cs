using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>The start panel: the song's title and artist, waiting for a touch on the wheel to start (or resume) the level.</summary>
public sealed class InternalStartPlayUIPanel : Behaviour
{
    public Label? musicNameText, musicArtNameText;
    public Button? returnButton;
    /// <summary>Background shown while a revive is being prepared.</summary>
    public SceneObject? goBG;
    public Button? playButton;
    /// <summary>The line asking for a touch: to start, or to play on after a revive.</summary>
    public Label? hintText;
    public string musicName = "", artMusicName = "", musicClipPath = "";
    public bool isResurrection;
    public bool isInput;

    protected override void Start()
    {
        playButton ??= GetComponent<Button>();
        returnButton?.OnClick.AddListener(ReturnButtonCilck);
    }

    public void Init(MusicInfoItem? musicInfoItem, bool isResurrection)
    {
        musicName = musicInfoItem?.musicName ?? "";
        artMusicName = musicInfoItem?.artName ?? "";
        musicClipPath = musicInfoItem?.musicClipPath ?? "";
        this.isResurrection = isResurrection;
        Show();
    }

    public void Show()
    {
        if (isResurrection)
        {
            goBG?.SetActive(true);
            isInput = false;
        }
        else
        {
            isInput = true;
            goBG?.SetActive(false);
        }
        InternalUIController.Instance?.InitInternalUIAnimator();
        ShowText();
        ShowHint();
        SceneObject.SetActive(true);
        var disk = RhythmGameController.Instance?.disk;
        if (disk != null) disk.TouchEnable = false;
        returnButton?.SceneObject.SetActive(GameCacheData.Instance?.InternalGuide == 1);
    }

    public void Hide()
    {
        InternalUIController.Instance?.InternalUIStartAnimator();
        SceneObject.SetActive(false);
    }

    public void ShutBG()
    {
        goBG?.SetActive(false);
        isInput = true;
    }

    public void ShowText()
    {
        if (musicNameText != null) musicNameText.Text = musicName;
        if (musicArtNameText != null) musicArtNameText.Text = artMusicName;
    }

    // The hint names the pad's A while a pad is plugged in, the Enter key otherwise: both always work.
    private bool hintForPad;

    private void ShowHint()
    {
        if (hintText == null) return;
        hintForPad = Input.PadConnected;
        hintText.Text = (hintForPad, isResurrection) switch
        {
            (true, true) => "Touch the wheel or press A to play on",
            (true, false) => "Touch the wheel or press A to start",
            (false, true) => "Touch the wheel or press Enter to play on",
            _ => "Touch the wheel or press Enter to start",
        };
    }

    protected override void Update()
    {
        if (Input.PadConnected != hintForPad) ShowHint();
        // Without a mouse: Enter, Space or a pad's A stands for the touch on the wheel, and Escape or B
        // for the return button, where it shows.
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetPadButtonDown(PadButton.South))
        {
            OnWheelTouched();
            return;
        }
        if ((Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.East)) && !isResurrection && returnButton is { IsActiveAndEnabled: true })
        {
            returnButton.Press();
            return;
        }
        if (Input.TouchCount < 1) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began) return;
        var rgc = RhythmGameController.Instance;
        if (rgc?.disk == null || !rgc.disk.CheckDisk(touch.Position)) return;
        OnWheelTouched();
    }

    /// <summary>A touch landed on the wheel: start the level, or resume it after a revive once that is ready.</summary>
    public void OnWheelTouched()
    {
        var rgc = RhythmGameController.Instance;
        if (rgc?.disk == null) return;
        var ui = InternalUIController.Instance;
        if (!isResurrection)
        {
            Hide();
            AnalyticsUtility.Track_Level_Start(musicClipPath, GameManager.Instance?.isDayNew ?? false);
            ui?.InternalUIStartAnimatorStart();
            Haptics.SoftImpact();
            rgc.StartLevel();
        }
        else if (isInput)
        {
            Hide();
            ui?.InternalUIStartAnimatorDeath();
            rgc.disk.TouchEnable = true;
            rgc.Fuo_Huo_Kai_Shi();
        }
    }

    public void ReturnButtonCilck()
    {
        var data = GameCacheData.Instance;
        AnalyticsUtility.Track_Level_Quit(musicClipPath, 3, GameManager.Instance?.isDayNew ?? false, data?.PlayLevelType ?? "");
        RhythmGameController.Instance?.BackToMenu();
    }
}
