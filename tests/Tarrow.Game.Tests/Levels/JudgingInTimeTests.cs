using Tarrow.Engine;
using Tarrow.Game.Runner;
using Tarrow.Game.Tests.Data;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Levels;

/// <summary>
/// Judging counts what the player did at the moment they did it, so the same play gives the same
/// judgements at every frame rate. The player here is deliberately uneven: keys switched from 80 to
/// 245 ms before their notes (the shortest too late for a hit, the middle ones only good), drags for
/// some shapes, and one swipe in time and one too late.
/// </summary>
public class JudgingInTimeTests
{
    private static List<ScriptAction> UnevenPlayer()
    {
        var chart = ChartFile.Read(Path.Combine(CatalogueFileTests.ContentDir(), "charts", PlayedLevelTests.Song + ".chart.json"));
        var actions = new List<ScriptAction>();
        string? held = null;
        bool inRoll = false;
        int n = 0, rolls = 0;
        foreach (var e in chart.FirstTrack!.Events)
        {
            double t = e.StartSample / (double)chart.SampleRate;
            int v = e.GetIntValue();
            if (v is 1 or 2)
            {
                inRoll = false;
                string key = v == 1 ? "Left" : "Right";
                if (held == key) continue;
                // From one side to the other the wheel needs about 120 ms to reach the window and 180 ms for a clean hit.
                double lead = 0.08 + 0.015 * (n++ % 12);
                if (held != null) actions.Add(new ScriptAction(t - lead, "key", Text: held, Down: false));
                held = null;
                if (n % 5 == 0)
                {
                    // A drag across the wheel instead of a key, far enough to reach the limit.
                    actions.Add(new ScriptAction(t - lead - 0.1, "drag", Value: v == 1 ? -900 : 900));
                    continue;
                }
                held = key;
                actions.Add(new ScriptAction(t - lead, "key", Text: key, Down: true));
            }
            else if (v is >= 100 and <= 299 && !inRoll)
            {
                inRoll = true;
                if (held != null) actions.Add(new ScriptAction(t - 0.3, "key", Text: held, Down: false));
                held = null;
                // A swipe lifts about 117 ms after it starts: the first roll's lifts 20 ms before its beat, the next one's 60 ms after (too late).
                double start = t - (rolls++ % 2 == 0 ? 0.137 : 0.057);
                actions.Add(new ScriptAction(start, "swipe", Value: 1200, Text: v < 200 ? "left" : "right"));
            }
        }
        actions.Sort((a, b) => a.At.CompareTo(b.At));
        return actions;
    }

    private static string Judgements(LevelReport r) =>
        $"Prefect {r.Prefect}, Great {r.Great}, Miss {r.Miss}; misses at {string.Join(" ", r.Misses.Select(m => m.ToString("0.00")))}; "
        + $"health {string.Join(" ", r.Health.Select(h => h.Health))}";

    [Fact]
    public void The_same_play_is_judged_the_same_at_every_frame_rate()
    {
        var script = UnevenPlayer();
        var reference = PlayedLevelTests.Play(RunnerInput.Script, script, fps: 60);
        // The play is uneven enough to show: some notes are missed, some only good.
        Assert.True(reference.Miss > 0 && reference.Great > 0 && reference.Prefect > 0, Judgements(reference));
        var expected = Judgements(reference);
        foreach (int fps in new[] { 15, 20, 30, 144, 240 })
            Assert.Equal(expected, Judgements(PlayedLevelTests.Play(RunnerInput.Script, script, fps: fps)));
        var jitter = new Random(3);
        Assert.Equal(expected, Judgements(PlayedLevelTests.Play(RunnerInput.Script, script,
            steps: () => 1f / 240 + (float)jitter.NextDouble() * (1f / 15 - 1f / 240))));
    }

