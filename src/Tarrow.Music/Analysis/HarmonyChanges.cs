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
