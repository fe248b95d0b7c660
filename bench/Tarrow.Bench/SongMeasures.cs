using NWaves.Transforms;
using Tarrow.Music;

namespace Tarrow.Bench;

/// <summary>
/// What a listener hears of one rendered song, in numbers: loudness, loudness range, true peak,
/// crest factor, where the energy lies in the spectrum, how wide the stereo is, and a picture of each
/// bar (energy in 24 bands for each of its sixteen steps) to tell repeated bars apart.
/// </summary>
internal sealed class SongMeasures
{
    public const int Bands = 24;
    private const int Frame = 2048, Hop = 512;
    private const double Rate = SongTimeline.SampleRate;

    public double Lufs, Range, TruePeakDb, CrestDb, Below60, Below200, Above2k, SideDb;
    /// <summary>Per bar, per step and band, energy in dB.</summary>
    public float[][] BarPictures = [];
    /// <summary>Per bar, what is written in it (drum hits and notes relative to the bar).</summary>
    public string[] BarText = [];
    public double BarSeconds;

    public static SongMeasures Of(RenderedSong song, SongTimeline timeline)
    {
        var m = new SongMeasures();
        var x = song.Interleaved;
        var meter = new LoudnessMeter();
        meter.Add(x);
        m.Lufs = meter.Integrated();
        m.Range = meter.Range();
        m.TruePeakDb = 20 * Math.Log10(TruePeak(x));

        double sum = 0, mid = 0, side = 0, peak = 0;
        for (int i = 0; i + 1 < x.Length; i += 2)
        {
            double l = x[i], r = x[i + 1];
            sum += l * l + r * r;
            mid += (l + r) * (l + r);
            side += (l - r) * (l - r);
            peak = Math.Max(peak, Math.Max(Math.Abs(l), Math.Abs(r)));
        }
        m.CrestDb = 20 * Math.Log10(peak / Math.Sqrt(sum / x.Length));
        m.SideDb = 10 * Math.Log10(side / mid);
        m.Spectrum(x, timeline);
        m.BarSeconds = 4 * 60.0 / timeline.Bpm;
        return m;
    }

    /// <summary>The highest peak between samples too, from four-times oversampling.</summary>
    private static double TruePeak(float[] x)
    {
        const int Taps = 16, Phases = 4;
        var kernel = new double[Phases, 2 * Taps];
        for (int p = 0; p < Phases; p++)
            for (int k = 0; k < 2 * Taps; k++)
            {
                double t = k - Taps + 1 - p / (double)Phases;
                double sinc = t == 0 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
                double window = 0.5 + 0.5 * Math.Cos(Math.PI * t / Taps);
                kernel[p, k] = sinc * window;
            }
        double peak = 0;
        int frames = x.Length / 2;
        for (int c = 0; c < 2; c++)
            for (int i = Taps; i < frames - Taps; i++)
            {
                double s = Math.Abs(x[2 * i + c]);
                peak = Math.Max(peak, s);
                // Only where the neighbourhood is loud can a peak between samples pass the ceiling.
                if (s < 0.5) continue;
                for (int p = 1; p < Phases; p++)
                {
                    double y = 0;
                    for (int k = 0; k < 2 * Taps; k++) y += kernel[p, k] * x[2 * (i + k - Taps + 1) + c];
                    peak = Math.Max(peak, Math.Abs(y));
                }
            }
        return peak;
    }

