using System.Globalization;
using Tarrow.Engine;
using Tarrow.Music;

namespace Tarrow.Bench;

/// <summary>
/// Why an automatic chart's shape notes differ from the composition chart's ("autochart --why"): precision and
/// recall, and where each unmatched note stands. A composition note nobody matched either has no onset the analysis
/// found near it (nothing to hear), or only a weak one, or lies under one of the automatic chart's rolls, or was
/// heard and not picked; an automatic note nobody matched either lies under one of the composition chart's rolls or
/// sits where the composition chart has nothing.
/// </summary>
internal static class AutoChartDiagnosis
{
    public const string Header =
        "| song | precision | recall | ours missed: no onset / weak onset / under auto roll / not picked | auto extra: under our roll / elsewhere | rolls auto / ours | onsets heard per note of ours |";

    public static string Row(string id, SongFeatures features, Chart auto, Chart ours, double tolerance, float weakest)
    {
        var autoNotes = Shapes(auto);
        var ourNotes = Shapes(ours);
        var autoRolls = Rolls(auto);
        var ourRolls = Rolls(ours);
        var autoMatched = new bool[autoNotes.Count];
        var ourMatched = new bool[ourNotes.Count];
        int j = 0;
        for (int i = 0; i < autoNotes.Count; i++)
        {
            while (j < ourNotes.Count && ourNotes[j] < autoNotes[i] - tolerance) j++;
            if (j < ourNotes.Count && ourNotes[j] <= autoNotes[i] + tolerance) autoMatched[i] = ourMatched[j++] = true;
        }
        double beat = 60.0 / features.Bpm;
        int noOnset = 0, weak = 0, underRoll = 0, notPicked = 0;
        for (int i = 0; i < ourNotes.Count; i++)
        {
            if (ourMatched[i]) continue;
            double t = ourNotes[i];
            float strongest = StrongestOnset(features, t, tolerance);
            if (strongest < 0) noOnset++;
            else if (strongest < weakest) weak++;
            else if (Under(autoRolls, t, beat)) underRoll++;
            else notPicked++;
        }
        int extraRoll = 0, extraElse = 0;
        for (int i = 0; i < autoNotes.Count; i++)
        {
            if (autoMatched[i]) continue;
            if (Under(ourRolls, autoNotes[i], beat)) extraRoll++;
            else extraElse++;
        }
        int hits = autoMatched.Count(m => m);
        // How many places a note could go: the onsets strong enough for a shape, between the first note of ours and the last.
        int heard = ourNotes.Count == 0 ? 0 : features.Onsets.Count(o => o.Strength >= weakest
            && o.Sample / (double)features.SampleRate >= ourNotes[0] - tolerance && o.Sample / (double)features.SampleRate <= ourNotes[^1] + tolerance);
        return string.Create(CultureInfo.InvariantCulture,
            $"| {id} | {hits / (double)Math.Max(1, autoNotes.Count):0.00} | {hits / (double)Math.Max(1, ourNotes.Count):0.00} | {noOnset} / {weak} / {underRoll} / {notPicked} | {extraRoll} / {extraElse} | {autoRolls.Count} / {ourRolls.Count} | {heard / (double)Math.Max(1, ourNotes.Count):0.0} |");
    }

    /// <summary>The strongest onset within the tolerance of <paramref name="t"/> seconds, −1 for none.</summary>
    private static float StrongestOnset(SongFeatures features, double t, double tolerance)
    {
        float best = -1;
        foreach (var onset in features.Onsets)
        {
            double at = onset.Sample / (double)features.SampleRate;
            if (Math.Abs(at - t) <= tolerance) best = Math.Max(best, onset.Strength);
        }
        return best;
    }

    /// <summary>Inside a roll, or within a beat before or after it (where no shape may go).</summary>
    private static bool Under(List<(double First, double Last)> rolls, double t, double beat)
    {
        foreach (var (first, last) in rolls)
            if (t > first - beat && t < last + beat) return true;
        return false;
    }

    public static List<double> Shapes(Chart chart)
    {
        var times = new List<double>();
        var track = chart.FirstTrack!;
        for (int i = 0; i < track.Count; i++)
            if (track[i].HasIntValue && ChartRules.Default.IsShape(track[i].GetIntValue()))
                times.Add(track[i].StartSample / (double)chart.SampleRate);
        return times;
    }

    /// <summary>Each roll as its first and last segment's time: a run of segments of one value.</summary>
    private static List<(double First, double Last)> Rolls(Chart chart)
    {
        var rolls = new List<(double, double)>();
        var track = chart.FirstTrack!;
        int value = -1;
        for (int i = 0; i < track.Count; i++)
        {
            if (!track[i].HasIntValue) continue;
            int v = track[i].GetIntValue();
            if (!ChartRules.Default.IsRoll(v))
            {
                if (ChartRules.Default.IsShape(v)) value = -1;
                continue;
            }
            double at = track[i].StartSample / (double)chart.SampleRate;
            if (v == value) rolls[^1] = (rolls[^1].Item1, at);
            else rolls.Add((at, at));
            value = v;
        }
        return rolls;
    }
}
