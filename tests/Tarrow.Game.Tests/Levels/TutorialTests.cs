/*
 * Plays levels on a headless host and checks how the guide chart waits, rewinds, jumps, is skipped
 * and gives way to the first song. Most tests build a TutorialLevel, on the tutorial's own chart
 * or on a short list of timed events, put the wheel somewhere with Hold or a roll state, and step
 * time with RunUntil or RunSeconds before reading the controller and its GuideLog. Panels and
 * caches are reached through static Instance properties, so a level must exist before they are
 * read. Two tests use other set-ups: a start from the menu with the tutorial already done, and a
 * written chart under forced guidance.
 */
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Levels;

/// <summary>The in-level tutorial as a new player meets it: its waits, its rewinds, its skip and the hand-over.</summary>
public class TutorialTests
{
    /// <summary>
    /// Wheel angles for Hold. In the triangle's wait, Prefect adds to the held time, Great neither
    /// adds nor resets, and Off resets it to zero.
    /// </summary>
    private const float Prefect = -60, Great = -25, Off = 0;

    [Fact]
    public void Before_any_device_each_caption_names_the_mouse_then_the_keys_in_one_sentence()
    {
        // "... · or Hold ←" reads as two sentences glued together; a key's name may stay capital.
        foreach (var step in GuideSteps.All)
        {
            string line = step.Controls(GuideSteps.Device.Unknown);
            // The pattern wants a capital followed by a small letter, so "·   or Hold ←" fails
            // while "·   or hold ←" and "·   or A" pass. A key name such as "Space" straight after
            // "or" would match too.
            Assert.False(System.Text.RegularExpressions.Regex.IsMatch(line, @"·\s+or \p{Lu}\p{Ll}"), $"{step.Name}: \"{line}\"");
        }
        Assert.Equal("Drag left on the wheel   ·   or hold ←", GuideSteps.Find("Triangle")!.Controls(GuideSteps.Device.Unknown));
    }

