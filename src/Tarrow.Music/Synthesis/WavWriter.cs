using System.Buffers.Binary;

namespace Tarrow.Music;

/// <summary>Writes 16-bit PCM WAV files (the format of the render cache and of --render-song).</summary>
public static class WavWriter
{
    public const int HeaderBytes = 44;

    /// <summary>Writes to a temporary file beside <paramref name="path"/> and renames it, so a killed write never leaves half a file.</summary>
    public static void Write(string path, RenderedSong song)
    {
        var temp = path + ".tmp-" + Environment.ProcessId;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                Write(stream, song);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void Write(Stream stream, RenderedSong song)
    {
        int dataBytes = checked(song.Interleaved.Length * 2);
        var header = new byte[HeaderBytes];
        var h = header.AsSpan();
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)song.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], song.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], song.SampleRate * song.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(song.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        stream.Write(header);

        var chunk = new byte[64 * 1024];
        var samples = song.Interleaved;
        for (int i = 0; i < samples.Length;)
        {
            int n = Math.Min(chunk.Length / 2, samples.Length - i);
            for (int k = 0; k < n; k++)
                BinaryPrimitives.WriteInt16LittleEndian(chunk.AsSpan(2 * k), ToPcm(samples[i + k]));
            stream.Write(chunk, 0, 2 * n);
            i += n;
        }
    }

    /// <summary>A float sample as 16-bit PCM (rounded, clamped); exact for values on the 16-bit grid.</summary>
    public static short ToPcm(float x) => (short)Math.Clamp(Math.Round(x * 32768.0), -32768, 32767);

    internal static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless; the next write replaces it.
        }
    }
}
