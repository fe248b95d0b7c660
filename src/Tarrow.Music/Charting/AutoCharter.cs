using Tarrow.Engine;

namespace Tarrow.Music;

/// <summary>
/// Charts a song the player brought from what analysis heard in it (<see cref="SongFeatures"/>), under the same
/// rules as our own songs' charts:
/// <list type="bullet">
/// <item>shapes on the beats and the strong onsets between them, as many per bar as the section and the level
/// ask, strongest first and never closer than the style's gap; a low attack (a kick) asks for the triangle, a
/// high one (a snare, a clap) the square, and a run of one shape longer than the style allows turns the other
/// way where the wheel has time;</item>
/// <item>rolls over the bars climbing into a chorus and, above the easy level, over held sounds (loud bars with
/// hardly an attack), turning the way the sound's brightness moves;</item>
/// <item>a happy time over the loudest sections, and one end marker after the last note where the music stops.</item>
/// </list>
/// What the validator would still refuse (it cannot happen by these rules, but the chart is checked all the same)
/// is left out, so every chart it returns passes. A song with no clear beat gets a sparse chart of its strongest
/// attacks. The same audio always gives the same chart.
/// </summary>
public static class AutoCharter
{
    /// <summary>Weakest onset a shape may sit on.</summary>
    public const float WeakestOnset = 0.12f;
    /// <summary>With no clear beat, the weakest onset a shape may sit on, and the weakest off the beat.</summary>
    private const float WeakestUnclear = 0.45f;
    /// <summary>Below this share of onset strength near the beats, the beat grid is not trusted for off-beat notes.</summary>
    private const double ClearBeat = 0.5;
    /// <summary>What a step's place adds to its onset's strength: a beat, and more on a bar's first and third beats.</summary>
    private const double OnBeat = 0.6, OnDownbeat = 0.4, OnMidBar = 0.2, OnEighth = 0.1;

    public static Chart Generate(SongFeatures song, string name, ChartLevel level, ChartRules? rules = null) =>
        Generate(song, name, ChartStyle.For(level.Difficulty()), heldRolls: level != ChartLevel.Easy, rules);

    /// <summary>A chart in <paramref name="style"/>; <paramref name="heldRolls"/> also puts rolls on held sounds.</summary>
    public static Chart Generate(SongFeatures song, string name, ChartStyle style, bool heldRolls, ChartRules? rules = null)
    {
        ArgumentNullException.ThrowIfNull(song);
        ArgumentNullException.ThrowIfNull(style);
        rules ??= ChartRules.Default;
        var steps = AudioStepGrid.Build(song);
        double beat = 60.0 / song.Bpm;
        var rolls = PlanRolls(song, steps, style, heldRolls, beat);
        var shapes = PickShapes(song, steps, style, rolls, beat);
        var events = new List<(long Sample, int Order, ChartEvent Event)>();
        AddNotes(events, song, steps, style, rules, rolls, shapes);
        long lastNote = 0;
        foreach (var e in events) lastNote = Math.Max(lastNote, e.Sample);
        long end = Math.Clamp(Math.Max(song.MusicEndSample, lastNote + (long)(beat * song.SampleRate)), lastNote + 1, Math.Max(lastNote + 1, song.LengthSamples - 1));
        AddHappyTimes(events, song, end);
        events.Add((end, 2, ChartEvent.WithText(ToInt(end), ToInt(end), ChartRules.EndMarker)));
        events.Sort(static (a, b) => a.Sample != b.Sample ? a.Sample.CompareTo(b.Sample) : a.Order.CompareTo(b.Order));
        var list = new List<ChartEvent>(events.Count);
        foreach (var e in events) list.Add(e.Event);
        return Repaired(name, song, list, rules);
    }

    /// <summary>Rolls over builds (every n-th bar counted back from the last) and, above easy, over held loud bars.</summary>
    private static List<RollSpan> PlanRolls(SongFeatures song, AudioStep[] steps, ChartStyle style, bool heldRolls, double beat)
    {
        var rolls = new List<RollSpan>();
        if (steps.Length == 0) return rolls;
        int spacing = style.RollSpacingSteps;
        int stepsPerBar = SongTimeline.StepsPerBar;
        int firstBarStep = song.FirstDownbeat * SongTimeline.StepsPerBeat;
        for (int i = 0; i < song.Sections.Count; i++)
        {
            var section = song.Sections[i];
            int lastBar = section.FirstBar + section.Bars - 1;
            int every = section.Kind == SectionKind.Build ? Math.Min(style.BuildRollEvery, 4) : int.MaxValue;
            int budget = section.Kind is SectionKind.Intro or SectionKind.Outro || !heldRolls ? 0 : Math.Max(1, section.Bars / 4);
            for (int bar = lastBar; bar >= section.FirstBar; bar--)
            {
                int first = firstBarStep + bar * stepsPerBar;
                if (first + 8 >= steps.Length) continue;
                bool build = every != int.MaxValue && (lastBar - bar) % every == 0;
                bool held = !build && budget > 0 && Held(song, steps, first);
                if (!build && !held) continue;
                // Beats one to three of the bar, turning the way the sound brightens or darkens.
                bool left = Brightness(song, steps[first].Beat, 3) <= 0;
                if (TryAdd(rolls, steps, song, beat, new RollSpan(first, first + 8, spacing, left)) && held) budget--;
            }
        }
        rolls.Sort(static (a, b) => a.FirstStep.CompareTo(b.FirstStep));
        return rolls;
    }

