using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>
/// The options, over the menu or the pause panel: a row of tabs (Sound, Display, Controls, Data)
/// coupled to a pager of pages of <see cref="OptionRow"/>s. Every change goes to <see cref="GameSettings"/>
/// and takes effect at once. Escape or a pad's B leaves a page for its tab, then closes the panel.
/// A wheel key is rebound by pressing its line and then the new key; a key another action holds is
/// refused with a notice. Resetting the player's progress waits behind a confirmation.
/// </summary>
public sealed class OptionsUIPanel : Behaviour
{
    public static OptionsUIPanel? Instance { get; private set; }

    public UIToggleRoot? tabs;
    public UIViewPager? pager;
    /// <summary>The pages, in tab order; only the page showing takes clicks and the keys.</summary>
    public List<CanvasGroup> pages = new();
    public Button? closeButton;
    public SceneObject? goConfirm;
    public Button? yesButton, noButton;
    public Label? noticeText;
    public AudioSource? effectsPreview;
    public AudioClip? effectsTick;

    private readonly List<OptionRow> rows = new();
    private Action? onClosed;
    private OptionRow? capturing;
    private WheelAction captureAction;
    private int captureFrom;
    private bool releaseHold;
    private float noticeUntil;
    private (int, int) shownSize;

    public bool IsShown => SceneObject.ActiveSelf;
    /// <summary>Waiting for the key to give a wheel action.</summary>
    public bool IsCapturing => capturing != null;

    protected override void Awake()
    {
        Instance = this;
        closeButton?.OnClick.AddListener(Hide);
        yesButton?.OnClick.AddListener(ResetProgress);
        noButton?.OnClick.AddListener(CloseConfirm);
        var scope = GetComponent<FocusScope>();
        if (scope != null) scope.OnBack = Back;
        if (goConfirm?.GetComponent<FocusScope>() is { } confirmScope) confirmScope.OnBack = CloseConfirm;
        SceneObject.GetComponentsInChildren(rows, includeInactive: true);
        if (pager != null) pager.onPageMoveEnd = ShowPage;
        goConfirm?.SetActive(false);
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens the options; <paramref name="closed"/> runs when they close.</summary>
    public void Show(Action? closed = null)
    {
        if (IsShown) return;
        onClosed = closed;
        goConfirm?.SetActive(false);
        if (noticeText != null) noticeText.Text = "";
        SceneObject.SetActive(true);
        if (GameSettings.Instance is { } s) s.Changed += RefreshRows;
        RefreshRows();
        ShowPage(pager?.currentIndex ?? 0);
    }

    public void Hide()
    {
        if (!IsShown) return;
        EndCapture();
        if (GameSettings.Instance is { } s) s.Changed -= RefreshRows;
        SceneObject.SetActive(false);
        var closed = onClosed;
        onClosed = null;
        closed?.Invoke();
    }

    /// <summary>Escape or B: out of a page to its tab, then closed.</summary>
    public void Back()
    {
        if (capturing != null) return; // the key being waited for; Escape cancels it there
        var nav = FocusNavigator.Current;
        if (nav?.Focused is OptionRow && tabs != null && pager != null && pager.currentIndex < tabs.m_Toggles.Count)
        {
            nav.Focus(tabs.m_Toggles[pager.currentIndex]);
            return;
        }
        Hide();
    }

    /// <summary>Only the page in view takes clicks and the keys.</summary>
    private void ShowPage(int page)
    {
        for (int i = 0; i < pages.Count; i++) pages[i].Interactable = i == page;
    }

    private void RefreshRows()
    {
        for (int i = 0; i < rows.Count; i++) rows[i].Refresh();
    }

    /// <summary>A change of the effects or master volume is heard at once: a tick at the new level.</summary>
    public void PreviewEffects()
    {
        if (effectsPreview == null || effectsTick == null) return;
        effectsPreview.PlayOneShot(effectsTick);
    }

    /// <summary>Says something under the pages for three seconds.</summary>
    public void Notice(string text)
    {
        if (noticeText == null) return;
        noticeText.Text = text;
        noticeUntil = Time.UnscaledTime + 3f;
    }

    // Rebinding -----------------------------------------------------------------

    /// <summary>The next key pressed goes to <paramref name="action"/>; Escape keeps the old one.</summary>
    public void BeginCapture(OptionRow row, WheelAction action)
    {
        EndCapture();
        capturing = row;
        captureAction = action;
        // The key that pressed the line is down this frame: listen from the next one.
        captureFrom = Time.FrameCount + 1;
        if (FocusNavigator.Current is { } nav) nav.Hold = true;
        row.Refresh();
        Notice($"Press a key for \"{WheelKeys.ActionName(action)}\"  ·  Esc keeps the old one");
    }

    /// <summary>What a binding line reads: the key, or the wait for one.</summary>
    public string BindingText(WheelAction action) =>
        capturing != null && captureAction == action ? "Press a key…" : WheelKeys.KeyName(GameSettings.Instance?.Binding(action) ?? GameSettings.DefaultBindings[(int)action]);

    protected override void Update()
    {
        // A new window size (full screen) moves the content under the pager: back onto the page it showed.
        var screen = Runtime.Screen;
        if ((screen.Width, screen.Height) != shownSize)
        {
            shownSize = (screen.Width, screen.Height);
            if (pager is { isScrollEnd: true, scrollView: { } view } && pager.currentIndex < pager.points.Length)
                view.HorizontalNormalizedPosition = pager.points[pager.currentIndex];
        }
        // A tab the keys or a pad move to opens its page, so the page below is always the focused tab's.
        if (FocusNavigator.Current is { Visible: true, Focused: XUIToggle { IsOn: false } tab } && tabs != null && tabs.m_Toggles.Contains(tab))
            tab.Submit();
        if (noticeText != null && noticeText.Text.Length > 0 && capturing == null && Time.UnscaledTime >= noticeUntil) noticeText.Text = "";
        if (capturing == null || Time.FrameCount < captureFrom) return;
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var key = (Key)k;
            if (!Input.GetKeyDown(key)) continue;
            if (key == Key.Escape) Notice("Key unchanged");
            else if (GameSettings.Instance is { } s)
            {
                if (s.TryBind(captureAction, key, out var refusal)) Notice($"{WheelKeys.ActionName(captureAction)}: {WheelKeys.KeyName(key)}");
                else Notice($"Not changed: {refusal}");
            }
            EndCapture();
            return;
        }
        // A click elsewhere gives up the wait.
        if (Input.GetMouseButtonDown(0)) EndCapture();
    }

    // The keys go back to the navigator after this frame's Update, so the key just taken presses nothing.
    protected override void LateUpdate()
    {
        if (!releaseHold) return;
        releaseHold = false;
        if (FocusNavigator.Current is { } nav) nav.Hold = false;
    }

    private void EndCapture()
    {
        if (capturing == null) return;
        var row = capturing;
        capturing = null;
        releaseHold = true;
        row.Refresh();
    }

    // Reset ---------------------------------------------------------------------

    public void AskReset() => goConfirm?.SetActive(true);

    public void CloseConfirm() => goConfirm?.SetActive(false);

    /// <summary>Confirmed: the progress goes, the options stay, and the game starts over as for a new player.</summary>
    private void ResetProgress()
    {
        goConfirm?.SetActive(false);
        onClosed = null;
        Hide();
        StopUIPanel.Instance?.Hide();
        GameCacheData.Instance?.ResetProgress();
        GameManager.Instance?.StartOver();
    }
}
