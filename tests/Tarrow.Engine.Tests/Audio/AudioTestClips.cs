/*
 * Builds repeatable mono clips in memory for the audio tests and takes interleaved stereo captures
 * apart, so that captured samples can be compared with clip data by index.
 */
using Tarrow.Engine;

namespace Tarrow.Engine.Tests.Audio;

internal static class AudioTestClips
{
    /// <summary>Seeded noise at half scale: every frame differs, so a dropped or repeated frame shows.</summary>
    public static AudioClip Noise(int frames, int rate = 44100, int seed = 1)
    {
        // The same seed gives the same samples, from -0.5 up to 0.5; sources mixed together need
        // different seeds to be told apart.
        var rng = new Random(seed);
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = (float)(rng.NextDouble() - 0.5);
        return AudioClip.Create("noise", data, 1, rate);
    }

    public static AudioClip Sine(double hz, float amplitude, int frames, int rate = 44100)
    {
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return AudioClip.Create("sine", data, 1, rate);
    }

    /// <summary>Left channel of interleaved stereo.</summary>
    public static float[] Left(float[] stereo)
    {
        var left = new float[stereo.Length / 2];
        for (int i = 0; i < left.Length; i++) left[i] = stereo[i * 2];
        return left;
    }

    public static float MaxStep(float[] stereo)
    {
        float max = 0;
        // Neighbours within one channel lie two apart in interleaved stereo, so both channels are
        // checked without comparing left to right.
        for (int i = 2; i < stereo.Length; i++) max = Math.Max(max, Math.Abs(stereo[i] - stereo[i - 2]));
        return max;
    }
}