    /// <summary>A held sound: a loud bar whose only attack (if any) is on its first beat.</summary>
    private static bool Held(SongFeatures song, AudioStep[] steps, int first)
    {
        if (song.BeatEnergy[steps[first].Beat] < 0.5) return false;
        for (int s = first + 1; s < Math.Min(steps.Length, first + SongTimeline.StepsPerBar); s++)
            if (steps[s].Strength > 0.3f) return false;
        return true;
    }

    private static float Brightness(SongFeatures song, int beat, int beats)
    {
        float sum = 0;
        for (int b = beat; b < Math.Min(song.BeatBrightness.Count, beat + beats); b++) sum += song.BeatBrightness[b] - song.BeatBrightness[beat];
        return sum;
    }

    /// <summary>Adds the roll unless it starts in the quiet opening, crosses a section or comes within a beat of another.</summary>
    private static bool TryAdd(List<RollSpan> rolls, AudioStep[] steps, SongFeatures song, double beat, RollSpan roll)
    {
        if (roll.LastStep >= steps.Length || steps[roll.FirstStep].Section != steps[roll.LastStep].Section) return false;
        if (steps[roll.FirstStep].Sample < (ChartGenerator.QuietStartSeconds + beat) * song.SampleRate) return false;
        long gap = (long)(beat * song.SampleRate) + 1;
        long first = steps[roll.FirstStep].Sample, last = steps[roll.LastStep].Sample;
        foreach (var other in rolls)
            if (first < steps[other.LastStep].Sample + gap && steps[other.FirstStep].Sample < last + gap) return false;
        rolls.Add(roll);
        return true;
    }

