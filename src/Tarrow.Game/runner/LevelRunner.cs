using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Runner;

public enum RunnerInput { None, Auto, Script }

/// <summary>
/// Plays one song by script: enters it, touches the wheel to start, then plays automatically,
/// not at all, or by a timed list of actions, recording what happened for the report. Without a
/// song it follows the new player's route instead (the tutorial, then the first song).
/// </summary>
public sealed partial class LevelRunner : Behaviour
{
    public string SongId = "";
    public RunnerInput Mode;
    public List<ScriptAction> Script = new();
    public string InputName = "";
    /// <summary>Called once when the song's results would show.</summary>
    public Action<LevelReport>? Finished;

    private enum Phase { Entering, Tutorial, WaitingForLevel, Starting, Playing, DeathPanel, Reviving, Done }

    private readonly LevelReport report = new();
    private Phase phase = Phase.Entering;
    private int nextAction;
    private readonly Queue<(Vector2 Point, int Button)> pointerSteps = new();
    private int lastHp = -1;
    private RhythmGameController? rgc;

    protected override void Update()
    {
        switch (phase)
        {
            case Phase.Entering:
                if (FollowsRoute) EnterRoute();
                else Enter();
                break;
            case Phase.Tutorial: PlayTutorial(); break;
            case Phase.WaitingForLevel: WaitForLevel(); break;
            case Phase.Starting: TouchWheel(); break;
            case Phase.Playing: Play(); break;
            case Phase.DeathPanel: ChooseAtDeathPanel(); break;
            case Phase.Reviving: ResumeAfterRevive(); break;
        }
        StepPointer();
    }

    private void Enter()
    {
        var data = GameCacheData.Instance;
        // The song asked for is played as it is, with no tutorial in front of it.
        if (data != null) data.TutorialWaived = true;
        var switcher = SwitchSceneUtility.Instance;
        if (data == null || switcher == null || switcher.isLoading) return;
        var active = Runtime.Scenes.ActiveScene;
        if (active.BuildIndex == 0) return;
        if (Mode == RunnerInput.Auto && Launch.Instance != null) Launch.Instance.auto = true;
        var current = RhythmGameController.Instance;
        if (active.BuildIndex == 2 && current != null && current.CurrentMusicInfo?.musicClipPath == SongId)
        {
            phase = Phase.WaitingForLevel;
            return;
        }
        data.SetPlayMusic(SongId);
        data.PlayLevelType = "home_select";
        GameManager.Instance?.GotoLevel();
        phase = Phase.WaitingForLevel;
    }

    private void WaitForLevel()
    {
        var c = RhythmGameController.Instance;
        // Checked before waiting on the switcher: a failed load sends the game back to the menu at once.
        if (c?.LoadError != null)
        {
            rgc = null;
            report.Song = SongId;
            report.Input = InputName;
            report.LoadFailed = true;
            Finish($"the song could not be loaded: {c.LoadError}");
            return;
        }
        if (SwitchSceneUtility.Instance?.isLoading == true) return;
        if (c == null || c.playingChart == null || c.CurrentMusicInfo?.musicClipPath != SongId) return;
        var panel = InternalUIController.Instance?.startPlayUIPanel;
        if (panel == null || !panel.SceneObject.ActiveInHierarchy) return;
        rgc = c;
        rgc.Judged = OnJudged;
        rgc.ResultShown = OnResult;
        report.Song = SongId;
        report.Input = InputName;
        phase = Phase.Starting;
    }

