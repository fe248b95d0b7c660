namespace Tarrow.Engine;

/// <summary>
/// A sound held in memory: interleaved float PCM, one or two channels, at its own sample rate.
/// The mixer resamples it to the device's rate as it plays.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        Data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
    }

    public string Name { get; }
    /// <summary>Interleaved samples, <see cref="Samples"/> × <see cref="Channels"/> long. Treat as read-only once playing.</summary>
    public float[] Data { get; }
    public int Channels { get; }
    /// <summary>Sample rate in hertz.</summary>
    public int Frequency { get; }
    /// <summary>Length in frames (one sample per channel).</summary>
    public int Samples { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>Makes a clip that keeps <paramref name="interleaved"/> (not copied).</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Clip \"{name}\": only mono and stereo clips are supported.");
        if (frequency < 1000 || frequency > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"Clip \"{name}\": sample rate out of range.");
        if (interleaved.Length % channels != 0) throw new ArgumentException($"Clip \"{name}\": {interleaved.Length} samples do not split into {channels} channels.", nameof(interleaved));
        return new AudioClip(name, interleaved, channels, frequency);
    }

    /// <summary>Copies frames from <paramref name="offsetFrames"/> into <paramref name="destination"/> (interleaved as stored).</summary>
    public int GetData(Span<float> destination, int offsetFrames)
    {
        int start = Math.Clamp(offsetFrames, 0, Samples) * Channels;
        int count = Math.Min(destination.Length, Data.Length - start);
        Data.AsSpan(start, count).CopyTo(destination);
        return count / Channels;
    }

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";
}
