using System.Globalization;
using Tarrow.Engine;

namespace Tarrow.Music;

/// <summary>
/// Checks a chart against what the game makes of it and what a player can do. Meaning: every integer
/// payload of the first track is a triangle (1) or square (2) note, a roll segment in one of the roll
/// ranges, or a happy-time marker (88); roll groups (runs of equal roll values) hold at least two segments;
/// markers pair up; exactly one end marker "1000" stands after the last note. Playability: no change
/// between the two shapes quicker than the wheel turns, no roll starting less than a beat after a shape,
/// no two notes on one sample, no circle notes (the wheel never matches a circle).
/// </summary>
public static class ChartValidator
{
    /// <summary>
    /// Every problem of <paramref name="chart"/>, in event order. <paramref name="beatsPerMinute"/> is the
    /// song's tempo; 0 (unknown) skips the rule that needs it.
    /// </summary>
    public static List<ChartProblem> Validate(Chart chart, double beatsPerMinute = 0, ChartRules? rules = null)
    {
        ArgumentNullException.ThrowIfNull(chart);
        rules ??= ChartRules.Default;
        if (rules.Problem() is { } broken) throw new ArgumentException($"Chart rules cannot be used: {broken}.", nameof(rules));

        var problems = new List<ChartProblem>();
        var track = chart.FirstTrack;
        if (track is null)
        {
            problems.Add(new(chart.Name, -1, "has no track", "tracks"));
            return problems;
        }

        CheckPayloads(chart, track, rules, problems);
        CheckRollGroups(chart, track, rules, problems);
        CheckHappyTime(chart, track, problems);
        CheckEndMarker(chart, track, rules, problems);
        CheckPlayability(chart, track, beatsPerMinute, rules, problems);
        problems.Sort(static (a, b) => a.EventIndex.CompareTo(b.EventIndex));
        return problems;
    }

    /// <summary>A note of the game's playable list: an integer payload other than the happy-time marker.</summary>
    private static bool IsNote(ChartEvent e) => e.HasIntValue && e.GetIntValue() != ChartRules.HappyTimeMarker;

    private static void CheckPayloads(Chart chart, ChartTrack track, ChartRules rules, List<ChartProblem> problems)
    {
        for (int i = 0; i < track.Count; i++)
        {
            var e = track[i];
            if (e.HasTextValue && e.GetTextValue()!.Length == 0)
                problems.Add(new(chart.Name, i, "has an empty text", "text"));
            if (!IsNote(e)) continue;
            int v = e.GetIntValue();
            if (rules.IsShape(v) || rules.IsRoll(v)) continue;
            problems.Add(new(chart.Name, i, v == ChartRules.Circle
                ? "is a circle note (3), which the wheel can never match"
                : $"has payload {v}, which is no note: 1 is a triangle, 2 a square, {rules.RollLeftRange} a roll left, {rules.RollRightRange} a roll right, 88 a happy-time marker", "int"));
        }
    }

    private static void CheckRollGroups(Chart chart, ChartTrack track, ChartRules rules, List<ChartProblem> problems)
    {
        // The lane groups consecutive notes of one roll value; markers and texts do not break a group.
        int groupValue = 0, groupFirst = -1, groupSize = 0;
        for (int i = 0; i <= track.Count; i++)
        {
            bool end = i == track.Count;
            if (!end && !IsNote(track[i])) continue;
            int v = end ? 0 : track[i].GetIntValue();
            if (groupSize > 0 && (end || v != groupValue))
            {
                if (groupSize == 1)
                    problems.Add(new(chart.Name, groupFirst, $"is a roll of one segment (group {groupValue}); a roll needs at least two", "int"));
                groupSize = 0;
            }
            if (end || !rules.IsRoll(v)) continue;
            if (groupSize == 0)
            {
                groupValue = v;
                groupFirst = i;
            }
            groupSize++;
        }
    }

    private static void CheckHappyTime(Chart chart, ChartTrack track, List<ChartProblem> problems)
    {
        int open = -1;
        for (int i = 0; i < track.Count; i++)
        {
            var e = track[i];
            if (!e.HasIntValue || e.GetIntValue() != ChartRules.HappyTimeMarker) continue;
            if (open < 0)
            {
                open = i;
                continue;
            }
            if (e.StartSample == track[open].StartSample)
                problems.Add(new(chart.Name, i, $"closes the happy time opened by event {open} at the same sample", "start"));
            open = -1;
        }
        if (open >= 0) problems.Add(new(chart.Name, open, "opens a happy time (88) that no marker closes", "int"));
    }

    private static void CheckEndMarker(Chart chart, ChartTrack track, ChartRules rules, List<ChartProblem> problems)
    {
        int end = -1, lastNote = -1;
        for (int i = 0; i < track.Count; i++)
        {
            var e = track[i];
            if (IsNote(e)) lastNote = i;
            if (!e.IsText(ChartRules.EndMarker)) continue;
            if (end >= 0) problems.Add(new(chart.Name, i, $"is a second end marker \"{ChartRules.EndMarker}\" (the first is event {end})", "text"));
            else end = i;
        }
        if (end < 0)
        {
            problems.Add(new(chart.Name, -1, $"has no end marker \"{ChartRules.EndMarker}\"", "events"));
            return;
        }
        if (lastNote >= 0 && track[lastNote].StartSample >= track[end].StartSample)
            problems.Add(new(chart.Name, end,
                $"ends the song at sample {track[end].StartSample}, not after the last note (event {lastNote} at sample {track[lastNote].StartSample})", "start"));
    }

    private static void CheckPlayability(Chart chart, ChartTrack track, double beatsPerMinute, ChartRules rules, List<ChartProblem> problems)
    {
        double rate = chart.SampleRate;
        double turn = rules.ShapeChangeSeconds();
        double beat = beatsPerMinute > 0 ? 60.0 / beatsPerMinute : 0;
        int previous = -1;
        for (int i = 0; i < track.Count; i++)
        {
            var e = track[i];
            if (!IsNote(e)) continue;
            if (previous < 0)
            {
                previous = i;
                continue;
            }
            var p = track[previous];
            int v = e.GetIntValue(), pv = p.GetIntValue();
            double gap = (e.StartSample - p.StartSample) / rate;
            if (e.StartSample == p.StartSample)
                problems.Add(new(chart.Name, i, $"starts on the same sample as the note before it (event {previous})", "start"));
            else if (rules.IsShape(v) && rules.IsShape(pv) && v != pv && gap < turn)
                problems.Add(new(chart.Name, i,
                    $"changes shape {Seconds(gap)} s after event {previous}; the wheel needs {Seconds(turn)} s to turn", "start"));
            else if (beat > 0 && rules.IsRoll(v) && rules.IsShape(pv) && gap < beat)
                problems.Add(new(chart.Name, i,
                    $"starts a roll {Seconds(gap)} s after the shape of event {previous}, less than a beat ({Seconds(beat)} s)", "start"));
            previous = i;
        }
    }

    private static string Seconds(double s) => s.ToString("0.000", CultureInfo.InvariantCulture);
}
