using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarrow.Music;

/// <summary>
/// The mixing desk after the tracks: sums them a block at a time with their gain, pan, ducking
/// and sends, runs the echo and the reverb and the master's tilt, and writes the block at its place
/// in the song; the <see cref="Master"/> finishes the whole song after the last block.
/// </summary>
internal sealed class MixBus
{
    private const int Block = Track.Block;

    private readonly Track[] tracks;
    private readonly MixSettings mix;
    private readonly float[] output;
    private readonly long frames;
    private readonly float[] dryL = new float[Block], dryR = new float[Block];
    private readonly float[] reverbIn = new float[Block], delayIn = new float[Block], duck = new float[Block];
    private readonly float[] echoL = new float[Block], echoR = new float[Block];
    private readonly Reverb reverb;
    private readonly StereoDelay delay;
    private readonly Master master = new();
    private readonly Ducker ducker;
    private readonly float reverbAmount, delayAmount;
    private readonly SongTimeline timeline;
    private readonly float levelGlide = (float)(1 - Math.Exp(-1 / (0.25 * SongTimeline.SampleRate)));
    private float level = -1;

    public MixBus(SongTimeline timeline, MixSettings mix, Track[] tracks, long[] kicks, float[] output)
    {
        this.tracks = tracks;
        this.mix = mix;
        this.timeline = timeline;
        this.output = output;
        frames = timeline.LengthSamples;
        reverb = new Reverb(mix.Room, 0.25);
        delay = new StereoDelay((int)timeline.GridSample(mix.DelaySteps), 0.38f);
        ducker = new Ducker(kicks);
        reverbAmount = (float)(mix.Reverb * 2);
        delayAmount = (float)(mix.Delay * 4);
    }

    /// <summary>Mixes block <paramref name="block"/> of a chunk the stage has finished.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MixBlock(TrackStage stage, int chunk, int block, long blockStart, int n)
    {
        Array.Clear(dryL, 0, n);
        Array.Clear(dryR, 0, n);
        Array.Clear(reverbIn, 0, n);
        Array.Clear(delayIn, 0, n);
        ducker.Fill(duck, blockStart, n, (float)mix.Duck);

        int at = block * Block;
        for (int t = 0; t < tracks.Length; t++)
        {
            if (!stage.TryBlock(chunk, t, block, out var left, out var right)) continue;
            var track = tracks[t];
            float panL = (float)Math.Sqrt(0.5 * (1 - track.Pan)) * 1.4142f;
            float panR = (float)Math.Sqrt(0.5 * (1 + track.Pan)) * 1.4142f;
            float rs = track.ReverbSend * reverbAmount, ds = track.DelaySend * delayAmount;
            AddTrack(left.AsSpan(at, n), right.AsSpan(at, n), track.Gain, track.Duck, panL, panR, rs, ds);
        }

        // The echo runs into the dry sum; a little of it feeds the reverb as well.
        Array.Clear(echoL, 0, n);
        Array.Clear(echoR, 0, n);
        delay.Process(delayIn, echoL, echoR, n);
        for (int i = 0; i < n; i++)
        {
            dryL[i] += echoL[i] * 0.5f;
            dryR[i] += echoR[i] * 0.5f;
            reverbIn[i] += (echoL[i] + echoR[i]) * 0.15f * reverbAmount;
        }
        reverb.Process(reverbIn, dryL, dryR, n);
        Ride(blockStart, n);
        master.Tilt(dryL, dryR, n);
        for (int i = 0; i < n; i++)
        {
            long f = blockStart + i;
            if (f >= frames) break;
            output[2 * f] = dryL[i];
            output[2 * f + 1] = dryR[i];
        }
    }

    /// <summary>Finishes the song once every block is mixed: loudness, limiter, fade and rounding.</summary>
    public void Finish() => master.Finish(output, frames);

    /// <summary>
    /// Adds one track's block to the dry sum and the sends, several samples at a time; each sample
    /// goes through the same steps as it would alone, so the sum is the same to the last bit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddTrack(ReadOnlySpan<float> left, ReadOnlySpan<float> right, float gain, float duckDepth, float panL, float panR, float rs, float ds)
    {
        int n = left.Length, i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var vGain = new Vector<float>(gain);
            var vDuck = new Vector<float>(duckDepth);
            var one = Vector<float>.One;
            var half = new Vector<float>(0.5f);
            for (; i <= n - Vector<float>.Count; i += Vector<float>.Count)
            {
                var g = vGain * (one - vDuck * new Vector<float>(duck, i));
                var l = new Vector<float>(left[i..]) * g;
                var r = new Vector<float>(right[i..]) * g;
                (new Vector<float>(dryL, i) + l * panL).CopyTo(dryL, i);
                (new Vector<float>(dryR, i) + r * panR).CopyTo(dryR, i);
                var mono = (l + r) * half;
                (new Vector<float>(reverbIn, i) + mono * rs).CopyTo(reverbIn, i);
                (new Vector<float>(delayIn, i) + mono * ds).CopyTo(delayIn, i);
            }
        }
        for (; i < n; i++)
        {
            float g = gain * (1 - duckDepth * duck[i]);
            float l = left[i] * g, r = right[i] * g;
            dryL[i] += l * panL;
            dryR[i] += r * panR;
            float mono = (l + r) * 0.5f;
            reverbIn[i] += mono * rs;
            delayIn[i] += mono * ds;
        }
    }

    /// <summary>
    /// The desk's fader rides the form: choruses at full level, verses a little under them, intros,
    /// breakdowns and outros lower, builds climbing from the verse's level to the chorus's. The fader
    /// glides over a quarter of a second, so a section change swells instead of jumping.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Ride(long blockStart, int n)
    {
        float target = SectionLevel(blockStart);
        if (level < 0) level = target;
        float now = level;
        for (int i = 0; i < n; i++)
        {
            now += (target - now) * levelGlide;
            dryL[i] *= now;
            dryR[i] *= now;
        }
        level = now;
    }

    private float SectionLevel(long sample)
    {
        var sections = timeline.Sections;
        for (int i = 0; i < sections.Count; i++)
        {
            var s = sections[i];
            if (sample >= s.EndSample && i + 1 < sections.Count) continue;
            double db = s.Kind switch
            {
                SectionKind.Chorus => 0,
                SectionKind.Verse => -2,
                SectionKind.Build => -2 + 2 * Math.Clamp((sample - s.StartSample) / (double)Math.Max(1, s.EndSample - s.StartSample), 0, 1),
                SectionKind.Breakdown => -4.5,
                _ => -3.5,
            };
            return (float)Math.Pow(10, db / 20);
        }
        return 1;
    }
}
