using Tarrow.Engine;
using Tarrow.Game.Services;
using Tarrow.Kv;

namespace Tarrow.Game.Runner;

/// <summary>What the runner does at the death panel: the revives asked for, in order, then giving up.</summary>
public sealed partial class LevelRunner
{
    public const string ReviveAd = "ad";
    public const string ReviveDiamond = "diamond";
    public const string GiveUp = "give-up";

    /// <summary>What to press each time the death panel opens ("ad", "diamond" or "give-up"); when the list runs out, give up.</summary>
    public List<string> Revives = new();

    // An advertisement that has given no reward after this long is taken as closed early.
    private const double AdWaitSeconds = 120;

    private int nextRevive;
    private string reviveKind = "";
    private double reviveAskedAt;

    private DeathUIPanel? DeathPanel => DeathUIPanel.Instance;

    /// <summary>True when the death panel has just opened; the runner waits at it from now on.</summary>
    private bool DeathPanelOpened()
    {
        if (DeathPanel is not { IsShown: true }) return false;
        report.DeathPanels++;
        phase = Phase.DeathPanel;
        return true;
    }

    /// <summary>
    /// Lets the countdown run out, as a player reading the panel would, then presses the next choice; the
    /// countdown waits while the first-revive hint is up, so then the choice is made at once.
    /// </summary>
    private void ChooseAtDeathPanel()
    {
        var panel = DeathPanel;
        if (panel == null || rgc == null || !rgc.Alive()) { Finish("the level was left"); return; }
        if (panel.countdownTime > 0 && panel.goGuide is not { ActiveSelf: true }) return;
        // A choice the list ran out of is the player's in the window; one asked for is always made.
        bool asked = nextRevive < Revives.Count;
        string choice = asked ? Revives[nextRevive++] : GiveUp;
        switch (choice)
        {
            case ReviveAd: AskForAdRevive(panel); break;
            case ReviveDiamond: AskForDiamondRevive(panel); break;
            default:
                if (asked || Application.IsHeadless) GiveUpAt(panel, "gave up at the death panel");
                else LeaveToThePlayer();
                break;
        }
    }

    private void AskForAdRevive(DeathUIPanel panel)
    {
        var ads = panel.rewardedAds ?? ADUtility.Instance;
        if (ads == null || !ads.IsRewardeAdCanShow())
        {
            report.Notes.Add("an advertisement revive was asked for, but no advertisement was available");
            GiveUpAt(panel, "gave up at the death panel: no advertisement for a revive");
            return;
        }
        StartRevive(ReviveAd);
        panel.continueButton?.Press();
    }

    private void AskForDiamondRevive(DeathUIPanel panel)
    {
        if (panel.diamondButton == null || !panel.diamondButton.SceneObject.ActiveInHierarchy)
        {
            report.Notes.Add("a diamond revive was asked for, but this level has no diamond revive left");
            GiveUpAt(panel, "gave up at the death panel: no diamond revive left");
            return;
        }
        StartRevive(ReviveDiamond);
        panel.diamondButton.Press();
        if (panel.IsShown && panel.goDiamondTips is { ActiveSelf: true })
        {
            int balance = GameCacheData.Instance?.PlayerDiamond ?? 0;
            report.Notes.Add($"a diamond revive costs {panel.diamondNumber} but the player has {balance}");
            GiveUpAt(panel, "gave up at the death panel: not enough diamonds for a revive");
        }
    }

    private void StartRevive(string kind)
    {
        reviveKind = kind;
        reviveAskedAt = Runtime.Clock.UnscaledTime;
        phase = Phase.Reviving;
    }

    /// <summary>Once the revive is granted, touches the wheel on the start panel to play on.</summary>
    private void ResumeAfterRevive()
    {
        if (rgc == null || !rgc.Alive()) { Finish("the level was left"); return; }
        // The runner watches a sponsor card to the end, then closes it to collect the revive.
        if (ADUtility.Instance?.Sdk is DesktopRewardedAdSdk { Card: { IsOpen: true } card })
        {
            if (card.Earned) card.Close();
            return;
        }
        var panel = DeathPanel;
        if (panel != null && panel.IsShown)
        {
            if (Runtime.Clock.UnscaledTime - reviveAskedAt < AdWaitSeconds) return;
            report.Notes.Add("the advertisement was closed without its reward");
            GiveUpAt(panel, "gave up at the death panel: the advertisement gave no revive");
            return;
        }
        if (pointerSteps.Count > 0) return;
        if (rgc.Checking)
        {
            if (reviveKind == ReviveAd) report.RevivesAd++;
            else report.RevivesDiamond++;
            reviveKind = "";
            phase = Phase.Playing;
            return;
        }
        var start = InternalUIController.Instance?.startPlayUIPanel;
        if (start == null || !start.SceneObject.ActiveInHierarchy || !start.isInput) return;
        if (Application.IsHeadless)
        {
            var at = WheelPoint();
            pointerSteps.Enqueue((at, 1));
            pointerSteps.Enqueue((at, 0));
        }
        else
        {
            start.OnWheelTouched();
        }
    }

    /// <summary>
    /// Reports the run as ended at the death panel, then gives up there (the results open). In the
    /// window, once the asked-for choices are used up, the panel is left to the player instead.
    /// </summary>
    /// <summary>Presses give-up on the panel, ending the run's report there.</summary>
    private void GiveUpAt(DeathUIPanel panel, string outcome)
    {
        report.EndedAt = "death panel";
        Finish(outcome);
        panel.button?.Press();
    }

    /// <summary>In the window, with no choice left to make, the panel stays up for whoever sits at it.</summary>
    private void LeaveToThePlayer()
    {
        report.EndedAt = "death panel";
        Finish("the death panel is up and left to the player");
    }
}
