using System.Globalization;
using Tarrow.Engine;

namespace Tarrow.Bench;

/// <summary>
/// Finds the hit sounds in a recording of a level and times each against its note's moment in the song.
/// The song sounds in the right channel only and the hit sounds in the left only (the benchmark silences the
/// other channel of each clip). Laying the song's clip over the right channel (cross-correlation) says at
/// which recorded frame each clip frame was heard; it is laid anew over the music just before each note, as
/// a busy machine's sound server now and then drops or inserts a few frames (song and hit sounds move
/// together then). A hit sound begins with a burst of noise; its second difference (which all but removes
/// the tone of an earlier hit sound's tail) rises sharply there, and the exact start, to a fraction of a
/// frame, is where that burst best matches the burst of one of the game's hit clips.
/// </summary>
internal static class HitTimingAnalysis
{
    private const int Rate = 44100;
    /// <summary>The part of a hit clip matched against the recording: its burst.</summary>
    private const int BurstFrames = Rate * 3 / 1000;
    /// <summary>A burst counts as new after this much quiet.</summary>
    private const int QuietFrames = Rate * 8 / 1000;
    /// <summary>Where a note's hit sound is looked for, around the note's moment.</summary>
    private const int SearchBefore = Rate * 30 / 1000, SearchAfter = Rate * 150 / 1000;
    /// <summary>The music just before a note that places it, and how far the recording may have slipped since the last note.</summary>
    private const int LocalWindow = Rate * 6 / 10, LocalSlip = Rate * 50 / 1000;

    public sealed record Result(double SongStartFrame, double SongLevel, int NotesPlayed, int Found, int Slips,
        List<double> OffsetsMs, List<(double NoteSeconds, double OffsetMs)> PerNote)
    {
        public double Median => Percentile(OffsetsMs, 0.5);

        public double StandardDeviation
        {
            get
            {
                if (OffsetsMs.Count < 2) return 0;
                double mean = OffsetsMs.Average();
                return Math.Sqrt(OffsetsMs.Sum(o => (o - mean) * (o - mean)) / (OffsetsMs.Count - 1));
            }
        }

        public double LargestDeviation => OffsetsMs.Count == 0 ? 0 : OffsetsMs.Max(o => Math.Abs(o - Median));

        public string Summary() => string.Create(CultureInfo.InvariantCulture,
            $"hit sound minus note: median {Median:0.00} ms, standard deviation {StandardDeviation:0.00} ms, largest deviation from the median {LargestDeviation:0.00} ms (range {Min:0.00} to {Max:0.00} ms)");

        private double Min => OffsetsMs.Count == 0 ? 0 : OffsetsMs.Min();
        private double Max => OffsetsMs.Count == 0 ? 0 : OffsetsMs.Max();
    }

    /// <param name="recording">Interleaved stereo at 44.1 kHz: hit sounds left, song right.</param>
    /// <param name="song">The clip the song played (its right channel is looked for).</param>
    /// <param name="songStartGuess">Roughly (within 0.3 s) the recorded frame at which clip frame 0 would be heard.</param>
    /// <param name="songFrom">The clip frame the song started playing from.</param>
    /// <param name="notes">Each note's moment as a clip frame of the song.</param>
    /// <param name="hitClips">The clips the game plays as hit sounds.</param>
    public static Result Analyze(float[] recording, AudioClip song, double songStartGuess, double songFrom,
        IReadOnlyList<double> notes, IReadOnlyCollection<AudioClip> hitClips)
    {
        if (song.Frequency != Rate) throw new InvalidOperationException($"The song's clip is at {song.Frequency} Hz; the analysis expects {Rate} Hz.");
        var hits = Channel(recording, 2, 0);
        var rec = Channel(recording, 2, 1);
        var music = Channel(song.Data, song.Channels, 1);
        double start = Align(rec, music, songStartGuess, (int)songFrom + Rate / 2, out double level);
        double fraction = start - Math.Floor(start);
        var templates = hitClips.Select(c => SecondDifference(Channel(c.Data, c.Channels, 0).AsSpan(0, Math.Min(BurstFrames, c.Samples)).ToArray())).ToList();

        // First each note's window of the hit sounds' channel, placed by the song just before it; then one threshold for all.
        var windows = new List<(int Note, double Start, float[] D2)>();
        int lag = (int)Math.Floor(start), slips = 0;
        for (int k = 0; k < notes.Count; k++)
        {
            int windowFrom = (int)notes[k] - LocalWindow;
            if (windowFrom >= songFrom && windowFrom + LocalWindow + lag + SearchAfter < rec.Length)
            {
                int local = LocalLag(rec, music, lag, fraction, windowFrom, LocalWindow);
                if (local != lag) slips++;
                lag = local;
            }
            double at = lag + fraction;
            int from = (int)Math.Floor(at + notes[k]) - SearchBefore;
            if (from < 2 || from + SearchBefore + SearchAfter >= rec.Length) continue;
            windows.Add((k, at, SecondDifference(hits.AsSpan(from - 2, SearchBefore + SearchAfter + 2).ToArray())));
        }
        var peaks = windows.ConvertAll(w => w.D2.Skip(2).Max(MathF.Abs));
        peaks.Sort();
        float threshold = peaks.Count == 0 ? 0 : 0.2f * peaks[peaks.Count / 2];

        var offsets = new List<double>();
        var perNote = new List<(double, double)>();
        foreach (var (k, at, d2) in windows)
        {
            int burst = FirstBurst(d2, threshold);
            if (burst < 0) continue;
            double onset = Refine(d2, burst, templates);
            // d2[2] is the window's first frame, SearchBefore frames before the note.
            double offset = (onset - 2 - SearchBefore + Math.Floor(at + notes[k]) - (at + notes[k])) * 1000.0 / Rate;
            if (Math.Abs(offset) < 0.005) offset = 0; // no "-0.00"
            offsets.Add(offset);
            perNote.Add((notes[k] / Rate, offset));
        }
        return new Result(start, level, windows.Count, offsets.Count, slips, offsets, perNote);
    }