    /// <summary>Band energy shares over the whole song and the per-bar pictures, from one STFT per channel.</summary>
    private void Spectrum(float[] x, SongTimeline timeline)
    {
        int frames = x.Length / 2;
        int count = (frames - Frame) / Hop + 1;
        var fft = new RealFft(Frame);
        var window = NWaves.Windows.Window.OfType(NWaves.Windows.WindowType.Hann, Frame);
        float[] l = new float[Frame], r = new float[Frame], lr = new float[Frame], li = new float[Frame], rr = new float[Frame], ri = new float[Frame];
        int bins = Frame / 2 + 1;
        var bandOf = new int[bins];
        for (int b = 0; b < bins; b++)
        {
            double f = b * Rate / Frame;
            bandOf[b] = f < 40 ? -1 : Math.Min(Bands - 1, (int)(Bands * Math.Log(f / 40) / Math.Log(16000 / 40.0)));
        }
        double total = 0, low60 = 0, low200 = 0, high2k = 0;
        int bars = timeline.TotalBars;
        var pictures = new double[bars][];
        var counts = new int[bars * 16];
        for (int b = 0; b < bars; b++) pictures[b] = new double[16 * Bands];
        var bandPower = new double[Bands];
        long musicEnd = timeline.MusicEndSample;
        for (int k = 0; k < count; k++)
        {
            int start = k * Hop;
            for (int i = 0; i < Frame; i++)
            {
                l[i] = x[2 * (start + i)] * window[i];
                r[i] = x[2 * (start + i) + 1] * window[i];
            }
            fft.Direct(l, lr, li);
            fft.Direct(r, rr, ri);
            Array.Clear(bandPower);
            for (int b = 1; b < bins; b++)
            {
                double p = lr[b] * lr[b] + li[b] * li[b] + rr[b] * rr[b] + ri[b] * ri[b];
                double f = b * Rate / Frame;
                total += p;
                if (f < 60) low60 += p;
                if (f < 200) low200 += p;
                if (f >= 2000) high2k += p;
                if (bandOf[b] < 0) continue;
                double mr = lr[b] + rr[b], mi = li[b] + ri[b];
                bandPower[bandOf[b]] += mr * mr + mi * mi;
            }
            long centre = start + Frame / 2;
            if (centre >= musicEnd) continue;
            int step = StepAt(timeline, centre);
            int bar = step / 16;
            if (bar >= bars) continue;
            counts[step]++;
            for (int band = 0; band < Bands; band++) pictures[bar][(step % 16) * Bands + band] += bandPower[band];
        }
        Below60 = low60 / total;
        Below200 = low200 / total;
        Above2k = high2k / total;

        double loudest = 0;
        for (int b = 0; b < bars; b++)
            for (int c = 0; c < 16 * Bands; c++)
            {
                int n = Math.Max(1, counts[b * 16 + c / Bands]);
                pictures[b][c] /= n;
                loudest = Math.Max(loudest, pictures[b][c]);
            }
        // dB under the loudest cell, floored at 60 dB down: what is inaudible next to the song's peak counts as silence.
        BarPictures = new float[bars][];
        for (int b = 0; b < bars; b++)
        {
            BarPictures[b] = new float[16 * Bands];
            for (int c = 0; c < 16 * Bands; c++)
                BarPictures[b][c] = (float)Math.Max(-60, 10 * Math.Log10(pictures[b][c] / loudest + 1e-12));
        }
        BarText = WrittenBars(timeline);
    }

    private static int StepAt(SongTimeline t, long sample)
    {
        // Steps are on the straight grid here: swing moves notes, not the bar lines.
        int step = (int)(sample * t.Bpm / (Rate * 60 / 4));
        return Math.Min(step, t.TotalSteps - 1);
    }

    private static string[] WrittenBars(SongTimeline t)
    {
        var text = new System.Text.StringBuilder[t.TotalBars];
        for (int b = 0; b < text.Length; b++) text[b] = new System.Text.StringBuilder();
        foreach (var hit in t.Drums)
            text[hit.Step / 16].Append($"d{(int)hit.Sound}:{hit.Step % 16}:{hit.Velocity};");
        foreach (var note in t.Notes)
            for (int b = note.StartStep / 16; b <= (note.EndStep - 1) / 16 && b < text.Length; b++)
                text[b].Append($"n{(int)note.Instrument}:{note.Midi}:{note.StartStep - 16 * b}:{note.EndStep - 16 * b};");
        var bars = new string[text.Length];
        for (int b = 0; b < bars.Length; b++) bars[b] = text[b].ToString();
        return bars;
    }

    /// <summary>The distance between two bars' pictures: the RMS of their differences in dB.</summary>
    public double Distance(int a, int b)
    {
        var x = BarPictures[a];
        var y = BarPictures[b];
        double s = 0;
        for (int i = 0; i < x.Length; i++) s += (x[i] - y[i]) * (x[i] - y[i]);
        return Math.Sqrt(s / x.Length);
    }
}