    private Vector2 WheelPoint()
    {
        var cam = rgc!.mainCamera!;
        var p = cam.WorldToScreenPoint(rgc.disk!.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    private void TouchWheel()
    {
        if (pointerSteps.Count > 0) return;
        if (rgc!.playing)
        {
            phase = Phase.Playing;
            RecordHealth();
            return;
        }
        if (Application.IsHeadless)
        {
            var at = WheelPoint();
            pointerSteps.Enqueue((at, 1));
            pointerSteps.Enqueue((at, 0));
        }
        else
        {
            // In the window the mouse belongs to the player; the runner touches the wheel directly.
            InternalUIController.Instance?.startPlayUIPanel?.OnWheelTouched();
        }
    }

    // Input files are timed on the music as heard: with an audio offset, the notes' clock runs behind it.
    private double SongSeconds => rgc == null ? 0 : rgc.MusicSampleTime / rgc.SampleRate;

    private void Play()
    {
        if (rgc == null || !rgc.Alive()) { Finish("the level was left"); return; }
        RecordHealth();
        DeathPanelOpened();
    }

    // Script actions are handed over a little ahead of their time, each timed to its song moment, so
    // they land where the script says whatever the frame rate. Longer frames than this would place an
    // action at the start of the frame that passed it.
    private const double ScriptLead = 0.25;

    /// <summary>
    /// After every Update, when the song's clock for this frame is known: hands over the actions due
    /// before the lead runs out. Input goes in as timed events (the engine delivers each in the frame
    /// whose span holds it); turns go to the wheel's schedule on the music clock.
    /// </summary>
    protected override void LateUpdate()
    {
        if (phase == Phase.Tutorial && Mode == RunnerInput.Script) FeedTutorial();
        if (phase != Phase.Playing || Mode != RunnerInput.Script || rgc == null || !rgc.Alive() || !rgc.playing) return;
        float pitch = rgc.audioCom?.Pitch ?? 1f;
        if (pitch <= 0) return;
        double now = SongSeconds;
        while (nextAction < Script.Count && Script[nextAction].At <= now + ScriptLead) Apply(Script[nextAction++], now, pitch);
    }

    private void Apply(ScriptAction a, double songNow, float pitch)
    {
        if (a.Kind == "turn")
        {
            rgc!.Timeline.wheelMoves.AddTurn(a.At * rgc.SampleRate - rgc.AudioOffsetSamples, a.Value);
            return;
        }
        // The runtime's unscaled clock at the action's song moment, with the song running at its pitch.
        Post(a, Runtime.Clock.UnscaledTime + (a.At - songNow) / pitch, pitch);
    }

    /// <summary>Posts an action's input events, the first at <paramref name="at"/> on the runtime's unscaled clock.</summary>
    private void Post(ScriptAction a, double at, float pitch)
    {
        var input = Runtime.Input;
        var wheel = WheelPoint();
        switch (a.Kind)
        {
            case "drag" when a.Speed > 0:
                // As slow as asked: moves a 60 Hz frame apart for as long as the distance takes at that speed.
                Gesture(at, wheel, a.Value, Math.Max(1, (int)Math.Ceiling(MathF.Abs(a.Value) / a.Speed * 60)), pitch);
                break;
            case "drag":
                // Eight moves, a 60 Hz frame apart, then the release a frame later.
                Gesture(at, wheel, a.Value, 8, pitch);
                break;
            case "swipe":
                // Six moves covering speed × 0.1 s of travel.
                Gesture(at, wheel, (a.Text == "left" ? -1 : 1) * a.Value * 0.1f, 6, pitch);
                break;
            case "tap":
                Pointer(InputEventKind.PointerDown, new Vector2(a.X, a.Y), at);
                Pointer(InputEventKind.PointerUp, new Vector2(a.X, a.Y), at + FrameAt60 / pitch);
                break;
            case "down": Pointer(InputEventKind.PointerDown, new Vector2(a.X, a.Y), at); break;
            case "move": Pointer(InputEventKind.PointerMove, new Vector2(a.X, a.Y), at); break;
            case "up": Pointer(InputEventKind.PointerUp, lastScriptPointer, at); break;
            case "key":
                if (Enum.TryParse<Key>(a.Text, out var k)) input.Post(InputEvent.KeyChange(k, a.Down, at));
                break;
            case "pad":
                if (Enum.TryParse<PadButton>(a.Text, out var b)) input.Post(InputEvent.PadButtonChange(b, a.Down, at));
                break;
            case "stick": input.Post(InputEvent.PadAxisChange(PadAxis.LeftX, a.Value, at)); break;
        }
    }

    private const double FrameAt60 = 1 / 60.0;
    private Vector2 lastScriptPointer;

    private void Pointer(InputEventKind kind, Vector2 point, double at)
    {
        lastScriptPointer = point;
        Runtime.Input.Post(InputEvent.Pointer(kind, 0, point, at));
    }

    /// <summary>Press on the wheel, move by <paramref name="pixels"/> in <paramref name="moves"/> steps a 60 Hz frame apart, release a frame after the last.</summary>
    private void Gesture(double at, Vector2 from, float pixels, int moves, float pitch)
    {
        double step = FrameAt60 / pitch;
        Pointer(InputEventKind.PointerDown, from, at);
        for (int i = 1; i <= moves; i++) Pointer(InputEventKind.PointerMove, from + new Vector2(pixels * i / moves, 0), at + i * step);
        Pointer(InputEventKind.PointerUp, from + new Vector2(pixels, 0), at + (moves + 1) * step);
    }

    /// <summary>One pointer step a frame (the start panel's touch): 1 press, 0 release.</summary>
    private void StepPointer()
    {
        if (pointerSteps.Count == 0) return;
        var (point, button) = pointerSteps.Dequeue();
        var input = Runtime.Input;
        input.SetMousePosition(point);
        if (button == 1) input.SetMouseButton(0, true);
        else if (button == 0) input.SetMouseButton(0, false);
    }

    private void RecordHealth()
    {
        if (rgc == null || rgc.hp == lastHp) return;
        lastHp = rgc.hp;
        report.Health.Add((Math.Max(0, SongSeconds), rgc.hp));
        if (rgc.hp <= 0 && report.HealthZeroAt == null) report.HealthZeroAt = rgc.HealthZeroAt ?? SongSeconds;
    }

    private void OnJudged(BeatType t, ComboType grade, LongPressType l)
    {
        if (rgc != null && rgc.InGuide && report.Tutorial != null)
        {
            // The tutorial's misses wind back instead of counting; only its hits come here.
            if (grade == ComboType.Prefect) report.Tutorial.Prefect++;
            else if (grade == ComboType.Great) report.Tutorial.Great++;
            return;
        }
        switch (grade)
        {
            case ComboType.Prefect: report.Prefect++; break;
            case ComboType.Great: report.Great++; break;
            case ComboType.Miss:
                report.Miss++;
                report.Misses.Add(rgc!.Timeline.JudgeAudioTime);
                break;
        }
    }

    private void OnResult()
    {
        report.EndedAt = "results";
        Finish(rgc!.IsSuccess ? "reached the end marker" : report.HealthZeroAt != null ? "no revive was left, so the results opened" : "stopped");
    }

    /// <summary>True once the run has ended and its report has gone out.</summary>
    public bool Done => phase == Phase.Done;

    /// <summary>
    /// Ends the run where it stands (the frame limit of the command line ran out): the report says so, and
    /// how far it got, in <see cref="LevelReport.EndedAt"/> "stopped" and the outcome.
    /// </summary>
    public void Stop(string why)
    {
        if (phase == Phase.Done) return;
        if (report.Song.Length == 0) report.Song = SongId;
        if (report.Input.Length == 0) report.Input = InputName;
        report.EndedAt = "stopped";
        string where = phase switch
        {
            Phase.Playing or Phase.DeathPanel or Phase.Reviving when rgc.Alive() => $"at {SongSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s of the song",
            Phase.Tutorial => "in the tutorial",
            _ => "before the song started",
        };
        if (phase == Phase.DeathPanel) where += ", on the death panel";
        Finish($"{why} {where}");
    }

    private void Finish(string outcome)
    {
        if (phase == Phase.Done) return;
        phase = Phase.Done;
        if (rgc == null || !rgc.InGuide) RecordHealth();
        var data = GameCacheData.Instance;
        // Stopped in the tutorial: the song's figures stay empty; the tutorial's part tells what happened.
        if (rgc != null && data != null && !rgc.InGuide)
        {
            report.Score = rgc.score;
            report.HitSoundsOnTheBeat = rgc.HitSounds.OnTheBeat;
            report.HitSoundsLate = rgc.HitSounds.Late;
            report.HitSoundsCalledOff = rgc.HitSounds.CalledOff;
            foreach (var e in rgc.Trace.hitErrors) report.Errors.Add((e.At, e.Ms));
            var timing = new TimingStats();
            rgc.Trace.ReadTiming(timing, new List<double>(rgc.Trace.hitErrors.Count));
            report.ErrorMeanMs = (float)timing.MeanMs;
            report.ErrorSpreadMs = (float)timing.SpreadMs;
            report.Assists.AddRange(AssistNames.Names(rgc.AssistsInPlay.Used));
            report.Progress = rgc.MusicProgress;
            // A revived player can still reach the end of the song.
            report.Won = rgc.IsSuccess;
            float at = report.Won ? rgc.MusicProgress : ProgressAt(report.HealthZeroAt ?? 0);
            report.Stars = Math.Min(3, StarRules.StarCrownCount(at, rgc.speedUpIdx, data));
        }
        report.Outcome = report.HealthZeroAt != null && !report.Won ? $"health ran out; {outcome}" : outcome;
        Finished?.Invoke(report);
    }

    private float ProgressAt(double seconds) =>
        rgc == null || rgc.endSample <= 0 ? 0 : Math.Clamp((float)(seconds * rgc.SampleRate / rgc.endSample), 0f, 1f);
}
