using Tarrow.Engine;

namespace Tarrow.Music;

/// <summary>
/// Listens to a song's audio and finds what a chart needs (<see cref="SongFeatures"/>): spectral figures of
/// short frames, the onset envelope, tempo and beats from it, the onsets and their kind, the bar lines, and
/// the sections by energy. Runs in well under a second for a three-minute song on one core; call it off the
/// main thread (progress goes from 0 to 1, and the token stops it between steps).
/// </summary>
public static class SongAnalyzer
{
    /// <summary>Half-width, in analysis frames, of the neighbourhood an onset must top (about 23 ms).</summary>
    private const int PeakRadius = 4;
    /// <summary>Half-width, in analysis frames, of the running mean an onset must stand above (about 150 ms).</summary>
    private const int MeanRadius = 26;
    /// <summary>How near a beat or half-beat an onset must be to count toward the beat's clarity, in seconds.</summary>
    private const double ClarityWindow = 0.035;
    private const int BeatsPerBar = 4;
    /// <summary>How much of the high end's rise is left out of an onset's strength.</summary>
    private const float HatShare = 0.6f;
    /// <summary>How much the low end's rise counts beside the whole spectrum's, each scaled to its mean.</summary>
    private const double LowWeight = 2;
    /// <summary>How much the harmony's changes count toward the bar lines, beside the low attacks (each scaled to its mean).</summary>
    private const double HarmonyWeight = 0.9;

    public static SongFeatures Analyze(AudioClip clip, IProgress<float>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var frames = SpectralFrames.Measure(clip.Data, clip.Channels, clip.Frequency,
            progress == null ? null : new Scaled(progress, 0, 0.8f), cancel);
        cancel.ThrowIfCancellationRequested();
        long length = clip.Samples;
        // Kicks mark the beat more often than hats and arpeggios do, which fill the spectrum's many high bins: the
        // low end's few bins count, after scaling each to its mean, twice as much as the whole spectrum.
        double fluxMean = Mean(frames.Flux), lowMean = Mean(frames.Low);
        var weighted = new float[frames.Count];
        for (int k = 0; k < weighted.Length; k++)
            weighted[k] = (float)(frames.Flux[k] / fluxMean + LowWeight * frames.Low[k] / lowMean);
        var env = BeatTracker.Envelope(weighted, MeanRadius);
        double period = BeatTracker.Period(env, frames.Rate);
        bool tracked = period > 0;
        if (!tracked) period = frames.Rate * 60 / 120; // too short to tell: a plain 120 a minute
        var beatFrames = tracked ? BeatTracker.Track(env, BeatTracker.LocalPeriods(env, period, frames.Rate), cancel) : new List<int>();
        // A kick that skips ahead of the beat can pull the tracker half a beat off for a while; the chords cannot.
        beatFrames = HarmonyChanges.OnTheChords(beatFrames, frames);
        progress?.Report(0.9f);

        double bpm = tracked && beatFrames.Count > 8 ? 60 * frames.Rate / MedianGap(beatFrames) : 60 * frames.Rate / period;
        var beats = Grid(beatFrames, 60 * frames.Rate / bpm, frames, length);
        // Bar lines are counted every four beats, so a beat the tracker gained or lost is mended where the chords show it.
        beats = HarmonyChanges.KeepBarsInStep(beats, frames);
        // Onsets are found and weighed with most of the high end's rise left out: hats and shakers tick on every
        // eighth, and a chart's notes belong on the kicks, snares and melody.
        var strength = new float[frames.Count];
        for (int k = 0; k < strength.Length; k++) strength[k] = frames.Flux[k] - HatShare * frames.High[k];
        var onsets = FindOnsets(frames, strength);
        int downbeat = Downbeat(beats, frames);
        var (energy, brightness) = BeatFigures(beats, frames, length);
        var barEnergy = new List<double>();
        for (int b = downbeat; b + BeatsPerBar <= beats.Count; b += BeatsPerBar)
        {
            double sum = 0;
            for (int i = b; i < b + BeatsPerBar; i++) sum += energy[i];
            barEnergy.Add(sum / BeatsPerBar);
        }
        var sections = SectionFinder.Find(barEnergy, bar => beats[downbeat + bar * BeatsPerBar], length);
        var features = new SongFeatures
        {
            SampleRate = clip.Frequency,
            LengthSamples = length,
            MusicEndSample = MusicEnd(frames, length),
            Bpm = bpm,
            Tempo = TempoSpans(beats, clip.Frequency, bpm),
            Beats = beats,
            FirstDownbeat = downbeat,
            Onsets = onsets,
            Sections = sections,
            BeatClarity = tracked ? Clarity(onsets, beats, clip.Frequency) : 0,
            BeatEnergy = energy,
            BeatBrightness = brightness,
        };
        progress?.Report(1f);
        return features;
    }

