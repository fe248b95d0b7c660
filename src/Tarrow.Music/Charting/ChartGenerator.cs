using Tarrow.Engine;

namespace Tarrow.Music;

/// <summary>
/// Makes a song's chart from its composition, so the notes land on what the player hears:
/// <list type="bullet">
/// <item>rolls (long presses in the roll ranges) over the bars of builds and, on harder songs, held lead notes;</item>
/// <item>triangles and squares on the strongest drum hits and melody starts, as many per bar as the section
/// and the song's difficulty ask, never closer than the style's gap; snares and claps and a rising melody
/// prefer the square, kicks and a falling melody the triangle, and a run of one shape longer than the style
/// allows turns the other way (leaving a note out where the turn needs the time);</item>
/// <item>nothing a player cannot do: no shape change quicker than the wheel turns (with a margin), no roll
/// less than a beat after a shape, a pause after every roll;</item>
/// <item>a happy-time pair around every chorus, one sample before it starts and one before it ends, and the
/// end marker where the music ends, before the reverb tail.</item>
/// </list>
/// The same song always gives the same chart: there is no randomness, and ties go to the earlier step.
/// </summary>
public static class ChartGenerator
{
    public const string TrackId = "notes";

    /// <summary>Extra time, in seconds, given to every shape change beyond what the wheel needs.</summary>
    public const double TurnMargin = 0.05;

    /// <summary>Seconds of music before the first note, so the player has the wheel in hand when notes come.</summary>
    public const double QuietStartSeconds = 2.0;

    public static Chart Generate(Composition song) => Generate(song, SongTimeline.Build(song));

    public static Chart Generate(Composition song, SongTimeline timeline, ChartRules? rules = null) =>
        Generate(song, timeline, ChartStyle.For(ChartStyle.DifficultyOf(song)), rules);

    public static Chart Generate(Composition song, SongTimeline timeline, ChartStyle style, ChartRules? rules = null)
    {
        ArgumentNullException.ThrowIfNull(song);
        ArgumentNullException.ThrowIfNull(timeline);
        ArgumentNullException.ThrowIfNull(style);
        rules ??= ChartRules.Default;
        var map = new StepMap(timeline);
        var rolls = RollPlanner.Plan(map, style);
        var shapes = PickShapeSteps(map, style, rolls);

        var events = new List<(long Sample, int Order, ChartEvent Event)>();
        AddNotes(events, map, style, rules, rolls, shapes);
        AddHappyTimes(events, timeline);
        long end = timeline.MusicEndSample;
        events.Add((end, 2, ChartEvent.WithText(ToInt(end), ToInt(end), ChartRules.EndMarker)));
        events.Sort(static (a, b) => a.Sample != b.Sample ? a.Sample.CompareTo(b.Sample) : a.Order.CompareTo(b.Order));

        var list = new ChartEvent[events.Count];
        for (int i = 0; i < list.Length; i++) list[i] = events[i].Event;
        return new Chart(song.Id, song.Id, SongTimeline.SampleRate, [new ChartTrack(TrackId, list)]);
    }

    /// <summary>Chooses the steps of the shape notes bar by bar, strongest first, outside the rolls' quiet zones.</summary>
    private static bool[] PickShapeSteps(StepMap map, ChartStyle style, List<RollSpan> rolls)
    {
        var timeline = map.Timeline;
        var chosen = new bool[map.Count];
        var blocked = BlockedByRolls(timeline, style, rolls);
        var candidates = new List<(int Step, double Strength)>();
        double allowance = 0;
        for (int bar = 0; bar < timeline.TotalBars; bar++)
        {
            int first = bar * SongTimeline.StepsPerBar;
            allowance = Math.Min(allowance + style.NotesPerBar(timeline.SectionAtStep(first).Kind), SongTimeline.StepsPerBar);
            candidates.Clear();
            for (int s = first; s < first + SongTimeline.StepsPerBar; s++)
            {
                double strength = map.Strength(s);
                if (strength > 0 && !blocked[s]) candidates.Add((s, strength));
            }
            candidates.Sort(static (a, b) => a.Strength != b.Strength ? b.Strength.CompareTo(a.Strength) : a.Step.CompareTo(b.Step));
            int taken = 0;
            foreach (var (step, _) in candidates)
            {
                if (taken + 1 > allowance) break;
                if (!Spaced(chosen, step, style.MinGapSteps)) continue;
                chosen[step] = true;
                taken++;
            }
            // An empty bar carries at most one note over, so a quiet stretch is not followed by a burst.
            allowance = Math.Min(allowance - taken, 1);
        }
        return chosen;
    }

