using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Runner;

public enum RunnerInput { None, Auto, Script }

/// <summary>
/// Plays one song by script: enters it, touches the wheel to start, then plays automatically,
/// not at all, or by a timed list of actions, recording what happened for the report.
/// </summary>
public sealed partial class LevelRunner : Behaviour
{
    public string SongId = "";
    public RunnerInput Mode;
    public List<ScriptAction> Script = new();
    public string InputName = "";
    /// <summary>Called once when the song's results would show.</summary>
    public Action<LevelReport>? Finished;

    private enum Phase { Entering, WaitingForLevel, Starting, Playing, DeathPanel, Reviving, Done }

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
            case Phase.Entering: Enter(); break;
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

    private double SongSeconds => rgc == null ? 0 : rgc.DelayedSampleTime / (double)rgc.SampleRate;

    private void Play()
    {
        if (rgc == null || !rgc.Alive()) { Finish("the level was left"); return; }
        RecordHealth();
        if (DeathPanelOpened()) return;
        if (Mode != RunnerInput.Script) return;
        while (nextAction < Script.Count && Script[nextAction].At <= SongSeconds) Apply(Script[nextAction++]);
    }

    private void Apply(ScriptAction a)
    {
        var disk = rgc!.disk;
        var wheel = WheelPoint();
        switch (a.Kind)
        {
            case "turn":
                disk?.SetTargetAngleTo(a.Value);
                break;
            case "drag":
                Gesture(wheel, a.Value, 8);
                break;
            case "swipe":
                // A swipe covers speed × 0.1 s of travel in six frames.
                Gesture(wheel, (a.Text == "left" ? -1 : 1) * a.Value * 0.1f, 6);
                break;
            case "tap":
                pointerSteps.Enqueue((new Vector2(a.X, a.Y), 1));
                pointerSteps.Enqueue((new Vector2(a.X, a.Y), 0));
                break;
            case "down": pointerSteps.Enqueue((new Vector2(a.X, a.Y), 1)); break;
            case "move": pointerSteps.Enqueue((new Vector2(a.X, a.Y), 2)); break;
            case "up": pointerSteps.Enqueue((Runtime.Input.MousePosition, 0)); break;
            case "key":
                if (Enum.TryParse<Key>(a.Text, out var k)) Runtime.Input.SetKey(k, a.Down);
                break;
        }
    }

    /// <summary>Press on the wheel, move by <paramref name="pixels"/> across <paramref name="frames"/> frames, release.</summary>
    private void Gesture(Vector2 from, float pixels, int frames)
    {
        pointerSteps.Enqueue((from, 1));
        for (int i = 1; i <= frames; i++) pointerSteps.Enqueue((from + new Vector2(pixels * i / frames, 0), 2));
        pointerSteps.Enqueue((from + new Vector2(pixels, 0), 0));
    }

    /// <summary>One pointer step a frame: 1 press, 2 move while held, 0 release.</summary>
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
        switch (grade)
        {
            case ComboType.Prefect: report.Prefect++; break;
            case ComboType.Great: report.Great++; break;
            case ComboType.Miss:
                report.Miss++;
                report.Misses.Add(rgc!.audioCom?.Time ?? SongSeconds);
                break;
        }
    }

    private void OnResult()
    {
        report.EndedAt = "results";
        Finish(rgc!.IsSuccess ? "reached the end marker" : report.HealthZeroAt != null ? "no revive was left, so the results opened" : "stopped");
    }

    private void Finish(string outcome)
    {
        if (phase == Phase.Done) return;
        phase = Phase.Done;
        RecordHealth();
        var data = GameCacheData.Instance;
        if (rgc != null && data != null)
        {
            report.Score = rgc.score;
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