    [Fact]
    public void A_recorded_play_gives_the_same_judgements_played_back_at_30_and_144_Hz()
    {
        var file = Path.Combine(Path.GetTempPath(), "tarrow-recorded-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // Recorded from a window running at an uneven 20 to 40 frames a second.
            var uneven = new Random(11);
            var played = PlayedLevelTests.Play(RunnerInput.Script, UnevenPlayer(), steps: () => 1f / 40 + (float)uneven.NextDouble() * (1f / 20 - 1f / 40), record: file);
            var recording = InputScript.Read(file);
            Assert.Contains(recording, a => a.Kind == "move");
            Assert.Contains(recording, a => a.Kind == "key");
            var at30 = PlayedLevelTests.Play(RunnerInput.Script, recording, fps: 30);
            var at144 = PlayedLevelTests.Play(RunnerInput.Script, recording, fps: 144);
            Assert.Equal(Judgements(played), Judgements(at30));
            Assert.Equal(Judgements(at30), Judgements(at144));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The keyboard player's play on a pad: the left stick pushed all the way toward each shape for as long as
    /// its key is held (straight across to the other side when one key gives way to the other), a shoulder for each roll.
    /// </summary>
    private static List<ScriptAction> PadPlayer(List<ScriptAction> keys)
    {
        var pad = new List<ScriptAction>();
        foreach (var a in keys)
        {
            bool turn = a.Text is "Left" or "Right";
            if (turn && a.Down) pad.Add(new ScriptAction(a.At, "stick", Value: a.Text == "Left" ? -1 : 1));
            else if (turn && !keys.Any(b => b.At == a.At && b.Down && b.Text is "Left" or "Right")) pad.Add(new ScriptAction(a.At, "stick"));
            else if (!turn) pad.Add(new ScriptAction(a.At, "pad", Text: a.Text == "A" ? "LeftShoulder" : "RightShoulder", Down: a.Down));
        }
        return pad;
    }

    [Fact]
    public void A_pad_player_plays_as_the_keys_and_their_recording_gives_the_same_judgements_played_back()
    {
        var keys = PlayedLevelTests.KeyboardScript(PlayedLevelTests.Song);
        var byKeys = PlayedLevelTests.Play(RunnerInput.Script, keys);
        var file = Path.Combine(Path.GetTempPath(), "tarrow-pad-recorded-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var uneven = new Random(5);
            var played = PlayedLevelTests.Play(RunnerInput.Script, PadPlayer(keys), steps: () => 1f / 40 + (float)uneven.NextDouble() * (1f / 20 - 1f / 40), record: file);
            Assert.True(played.Won, played.ToText());
            Assert.Equal(Judgements(byKeys), Judgements(played));
            var recording = InputScript.Read(file);
            Assert.Contains(recording, a => a is { Kind: "stick", Value: -1 });
            Assert.Contains(recording, a => a is { Kind: "pad", Text: "LeftShoulder", Down: true });
            // Nothing else: the touch that started the song is not part of the play.
            Assert.All(recording, a => Assert.True(a.Kind is "stick" or "pad", a.ToString()));
            foreach (int fps in new[] { 30, 144 })
                Assert.Equal(Judgements(played), Judgements(PlayedLevelTests.Play(RunnerInput.Script, recording, fps: fps)));
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static List<ScriptAction> Later(List<ScriptAction> script, double seconds) =>
        script.Select(a => a with { At = a.At + seconds }).ToList();

    [Fact]
    public void An_audio_offset_takes_a_constant_lateness_off_the_judging()
    {
        var script = UnevenPlayer();
        var onTime = Judgements(PlayedLevelTests.Play(RunnerInput.Script, script));
        var late = Later(script, 0.030);
        // 30 ms late costs this player: more notes only good or missed.
        Assert.NotEqual(onTime, Judgements(PlayedLevelTests.Play(RunnerInput.Script, late)));
        // A +30 ms offset judges the late player exactly as the punctual one, at any frame rate.
        foreach (int fps in new[] { 15, 60, 144 })
        {
            var r = PlayedLevelTests.Play(RunnerInput.Script, late, fps: fps, audioOffsetMs: 30);
            Assert.Equal(Grades(PlayedLevelTests.Play(RunnerInput.Script, script, fps: fps)), Grades(r));
        }
    }

    [Fact]
    public void A_keyboard_player_30_ms_late_is_perfect_again_with_a_30_ms_offset()
    {
        // Keys 150 ms ahead of their shapes: just enough for every shape to be perfect. (The script's
        // spin keys miss one roll however it is timed.)
        var script = PlayedLevelTests.KeyboardScript(PlayedLevelTests.Song, lead: 0.15);
        var onTime = PlayedLevelTests.Play(RunnerInput.Script, script);
        Assert.True(onTime.Great == 0 && onTime.Miss <= 1, Grades(onTime));
        var late = Later(script, 0.030);
        var unadjusted = PlayedLevelTests.Play(RunnerInput.Script, late);
        Assert.True(unadjusted.Great + unadjusted.Miss > onTime.Miss, Grades(unadjusted));
        var adjusted = PlayedLevelTests.Play(RunnerInput.Script, late, audioOffsetMs: 30);
        Assert.Equal(Grades(onTime), Grades(adjusted));
    }

    [Fact]
    public void Each_timed_hit_keeps_its_error_which_follows_the_input_file_and_not_the_frame_rate()
    {
        var script = PlayedLevelTests.KeyboardScript(PlayedLevelTests.Song, lead: 0.15);
        var reference = PlayedLevelTests.Play(RunnerInput.Script, script);
        Assert.True(reference.Errors.Count > 10, reference.ToJson());
        // Only shapes are timed, each at its note's chart time.
        Assert.All(reference.Errors, e => Assert.InRange(e.Ms, -Tarrow.Kv.PlayTrace.TimedSpanMs, 200));
        foreach (int fps in new[] { 15, 144 })
            AssertErrors(reference.Errors, PlayedLevelTests.Play(RunnerInput.Script, script, fps: fps).Errors, shiftMs: 0);
        // The same keys 12 ms later reach every window 12 ms later.
        var later = PlayedLevelTests.Play(RunnerInput.Script, Later(script, 0.012));
        AssertErrors(reference.Errors, later.Errors, shiftMs: 12);
        Assert.Equal(reference.ErrorMeanMs + 12, later.ErrorMeanMs, 0.5f);
        Assert.Equal(reference.ErrorSpreadMs, later.ErrorSpreadMs, 0.5f);
        Assert.Contains("\"errors\"", later.ToJson());
    }

    private static void AssertErrors(List<(double At, float Ms)> expected, List<(double At, float Ms)> actual, float shiftMs)
    {
        Assert.Equal(expected.Select(e => e.At), actual.Select(e => e.At));
        for (int i = 0; i < expected.Count; i++) Assert.Equal(expected[i].Ms + shiftMs, actual[i].Ms, 0.5f);
    }

    [Fact]
    public void A_visual_offset_moves_the_drawing_and_leaves_the_judging()
    {
        var script = UnevenPlayer();
        Assert.Equal(Judgements(PlayedLevelTests.Play(RunnerInput.Script, script)),
            Judgements(PlayedLevelTests.Play(RunnerInput.Script, script, visualOffsetMs: 80)));
    }

    private static string Grades(LevelReport r) =>
        $"Prefect {r.Prefect}, Great {r.Great}, Miss {r.Miss}, score {r.Score}; misses at {string.Join(" ", r.Misses.Select(m => m.ToString("0.00")))}";

    [Theory]
    [InlineData(15)]
    [InlineData(240)]
    public void A_keyboard_player_is_judged_as_at_60_Hz(int fps)
    {
        var script = PlayedLevelTests.KeyboardScript(PlayedLevelTests.Song);
        Assert.Equal(Judgements(PlayedLevelTests.Play(RunnerInput.Script, script)), Judgements(PlayedLevelTests.Play(RunnerInput.Script, script, fps: fps)));
    }

    /// <summary>
    /// A chart of the song's first roll alone (so nobody has to live through the notes before it), and
    /// a swipe whose spin begins <paramref name="late"/> seconds after the roll reaches the line.
    /// </summary>
    private static (double RollAt, string Chart, List<ScriptAction> Script) FirstRollAlone(string song, double late)
    {
        var chart = ChartFile.Read(Path.Combine(CatalogueFileTests.ContentDir(), "charts", song + ".chart.json"));
        var events = chart.FirstTrack!.Events;
        int first = events.ToList().FindIndex(e => e.GetIntValue() is >= 100 and <= 299);
        var roll = events.Skip(first).TakeWhile(e => e.GetIntValue() is >= 100 and <= 299).ToList();
        var path = ChartOf(song, chart.SampleRate, roll.Select(e => (e.StartSample, e.GetIntValue())));
        double at = roll[0].StartSample / (double)chart.SampleRate;
        // A swipe spins the wheel as it lifts, about 117 ms after it starts.
        var swipe = new ScriptAction(at + late - 0.117, "swipe", Value: 1200, Text: roll[0].GetIntValue() < 200 ? "left" : "right");
        return (at, path, new List<ScriptAction> { swipe });
    }

    [Theory]
    // A spin started 0.1 to 0.4 s ahead of a left roll that begins one sample after a happy time ends,
    // as the charts place them where a section ends; and for contrast, a right spin, which is stopped.
    [InlineData(0.1, "left", true)]
    [InlineData(0.25, "left", true)]
    [InlineData(0.4, "left", true)]
    [InlineData(0.25, "right", false)]
    public void A_spin_started_for_a_roll_survives_the_happy_time_ending_just_before_it(double early, string way, bool met)
    {
        const int rate = 44100;
        var notes = new List<(int, int)> { (3 * rate - 1, Tarrow.Music.ChartRules.HappyTimeMarker), (4 * rate, 1), (6 * rate - 1, Tarrow.Music.ChartRules.HappyTimeMarker) };
        notes.AddRange(Enumerable.Range(0, 4).Select(i => (6 * rate + i * rate / 4, 100)));
        var chart = ChartOf(PlayedLevelTests.Song, rate, notes);
        try
        {
            // The swipe's spin begins as it lifts, about 117 ms after it starts.
            var script = new List<ScriptAction> { new(6 - early - 0.117, "swipe", Value: 2500, Text: way) };
            var r = PlayedLevelTests.Play(RunnerInput.Script, script, chart: chart);
            // The triangle in the happy time goes unplayed either way.
            Assert.True(met ? r.Prefect == 4 && r.Miss == 1 : r.Prefect == 0 && r.Misses.Any(m => m > 5.9), Judgements(r));
        }
        finally
        {
            File.Delete(chart);
        }
    }

    /// <summary>A chart file for a song's audio holding only these notes, ending two seconds after the last.</summary>
    internal static string ChartOf(string song, int sampleRate, IEnumerable<(int Sample, int Value)> notes)
    {
        var json = new System.Text.StringBuilder($"{{ \"name\": \"{song}\", \"audio\": \"{song}\", \"sampleRate\": {sampleRate}, \"tracks\": [ {{ \"id\": \"notes\", \"events\": [");
        int last = 0;
        foreach (var (sample, value) in notes)
        {
            json.Append($"{{ \"start\": {sample}, \"end\": {sample}, \"int\": {value} }},");
            last = Math.Max(last, sample);
        }
        int end = last + 2 * sampleRate;
        json.Append($"{{ \"start\": {end}, \"end\": {end}, \"text\": \"1000\" }} ] }} ] }}");
        var path = Path.Combine(Path.GetTempPath(), $"tarrow-notes-{song}-{Guid.NewGuid():N}.chart.json");
        File.WriteAllText(path, json.ToString());
        return path;
    }

    [Fact]
    public void Of_two_turn_keys_held_the_one_pressed_last_turns_the_wheel()
    {
        const int rate = 44100;
        // A square (Right) at 3 s, then a triangle (Left) at 4.5 s.
        var chart = ChartOf(PlayedLevelTests.Song, rate, new[] { (3 * rate, 2), (9 * rate / 2, 1) });
        try
        {
            var script = new List<ScriptAction>
            {
                new(1.0, "key", Text: "Left", Down: true),
                // Right joins while Left is still held: the wheel goes right for the square.
                new(1.5, "key", Text: "Right", Down: true),
                // Letting Right go brings back Left, still held, for the triangle.
                new(3.5, "key", Text: "Right", Down: false),
            };
            var r = PlayedLevelTests.Play(RunnerInput.Script, script, chart: chart);
            Assert.True(r.Prefect == 2 && r.Miss == 0, Judgements(r));
        }
        finally
        {
            File.Delete(chart);
        }
    }

    /// <summary>
    /// Every song of the catalogue (base speeds 11 to 19) at 60 Hz, and the slowest and the fastest, where the
    /// line's own tolerance is 27 and 16 ms, at the other rates too.
    /// </summary>
    public static TheoryData<string, int> RollStartCases()
    {
        var cases = new TheoryData<string, int>();
        foreach (var song in CatalogueFile.Read(Path.Combine(CatalogueFileTests.ContentDir(), "catalogue.json")).Songs)
            cases.Add(song.musicClipPath, 60);
        foreach (int fps in new[] { 15, 30, 144 })
        {
            cases.Add("Guide", fps);
            cases.Add("LastComet", fps);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(RollStartCases))]
    public void A_roll_start_is_met_up_to_50_ms_late_at_any_speed_and_frame_rate(string song, int fps)
    {
        foreach (var (late, met) in new[] { (0.045, true), (0.075, false) })
        {
            var (at, chart, script) = FirstRollAlone(song, late);
            try
            {
                var r = PlayedLevelTests.Play(RunnerInput.Script, script, chart: chart, fps: fps, song: song);
                bool missed = r.Misses.Any(m => Math.Abs(m - at) < 0.12);
                Assert.True(met != missed, $"a spin {late * 1000:0} ms late at the roll of {at:0.00} s: {Judgements(r)}");
            }
            finally
            {
                File.Delete(chart);
            }
        }
    }
}