    /// <summary>
    /// The lag, near <paramref name="around"/>, at which the clip frames from <paramref name="from"/> line up with the
    /// recording. The right channel holds the song alone, so at the true lag the two match all but exactly: the
    /// lag stays unless it no longer fits and another clearly does (a quiet or repetitive stretch of the song
    /// proves nothing).
    /// </summary>
    private static int LocalLag(float[] rec, float[] music, int around, double fraction, int from, int length)
    {
        if (Fit(rec, music, around, fraction, from, length) > 0.99) return around;
        const int decimate = 8;
        int coarse = around;
        double bestScore = double.NegativeInfinity;
        for (int lag = around - LocalSlip; lag <= around + LocalSlip; lag += decimate)
        {
            double c = CorrelateSparse(rec, music, lag, from, length, decimate);
            if (c > bestScore) { bestScore = c; coarse = lag; }
        }
        int best = around;
        double bestFit = 0.99;
        for (int lag = coarse - decimate; lag <= coarse + decimate; lag++)
        {
            double fit = Fit(rec, music, lag, fraction, from, length);
            if (fit > bestFit) { bestFit = fit; best = lag; }
        }
        return best;
    }

    /// <summary>How well the clip, read between samples as the mixer did, matches the recording at this lag (1 is exact).</summary>
    private static double Fit(float[] rec, float[] music, int lag, double fraction, int from, int length)
    {
        double dot = 0, er = 0, em = 0;
        for (int m = from; m < from + length; m++)
        {
            int n = m + lag + 1;
            if ((uint)n >= (uint)rec.Length) continue;
            float x = CubicAt(music, n - lag - fraction);
            dot += rec[n] * x;
            er += rec[n] * rec[n];
            em += x * x;
        }
        return er <= 0 || em <= 0 ? 0 : dot / Math.Sqrt(er * em);
    }

    /// <summary>Correlation over every <paramref name="step"/>-th frame: quick, and a lag a few frames off still scores through the song's low notes.</summary>
    private static double CorrelateSparse(float[] rec, float[] music, int lag, int from, int length, int step)
    {
        double sum = 0;
        for (int m = from; m < from + length; m += step)
        {
            int n = m + lag;
            if ((uint)n < (uint)rec.Length) sum += rec[n] * music[m];
        }
        return sum;
    }

    private static float[] Channel(float[] interleaved, int channels, int channel)
    {
        var one = new float[interleaved.Length / channels];
        for (int i = 0; i < one.Length; i++) one[i] = interleaved[i * channels + channel];
        return one;
    }

    /// <summary>
    /// The recorded frame at which clip frame 0 is heard, to a fraction (coarse on an 8× decimated copy, then
    /// to the frame, then to a fiftieth), and the song's level in the recording (the sound server may scale it).
    /// </summary>
    private static double Align(float[] rec, float[] music, double guess, int from, out double gain)
    {
        const int decimate = 8;
        int length = Math.Min(Rate * 8, music.Length - from - 1);
        if (length < Rate) throw new InvalidOperationException("Too little of the song was recorded to find it.");
        var recD = Decimate(rec, decimate);
        var musD = Decimate(music, decimate);
        int span = Rate * 3 / 10 / decimate;
        int centre = (int)Math.Round(guess / decimate);
        int bestD = centre;
        double best = double.NegativeInfinity;
        for (int lag = centre - span; lag <= centre + span; lag++)
        {
            double c = Correlate(recD, musD, lag, from / decimate, length / decimate);
            if (c > best) { best = c; bestD = lag; }
        }
        int bestLag = bestD * decimate;
        double[] around = new double[2 * decimate * 2 + 1];
        int first = bestLag - 2 * decimate;
        for (int i = 0; i < around.Length; i++) around[i] = Correlate(rec, music, first + i, from, length);
        int top = 1;
        for (int i = 1; i < around.Length - 1; i++) if (around[i] > around[top]) top = i;
        // The song started at a fractional clip frame, so the mixer read it between samples: find the
        // fraction where the clip, read as the mixer reads it, best matches (and with it the song's level).
        double bestStart = first + top, bestFit = double.NegativeInfinity;
        gain = 0;
        for (int step = -50; step <= 50; step++)
        {
            double start = first + top + step / 50.0;
            double dot = 0, energy = 0;
            for (int m = from; m < from + length; m++)
            {
                int n = (int)Math.Ceiling(m + start);
                if ((uint)n >= (uint)rec.Length) continue;
                float x = CubicAt(music, n - start);
                dot += rec[n] * x;
                energy += x * x;
            }
            double fit = dot / Math.Sqrt(energy);
            if (fit > bestFit) { bestFit = fit; bestStart = start; gain = dot / energy; }
        }
        return bestStart;
    }

