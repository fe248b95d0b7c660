using System.Buffers.Binary;

namespace Tarrow.Music;

/// <summary>
/// The gapless playback figures of an MP3: the encoder's delay and padding from the info frame that encoders
/// write before the audio ("Xing" or "Info", with the encoder's extension after it). The info frame itself holds
/// no audio and is taken out before decoding, so the decoder neither plays it nor applies the figures itself.
/// </summary>
internal readonly record struct Mp3Gapless(int EncoderDelay, int Padding, long Frames, int FrameSamples)
{
    /// <summary>Samples every layer III decoder's synthesis filter lags its input by.</summary>
    public const int DecoderDelay = 529;

    /// <summary>
    /// Finds the info frame in <paramref name="bytes"/>; returns the bytes without it (or the same array when
    /// there is none) and the figures found.
    /// </summary>
    public static byte[] Strip(byte[] bytes, out Mp3Gapless? gapless)
    {
        gapless = null;
        int at = 0;
        if (bytes.Length >= 10 && bytes.AsSpan(0, 3).SequenceEqual("ID3"u8))
            at = 10 + ((bytes[6] & 0x7F) << 21 | (bytes[7] & 0x7F) << 14 | (bytes[8] & 0x7F) << 7 | (bytes[9] & 0x7F)) + ((bytes[5] & 0x10) != 0 ? 10 : 0);
        // The first frame follows the tag, maybe after a little filler.
        int limit = Math.Min(bytes.Length - 4, at + 4096);
        while (at < limit && !(bytes[at] == 0xFF && (bytes[at + 1] & 0xE0) == 0xE0)) at++;
        if (at >= limit || !TryFrame(bytes, at, out int length, out int sideInfo, out int frameSamples)) return bytes;
        int tag = at + 4 + sideInfo;
        if (tag + 120 > bytes.Length || at + length > bytes.Length) return bytes;
        var id = bytes.AsSpan(tag, 4);
        if (!id.SequenceEqual("Xing"u8) && !id.SequenceEqual("Info"u8)) return bytes;

        uint flags = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(tag + 4));
        int field = tag + 8;
        long frames = -1;
        if ((flags & 1) != 0) { frames = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(field)); field += 4; }
        if ((flags & 2) != 0) field += 4;   // byte count
        if ((flags & 4) != 0) field += 100; // seek table
        if ((flags & 8) != 0) field += 4;   // quality
        int delay = 0, padding = 0;
        // The encoder's extension: 9 bytes of its name, then revision, low-pass, replay gain (8), flags, bit rate,
        // and 12 bits each of delay and padding.
        int figures = field + 21;
        if (figures + 3 <= at + length && bytes[field] is >= (byte)'A' and <= (byte)'Z')
        {
            delay = bytes[figures] << 4 | bytes[figures + 1] >> 4;
            padding = (bytes[figures + 1] & 0x0F) << 8 | bytes[figures + 2];
        }
        gapless = new Mp3Gapless(delay, padding, frames, frameSamples);
        var rest = new byte[bytes.Length - length];
        Array.Copy(bytes, 0, rest, 0, at);
        Array.Copy(bytes, at + length, rest, at, bytes.Length - at - length);
        return rest;
    }

    /// <summary>Reads a layer III frame header: the frame's length in bytes, its side information's and its samples.</summary>
    private static bool TryFrame(byte[] bytes, int at, out int length, out int sideInfo, out int samples)
    {
        length = sideInfo = samples = 0;
        int b1 = bytes[at + 1], b2 = bytes[at + 2], b3 = bytes[at + 3];
        int version = (b1 >> 3) & 3; // 3 MPEG-1, 2 MPEG-2, 0 MPEG-2.5
        if (version == 1 || ((b1 >> 1) & 3) != 1) return false; // layer III only
        int bitrateIndex = b2 >> 4, rateIndex = (b2 >> 2) & 3;
        if (bitrateIndex is 0 or 15 || rateIndex == 3) return false;
        bool mpeg1 = version == 3;
        int[] kbps = mpeg1
            ? [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320]
            : [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
        int rate = new[] { 44100, 48000, 32000 }[rateIndex] >> (mpeg1 ? 0 : version == 2 ? 1 : 2);
        bool mono = (b3 >> 6) == 3;
        samples = mpeg1 ? 1152 : 576;
        length = samples / 8 * kbps[bitrateIndex] * 1000 / rate + ((b2 >> 1) & 1);
        sideInfo = (mpeg1 ? (mono ? 17 : 32) : (mono ? 9 : 17)) + ((b1 & 1) == 0 ? 2 : 0); // a CRC comes before it
        return length > 0;
    }
}
