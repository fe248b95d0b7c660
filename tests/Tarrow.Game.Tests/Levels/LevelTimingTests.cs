/*
 * Runs a whole level on a headless host, one stepped frame at a time, and compares its clocks with
 * the notes, the audio and the results. The constructor boots the game, lets a LevelRunner in Auto
 * mode start the song and returns once the controller is playing, with the lead-in still to run.
 * Each test then sets the frame step or hooks a callback and runs frames until a condition holds.
 * xUnit builds a new instance per test, so no level state carries over between them.
 */
using Tarrow.Engine;
using Tarrow.Game.Runner;
using Tarrow.Game.Tests.Data;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Levels;

/// <summary>The level's clock: the lead-in, pausing in it, and the wait from the end marker to the results.</summary>
public class LevelTimingTests : IDisposable
{
    private const string Song = "Guide";
    private readonly HeadlessHost host;
    private readonly RhythmGameController rgc;
    /// <summary>
    /// Field initializers run before the constructor body, so the folder's path is ready when the
    /// host is made on it.
    /// </summary>
    private readonly TestFolder folder = new("timing");

    public LevelTimingTests()
    {
        host = LiveLevel.NewHost(folder.Path);
        GameBoot.Start(host.Runtime, new BootOptions { PrepareOnly = new[] { Song }, Songs = TestSongs.Shared });
        Assert.True(GameContent.Instance!.WaitReady(TimeSpan.FromMinutes(2)));
        var holder = new SceneObject("Runner");
        host.Runtime.Scenes.KeepAlive(holder);
        holder.AddComponent<LevelRunner>(r => { r.SongId = Song; r.Mode = RunnerInput.Auto; });
        Assert.True(host.RunUntil(() => RhythmGameController.Instance is { playing: true }, 60 * 3000));
        rgc = RhythmGameController.Instance!;
    }

    /// <summary>
    /// The host goes first because it was created on the folder's path.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Offsets_move_the_notes_clock_and_the_drawing_by_exactly_their_value()
    {
        GameSettings.Instance!.UseRunOffsets(20, 50);
        // The drawing offset is checked to within 1 ms, which a 60 Hz frame of about 16.7 ms could
        // not resolve.
        host.Step = 1f / 1000;
        Assert.True(host.RunUntil(() => rgc.Notes.OnLane.Count > 0 && rgc.DelayedSampleTime > 0, 1000 * 60));
        // The music is heard 20 ms after the notes' clock.
        Assert.Equal(0.020 * rgc.SampleRate, rgc.MusicSampleTime - rgc.DelayedSampleTime, 1);
        // The note is picked while still short of the line; its Current falls towards the line's
        // Z, so the first frame at or below it is the crossing.
        var note = rgc.Notes.OnLane[0];
        float line = rgc.rhythmLine!.GetRhythmPoint(0).Z;
        Assert.True(host.RunUntil(() => note.Current <= line, 1000 * 60));
        // Drawn on the line 50 ms (a 1 ms frame either way) before the notes' clock gets there.
        double aheadMs = (note.StartSample - rgc.DelayedSampleTime) * 1000.0 / rgc.SampleRate;
        Assert.InRange(aheadMs, 49, 51);
        Assert.False(note.check);
    }

    [Fact]
    public void A_long_frame_in_the_lead_in_starts_the_audio_at_the_overshoot()
    {
        Assert.Equal(3f, GameCacheData.Instance!.Time0);
        Assert.False(rgc.audioCom!.IsPlaying);
        float before = rgc.leadInTimeLeft;
        // One frame covers the rest of the lead-in plus 0.25 s: with 2.9 s left it would last 3.15
        // s. The step then returns to 1/60 so that the next frame adds little to the audio
        // position.
        host.Step = before + 0.25f;
        host.RunFrame();
        host.Step = 1f / 60f;
        Assert.True(rgc.audioCom.IsPlaying);
        Assert.Equal(0f, rgc.leadInTimeLeft);
        // The source was started 0.25 s in; the position the frame reports is at least that.
        host.RunFrame();
        Assert.InRange(rgc.audioCom.Time, 0.25f, 0.25f + 2f / 60f + 0.01f);
    }

    [Fact]
    public void Pausing_in_the_lead_in_holds_it_and_does_not_start_the_music_early()
    {
        host.RunSeconds(1);
        float left = rgc.leadInTimeLeft;
        rgc.Pause(true);
        host.RunSeconds(2);
        Assert.Equal(left, rgc.leadInTimeLeft);
        rgc.Pause(false);
        Assert.False(rgc.audioCom!.IsPlaying);
        // The two runs bracket the end of the lead-in: still silent 0.1 s before it, playing 0.1 s
        // after it. Time lost or gained in the pause would break one of the two checks.
        host.RunSeconds(left - 0.1f);
        Assert.False(rgc.audioCom.IsPlaying);
        host.RunSeconds(0.2f);
        Assert.True(rgc.audioCom.IsPlaying);
    }