    private static double Correlate(float[] rec, float[] music, int lag, int from, int length)
    {
        double sum = 0;
        for (int m = from; m < from + length; m++)
        {
            int n = m + lag;
            if ((uint)n < (uint)rec.Length) sum += rec[n] * music[m];
        }
        return sum;
    }

    private static float[] Decimate(float[] x, int factor)
    {
        var d = new float[x.Length / factor];
        for (int i = 0; i < d.Length; i++)
        {
            float s = 0;
            for (int j = 0; j < factor; j++) s += x[i * factor + j];
            d[i] = s / factor;
        }
        return d;
    }

    /// <summary>The clip at a fractional frame (Catmull-Rom, as the mixer reads); silence outside it.</summary>
    private static float CubicAt(float[] x, double position)
    {
        int i = (int)Math.Floor(position);
        if (i < 1 || i + 2 >= x.Length) return 0f;
        float t = (float)(position - i);
        float xm1 = x[i - 1], x0 = x[i], x1 = x[i + 1], x2 = x[i + 2];
        float c1 = 0.5f * (x1 - xm1);
        float c2 = xm1 - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        float c3 = 0.5f * (x2 - xm1) + 1.5f * (x0 - x1);
        return ((c3 * t + c2) * t + c1) * t + x0;
    }

    private static float[] SecondDifference(float[] x)
    {
        var d = new float[x.Length];
        for (int n = 0; n < x.Length; n++)
            d[n] = x[n] - 2f * (n >= 1 ? x[n - 1] : 0f) + (n >= 2 ? x[n - 2] : 0f);
        return d;
    }

    /// <summary>The first frame of the window where the second difference rises past the threshold after a quiet spell, or -1.</summary>
    private static int FirstBurst(float[] d2, float threshold)
    {
        int quiet = 0;
        for (int n = 2; n < d2.Length; n++)
        {
            if (Math.Abs(d2[n]) <= threshold) { quiet++; continue; }
            if (quiet >= QuietFrames) return n;
            quiet = 0;
        }
        return -1;
    }

    /// <summary>The fractional frame where one of the hit clips' bursts lines up best with the recording near <paramref name="candidate"/>.</summary>
    private static double Refine(float[] d2, int candidate, List<float[]> templates)
    {
        double bestScore = double.NegativeInfinity, bestAt = candidate;
        foreach (var t in templates)
        {
            double energy = 0;
            foreach (float v in t) energy += v * v;
            int from = candidate - Rate / 1000, to = candidate + Rate / 2000;
            var score = new double[to - from + 1];
            for (int s = from; s <= to; s++) score[s - from] = Match(d2, s, t, energy);
            for (int i = 1; i < score.Length - 1; i++)
            {
                if (score[i] <= bestScore || score[i] < score[i - 1] || score[i] < score[i + 1]) continue;
                bestScore = score[i];
                bestAt = from + i + Vertex(score[i - 1], score[i], score[i + 1]);
            }
        }
        return bestAt;
    }

    private static double Match(float[] d2, int at, float[] template, double templateEnergy)
    {
        double dot = 0, energy = 0;
        for (int j = 0; j < template.Length; j++)
        {
            int n = at + j;
            float v = (uint)n < (uint)d2.Length ? d2[n] : 0f;
            dot += v * template[j];
            energy += v * v;
        }
        return energy <= 0 ? 0 : dot / Math.Sqrt(energy * templateEnergy);
    }

    /// <summary>Where the parabola through three equally spaced values peaks, from the middle one (-0.5 to 0.5).</summary>
    private static double Vertex(double left, double mid, double right)
    {
        double den = left - 2 * mid + right;
        return den >= 0 ? 0 : Math.Clamp(0.5 * (left - right) / den, -0.5, 0.5);
    }

    private static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Round(q * (sorted.Count - 1)))];
    }
}