    private static double Mean(float[] values)
    {
        double sum = 0;
        foreach (float v in values) sum += v;
        return Math.Max(1e-9, sum / Math.Max(1, values.Length));
    }

    private static double MedianGap(List<int> beats)
    {
        var gaps = new double[beats.Count - 1];
        for (int i = 1; i < beats.Count; i++) gaps[i - 1] = beats[i] - beats[i - 1];
        Array.Sort(gaps);
        // The mean of the middle half: the median's steadiness with more than a frame's resolution.
        double sum = 0;
        int from = gaps.Length / 4, to = gaps.Length - gaps.Length / 4;
        for (int i = from; i < to; i++) sum += gaps[i];
        return sum / (to - from);
    }

    /// <summary>The tracked beats as audio frames, carried on at the tempo before the first and after the last so the grid covers the song.</summary>
    private static List<long> Grid(List<int> tracked, double period, SpectralFrames frames, long length)
    {
        var grid = new List<double>();
        double first = tracked.Count > 0 ? tracked[0] : 0;
        double start = first;
        while (start - period >= frames.FrameOf(0)) start -= period;
        for (double f = start; f < first - period / 2; f += period) grid.Add(f);
        foreach (int f in tracked) grid.Add(f);
        double lastFrame = frames.FrameOf(length);
        for (double f = (tracked.Count > 0 ? tracked[^1] : first - period) + period; f < lastFrame; f += period) grid.Add(f);
        var beats = new List<long>(grid.Count);
        foreach (double f in grid)
        {
            long s = frames.SampleOf(f);
            if (s >= 0 && s < length && (beats.Count == 0 || s > beats[^1])) beats.Add(s);
        }
        return beats;
    }

    private static List<Onset> FindOnsets(SpectralFrames frames, float[] flux)
    {
        var onsets = new List<Onset>();
        var prefix = new double[flux.Length + 1];
        for (int k = 0; k < flux.Length; k++) prefix[k + 1] = prefix[k] + flux[k];
        double floor = flux.Length == 0 ? 0 : prefix[^1] / flux.Length;
        var peaks = new List<int>();
        for (int k = 1; k < flux.Length - 1; k++)
        {
            float f = flux[k];
            if (f <= floor) continue;
            int lo = Math.Max(0, k - MeanRadius), hi = Math.Min(flux.Length, k + MeanRadius + 1);
            if (f < 1.3 * (prefix[hi] - prefix[lo]) / (hi - lo)) continue;
            bool top = true;
            for (int j = Math.Max(0, k - PeakRadius); j <= Math.Min(flux.Length - 1, k + PeakRadius) && top; j++)
                top = j == k || flux[j] < f || (flux[j] == f && j > k);
            if (top) peaks.Add(k);
        }
        if (peaks.Count == 0) return onsets;
        // Strength 1 is a loud attack of this song: the 90th percentile of its onsets' flux.
        var sorted = new float[peaks.Count];
        for (int i = 0; i < peaks.Count; i++) sorted[i] = flux[peaks[i]];
        Array.Sort(sorted);
        float loud = Math.Max(1e-6f, sorted[(int)(0.9 * (sorted.Length - 1))]);
        foreach (int k in peaks)
        {
            float f = flux[k];
            float all = Math.Max(1e-9f, frames.Flux[k]);
            onsets.Add(new Onset(frames.SampleOf(k), Math.Min(1f, f / loud), frames.Low[k] / all, frames.High[k] / all));
        }
        return onsets;
    }

    /// <summary>
    /// Which of the first four beats starts the bars: the one whose every fourth beat most often brings a new chord
    /// (the harmony's change, in the tone bins), helped by the low attack a kick gives a bar's start.
    /// </summary>
    private static int Downbeat(List<long> beats, SpectralFrames frames)
    {
        var weight = new double[BeatsPerBar];
        var change = HarmonyChanges.AtBeats(beats, frames);
        double changeMean = 1e-9, lowMean = 1e-9;
        var low = new double[beats.Count];
        for (int i = 0; i < beats.Count; i++)
        {
            int k = (int)Math.Round(frames.FrameOf(beats[i]));
            double l = 0, all = 0;
            for (int j = Math.Max(0, k - 2); j <= Math.Min(frames.Count - 1, k + 2); j++)
            {
                l = Math.Max(l, frames.Low[j]);
                all = Math.Max(all, frames.Flux[j]);
            }
            low[i] = l + 0.25 * all;
            changeMean += change[i];
            lowMean += low[i];
        }
        for (int i = 0; i < beats.Count; i++) weight[i % BeatsPerBar] += HarmonyWeight * change[i] / changeMean + (1 - HarmonyWeight) * low[i] / lowMean;
        int best = 0;
        for (int p = 1; p < BeatsPerBar; p++)
            if (weight[p] > weight[best]) best = p;
        return Math.Min(best, Math.Max(0, beats.Count - 1));
    }

