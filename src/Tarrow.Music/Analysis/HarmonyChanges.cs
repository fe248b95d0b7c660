namespace Tarrow.Music;

/// <summary>
/// Where the harmony changes, from the tone bins of <see cref="SpectralFrames"/>: the mean spectrum just after a
/// point against the mean just before it (each scaled to unit length, so loudness alone changes nothing). Chords
/// change on bar lines, and bar lines are on beats, so this tells which beat starts a bar and whether a beat grid
/// pulled by a syncopated kick sits half a beat off.
/// </summary>
internal static class HarmonyChanges
{
    private const int Bins = SpectralFrames.ToneBins;
    /// <summary>Beats a stretch spans when it decides whether its beats sit on the harmony or half a beat off.</summary>
    private const int Stretch = 16;
    /// <summary>How much more change the half-beats must show than the beats to be taken as the beats instead.</summary>
    private const double HalfBeatMargin = 1.5;
    /// <summary>How far the beat the chords change on must stand above the others for a stretch's bar lines to count.</summary>
    private const double ClearPhase = 1.08;

    /// <summary>
    /// The change at each beat, two beats after it against the two before (0 where either side is missing): a chord
    /// coming in on a bar line changes everything there, while half a bar later the same chord is on both sides.
    /// </summary>
    public static double[] AtBeats(List<long> beats, SpectralFrames frames)
    {
        // Each beat's own mean first, so a loud beat and a quiet one weigh the same.
        var means = new double[beats.Count * Bins];
        var one = new double[Bins];
        for (int i = 0; i + 1 < beats.Count; i++)
            if (Mean(frames, frames.FrameOf(beats[i]), frames.FrameOf(beats[i + 1]), one)) one.CopyTo(means, i * Bins);
        var change = new double[beats.Count];
        for (int i = 2; i + 2 < beats.Count; i++)
        {
            double distance = 0;
            for (int b = 0; b < Bins; b++)
            {
                double before = means[(i - 1) * Bins + b], after = means[i * Bins + b];
                // The beat against the one before tells a bar's first beat from its second and fourth, the two beats
                // against the two before it from its third.
                distance += Math.Abs(after - before) + Math.Abs(after + means[(i + 1) * Bins + b] - before - means[(i - 2) * Bins + b]);
            }
            change[i] = distance;
        }
        return change;
    }

    /// <summary>
    /// The tracked beats (analysis frames), with each stretch whose half-beats show clearly more harmony change than
    /// its beats moved half a beat; where a moved stretch meets one left alone, a beat that comes too soon is dropped.
    /// </summary>
    public static List<int> OnTheChords(List<int> beats, SpectralFrames frames)
    {
        int n = beats.Count;
        if (n < Stretch) return beats;
        var on = new double[n];
        var off = new double[n];
        var before = new double[Bins];
        var after = new double[Bins];
        for (int i = 1; i + 2 < n; i++)
        {
            on[i] = Change(frames, beats[i - 1], beats[i], beats[i + 1], before, after);
            double half = (beats[i] + beats[i + 1]) / 2.0;
            off[i] = Change(frames, half - (beats[i + 1] - beats[i]), half, half + (beats[i + 2] - beats[i + 1]), before, after);
        }
        var moved = new List<int>(n);
        for (int i = 0; i < n; i++)
        {
            double sumOn = 0, sumOff = 0;
            for (int j = Math.Max(0, i - Stretch / 2); j < Math.Min(n, i + Stretch / 2); j++)
            {
                // Squared, so one clean change counts for more than the same change spread over two neighbours: a window
                // half a beat off the chords sees each change as two halves.
                sumOn += on[j] * on[j];
                sumOff += off[j] * off[j];
            }
            int at = sumOff > HalfBeatMargin * sumOn && i + 1 < n ? (beats[i] + beats[i + 1]) / 2 : beats[i];
            if (moved.Count > 0 && at - moved[^1] < 0.6 * (beats[Math.Min(n - 1, i + 1)] - beats[Math.Max(0, i - 1)]) / 2) continue;
            moved.Add(at);
        }
        return moved;
    }