    /// <summary>The steps of the shape notes, bar by bar, strongest first, outside the rolls and their quiet zones.</summary>
    private static bool[] PickShapes(SongFeatures song, AudioStep[] steps, ChartStyle style, List<RollSpan> rolls, double beat)
    {
        var chosen = new bool[steps.Length];
        var blocked = Blocked(song, steps, style, rolls, beat);
        bool clear = song.BeatClarity >= ClearBeat;
        var candidates = new List<(int Step, double Score)>();
        double allowance = 0;
        for (int from = 0; from < steps.Length;)
        {
            int to = from;
            while (to < steps.Length && steps[to].Bar == steps[from].Bar) to++;
            var kind = song.Sections.Count > 0 ? song.Sections[steps[from].Section].Kind : SectionKind.Verse;
            double perBar = style.NotesPerBar(kind) * (clear ? 1 : 0.5);
            allowance = Math.Min(allowance + perBar, SongTimeline.StepsPerBar);
            candidates.Clear();
            for (int s = from; s < to; s++)
            {
                var step = steps[s];
                if (blocked[s] || step.Strength < WeakestOnset) continue;
                if (step.Quarter != 0 && (!clear || step.Strength < WeakestUnclear) && step.Quarter % 2 == 1) continue;
                if (!clear && step.Strength < WeakestUnclear) continue;
                // The beat itself first (the bar's first beat above all, then its third), then the off-beat eighth, then
                // the sixteenths.
                int inBar = ((step.Beat - song.FirstDownbeat) % 4 + 4) % 4;
                double place = step.Quarter == 0 ? OnBeat + (inBar == 0 ? OnDownbeat : inBar == 2 ? OnMidBar : 0) : step.Quarter == 2 ? OnEighth : 0;
                candidates.Add((s, step.Strength + place));
            }
            candidates.Sort(static (a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Step.CompareTo(b.Step));
            int taken = 0;
            foreach (var (s, _) in candidates)
            {
                if (taken + 1 > allowance) break;
                if (!Spaced(chosen, s, style.MinGapSteps)) continue;
                chosen[s] = true;
                taken++;
            }
            allowance = Math.Min(allowance - taken, 1);
            from = to;
        }
        return chosen;
    }

    private static bool Spaced(bool[] chosen, int step, int gap)
    {
        for (int s = Math.Max(0, step - gap + 1); s < Math.Min(chosen.Length, step + gap); s++)
            if (chosen[s]) return false;
        return true;
    }

    /// <summary>Steps no shape may take: the first seconds, inside a roll, the beat before it and the pause after it.</summary>
    private static bool[] Blocked(SongFeatures song, AudioStep[] steps, ChartStyle style, List<RollSpan> rolls, double beat)
    {
        var blocked = new bool[steps.Length];
        double rate = song.SampleRate;
        for (int s = 0; s < steps.Length; s++)
        {
            long at = steps[s].Sample;
            blocked[s] = at < ChartGenerator.QuietStartSeconds * rate || at >= song.MusicEndSample;
            foreach (var roll in rolls)
            {
                bool before = (steps[roll.FirstStep].Sample - at) / rate >= beat;
                bool after = (at - steps[roll.LastStep].Sample) / rate >= beat * style.BeatsAfterRoll;
                if (!before && !after) blocked[s] = true;
            }
        }
        return blocked;
    }

    /// <summary>Walks the notes in time order, giving each shape its shape and each roll its group value.</summary>
    private static void AddNotes(List<(long, int, ChartEvent)> events, SongFeatures song, AudioStep[] steps, ChartStyle style,
        ChartRules rules, List<RollSpan> rolls, bool[] shapes)
    {
        var turns = new ShapeTurns(rules, style.MaxRunBeats * 60.0 / song.Bpm, song.SampleRate);
        int leftGroups = 0, rightGroups = 0, rollIndex = 0;
        for (int s = 0; s < steps.Length; s++)
        {
            if (rollIndex < rolls.Count && rolls[rollIndex].FirstStep == s)
            {
                var roll = rolls[rollIndex++];
                var range = roll.Left ? rules.RollLeftRange : rules.RollRightRange;
                int value = (int)range.Min + (roll.Left ? leftGroups++ : rightGroups++) % 2;
                for (int step = roll.FirstStep; step <= roll.LastStep; step += roll.Spacing)
                    events.Add((steps[step].Sample, 1, ChartEvent.WithInt(ToInt(steps[step].Sample), ToInt(steps[step].Sample), value)));
                turns.Rest();
                continue;
            }
            if (!shapes[s]) continue;
            long sample = steps[s].Sample;
            int shape = turns.Place(sample, Preferred(steps[s], turns.Current, s));
            if (shape != 0) events.Add((sample, 1, ChartEvent.WithInt(ToInt(sample), ToInt(sample), shape)));
        }
    }

    /// <summary>A low attack asks for the triangle, a high one the square; otherwise keep the shape, or take turns by half bars.</summary>
    private static int Preferred(in AudioStep step, int current, int index)
    {
        if (step.Low > 0.2f && step.Low > 1.3f * step.High) return ChartRules.Triangle;
        if (step.High > 0.2f && step.High > 1.3f * step.Low) return ChartRules.Square;
        if (current != 0) return current;
        return index / 8 % 2 == 0 ? ChartRules.Triangle : ChartRules.Square;
    }

    /// <summary>A happy time over each run of chorus sections, opened and closed one sample before their edges.</summary>
    private static void AddHappyTimes(List<(long, int, ChartEvent)> events, SongFeatures song, long end)
    {
        var sections = song.Sections;
        for (int i = 0; i < sections.Count; i++)
        {
            if (sections[i].Kind != SectionKind.Chorus || sections[i].StartSample == 0) continue;
            int last = i;
            while (last + 1 < sections.Count && sections[last + 1].Kind == SectionKind.Chorus) last++;
            long open = sections[i].StartSample - 1, close = Math.Min(sections[last].EndSample, end) - 1;
            if (close > open)
            {
                events.Add((open, 0, ChartEvent.WithInt(ToInt(open), ToInt(open), ChartRules.HappyTimeMarker)));
                events.Add((close, 0, ChartEvent.WithInt(ToInt(close), ToInt(close), ChartRules.HappyTimeMarker)));
            }
            i = last;
        }
    }

    /// <summary>The chart with whatever the validator refuses left out: the note it names, or the happy times when they are at fault.</summary>
    private static Chart Repaired(string name, SongFeatures song, List<ChartEvent> events, ChartRules rules)
    {
        while (true)
        {
            var chart = new Chart(name, name, song.SampleRate, [new ChartTrack(ChartGenerator.TrackId, events.ToArray())]);
            var problems = ChartValidator.Validate(chart, song.Bpm, rules);
            if (problems.Count == 0) return chart;
            int at = problems[0].EventIndex;
            if (at >= 0 && events[at].HasIntValue && events[at].GetIntValue() != ChartRules.HappyTimeMarker) events.RemoveAt(at);
            else if (events.RemoveAll(e => e.HasIntValue && e.GetIntValue() == ChartRules.HappyTimeMarker) == 0)
                throw new InvalidOperationException($"Chart \"{name}\" cannot be mended: {problems[0]}");
        }
    }

    private static int ToInt(long sample) => checked((int)sample);
}
