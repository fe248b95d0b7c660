using System.Globalization;
using System.Text;
using Tarrow.Engine;
using Tarrow.Game;
using Tarrow.Game.Runner;
using Tarrow.Kv;

namespace Tarrow.Bench;

/// <summary>
/// The timing windows a player meets, measured through the real game rather than worked out: a
/// song's audio carries a chart of one kind of note every 1.2 s, each met by a press a little later
/// than the one before (5 ms steps from 350 ms early to 150 ms late), played at a fixed frame rate
/// on the headless host with the health kept full. The judgements then say, in milliseconds from
/// the note, from when to when a press still scores Perfect and Great: a turn key from the wheel at
/// rest and from the other shape, and a gentle and a fast swipe for a roll's start; then the turns
/// again with each assist on.
/// </summary>
public static class WindowsBenchmark
{
    private const string Song = "NeonHarbor";
    private const double First = 2, Spacing = 1.2;
    private static readonly int[] Offsets = Enumerable.Range(0, 101).Select(i => -350 + 5 * i).ToArray();
    private static readonly int[] Rates = [30, 60, 144];

    private enum Probe { TurnFromRest, TurnFromOtherShape, RollSwipe, RollFastSwipe }

    // Each probe as played, then the turns again with each assist on.
    private static readonly (Probe Probe, Assists Assists)[] Rows =
    {
        (Probe.TurnFromRest, Assists.None),
        (Probe.TurnFromOtherShape, Assists.None),
        (Probe.RollSwipe, Assists.None),
        (Probe.RollFastSwipe, Assists.None),
        (Probe.TurnFromRest, Assists.Snap),
        (Probe.TurnFromOtherShape, Assists.Snap),
        (Probe.TurnFromRest, Assists.LateGrace),
        (Probe.TurnFromOtherShape, Assists.LateGrace),
    };

    public static int Run(string[] args)
    {
        if (args.Length > 0)
        {
            Console.Error.WriteLine("The windows benchmark takes no options. Use: windows");
            return 1;
        }
        var table = new StringBuilder();
        table.AppendLine($"Effective windows in ms from the note (negative: early), measured at fixed frame rates on \"{Song}\":");
        table.AppendLine("| rate | press | Perfect from | Perfect to | Great from | Great to |");
        table.AppendLine("|---|---|---|---|---|---|");
        foreach (int hz in Rates)
            foreach (var (probe, assists) in Rows)
            {
                var grades = Play(probe, hz, assists);
                if (grades == null) return 2;
                string with = assists == Assists.None ? "" : $" ({string.Join(", ", AssistNames.Names(assists))})";
                table.AppendLine($"| {hz} Hz | {Describe(probe)}{with} | {Range(grades, ComboType.Prefect)} | {Range(grades, ComboType.Great)} |");
            }
        table.AppendLine();
        table.AppendLine("A key held from earlier than the first press measured (350 ms) still scores, so \"from\" is where the measurement starts when it reads -350.");
        table.AppendLine("With the snappy wheel a press at 0 ms ties with its note (the press counts first); the script places its presses to a sample of the song, so at some rates the note falls a sample ahead and the last press that scores reads -5.");
        table.AppendLine("Published windows of other games, for comparison (± ms around the note):");
        table.AppendLine("- StepMania, judge 4: Flawless ±22.5, Perfect ±45, Great ±90, Good ±135, Bad ±180.");
        table.AppendLine("- osu!, overall difficulty 8: 300 ±32, 100 ±76, 50 ±120 (80 − 6·OD, 140 − 8·OD, 200 − 10·OD).");
        Console.Write(table.ToString());
        return 0;
    }

    private static string Describe(Probe p) => p switch
    {
        Probe.TurnFromRest => "turn key, wheel at rest",
        Probe.TurnFromOtherShape => "turn key, from the other shape",
        Probe.RollSwipe => "swipe at 1,200 px/s, roll start",
        _ => "swipe at 2,500 px/s, roll start",
    };

    /// <summary>"from | to" of the offsets that scored at least this grade ("none | none" when none did).</summary>
    private static string Range(ComboType?[] grades, ComboType atLeast)
    {
        int lo = -1, hi = -1;
        for (int i = 0; i < grades.Length; i++)
        {
            if (grades[i] is not { } g || g < atLeast) continue;
            if (lo < 0) lo = i;
            hi = i;
        }
        return lo < 0 ? "none | none" : $"{Offsets[lo]} | {Offsets[hi]}";
    }