    /// <summary>
    /// The beats with every fourth one on a bar line all through: where the chords show the bar lines moving by a beat
    /// from one stretch of eight bars to the next (the tracker counted a beat too many or too few there, squeezing or
    /// stretching a few gaps), the beat whose gaps are most squeezed is taken out, or one is put into the widest gap.
    /// </summary>
    public static List<long> KeepBarsInStep(List<long> beats, SpectralFrames frames)
    {
        const int Window = 32, Hop = 16;
        var result = new List<long>(beats);
        // Each pass mends the first place the bar lines move, then looks again from the start.
        for (int pass = 0; pass < 64; pass++)
        {
            var change = AtBeats(result, frames);
            int previous = -1, at = -1, shift = 0;
            for (int from = 0; from + Window <= result.Count; from += Hop)
            {
                int phase = BestPhase(change, from, from + Window);
                if (phase < 0) continue;
                // Two stretches in a row must agree on the new bar lines before the beats are mended. Bar lines half a
                // bar away are left alone: a song whose chords change every half bar looks like that.
                if (previous >= 0 && phase != previous && (phase - previous + 4) % 4 != 2
                    && from + Hop + Window <= result.Count && BestPhase(change, from + Hop, from + Hop + Window) == phase)
                {
                    at = from;
                    shift = (phase - previous + 4) % 4;
                    break;
                }
                if (previous < 0 || (phase - previous + 4) % 4 != 2) previous = phase;
            }
            if (at < 0) break;
            int lo = Math.Max(1, at), hi = Math.Min(result.Count - 1, at + Window);
            if (shift == 1)
            {
                // A beat too many: the one whose two gaps together come nearest to one beat goes.
                int best = lo;
                long period = (result[hi] - result[lo - 1]) / Math.Max(1, hi - lo + 1);
                for (int j = lo; j < hi; j++)
                    if (Math.Abs(result[j + 1] - result[j - 1] - period) < Math.Abs(result[best + 1] - result[best - 1] - period)) best = j;
                result.RemoveAt(best);
            }
            else
            {
                // A beat too few: one more in the widest gap.
                int best = lo;
                for (int j = lo; j < hi; j++)
                    if (result[j] - result[j - 1] > result[best] - result[best - 1]) best = j;
                result.Insert(best, (result[best] + result[best - 1]) / 2);
            }
        }
        return result;
    }

    /// <summary>Which beat (index mod 4) the chords change on in beats [from, to); −1 when none stands out.</summary>
    private static int BestPhase(double[] change, int from, int to)
    {
        var sum = new double[4];
        for (int i = from; i < to; i++) sum[i % 4] += change[i];
        int best = 0;
        for (int p = 1; p < 4; p++)
            if (sum[p] > sum[best]) best = p;
        for (int p = 0; p < 4; p++)
            if (p != best && sum[p] * ClearPhase > sum[best]) return -1;
        return best;
    }

    /// <summary>How far apart the mean spectra of frames [from, at) and [at, to) lie (0 to 2).</summary>
    private static double Change(SpectralFrames frames, double from, double at, double to, double[] before, double[] after)
    {
        if (!Mean(frames, from, at, before) || !Mean(frames, at, to, after)) return 0;
        double distance = 0;
        for (int b = 0; b < Bins; b++) distance += Math.Abs(after[b] - before[b]);
        return distance;
    }

    /// <summary>The tone bins' sum over frames [from, to), scaled to unit length; false when there is nothing there.</summary>
    private static bool Mean(SpectralFrames frames, double from, double to, double[] into)
    {
        int first = Math.Clamp((int)Math.Round(from), 0, frames.Count), last = Math.Clamp((int)Math.Round(to), first, frames.Count);
        Array.Clear(into);
        var tones = frames.Tones;
        for (int k = first; k < last; k++)
            for (int b = 0; b < Bins; b++) into[b] += tones[k * Bins + b];
        double norm = 0;
        for (int b = 0; b < Bins; b++) norm += into[b] * into[b];
        if (norm <= 1e-12) return false;
        norm = 1 / Math.Sqrt(norm);
        for (int b = 0; b < Bins; b++) into[b] *= norm;
        return true;
    }
}
