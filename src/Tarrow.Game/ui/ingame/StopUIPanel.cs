using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>
/// The pause panel behind the in-level pause button: it freezes the level and offers resume or quit,
/// the quit behind a confirmation.
/// </summary>
public sealed class StopUIPanel : Behaviour
{
    public static StopUIPanel? Instance { get; private set; }

    public SceneObject? goStopWindow;
    public SceneObject? goPromptWindow;
    public Button? quitButton, resumrButton, noButton, yesButton;

    public bool IsShown => SceneObject.ActiveSelf;
    /// <summary>The quit confirmation is up.</summary>
    public bool IsConfirming => IsShown && goPromptWindow != null && goPromptWindow.ActiveSelf;

    protected override void Awake()
    {
        Instance = this;
        // Wired before the panel hides itself, so a press in the very frame it opens is not lost.
        quitButton?.OnClick.AddListener(QuitButtonCilck);
        resumrButton?.OnClick.AddListener(ResumrButtonCilck);
        noButton?.OnClick.AddListener(NoButtonCilck);
        yesButton?.OnClick.AddListener(YesButtonCilck);
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens the pause window and freezes the level.</summary>
    public void Show()
    {
        goPromptWindow?.SetActive(false);
        goStopWindow?.SetActive(true);
        SceneObject.SetActive(true);
        RhythmGameController.Instance?.Pause(true);
    }

    /// <summary>Closes the panel; the level runs on.</summary>
    public void Hide()
    {
        SceneObject.SetActive(false);
        RhythmGameController.Instance?.Pause(false);
    }

    public void ResumrButtonCilck() => Hide();

    public void QuitButtonCilck()
    {
        goStopWindow?.SetActive(false);
        goPromptWindow?.SetActive(true);
    }

    public void NoButtonCilck()
    {
        goPromptWindow?.SetActive(false);
        goStopWindow?.SetActive(true);
    }

    /// <summary>Quit confirmed: the results with the score reached.</summary>
    public void YesButtonCilck()
    {
        Hide();
        int score = RhythmGameController.Instance?.score ?? 0;
        InternalUIController.Instance?.Hide();
        var data = GameCacheData.Instance;
        AnalyticsUtility.Track_Level_Quit(data?.PlayMusicInfoItemID ?? "", 1, GameManager.Instance?.isDayNew ?? false, data?.PlayLevelType ?? "");
        var results = SettlementUIPanel.Instance;
        if (results != null) results.Show(score);
        else RhythmGameController.Instance?.BackToMenu();
    }
}