    [Fact]
    public void The_results_come_the_two_tuned_waits_after_the_end_marker()
    {
        double? endAt = null, resultAt = null;
        rgc.ResultShown = () => resultAt = host.Runtime.Clock.Time;
        Assert.True(host.RunUntil(() =>
        {
            // Only the first frame with IsSuccess is kept, since the condition is evaluated
            // repeatedly until the results callback has set resultAt. Comparing to one decimal
            // place leaves room for frame rounding.
            if (endAt == null && rgc.IsSuccess) endAt = host.Runtime.Clock.Time;
            return resultAt != null;
        }, 60 * 200));
        var data = GameCacheData.Instance!;
        Assert.Equal(data.Time1 + data.Time2, resultAt!.Value - endAt!.Value, 1);
        Assert.False(rgc.playing);
    }

    [Fact]
    public void Happy_time_runs_its_phases_in_order_at_combo_level_three()
    {
        var seen = new List<RhythmGameController.HappyTimeState>();
        bool levelThreeWhileHappy = true;
        Assert.True(host.RunUntil(() =>
        {
            // A state is added only when it differs from the last one, so the list holds
            // transitions, and a phase entered twice would show up as an extra entry.
            if (seen.Count == 0 || seen[^1] != rgc.state) seen.Add(rgc.state);
            if (rgc.Happying && rgc.CurComboLv != 3) levelThreeWhileHappy = false;
            return rgc.IsSuccess;
        }, 60 * 200));
        Assert.Equal(new[]
        {
            RhythmGameController.HappyTimeState.Charge, RhythmGameController.HappyTimeState.Before,
            RhythmGameController.HappyTimeState.Enter, RhythmGameController.HappyTimeState.Exit,
            RhythmGameController.HappyTimeState.End,
        }, seen);
        Assert.True(levelThreeWhileHappy);
        Assert.Equal(2, rgc.CurComboLv);
    }

    [Fact]
    public void Every_tap_is_judged_on_the_first_frame_its_time_has_come()
    {
        var lags = new List<int>();
        // The handler already in place is kept and called first, because assigning Judged replaces
        // it.
        var runnerJudged = rgc.Judged;
        rgc.Judged = (t, grade, press) =>
        {
            runnerJudged?.Invoke(t, grade, press);
            if (press != LongPressType.None) return;
            lags.Add(rgc.DelayedSampleTime - rgc.Timeline.NoteBeingJudged!.StartSample);
        };
        Assert.True(host.RunUntil(() => rgc.IsSuccess, 60 * 200));
        // Assert.All passes on an empty list, so the count proves that taps were really measured.
        Assert.True(lags.Count > 30);
        // One 60 Hz frame is 735 samples: a tap is never judged early, nor a frame late.
        Assert.All(lags, lag => Assert.InRange(lag, 0, 735));
    }

    [Fact]
    public void Ten_pauses_leave_the_notes_within_a_millisecond_of_the_music()
    {
        Assert.True(host.RunUntil(() => rgc.audioCom!.IsPlaying && rgc.audioCom.Time > 2f, 60 * 20));
        for (int i = 0; i < 10; i++)
        {
            rgc.Pause(true);
            // The pauses grow from 0.37 s to 1.27 s, so a drift that adds up with paused time
            // would show.
            host.RunSeconds(0.37f + 0.1f * i);
            rgc.Pause(false);
            host.RunSeconds(0.41f);
        }
        // At 44100 samples a second, 44 samples are just under 1 ms.
        Assert.InRange(rgc.DelayedSampleTime - rgc.audioCom!.TimeSamples, -44, 44);

        // The next note on the lane stands where the heard music puts it.
        NoteObject? note = null;
        Assert.True(host.RunUntil(() =>
        {
            for (int i = 0; i < rgc.actNotesParent!.ChildCount && note == null; i++)
                note = rgc.actNotesParent.GetChild(i).SceneObject.GetComponent<NoteObject>();
            return note != null;
        }, 60 * 30));
        int heard = rgc.audioCom.TimeSamples;
        // Distance becomes time through the note speed: at a speed of 10, one unit is 4410
        // samples, so a note 2 units from its target should be 8820 samples from the heard
        // position. Distance has no sign, hence the absolute time difference.
        float samplesPerUnit = rgc.SampleRate / rgc.NoteSpeed;
        float ahead = System.Numerics.Vector3.Distance(note!.Transform.Position, note.targetPosition) * samplesPerUnit;
        Assert.InRange(Math.Abs(note.trackedEvent!.StartSample - heard) - ahead, -44, 44);
    }
}