    private static bool Spaced(bool[] chosen, int step, int gap)
    {
        for (int s = Math.Max(0, step - gap + 1); s < Math.Min(chosen.Length, step + gap); s++)
            if (chosen[s]) return false;
        return true;
    }

    /// <summary>Steps no shape may take: the song's first seconds, inside a roll, the beat before it and the pause after it.</summary>
    private static bool[] BlockedByRolls(SongTimeline timeline, ChartStyle style, List<RollSpan> rolls)
    {
        var blocked = new bool[timeline.TotalSteps];
        for (int s = 0; s < blocked.Length && timeline.StepSample(s) < QuietStartSeconds * SongTimeline.SampleRate; s++)
            blocked[s] = true;
        double beat = 60.0 / timeline.Bpm;
        foreach (var roll in rolls)
        {
            long first = timeline.StepSample(roll.FirstStep), last = timeline.StepSample(roll.LastStep);
            for (int s = 0; s < blocked.Length; s++)
            {
                long at = timeline.StepSample(s);
                // The same sums the validator makes, so a shape the planner lets through is one it accepts.
                bool before = (first - at) / (double)SongTimeline.SampleRate >= beat;
                bool after = (at - last) / (double)SongTimeline.SampleRate >= beat * style.BeatsAfterRoll;
                if (!before && !after) blocked[s] = true;
            }
        }
        return blocked;
    }

    /// <summary>Walks the notes in time order, giving each shape note its shape and each roll its group value.</summary>
    private static void AddNotes(List<(long, int, ChartEvent)> events, StepMap map, ChartStyle style, ChartRules rules,
        List<RollSpan> rolls, bool[] shapes)
    {
        var timeline = map.Timeline;
        var turns = new ShapeTurns(rules, style.MaxRunBeats * 60.0 / timeline.Bpm, SongTimeline.SampleRate);
        int leftGroups = 0, rightGroups = 0, rollIndex = 0;
        for (int s = 0; s < map.Count; s++)
        {
            if (rollIndex < rolls.Count && rolls[rollIndex].FirstStep == s)
            {
                var roll = rolls[rollIndex++];
                var range = roll.Left ? rules.RollLeftRange : rules.RollRightRange;
                // Neighbouring groups of one direction take turns between two values, so they never merge.
                int group = roll.Left ? leftGroups++ : rightGroups++;
                int value = (int)range.Min + group % 2;
                for (int step = roll.FirstStep; step <= roll.LastStep; step += roll.Spacing)
                {
                    long at = timeline.StepSample(step);
                    events.Add((at, 1, ChartEvent.WithInt(ToInt(at), ToInt(at), value)));
                }
                turns.Rest();
                continue;
            }
            if (!shapes[s]) continue;
            long sample = timeline.StepSample(s);
            int shape = turns.Place(sample, Preferred(map[s], turns.Current, s));
            if (shape != 0) events.Add((sample, 1, ChartEvent.WithInt(ToInt(sample), ToInt(sample), shape)));
        }
    }

    /// <summary>The shape a step asks for: the backbeat is square, the kick triangle, then the melody's direction.</summary>
    private static int Preferred(in StepSounds sounds, int current, int step)
    {
        if (sounds.Backbeat && !sounds.Kick) return ChartRules.Square;
        if (sounds.Kick && !sounds.Backbeat) return ChartRules.Triangle;
        if (sounds.LeadMove > 0) return ChartRules.Square;
        if (sounds.LeadMove < 0) return ChartRules.Triangle;
        if (current != 0) return current;
        return (step / 8) % 2 == 0 ? ChartRules.Triangle : ChartRules.Square;
    }

    /// <summary>
    /// A happy time over every chorus (choruses back to back share one): opened one sample before it starts,
    /// closed one sample before it ends. Notes sit on steps, so no marker shares a note's sample.
    /// </summary>
    private static void AddHappyTimes(List<(long, int, ChartEvent)> events, SongTimeline timeline)
    {
        var sections = timeline.Sections;
        for (int i = 0; i < sections.Count; i++)
        {
            if (sections[i].Kind != SectionKind.Chorus || sections[i].StartSample == 0) continue;
            int last = i;
            while (last + 1 < sections.Count && sections[last + 1].Kind == SectionKind.Chorus) last++;
            long open = sections[i].StartSample - 1, close = sections[last].EndSample - 1;
            events.Add((open, 0, ChartEvent.WithInt(ToInt(open), ToInt(open), ChartRules.HappyTimeMarker)));
            events.Add((close, 0, ChartEvent.WithInt(ToInt(close), ToInt(close), ChartRules.HappyTimeMarker)));
            i = last;
        }
    }

    private static int ToInt(long sample) => checked((int)sample);
}
