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
    public Button? quitButton, resumrButton, noButton, yesButton, optionsButton;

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
        optionsButton?.OnClick.AddListener(OptionsButtonCilck);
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
        // The keys' focus starts on the answer that loses nothing.
        FocusNavigator.Current?.Focus(noButton);
    }

    public void NoButtonCilck()
    {
        goPromptWindow?.SetActive(false);
        goStopWindow?.SetActive(true);
        FocusNavigator.Current?.Focus(quitButton);
    }

    /// <summary>The options over the paused level; closing them comes back here.</summary>
    public void OptionsButtonCilck()
    {
        var options = OptionsUIPanel.Instance;
        if (options == null) return;
        goStopWindow?.SetActive(false);
        options.Show(() =>
        {
            if (!IsShown) return;
            goStopWindow?.SetActive(true);
            FocusNavigator.Current?.Focus(optionsButton);
        });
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
