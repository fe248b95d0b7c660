using System.Runtime.CompilerServices;

namespace Tarrow.Music;

/// <summary>
/// The mixing desk after the tracks: sums them a block at a time with their gain, pan, ducking
/// and sends, runs the echo and the reverb, the master gain and the limiter, and writes the
/// limited block at its place in the song, fading the end of the tail and rounding to 16 bits.
/// </summary>
internal sealed class MixBus
{
    private const int Block = Track.Block;
    private const float MasterGain = 1.1f;

    private readonly Track[] tracks;
    private readonly MixSettings mix;
    private readonly float[] output;
    private readonly long frames, fadeStart;
    private readonly float[] dryL = new float[Block], dryR = new float[Block];
    private readonly float[] reverbIn = new float[Block], delayIn = new float[Block], duck = new float[Block];
    private readonly float[] echoL = new float[Block], echoR = new float[Block];
    private readonly Reverb reverb;
    private readonly StereoDelay delay;
    private readonly Limiter limiter = new();
    private readonly Ducker ducker;
    private readonly float reverbAmount, delayAmount;

    public MixBus(SongTimeline timeline, MixSettings mix, Track[] tracks, long[] kicks, float[] output)
    {
        this.tracks = tracks;
        this.mix = mix;
        this.output = output;
        frames = timeline.LengthSamples;
        fadeStart = frames - SongTimeline.SampleRate;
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
            for (int i = 0; i < n; i++)
            {
                float g = track.Gain * (1 - track.Duck * duck[i]);
                float l = left[at + i] * g, r = right[at + i] * g;
                dryL[i] += l * panL;
                dryR[i] += r * panR;
                float mono = (l + r) * 0.5f;
                reverbIn[i] += mono * rs;
                delayIn[i] += mono * ds;
            }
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
        for (int i = 0; i < n; i++)
        {
            dryL[i] *= MasterGain;
            dryR[i] *= MasterGain;
        }
        limiter.Process(dryL, dryR, n);
        WriteOutput(blockStart - Limiter.Latency, n);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WriteOutput(long frameStart, int n)
    {
        for (int i = 0; i < n; i++)
        {
            long f = frameStart + i;
            if (f < 0 || f >= frames) continue;
            float fade = f < fadeStart ? 1f : (frames - f) / (float)(frames - fadeStart);
            output[2 * f] = Quantize(dryL[i] * fade);
            output[2 * f + 1] = Quantize(dryR[i] * fade);
        }
    }

    private static float Quantize(float x) => (float)Math.Clamp(Math.Round(x * 32768.0), -32768, 32767) / 32768f;
}