    /// <summary>Each beat's mean loudness against the loudest beat, and its brightness against the eight beats around it.</summary>
    private static (float[] Energy, float[] Brightness) BeatFigures(List<long> beats, SpectralFrames frames, long length)
    {
        var energy = new float[beats.Count];
        var centroid = new float[beats.Count];
        float loudest = 1e-9f;
        for (int i = 0; i < beats.Count; i++)
        {
            int from = Math.Clamp((int)frames.FrameOf(beats[i]), 0, frames.Count);
            int to = Math.Clamp((int)frames.FrameOf(i + 1 < beats.Count ? beats[i + 1] : length), from, frames.Count);
            double e = 0, c = 0;
            for (int k = from; k < to; k++)
            {
                e += frames.Loudness[k];
                c += frames.Brightness[k];
            }
            int n = Math.Max(1, to - from);
            energy[i] = (float)(e / n);
            centroid[i] = (float)(c / n);
            loudest = Math.Max(loudest, energy[i]);
        }
        var brightness = new float[beats.Count];
        for (int i = 0; i < beats.Count; i++)
        {
            energy[i] /= loudest;
            double around = 0;
            int n = 0;
            for (int j = Math.Max(0, i - 8); j <= Math.Min(beats.Count - 1, i + 8); j++, n++) around += centroid[j];
            around /= Math.Max(1, n);
            brightness[i] = around > 1 ? (float)((centroid[i] - around) / around) : 0;
        }
        return (energy, brightness);
    }

    /// <summary>The tempo over the song: a new span where eight beats in a row run more than 4 % off the one before.</summary>
    private static List<TempoSpan> TempoSpans(List<long> beats, int rate, double bpm)
    {
        var spans = new List<TempoSpan> { new(0, beats.Count > 0 ? beats[0] : 0, bpm) };
        const int Run = 8;
        for (int i = Run; i + Run < beats.Count; i += Run)
        {
            double local = 60.0 * rate * Run / (beats[i + Run] - beats[i]);
            double current = spans[^1].Bpm;
            if (Math.Abs(local - current) / current > 0.04) spans.Add(new TempoSpan(i, beats[i], local));
        }
        return spans;
    }

    /// <summary>The share of onset strength that lies near a beat or a half-beat.</summary>
    private static double Clarity(List<Onset> onsets, List<long> beats, int rate)
    {
        if (onsets.Count == 0 || beats.Count < 2) return 0;
        long window = (long)(ClarityWindow * rate);
        double near = 0, total = 0;
        int b = 0;
        foreach (var onset in onsets)
        {
            while (b + 1 < beats.Count && beats[b + 1] <= onset.Sample) b++;
            long here = beats[b], next = b + 1 < beats.Count ? beats[b + 1] : here + (here - beats[Math.Max(0, b - 1)]);
            long half = (here + next) / 2;
            long distance = Math.Min(Math.Abs(onset.Sample - here), Math.Min(Math.Abs(onset.Sample - half), Math.Abs(onset.Sample - next)));
            total += onset.Strength;
            if (distance <= window) near += onset.Strength;
        }
        return total > 0 ? near / total : 0;
    }

    /// <summary>The last sample whose frame is louder than a thirtieth of the song's typical loudness.</summary>
    private static long MusicEnd(SpectralFrames frames, long length)
    {
        if (frames.Count == 0) return length;
        var sorted = (float[])frames.Loudness.Clone();
        Array.Sort(sorted);
        float quiet = sorted[(int)(0.5 * (sorted.Length - 1))] / 30;
        for (int k = frames.Count - 1; k >= 0; k--)
            if (frames.Loudness[k] > quiet) return Math.Min(length, frames.SampleOf(k + SpectralFrames.FrameSize / (double)SpectralFrames.Hop));
        return length;
    }

    /// <summary>Progress of one step mapped into its share of the whole.</summary>
    private sealed class Scaled(IProgress<float> whole, float from, float to) : IProgress<float>
    {
        public void Report(float value) => whole.Report(from + (to - from) * value);
    }
}