    [Fact]
    public void A_new_player_starts_in_the_tutorial_whose_skip_hands_over_to_the_first_song()
    {
        using var t = new TutorialLevel();
        var rgc = t.Rgc;
        var hud = InternalUIController.Instance!;
        Assert.Equal("Guide", rgc.CurrentMusicInfo!.musicClipPath);
        Assert.False(hud.startPlayUIPanel!.SceneObject.ActiveInHierarchy);
        Assert.False(rgc.disk!.TouchEnable);
        Assert.False(hud.baseNode!.ActiveSelf);
        var opening = t.Events();
        var levelIn = Assert.Single(opening, e => e.Name == "Level_In");
        Assert.Equal("Guide", levelIn.Props.GetProperty("Name").GetString());
        Assert.Equal("guide", levelIn.Props.GetProperty("InType").GetString());
        Assert.True(levelIn.Props.GetProperty("IsNew").GetBoolean());
        Assert.Equal("Guide", Assert.Single(opening, e => e.Name == "Level_Start").Props.GetProperty("Name").GetString());

        // The game plays the first triangle itself, the hand showing the drag, in the guide view.
        Assert.True(t.RunUntil(() => t.ChartSeconds > 9.5));
        // The mask has one bit set, so the camera draws the guide layer alone. After the hand-over
        // it is the inverse of the UI bit, which is all layers but that one.
        Assert.Equal(1 << Layers.Guide, rgc.mainCamera!.CullingMask);
        Assert.True(rgc.disk.guideHandAnim!.GetCurrentState().IsName("Guide_M_L"));
        t.WaitFor("GUID1");
        Assert.NotEmpty(rgc.Notes.OnLane);
        Assert.Empty(rgc.Tutorial.GuideLog.Rewinds);

        hud.goGuide!.Transform.Find("Skip")!.SceneObject.GetComponent<Button>()!.Press();
        // No frame runs between the press and these checks, so the skip must thaw the music, clear
        // the lane and move the event index to the end within the press itself. Leaving the guide
        // takes further frames, hence the RunUntil below.
        Assert.False(t.Frozen);
        Assert.Empty(rgc.Notes.OnLane);
        Assert.Equal(rgc.allEvents.Count, rgc.pendingEventIdx);
        Assert.True(t.RunUntil(() => !rgc.InGuide), "the tutorial did not end after the skip");

        Assert.Equal(GameManager.FirstSongId, rgc.CurrentMusicInfo!.musicClipPath);
        Assert.True(t.RunUntil(() => hud.startPlayUIPanel.SceneObject.ActiveInHierarchy));
        Assert.Equal(rgc.fullhp, rgc.hp);
        Assert.Equal(0, rgc.score);
        Assert.False(hud.goGuide.ActiveSelf);
        Assert.True(hud.baseNode.ActiveSelf);
        Assert.Equal(~(1 << Layers.UI), rgc.mainCamera.CullingMask);
        Assert.True(rgc.Tutorial.GuideLog.Skipped && rgc.Tutorial.GuideLog.Finished);
        Assert.Equal(0, GameCacheData.Instance!.InternalGuide);

        // Events gives the whole log again, so the entries already seen are dropped. Otherwise the
        // tutorial's own Level_In would be found beside the song's and Single would fail.
        var after = t.Events().Skip(opening.Count).ToList();
        var victory = Assert.Single(after, e => e.Name == "Level_Victory").Props;
        Assert.Equal("Guide", victory.GetProperty("Name").GetString());
        foreach (var key in new[] { "Star", "Times", "Scores" }) Assert.Equal(0, victory.GetProperty(key).GetInt32());
        // GetProperty throws on a missing key, so Miss has to be present and hold null; a zero
        // like the three values above would fail.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, victory.GetProperty("Miss").ValueKind);
        Assert.Equal("guide", victory.GetProperty("InType").GetString());
        var next = Assert.Single(after, e => e.Name == "Level_In").Props;
        Assert.Equal(GameManager.FirstSongId, next.GetProperty("Name").GetString());
        Assert.Equal("guide", next.GetProperty("InType").GetString());
    }

    [Fact]
    public void On_the_keys_or_a_pad_the_skip_is_asked_first_and_no_keeps_the_tutorial_where_it_stood()
    {
        using var t = new TutorialLevel();
        var host = t.Host;
        var rgc = t.Rgc;
        var wait = t.WaitFor("GUID1");
        var question = GuideSkipUIPanel.Instance!;
        // Gives null when there is no navigator or nothing has the focus, so a comparison fails
        // with a readable message and not an exception.
        string? Focused() => FocusNavigator.Current?.Focused?.SceneObject.Name;

        // Escape asks; the tutorial stands still under the question, and the focus is on NO.
        host.PressKey(Key.Escape);
        Assert.True(question.IsShown);
        Assert.Equal(0, Time.TimeScale);
        host.PressKey(Key.Enter);
        Assert.Equal("NoButton", Focused());
        // The first Enter leaves the question open with the focus on NO. A second of running shows
        // that it does not answer late; the next Enter is the one that closes it.
        host.RunSeconds(1);
        Assert.True(question.IsShown);

        // Enter on NO, and then Escape on the question asked again, both keep the tutorial at its wait.
        host.PressKey(Key.Enter);
        Assert.False(question.IsShown);
        host.PressKey(Key.Escape);
        Assert.True(question.IsShown);
        host.PressKey(Key.Escape);
        Assert.False(question.IsShown);
        host.RunFrames(3);
        Assert.Equal(1, Time.TimeScale);
        Assert.True(rgc.InGuide && t.Frozen);
        // Same compares references: the wait must be the very object from before the questions,
        // not a new one started after them.
        Assert.Same(wait, rgc.Tutorial.GuideLog.Current);
        Assert.False(rgc.Tutorial.GuideLog.Skipped);

        // A pad's Start asks too; SKIP, one step left of NO, goes on to the first song.
        host.Input.SetPadButton(PadButton.Start, true);
        // The pad button is a state that is set and cleared, so a frame has to run while it is
        // down for the game to see the press, and another after its release.
        host.RunFrame();
        host.Input.SetPadButton(PadButton.Start, false);
        host.RunFrame();
        Assert.True(question.IsShown);
        host.PressKey(Key.Left);
        Assert.Equal("SkipButton", Focused());
        host.PressKey(Key.Enter);
        Assert.False(question.IsShown);
        Assert.True(t.RunUntil(() => !rgc.InGuide), "the tutorial did not end after the skip");
        Assert.True(rgc.Tutorial.GuideLog.Skipped);
        Assert.Equal(GameManager.FirstSongId, rgc.CurrentMusicInfo!.musicClipPath);
    }

