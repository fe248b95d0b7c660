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

        // Held lead notes: a long note is a long spin, turning the way the melody moved.
        foreach (var section in timeline.Sections)
        {
            if (section.Kind is SectionKind.Build or SectionKind.Intro or SectionKind.Outro) continue;
            int budget = Math.Max(1, section.Bars / 4);
            int sectionEnd = (section.StartBar + section.Bars) * SongTimeline.StepsPerBar;
            foreach (var note in map.Leads)
            {
                if (budget == 0) break;
                if (note.StartStep < section.StartBar * SongTimeline.StepsPerBar || note.StartStep >= sectionEnd) continue;
                if (note.Steps < style.HeldLeadSteps) continue;
                int end = Math.Min(note.EndStep, sectionEnd) - 2;
                int count = (end - note.StartStep) / spacing;
                if (count < 1) continue;
                bool left = map[note.StartStep].LeadMove <= 0;
                if (TryAdd(rolls, timeline, new RollSpan(note.StartStep, note.StartStep + count * spacing, spacing, left))) budget--;
            }
        }
        rolls.Sort(static (a, b) => a.FirstStep.CompareTo(b.FirstStep));
        return rolls;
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
