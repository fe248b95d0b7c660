namespace Tarrow.Music;

/// <summary>A planned roll: segments every few sixteenths from its first step to its last, one way round.</summary>
internal readonly record struct RollSpan(int FirstStep, int LastStep, int Spacing, bool Left);

/// <summary>
/// Places the rolls of a chart on the rising and sustained parts of a song: the bars of a build leading
/// into its chorus, and (on harder songs) the lead's held notes. Rolls keep a beat apart from each other and
/// never cross into another section, so a happy time never starts or ends in the middle of one.
/// </summary>
internal static class RollPlanner
{
    public static List<RollSpan> Plan(StepMap map, ChartStyle style)
    {
        var timeline = map.Timeline;
        var rolls = new List<RollSpan>();
        int spacing = style.RollSpacingSteps;
        bool nextLeft = true;

        // Builds first: they are what rolls are for.
        foreach (var section in timeline.Sections)
        {
            if (section.Kind != SectionKind.Build) continue;
            int lastBar = section.StartBar + section.Bars - 1;
            for (int bar = section.StartBar; bar <= lastBar; bar++)
            {
                if ((lastBar - bar) % style.BuildRollEvery != 0) continue;
                // Beats one to three of the bar; the fourth beat is left to land the next note.
                int first = bar * SongTimeline.StepsPerBar;
                if (TryAdd(rolls, timeline, new RollSpan(first, first + 8, spacing, nextLeft))) nextLeft = !nextLeft;
            }
        }

        // Held notes: a long lead note is a long spin, turning the way the melody moved; where the lead holds
        // nothing long, a breakdown's held chords take its place.
        foreach (var section in timeline.Sections)
        {
            if (section.Kind is SectionKind.Build or SectionKind.Intro or SectionKind.Outro) continue;
            int budget = Math.Max(1, section.Bars / 4);
            budget -= AddHeld(rolls, map, section, map.Leads, style, budget, leadDirection: true);
            if (section.Kind == SectionKind.Breakdown && budget > 0)
                AddHeld(rolls, map, section, map.Pads, style, budget, leadDirection: false);
        }

        // A gentle song after the first gets its few rolls even where its builds are short: its longest
        // held notes (half a bar or more) carry the rest, a breakdown's chords too.
        if (rolls.Count < style.FewestRolls) AddLongestHeld(rolls, map, style);
        rolls.Sort(static (a, b) => a.FirstStep.CompareTo(b.FirstStep));
        return rolls;
    }

    /// <summary>Rolls over the held notes of one section, at most <paramref name="budget"/>; returns how many.</summary>
    private static int AddHeld(List<RollSpan> rolls, StepMap map, SectionSpan section, IReadOnlyList<NoteEvent> notes, ChartStyle style,
        int budget, bool leadDirection)
    {
        int sectionStart = section.StartBar * SongTimeline.StepsPerBar;
        int sectionEnd = (section.StartBar + section.Bars) * SongTimeline.StepsPerBar;
        int added = 0;
        foreach (var note in notes)
        {
            if (added == budget) break;
            if (note.StartStep < sectionStart || note.StartStep >= sectionEnd || note.Steps < style.HeldLeadSteps) continue;
            if (HeldRoll(map, sectionEnd, note, style.RollSpacingSteps, leadDirection) is { } roll && TryAdd(rolls, map.Timeline, roll)) added++;
        }
        return added;
    }

    /// <summary>Rolls over the longest held notes of the song, longest first, until it has <see cref="ChartStyle.FewestRolls"/>.</summary>
    private static void AddLongestHeld(List<RollSpan> rolls, StepMap map, ChartStyle style)
    {
        const int HalfBar = SongTimeline.StepsPerBar / 2;
        var held = new List<(NoteEvent Note, int SectionEnd, bool Lead)>();
        foreach (var section in map.Timeline.Sections)
        {
            if (section.Kind is SectionKind.Build or SectionKind.Intro or SectionKind.Outro) continue;
            int sectionStart = section.StartBar * SongTimeline.StepsPerBar;
            int sectionEnd = (section.StartBar + section.Bars) * SongTimeline.StepsPerBar;
            void Take(IReadOnlyList<NoteEvent> notes, bool lead)
            {
                foreach (var note in notes)
                    if (note.StartStep >= sectionStart && note.StartStep < sectionEnd && note.Steps >= HalfBar) held.Add((note, sectionEnd, lead));
            }
            Take(map.Leads, lead: true);
            if (section.Kind == SectionKind.Breakdown) Take(map.Pads, lead: false);
        }
        held.Sort(static (a, b) => a.Note.Steps != b.Note.Steps ? b.Note.Steps.CompareTo(a.Note.Steps) : a.Note.StartStep.CompareTo(b.Note.StartStep));
        // Spread out: none within two bars of another roll, so a new player meets them one at a time.
        const int Apart = 2 * SongTimeline.StepsPerBar;
        foreach (var (note, sectionEnd, lead) in held)
        {
            if (rolls.Count >= style.FewestRolls) break;
            if (rolls.Exists(r => note.StartStep > r.FirstStep - Apart && note.StartStep < r.LastStep + Apart)) continue;
            if (HeldRoll(map, sectionEnd, note, style.RollSpacingSteps, lead) is { } roll) TryAdd(rolls, map.Timeline, roll);
        }
    }

    /// <summary>
    /// The roll a held note carries within its section: a lead note spins to its end the way the melody
    /// moved, a held chord over its first three beats; none when the note is too short for two segments.
    /// </summary>
    private static RollSpan? HeldRoll(StepMap map, int sectionEnd, NoteEvent note, int spacing, bool leadDirection)
    {
        int end = Math.Min(note.EndStep, sectionEnd) - 2;
        int count = (Math.Min(end, leadDirection ? end : note.StartStep + 8) - note.StartStep) / spacing;
        if (count < 1) return null;
        // Chords turn left on even bars and right on odd ones, for want of a melody to follow.
        bool left = leadDirection ? map[note.StartStep].LeadMove <= 0 : note.StartStep / SongTimeline.StepsPerBar % 2 == 0;
        return new RollSpan(note.StartStep, note.StartStep + count * spacing, spacing, left);
    }

    /// <summary>Adds the roll unless it comes within a beat of one already planned.</summary>
    private static bool TryAdd(List<RollSpan> rolls, SongTimeline timeline, RollSpan roll)
    {
        if (roll.LastStep >= timeline.TotalSteps) return false;
        long beat = timeline.BeatSample(1);
        long first = timeline.StepSample(roll.FirstStep), last = timeline.StepSample(roll.LastStep);
        foreach (var other in rolls)
        {
            long otherFirst = timeline.StepSample(other.FirstStep), otherLast = timeline.StepSample(other.LastStep);
            if (first < otherLast + beat + 1 && otherFirst < last + beat + 1) return false;
        }
        rolls.Add(roll);
        return true;
    }
}
