using System.Buffers.Binary;
using Tarrow.Engine;

namespace Tarrow.Music;

/// <summary>
/// Reads RIFF WAVE: PCM 8, 16, 24 and 32-bit and 32 or 64-bit float (also in the extensible header), mono or
/// stereo. Chunks other than "fmt " and "data" (lists, cue points, broadcast headers) are skipped; a file cut short
/// plays what it holds.
/// </summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Decodes a whole WAV file held in <paramref name="bytes"/>; <paramref name="file"/> names it in errors.</summary>
    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string file, string clipName, Action<long, int>? checkLength = null)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new AudioDecodeException(file, "not a WAV file (no RIFF/WAVE header).");

        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(at + 4, 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > bytes.Length) throw new AudioDecodeException(file, "truncated or short \"fmt \" chunk.");
                var f = bytes.Slice(body, 16);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    // The real format is the first two bytes of the sub-format GUID, 24 bytes into the chunk.
                    if (size < 26 || body + 26 > bytes.Length) throw new AudioDecodeException(file, "truncated extensible \"fmt \" chunk.");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format < 0) throw new AudioDecodeException(file, "\"data\" comes before \"fmt \"; the sample format is unknown.");
                // A data size past the end of the file is a file cut short, or a streaming writer's 0xFFFFFFFF
                // ("unknown, read to the end"): either way the frames that are there are played.
                long available = bytes.Length - body;
                int length = (int)Math.Min(size, available);
                if (blockAlign > 0) checkLength?.Invoke(length / blockAlign, rate);
                return Convert(bytes.Slice(body, length), file, clipName, format, channels, rate, bits, blockAlign);
            }
            long next = (long)body + size + (size & 1); // chunks are padded to an even length
            if (next > bytes.Length) break;
            at = (int)next;
        }
        throw new AudioDecodeException(file, format < 0 ? "truncated: no \"fmt \" chunk." : "truncated: no \"data\" chunk.");
    }

    private static AudioClip Convert(ReadOnlySpan<byte> data, string file, string clipName, int format, int channels, int rate, int bits, int blockAlign)
    {
        if (channels is not (1 or 2)) throw new AudioDecodeException(file, $"{channels} channels; only mono and stereo are played.");
        if (rate < 1000 || rate > 384000) throw new AudioDecodeException(file, $"sample rate {rate} Hz is out of range.");
        int bytesPerSample = bits / 8;
        bool known = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits is 32 or 64);
        if (!known) throw new AudioDecodeException(file, $"sample format {format} with {bits} bits is not supported (PCM 8/16/24/32-bit and 32 or 64-bit float are).");
        if (blockAlign != bytesPerSample * channels) throw new AudioDecodeException(file, $"block size {blockAlign} does not match {channels} × {bits}-bit samples.");

        int frames = data.Length / blockAlign;
        if (frames == 0) throw new AudioDecodeException(file, "holds no audio frames.");
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            samples[i] = format == FormatFloat
                ? bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(s) : (float)BinaryPrimitives.ReadDoubleLittleEndian(s)
                : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
        }
        return AudioClip.Create(clipName, samples, channels, rate);
    }
}
