using Tarrow.Engine;

namespace Tarrow.Music.Tests.Analysis;

/// <summary>Small songs made in code for analysis tests: drum-like hits on a tempo, over a quiet or loud bed.</summary>
internal static class TestAudio
{
    public const int Rate = 22050;

    /// <summary>
    /// A kick (a falling low sine) on every beat and a noise snare on beats 2 and 4, at <paramref name="bpm"/>
    /// until <paramref name="changeAt"/> seconds and at <paramref name="bpmAfter"/> from there; <paramref name="level"/>
    /// gives the loudness over time. Returns the clip and the beats' frames.
    /// </summary>
    public static (AudioClip Clip, List<long> Beats) Drums(double seconds, double bpm, double changeAt = double.MaxValue, double bpmAfter = 0,
        Func<double, double>? level = null)
    {
        var data = new float[(int)(seconds * Rate)];
        var beats = new List<long>();
        var random = new Random(7);
        double t = 0.5;
        for (int beat = 0; t < seconds - 0.3; beat++)
        {
            long at = (long)(t * Rate);
            beats.Add(at);
            double gain = level?.Invoke(t) ?? 1;
            for (int i = 0; i < Rate / 8 && at + i < data.Length; i++)
            {
                double s = i / (double)Rate;
                double kick = Math.Sin(2 * Math.PI * (50 + 100 * Math.Exp(-s * 30)) * s) * Math.Exp(-s * 18);
                double snare = beat % 2 == 1 ? (random.NextDouble() * 2 - 1) * Math.Exp(-s * 40) * 0.6 : 0;
                data[at + i] += (float)(gain * 0.6 * (kick + snare));
            }
            t += 60 / (t >= changeAt ? bpmAfter : bpm);
        }
        // A soft hum under it all, so no stretch is digital silence.
        for (int i = 0; i < data.Length; i++) data[i] += (float)(0.01 * Math.Sin(2 * Math.PI * 220 * i / Rate));
        return (AudioClip.Create("drums", data, 1, Rate), beats);
    }

    /// <summary>
    /// Four even kicks a bar under chords struck on every beat that change on each bar line, the first bar line
    /// <paramref name="pickupBeats"/> beats in: the bar lines can only be heard in the harmony. With
    /// <paramref name="kickBetween"/> the kicks, louder, fall halfway between the beats instead; bar
    /// <paramref name="oddBar"/> (counted from 0) has <paramref name="oddBeats"/> beats. Returns the clip, the bar lines' frames and the beats'.
    /// </summary>
    public static (AudioClip Clip, List<long> BarLines, List<long> Beats) Chords(double seconds, double bpm, int pickupBeats,
        bool kickBetween = false, int oddBar = -1, int oddBeats = 4)
    {
        var beatList = new List<long>();
        var data = new float[(int)(seconds * Rate)];
        var bars = new List<long>();
        double[][] chords = [[220, 277.2, 329.6], [196, 246.9, 293.7], [174.6, 220, 261.6], [164.8, 207.7, 246.9]];
        double beatSeconds = 60 / bpm;
        int beats = (int)((seconds - 0.5) / beatSeconds);
        int bar = -1, inBar = pickupBeats == 0 ? 0 : 4 - pickupBeats;
        for (int beat = 0; beat < beats; beat++)
        {
            long at = (long)((0.5 + beat * beatSeconds) * Rate);
            beatList.Add(at);
            long kickAt = kickBetween ? at + (long)(beatSeconds * Rate / 2) : at;
            for (int i = 0; i < Rate / 2 && kickAt + i < data.Length; i++)
            {
                double s = i / (double)Rate;
                data[kickAt + i] += (float)((kickBetween ? 0.9 : 0.5) * Math.Sin(2 * Math.PI * (50 + 100 * Math.Exp(-s * 30)) * s) * Math.Exp(-s * 18));
            }
            if (inBar == 0)
            {
                bar++;
                bars.Add(at);
            }
            inBar = (inBar + 1) % (bar == oddBar ? oddBeats : 4);
            var chord = chords[(bar + chords.Length) % chords.Length];
            for (int i = 0; i < beatSeconds * Rate && at + i < data.Length; i++)
            {
                double s = i / (double)Rate;
                double pad = 0;
                foreach (double f in chord) pad += Math.Sin(2 * Math.PI * f * (at + i) / Rate) + 0.5 * Math.Sin(4 * Math.PI * f * (at + i) / Rate);
                data[at + i] += (float)(0.08 * pad * Math.Exp(-s * 3));
            }
        }
        return (AudioClip.Create("chords", data, 1, Rate), bars, beatList);
    }

    public static AudioClip Silence(double seconds) => AudioClip.Create("silence", new float[(int)(seconds * Rate)], 1, Rate);

    /// <summary>Noise whose loudness wanders slowly: sound with no beat in it.</summary>
    public static AudioClip Wash(double seconds)
    {
        var data = new float[(int)(seconds * Rate)];
        var random = new Random(3);
        for (int i = 0; i < data.Length; i++)
            data[i] = (float)((random.NextDouble() * 2 - 1) * 0.3 * (1.2 + Math.Sin(i / (double)Rate * 0.7)));
        return AudioClip.Create("wash", data, 1, Rate);
    }

    /// <summary>How many of <paramref name="found"/> lie within <paramref name="tolerance"/> frames of one of <paramref name="truth"/>.</summary>
    public static int Near(IReadOnlyList<long> found, IReadOnlyList<long> truth, long tolerance)
    {
        int hits = 0;
        foreach (long f in found)
        {
            foreach (long t in truth)
                if (Math.Abs(f - t) <= tolerance) { hits++; break; }
        }
        return hits;
    }
}