    /// <summary>Each offset's judgement (null where no judgement came), or null when the run failed.</summary>
    private static ComboType?[]? Play(Probe probe, int hz, Assists assists)
    {
        using var host = LevelBenchmark.GameHost();
        host.Step = 1f / hz;
        GameBoot.Start(host.Runtime, new BootOptions { PrepareOnly = new[] { Song }, Assists = assists });
        GameContent.Instance!.WaitReady(TimeSpan.FromMinutes(5));
        var chart = Path.Combine(Path.GetTempPath(), $"tarrow-windows-{Guid.NewGuid():N}.chart.json");
        File.WriteAllText(chart, Chart(probe));
        try
        {
            GameContent.Instance.Library.ChartOverrides[Song] = chart;
            LevelReport? report = null;
            var grades = new List<ComboType>();
            Action<BeatType, ComboType, LongPressType>? hook = null;
            var holder = new SceneObject("Runner");
            host.Runtime.Scenes.KeepAlive(holder);
            holder.AddComponent<LevelRunner>(r =>
            {
                r.SongId = Song;
                r.Mode = RunnerInput.Script;
                r.Script = Script(probe);
                r.Finished = x => report = x;
            });
            for (int frame = 0; report == null && frame < hz * 400; frame++)
            {
                host.RunFrame();
                if (RhythmGameController.Instance is not { } rgc) continue;
                // Full health throughout: a late press must not end the measurement.
                rgc.hp = rgc.fullhp;
                // Hooked on whatever the level set up, and again if it sets up anew.
                if (rgc.Judged == hook && hook != null) continue;
                var before = rgc.Judged;
                hook = (t, c, l) =>
                {
                    before?.Invoke(t, c, l);
                    if (l is LongPressType.None or LongPressType.First) grades.Add(c);
                };
                rgc.Judged = hook;
            }
            if (report == null || grades.Count != Offsets.Length)
            {
                Console.Error.WriteLine($"windows: the {probe} run at {hz} Hz gave {grades.Count} judgements of {Offsets.Length} ({report?.Outcome ?? "did not finish"}).");
                return null;
            }
            return grades.Select(g => (ComboType?)g).ToArray();
        }
        finally
        {
            File.Delete(chart);
        }
    }

    private static double NoteAt(int k) => First + Spacing * k;

    private static string Chart(Probe probe)
    {
        const int rate = 44100;
        var json = new StringBuilder($"{{ \"name\": \"{Song}\", \"audio\": \"{Song}\", \"sampleRate\": {rate}, \"tracks\": [ {{ \"id\": \"notes\", \"events\": [");
        void Note(double at, int value) => json.Append(CultureInfo.InvariantCulture, $"{{ \"start\": {(int)(at * rate)}, \"end\": {(int)(at * rate)}, \"int\": {value} }},");
        for (int k = 0; k < Offsets.Length; k++)
        {
            if (probe is Probe.TurnFromRest or Probe.TurnFromOtherShape)
            {
                Note(NoteAt(k), 2);
                continue;
            }
            // A short right roll; neighbours differ in value, so each is a group of its own.
            Note(NoteAt(k), 200 + k % 2);
            Note(NoteAt(k) + 0.3, 200 + k % 2);
        }
        int end = (int)((NoteAt(Offsets.Length - 1) + 2) * rate);
        json.Append($"{{ \"start\": {end}, \"end\": {end}, \"text\": \"1000\" }} ] }} ] }}");
        return json.ToString();
    }

    private static List<ScriptAction> Script(Probe probe)
    {
        var actions = new List<ScriptAction>();
        for (int k = 0; k < Offsets.Length; k++)
        {
            double at = NoteAt(k), press = at + Offsets[k] / 1000.0;
            switch (probe)
            {
                case Probe.TurnFromRest:
                    actions.Add(new ScriptAction(press, "key", Text: "Right", Down: true));
                    actions.Add(new ScriptAction(at + 0.4, "key", Text: "Right", Down: false));
                    break;
                case Probe.TurnFromOtherShape:
                    // Held at the triangle, then over to the square.
                    actions.Add(new ScriptAction(at - 0.75, "key", Text: "Left", Down: true));
                    actions.Add(new ScriptAction(press, "key", Text: "Right", Down: true));
                    actions.Add(new ScriptAction(press, "key", Text: "Left", Down: false));
                    actions.Add(new ScriptAction(at + 0.4, "key", Text: "Right", Down: false));
                    break;
                case Probe.RollSwipe or Probe.RollFastSwipe:
                    // A swipe spins the wheel as it lifts, about 117 ms after it starts; a gentle one
                    // counts only once the roll's warning has made smaller swipes enough.
                    actions.Add(new ScriptAction(press - 0.117, "swipe", Value: probe == Probe.RollSwipe ? 1200 : 2500, Text: "right"));
                    break;
            }
        }
        actions.Sort((a, b) => a.At.CompareTo(b.At));
        return actions;
    }
}
