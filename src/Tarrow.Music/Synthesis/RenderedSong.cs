namespace Tarrow.Music;

/// <summary>
/// A rendered song: interleaved stereo floats at 44.1 kHz. Every value lies on the 16-bit grid
/// (a multiple of 1/32768), so writing it to a 16-bit file and reading it back is exact.
/// </summary>
public sealed class RenderedSong
{
    public RenderedSong(string id, float[] interleaved, int sampleRate, int channels)
    {
        Id = id;
        Interleaved = interleaved;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Id { get; }
    public float[] Interleaved { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int Frames => Interleaved.Length / Channels;
    public double Seconds => Frames / (double)SampleRate;
}
