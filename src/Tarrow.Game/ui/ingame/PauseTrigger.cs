using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>
/// The desktop's ways into the pause panel besides its button: Escape (or a pad's Start) toggles it,
/// a pad's B backs out of it (in the tutorial Escape or Start asks whether to skip it instead),
/// and the window losing focus opens it, but only while a level is actually being played and never
/// for the pause an advertisement causes.
/// </summary>
public sealed class PauseTrigger : Behaviour
{
    public StopUIPanel? stopUIPanel;

    private StopUIPanel? Panel => stopUIPanel ?? StopUIPanel.Instance;

    /// <summary>
    /// A level is in play: started, judging, not finished, not in the tutorial, and neither the death
    /// panel nor the results are up.
    /// </summary>
    public static bool LevelInPlay
    {
        get
        {
            var rgc = RhythmGameController.Instance;
            if (rgc == null || !rgc.playing || !rgc.Checking || rgc.IsSuccess || rgc.InGuide) return false;
            if (DeathUIPanel.Instance is { IsShown: true }) return false;
            return SettlementUIPanel.Instance is not { IsShown: true };
        }
    }

    protected override void Update()
    {
        bool back = Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.East);
        if (!back && !Input.GetPadButtonDown(PadButton.Start)) return;
        // The options over the pause panel take Escape for themselves.
        if (OptionsUIPanel.Instance is { IsShown: true } || FocusNavigator.Current is { BackTaken: true } or { Hold: true }) return;
        var panel = Panel;
        if (panel == null) return;
        // A pad's B only goes back; it never pauses.
        bool onlyB = Input.GetPadButtonDown(PadButton.East) && !Input.GetKeyDown(Key.Escape) && !Input.GetPadButtonDown(PadButton.Start);
        // In the tutorial Escape or Start asks whether to skip it, and Start again answers no.
        if (GuideSkipUIPanel.Instance is { } skip && (skip.IsShown || (!onlyB && GuideSkipUIPanel.CanAsk)))
        {
            if (skip.IsShown) skip.Keep();
            else skip.Show();
            return;
        }
        if (!panel.IsShown && onlyB) return;
        if (panel.IsConfirming) panel.NoButtonCilck();
        else if (panel.IsShown) panel.ResumrButtonCilck();
        else if (LevelInPlay) InternalUIController.Instance?.StopButtonClick();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || Launch.Instance is { InAD: true }) return;
        var panel = Panel;
        if (panel == null || panel.IsShown || !LevelInPlay) return;
        InternalUIController.Instance?.StopButtonClick();
    }
}
