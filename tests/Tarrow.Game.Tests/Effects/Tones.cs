using Tarrow.Engine;

namespace Tarrow.Game.Tests.Effects;

/// <summary>Steady sine tones on an audio source, for effects that read the music's spectrum or waveform.</summary>
internal static class Tones
{
    public const int Rate = 44100;

    /// <summary>A source holding four seconds of a sine at <paramref name="hz"/>, not yet playing.</summary>
    public static AudioSource Source(double hz, float amplitude)
    {
        var data = new float[Rate * 4];
        for (int i = 0; i < data.Length; i++) data[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / Rate);
        var source = new SceneObject("Music").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("tone", data, 1, Rate);
        return source;
    }

    /// <summary>The frequency right on band <paramref name="band"/> of a reading <paramref name="bands"/> bands long.</summary>
    public static double OnBand(int band, int bands) => band * (double)Rate / (2 * bands);
}
