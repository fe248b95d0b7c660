namespace Tarrow.Music;

/// <summary>
/// Interleaved samples gathered from a decoder. Sized from what the file says it holds, it grows only when the
/// file holds more (by half again, not double), and hands back its own array when the guess was exact, so a
/// decode allocates the clip once.
/// </summary>
internal sealed class SampleBuffer(long expectedSamples)
{
    private float[] data = new float[Math.Clamp(expectedSamples, 1 << 12, Array.MaxLength)];

    public int Count { get; private set; }

    /// <summary>Room for at least <paramref name="samples"/> more.</summary>
    public Span<float> Room(int samples)
    {
        if (data.Length - Count < samples)
        {
            long grown = Math.Max((long)Count + samples, data.Length + data.Length / 2);
            if (grown > Array.MaxLength) throw new OutOfMemoryException("The decoded audio is too long to hold.");
            Array.Resize(ref data, (int)grown);
        }
        return data.AsSpan(Count);
    }

    public void Advance(int samples) => Count += samples;

    /// <summary>Drops samples from the start (a decoder's priming) or the end (an encoder's padding).</summary>
    public void Trim(int fromStart, int fromEnd)
    {
        fromStart = Math.Clamp(fromStart, 0, Count);
        fromEnd = Math.Clamp(fromEnd, 0, Count - fromStart);
        if (fromStart > 0) data.AsSpan(fromStart, Count - fromStart).CopyTo(data);
        Count -= fromStart + fromEnd;
    }

    /// <summary>The samples, in an array of exactly their length, whole frames of <paramref name="channels"/>.</summary>
    public float[] ToArray(int channels)
    {
        int count = Count - Count % channels;
        if (count == data.Length) return data;
        var exact = data.AsSpan(0, count).ToArray();
        data = exact;
        return exact;
    }
}