    [Fact]
    public void A_returning_player_never_meets_the_tutorial_not_even_on_its_chart()
    {
        // A folder with a fresh Guid keeps the saved settings and recorded events of this run
        // apart from those of other runs.
        var dataDir = Path.Combine(Path.GetTempPath(), "tarrow-returning-" + Guid.NewGuid().ToString("N"));
        var host = LiveLevel.NewHost(dataDir, development: false);
        try
        {
            // Set before the boot, so that the game finds the tutorial marked as done from its
            // first frame.
            Settings.SetInt("InternalGuide", 1);
            GameBoot.Start(host.Runtime, new BootOptions { PrepareOnly = new[] { "Guide" }, Songs = TestSongs.Shared });
            Assert.True(host.RunUntil(() => MainUIPanel.Instance != null && SwitchSceneUtility.Instance is { isLoading: false }, 60 * 600), "the menu did not open");
            GameCacheData.Instance!.SetPlayMusic("Guide");
            GameManager.Instance!.GotoLevel();
            host.RunFrame();
            Assert.True(host.RunUntil(() => RhythmGameController.Instance is { playingChart: not null }
                && InternalUIController.Instance?.startPlayUIPanel is { SceneObject.ActiveInHierarchy: true }
                && SwitchSceneUtility.Instance is { isLoading: false }, 60 * 600), "the level did not load");
            var rgc = RhythmGameController.Instance!;
            InternalUIController.Instance!.startPlayUIPanel!.OnWheelTouched();
            // Past the chart's first commands and its first wait (nobody plays, so not much further): the music never stops.
            bool froze = false;
            Assert.True(host.RunUntil(() =>
            {
                // Sampled inside the condition, at each poll, and kept with |=, so a short stop of
                // the music is caught even if it plays again by the end.
                froze |= rgc.audioCom!.Pitch == 0;
                return rgc.DelayedSampleTime > 14.5 * rgc.SampleRate;
            }, 60 * 180), "the song did not play");
            Assert.False(froze);
            Assert.False(rgc.InGuide);
            Assert.False(rgc.Tutorial.GuideLog.Ran);
            Assert.Equal(~(1 << Layers.UI), rgc.mainCamera!.CullingMask);
            // No trace of the lesson on screen: the hand stays out of sight.
            Assert.False(rgc.disk!.guideHandAnim!.SceneObject.ActiveInHierarchy, "the tutorial hand shows in a song");
            // TryGetProperty lets events without an InType pass; an event that has one must not
            // say "guide".
            Assert.DoesNotContain(Menu.RecordedEvents.Read(host, dataDir), e => e.Props.TryGetProperty("InType", out var how) && how.GetString() == "guide");
        }
        finally
        {
            // The host is disposed before its data folder is deleted, so nothing it still has open
            // there gets in the way. The finally block does both when an assertion fails as well.
            host.Dispose();
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }

    /// <summary>
    /// Pairs of seconds and event: a string is a command, a number a note, with 1 a triangle, 2 a
    /// square and 100 a segment of a left roll. Each GUID wait comes 0.6 s before the note it
    /// teaches, such as GUID1 at 3.4 for the triangle at 4.0. The jumps to 6.5 and 9.0 rely on the
    /// gaps between these times, so moving an event can break them.
    /// </summary>
    private static readonly (double, object)[] Waits =
    {
        (0.3, "true"), (3.4, "GUID1"), (4.0, 1), (5.4, "GUID2"), (6.0, 2),
        (7.4, "GUIDLeft"), (8.0, 100), (8.3, 100), (8.6, 100), (9.4, "GUID3"), (10.0, 1), (11.0, 2),
    };

    [Fact]
    public void Guid1_holds_the_music_until_the_triangle_is_perfect_for_half_a_second_in_a_row()
    {
        using var t = new TutorialLevel(Waits);
        var wait = t.WaitFor("GUID1");
        var note = Assert.IsType<NoteTap>(t.Rgc.Notes.OnLane[0]);
        Assert.True(note.guide!.ActiveSelf);
        Assert.True(t.Rgc.disk!.guid1!.ActiveSelf && t.Rgc.disk.guid14!.ActiveSelf);
        // Off the window: nothing counts. Perfect 0.3 s, then off resets; Great neither counts nor resets.
        t.Hold(Off);
        t.RunSeconds(2);
        t.Hold(Prefect);
        t.RunSeconds(0.3f);
        t.Hold(Off);
        t.RunSeconds(0.1f);
        t.Hold(Prefect);
        t.RunSeconds(0.3f);
        // Had the first 0.3 s survived the move to Off, 0.3 + 0.3 = 0.6 s would have passed the
        // half second and ended the wait by now.
        Assert.True(t.Frozen);
        t.Hold(Great);
        t.RunSeconds(2);
        Assert.True(t.Frozen);
        t.Hold(Prefect);
        // The 0.3 s from before the Great still counts, so about 0.2 s more reaches 0.5. A count
        // restarted by the Great would need the full half second and run out of the 0.3 s allowed
        // here.
        Assert.True(t.RunUntil(() => !t.Frozen, 0.3f), "0.3 s perfect after the Great did not end the wait");
        Assert.Equal("held", wait.Ended);
        Assert.InRange(wait.Held, 0.5, 0.55);
        // The music goes on and the triangle held up meets its note.
        Assert.True(t.RunUntil(() => note.check));
        Assert.False(t.Rgc.disk.guid1.ActiveSelf);
        Assert.Empty(t.Rgc.Tutorial.GuideLog.Rewinds);
    }

    [Fact]
    public void GuidLeft_refuses_a_right_roll_and_goes_on_after_a_fifth_of_a_second_of_a_left_roll()
    {
        using var t = new TutorialLevel(Waits);
        var disk = t.Rgc.disk!;
        t.PlayerHasTheWheel();
        // 6.5 s lies after the square at 6.0 and before GUIDLeft at 7.4, so that wait is the next
        // event to come.
        t.Rgc.JumpGuide(TutorialLevel.Sample(6.5));
        t.WaitFor("GUIDLeft");
        // The right roll is tried twice over, by setting the state directly and by the key, and
        // neither may leave the wheel rolling.
        disk.Switch2RollState(BeatType.RollRight);
        t.Host.Input.Post(InputEvent.KeyChange(Key.D, true, t.Host.Runtime.Clock.UnscaledTime));
        t.RunSeconds(1);
        Assert.False(disk.Rolling);
        Assert.True(t.Frozen);
        // A mouse swipe to the left at 1100 px/s: slower than a roll needs in play, fast enough for a roll a beat away.
        var wheel = t.Rgc.mainCamera!.WorldToScreenPoint(disk.Transform.Position);
        var from = new Vector2(wheel.X, wheel.Y);
        // The events are stamped slightly ahead of the clock, so they fall due over the coming
        // frames. The moves cover 110 px in 6/60 s, which is the 1100 px/s named above.
        double at = t.Host.Runtime.Clock.UnscaledTime + 0.05;
        t.Host.Input.Post(InputEvent.Pointer(InputEventKind.PointerDown, 0, from, at));
        for (int i = 1; i <= 6; i++) t.Host.Input.Post(InputEvent.Pointer(InputEventKind.PointerMove, 0, from - new Vector2(110f * i / 6, 0), at + i / 60.0));
        t.Host.Input.Post(InputEvent.Pointer(InputEventKind.PointerUp, 0, from - new Vector2(110, 0), at + 7 / 60.0));
        Assert.True(t.RunUntil(() => disk.State == BeatType.RollLeft, 0.5f), "the swipe did not start a left roll");
        t.RunSeconds(0.15f);
        // 0.15 s of rolling is short of the 0.2 s needed. The 0.1 s allowed next reaches 0.25 s in
        // all, so the end must fall between the two.
        Assert.True(t.Frozen);
        Assert.True(t.RunUntil(() => !t.Frozen, 0.1f), "a left roll held 0.2 s did not end the wait");
        var first = (NoteLongPress)t.Rgc.Notes.OnLane.First(n => n is NoteLongPress { longType: LongPressType.First });
        Assert.True(t.RunUntil(() => first.check));
        Assert.Empty(t.Rgc.Tutorial.GuideLog.Rewinds);
    }

    [Fact]
    public void Guid3_ends_only_through_a_jump_which_empties_the_lane_and_goes_on_with_the_next_event()
    {
        using var t = new TutorialLevel(Waits);
        var rgc = t.Rgc;
        t.PlayerHasTheWheel();
        rgc.JumpGuide(TutorialLevel.Sample(9.0));
        var wait = t.WaitFor("GUID3");
        // No position of the wheel is a circle.
        foreach (float angle in new[] { Prefect, 60f, Off })
        {
            t.Hold(angle);
            t.RunSeconds(1);
        }
        rgc.disk!.Switch2RollState(BeatType.RollLeft);
        t.RunSeconds(1);
        Assert.True(t.Frozen);
        Assert.NotEmpty(rgc.Notes.OnLane);
        // Between the triangle at 10 s and the square at 11 s.
        rgc.JumpGuide(TutorialLevel.Sample(10.5));
        Assert.Equal("jump", wait.Ended);
        Assert.False(t.Frozen);
        Assert.False(rgc.disk.Rolling);
        Assert.Empty(rgc.Notes.OnLane);
        // Both indices must land on the first event at or after the jump. An index left on the
        // triangle at 10 s would bring back or judge a note that was jumped over.
        int square = rgc.allEvents.FindIndex(e => e.StartSample == TutorialLevel.Sample(11.0));
        Assert.Equal(square, rgc.pendingEventIdx);
        Assert.Equal(square, rgc.checkEventIdx);
        Assert.True(t.RunUntil(() => rgc.Notes.OnLane.Count > 0));
        Assert.Equal(BeatType.Square, rgc.Notes.OnLane[0].beatType);
    }

    /// <summary>
    /// No GUID command is among these, so nothing holds the music and an untouched wheel misses the
    /// notes. The three 100s, 0.3 s apart, make up one roll.
    /// </summary>
    private static readonly (double, object)[] Misses = { (0.3, "true"), (4.0, 1), (6.0, 100), (6.3, 100), (6.6, 100) };

    // The note missed, where the tutorial is jumped to first, and the move that meets it the second time.
    [Theory]
    [InlineData(BeatType.Triangle, 0.0)]
    [InlineData(BeatType.RollLeft, 5.0)]
    public void A_tutorial_miss_costs_no_health_winds_back_a_second_and_judges_the_note_again(BeatType kind, double from)
    {
        using var t = new TutorialLevel(Misses);
        var rgc = t.Rgc;
        t.PlayerHasTheWheel();
        // The roll case starts at 5.0, past the triangle at 4.0; otherwise the triangle's miss
        // would be the first rewind logged.
        if (from > 0) rgc.JumpGuide(TutorialLevel.Sample(from));
        int hp = rgc.hp;
        Assert.True(t.RunUntil(() => rgc.Tutorial.GuideLog.Rewinds.Count == 1), "the miss did not wind back");
        int missedAt = rgc.musicPlayer!.CurrentSampleTime;
        var note = rgc.Notes.OnLane.First(n => n.beatType == kind);
        // A miss sets check too: it means judged, not hit. The rewind has to clear it again before
        // the note can be met.
        Assert.True(note.check);
        Assert.Equal(0f, rgc.audioCom!.Volume);
        Assert.True(rgc.backAudio!.IsPlaying);
        var caption = InternalUIController.Instance!.guideAnimator!;
        Assert.True(caption.GetCurrentState().IsName(GuideSteps.Rewind));
        t.RunSeconds(TutorialRewind.Seconds + 0.05f);
        // A second is SampleRate samples, with one sample either way for rounding: at 44100, a
        // miss at 180000 lands on 135900. The wait above runs 0.05 s longer than the winding, to
        // be sure it is over.
        Assert.InRange(rgc.musicPlayer.CurrentSampleTime, missedAt - rgc.SampleRate - 1, missedAt - rgc.SampleRate + 1);
        Assert.False(rgc.backAudio.IsPlaying);
        Assert.False(rgc.musicPlayer.IsPlaying);
        Assert.True(t.RunUntil(() => rgc.musicPlayer.IsPlaying, 1f));
        Assert.False(note.check);
        Assert.Equal(1f, rgc.audioCom.Volume);
        Assert.False(caption.GetCurrentState().IsName(GuideSteps.Rewind));
        // The note comes again; this time the wheel meets it.
        if (kind == BeatType.Triangle) t.Hold(Prefect);
        else rgc.disk!.Switch2RollState(BeatType.RollLeft);
        // Stops on either outcome, so a second miss does not run into the time limit. As check is
        // set by a miss as well, it is the single rewind below that proves the hit.
        Assert.True(t.RunUntil(() => note.check || rgc.Tutorial.GuideLog.Rewinds.Count > 1));
        Assert.Single(rgc.Tutorial.GuideLog.Rewinds);
        Assert.Equal(hp, rgc.hp);
    }

    [Fact]
    public void A_rewind_stands_still_and_silent_under_the_skip_question_and_goes_on_after_no()
    {
        using var t = new TutorialLevel(Misses);
        var rgc = t.Rgc;
        var player = rgc.musicPlayer!;
        var question = GuideSkipUIPanel.Instance!;
        t.PlayerHasTheWheel();
        Assert.True(t.RunUntil(() => rgc.Tutorial.GuideLog.Rewinds.Count == 1), "the miss did not wind back");
        t.RunSeconds(0.5f);

        // Asked while winding: the winding and its sound stop until the answer.
        t.Host.PressKey(Key.Escape);
        Assert.True(question.IsShown);
        // Read once the question is up, so any movement during the next second is winding that
        // should have stood still.
        int at = player.CurrentSampleTime;
        t.RunSeconds(1);
        Assert.Equal(at, player.CurrentSampleTime);
        Assert.False(rgc.backAudio!.IsPlaying);
        t.Host.PressKey(Key.Escape);
        Assert.True(rgc.backAudio.IsPlaying);

        // Asked in the rest after the winding: NO leaves the music paused until the rest is over.
        Assert.True(t.RunUntil(() => !rgc.backAudio.IsPlaying, TutorialRewind.Seconds));
        Assert.False(player.IsPlaying);
        t.Host.PressKey(Key.Escape);
        t.Host.PressKey(Key.Escape);
        Assert.False(question.IsShown);
        // Closing the question must not start the music by itself; the rest after the winding
        // still has to run out.
        Assert.False(player.IsPlaying);
        Assert.True(t.RunUntil(() => player.IsPlaying, TutorialRewind.Rest + 0.2f), "the music did not play on after the rest");
        Assert.Single(rgc.Tutorial.GuideLog.Rewinds);
    }

    // A note missed under forced guidance → how far the music winds back, and the hint shown.
    [Theory]
    [InlineData(BeatType.Triangle, 0.5, GuidanceType.Alignment)]
    [InlineData(BeatType.RollLeft, 1.0, GuidanceType.SwipeLeft)]
    public void Guided_play_winds_back_half_a_second_for_a_missed_tap_and_a_second_for_a_missed_roll(BeatType kind, double back, GuidanceType hint)
    {
        var chart = Path.Combine(Path.GetTempPath(), "tarrow-forced-" + Guid.NewGuid().ToString("N") + ".chart.json");
        // At 44100 samples a second the notes stand at 4.0, 4.3 and 4.6 s and the closing "1000"
        // at 10 s. KIND is swapped for the note's number afterwards, which leaves the JSON braces
        // free of interpolation.
        File.WriteAllText(chart, """
            { "name": "Guide", "audio": "Guide", "sampleRate": 44100, "tracks": [ { "id": "notes", "events": [
              { "start": 176400, "end": 176400, "int": KIND }, { "start": 189630, "end": 189630, "int": KIND }, { "start": 202860, "end": 202860, "int": KIND },
              { "start": 441000, "end": 441000, "text": "1000" } ] } ] }
            """.Replace("KIND", kind == BeatType.Triangle ? "1" : "100"));
        try
        {
            using var level = new LiveLevel(chart);
            var rgc = level.Rgc;
            // The development build's --guided switch turns it on as the song starts.
            Launch.Instance!.guided = true;
            level.TouchWheel();
            Assert.True(rgc.SpGuide);
            int hp = rgc.hp;
            // Pitch 0 with curCheck at None is the stop straight after the miss. In the forced
            // wait that follows the winding, curCheck holds the missed kind, which is how the two
            // are told apart.
            Assert.True(level.RunUntil(() => rgc.audioCom!.Pitch == 0 && rgc.curCheck == BeatType.None), "the miss did not stop the music");
            int missedAt = rgc.musicPlayer!.CurrentSampleTime;
            var shown = InternalUIController.Instance!.guidanceLsit[hint switch { GuidanceType.Alignment => 0, GuidanceType.SwipeRight => 1, _ => 2 }]!;
            Assert.True(shown.GetCurrentState().IsName("Animation"));
            Assert.True(level.RunUntil(() => rgc.curCheck == kind, 5), "the forced wait did not begin");
            // Exact, as the music stands still during the wait: half a second is 22050 samples and
            // a full one 44100, so a tap missed at 180000 waits at 157950.
            Assert.Equal(missedAt - (int)Math.Ceiling(rgc.SampleRate * back), rgc.musicPlayer.CurrentSampleTime);
            Assert.Equal(hp, rgc.hp);
            // Held, the music goes on, the note is met and the hint goes.
            if (kind == BeatType.Triangle) rgc.disk!.SetTargetAngleTo(Prefect);
            else rgc.disk!.Switch2RollState(BeatType.RollLeft);
            Assert.True(level.RunUntil(() => rgc.curCheck == BeatType.None && rgc.musicPlayer.IsPlaying, 2));
            Assert.True(level.RunUntil(() => shown.GetCurrentState().IsName("None"), 3), "the hint stayed after the hit");
        }
        finally
        {
            // The level is declared inside the try, so it is already disposed when the chart it
            // was loaded from is deleted.
            File.Delete(chart);
        }
    }
}
