using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Runner;

/// <summary>
/// The new player's route: no song is chosen; the runner plays what the game opens with, the
/// tutorial and then the song after it. In the tutorial, script times count the tutorial's own clock
/// (seconds since it began, its frozen waits and rewinds included), since its music stands still at a wait.
/// </summary>
public sealed partial class LevelRunner
{
    /// <summary>Actions for the tutorial, in seconds of the tutorial's clock.</summary>
    public List<ScriptAction> TutorialScript = new();

    // A script with nothing left to do gets this long at a wait before the run is called stuck.
    private const double StuckSeconds = 5;

    private int nextTutorialAction;

    /// <summary>No song given: the runner follows the game's own first route.</summary>
    public bool FollowsRoute => SongId.Length == 0;

    /// <summary>Waits for the game's first level; the tutorial, if it opens with one.</summary>
    private void EnterRoute()
    {
        var switcher = SwitchSceneUtility.Instance;
        if (switcher == null || switcher.isLoading) return;
        var active = Runtime.Scenes.ActiveScene;
        if (active.BuildIndex == 1)
        {
            report.Input = InputName;
            report.Song = "menu";
            report.LoadFailed = true;
            Finish("a returning player: the game opened the menu, so there is no first route to play; give --song");
            return;
        }
        var c = RhythmGameController.Instance;
        if (active.BuildIndex != 2 || c == null || c.playingChart == null) return;
        if (Mode == RunnerInput.Auto && Launch.Instance != null) Launch.Instance.auto = true;
        report.Input = InputName;
        if (!c.InGuide)
        {
            SongId = c.CurrentMusicInfo?.musicClipPath ?? "";
            phase = Phase.WaitingForLevel;
            return;
        }
        rgc = c;
        rgc.Judged = OnJudged;
        report.Tutorial = new TutorialReport(rgc.Tutorial.GuideLog);
        phase = Phase.Tutorial;
    }

    private void PlayTutorial()
    {
        if (rgc == null || !rgc.Alive()) { Finish("the level was left in the tutorial"); return; }
        if (!rgc.InGuide)
        {
            // Handed over: the song after the tutorial waits on its start panel, like any song.
            SongId = rgc.CurrentMusicInfo?.musicClipPath ?? "";
            phase = Phase.WaitingForLevel;
            return;
        }
        var wait = rgc.Tutorial.GuideLog.Current;
        if (wait == null) return;
        bool stuck = Mode == RunnerInput.None
            || (Mode == RunnerInput.Script && nextTutorialAction >= TutorialScript.Count && wait.Frozen > StuckSeconds)
            || (Mode == RunnerInput.Auto && wait.Frozen > StuckSeconds);
        if (!stuck) return;
        report.Tutorial!.WaitingAt = wait;
        report.Song = rgc.CurrentMusicInfo?.musicClipPath ?? "Guide";
        Finish($"the tutorial waits at \"{wait.Command}\" ({Describe(wait.Move)}) at {wait.At:F2} s of its chart; nobody makes that move, so it cannot go on");
    }

    private static string Describe(BeatType move) => move switch
    {
        BeatType.Triangle => "hold the triangle up",
        BeatType.Square => "hold the square up",
        BeatType.RollLeft => "spin the wheel left",
        BeatType.RollRight => "spin the wheel right",
        BeatType.Circular => "a circle, which the wheel never shows",
        _ => "no move",
    };

    /// <summary>Hands over the tutorial's actions due before the lead runs out, timed on the tutorial's clock.</summary>
    private void FeedTutorial()
    {
        if (rgc == null || !rgc.Alive() || !rgc.playing) return;
        double now = rgc.Tutorial.GuideTime;
        while (nextTutorialAction < TutorialScript.Count)
        {
            var a = TutorialScript[nextTutorialAction];
            // A turn has no moment of its own between frames; it is made on the frame that reaches it.
            double due = a.Kind == "turn" ? now : now + ScriptLead;
            if (a.At > due) break;
            nextTutorialAction++;
            if (a.Kind == "turn") rgc.disk?.SetTargetAngleTo(a.Value);
            else Post(a, Runtime.Clock.UnscaledTime + (a.At - now), 1f);
        }
    }
}
