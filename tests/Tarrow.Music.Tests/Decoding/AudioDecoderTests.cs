/*
 * Feeds AudioDecoder with WAV files built byte by byte, stored Ogg and MP3 fixtures and broken
 * input, and checks the clip or the error that comes back. Wav lays out the Expected samples as a
 * whole file, DataSize can then falsify its data size, and Write puts the bytes into a temporary
 * folder so the decoder can open them by path. A clip's Samples counts frames while Data
 * interleaves the channels, so the first channel of frame i is Data[i * Channels].
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Tarrow.Engine;
using Tarrow.Music;

namespace Tarrow.Music.Tests.Decoding;

public class AudioDecoderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and fixed names
    /// such as song.wav cannot clash.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("tarrow-decode-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The compiler fills in "here" with the path of this source file, so fixtures are read from
    /// beside the source and need no copy in the build output. Callers must leave the argument out.
    /// </summary>
    private static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "fixtures", name);

    /// <summary>
    /// Six values make three stereo frames. They are multiples of 1/4, which 16 and 24 bits hold
    /// exactly, and -1 is the lowest value of either.
    /// </summary>
    private static readonly float[] Expected = { 0f, 0.5f, -0.5f, 0.25f, -1f, 0.75f };

    /// <summary>A WAV of <see cref="Expected"/> as stereo frames, with a LIST chunk before the data to be skipped.</summary>
    private static byte[] Wav(ushort format, int bits, int channels = 2, bool extensible = false)
    {
        int bytesPer = bits / 8;
        var data = new byte[Expected.Length * bytesPer];
        for (int i = 0; i < Expected.Length; i++)
        {
            var s = data.AsSpan(i * bytesPer, bytesPer);
            float v = Expected[i];
            switch (format, bits)
            {
                case (3, 32): BinaryPrimitives.WriteSingleLittleEndian(s, v); break;
                case (1, 16): BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Clamp(v * 32768, -32768, 32767)); break;
                case (1, 24):
                    // A 24-bit sample is the low three bytes of the int, lowest first: -0.5
                    // becomes -4194304, written as 00 00 C0.
                    int q = (int)Math.Clamp(v * 8388608, -8388608, 8388607);
                    s[0] = (byte)q; s[1] = (byte)(q >> 8); s[2] = (byte)(q >> 16);
                    break;
            }
        }
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int fmtSize = extensible ? 40 : 16;
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(fmtSize);
        w.Write(extensible ? (ushort)0xFFFE : format); w.Write((ushort)channels); w.Write(8000); w.Write(8000 * bytesPer * channels);
        w.Write((ushort)(bytesPer * channels)); w.Write((ushort)bits);
        if (extensible)
        {
            // The 40-byte header is the 16 plain bytes, this 2-byte extension size and the 22
            // bytes it announces: 2 for the valid bits, 4 for the channel mask and 16 for the
            // sub-format, whose first two bytes hold the real format code.
            w.Write((ushort)22); w.Write((ushort)bits); w.Write(3);
            w.Write(format); w.Write(new byte[14]);
        }
        // The size field leaves out the pad byte, so a reader that does not round 3 up to 4 looks
        // for the data chunk one byte early.
        w.Write("LIST"u8); w.Write(3); w.Write("abc"u8); w.Write((byte)0); // odd size, padded
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size was written as 0 until the length was known; it counts all but the file's
        // first 8 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>The WAV with its data chunk's size field (the last chunk's) set to <paramref name="size"/>.</summary>
    private static byte[] DataSize(byte[] wav, uint size)
    {
        // The size field follows the chunk's four letters. The caller's array is changed in place
        // and returned.
        int at = wav.AsSpan().LastIndexOf("data"u8);
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(at + 4), size);
        return wav;
    }

    [Theory]
    [InlineData("cut short inside the last frame", 5, 0u, 1)]
    [InlineData("written by a streaming writer", 0, 0xFFFFFFFFu, 3)]
    [InlineData("claiming more data than it holds", 0, 1000u, 3)]
    public void Wav_files_whose_data_size_overruns_the_file_play_the_frames_there(string kind, int cut, uint size, int frames)
    {
        // The 12 data bytes are 3 frames of 4 bytes. Cutting 5 leaves 7: one whole frame and 3
        // bytes that must be dropped. A size of 0 here means that the field keeps its 12.
        var bytes = Wav(1, 16)[..^cut];
        if (size != 0) DataSize(bytes, size);
        var clip = AudioDecoder.Decode(Write("long.wav", bytes));
        Assert.True(frames == clip.Samples, kind);
        Assert.Equal(Expected[1], clip.Data[1], 1e-4);
    }

    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData(1, 16, false, 1e-4)]
    [InlineData(1, 24, false, 1e-6)]
    [InlineData(3, 32, false, 0)]
    [InlineData(3, 32, true, 0)]
    public void Wav_formats_decode_to_the_written_samples(int format, int bits, bool extensible, double tolerance)
    {
        var clip = AudioDecoder.Decode(Write("song.wav", Wav((ushort)format, bits, extensible: extensible)));
        Assert.Equal("song", clip.Name);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(8000, clip.Frequency);
        Assert.Equal(3, clip.Samples);
        for (int i = 0; i < Expected.Length; i++) Assert.True(Math.Abs(Expected[i] - clip.Data[i]) <= tolerance, $"sample {i}: {clip.Data[i]}");
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "no frames", "holds no audio frames" },
        { "not audio", "not an audio file" },
        { "missing", "file not found" },
        { "empty", "not an audio file" },
        { "four channels", "4 channels" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task Bad_files_give_an_error_naming_the_file(string kind, string says)
    {
        // The kind "missing" has no arm of its own; it falls to the last one, a path where nothing
        // was written.
        string path = kind switch
        {
            "no frames" => Write("silent.wav", DataSize(Wav(1, 16)[..^12], 0)),
            "not audio" => Write("notes.ogg", "this is a text file, not a song"u8.ToArray()),
            "empty" => Write("empty.mp3", Array.Empty<byte>()),
            "four channels" => Write("quad.wav", Wav(1, 16, channels: 4)),
            _ => Path.Combine(dir, "nowhere.wav"),
        };
        var e = await Assert.ThrowsAsync<AudioDecodeException>(() => AudioDecoder.DecodeAsync(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(says, e.Message);
    }

    [Theory]
    [InlineData("tone440.ogg", 1, 22050)]
    [InlineData("tone440.mp3", 2, 44100)]
    public async Task Compressed_fixtures_decode_to_their_tone(string name, int channels, int rate)
    {
        var reports = new List<float>();
        // Progress<T> posts its callbacks, so the last could arrive after the assertion;
        // SyncProgress stores each value before Report returns.
        var clip = await AudioDecoder.DecodeAsync(Fixture(name), new SyncProgress(reports));
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        Assert.InRange(clip.Length, 0.24f, 0.32f); // MP3 adds encoder padding
        Assert.Equal(1f, reports[^1]);

        // 440 Hz: count rising zero crossings of the first channel over the middle 0.2 s.
        int from = clip.Samples / 10, to = from + rate / 5, crossings = 0;
        for (int i = from + 1; i < to; i++)
            if (clip.Data[(i - 1) * channels] < 0 && clip.Data[i * channels] >= 0) crossings++;
        Assert.InRange(crossings, 86, 90);
    }

    [Fact]
    public void Truncated_compressed_file_fails_by_name_or_decodes_what_is_there()
    {
        // A cut stream may still hold whole pages; what must never happen is a crash or an unnamed error.
        var bytes = File.ReadAllBytes(Fixture("tone440.ogg"));
        string path = Write("cut.ogg", bytes[..(bytes.Length / 3)]);
        try
        {
            var clip = AudioDecoder.Decode(path);
            // 5512 frames are 0.25 s at 22050 Hz, about the whole tone, so a third of the file
            // must give fewer.
            Assert.True(clip.Samples < 5512);
        }
        catch (AudioDecodeException e)
        {
            Assert.Contains(path, e.Message);
        }
    }

    [Fact]
    public void Ogg_pages_that_finish_a_packet_with_a_zero_length_lace_lose_no_audio()
    {
        // The same packets paged two ways (zero_lace_pages.py): in the second, a packet of exactly 255 bytes ends one
        // page and the next page finishes it with a single zero-length lacing value, as some encoders write.
        var plain = AudioDecoder.Decode(Fixture("noise5s.ogg"));
        var laced = AudioDecoder.Decode(Fixture("noise5s-zero-lace.ogg"));
        Assert.Equal(5 * 22050, plain.Samples);
        Assert.Equal(plain.Samples, laced.Samples);
        // The same packets must decode to the same bits, so the comparison has no tolerance.
        for (int i = 0; i < plain.Data.Length; i++)
            Assert.True(plain.Data[i] == laced.Data[i], $"frame {i}: {plain.Data[i]} against {laced.Data[i]}");
    }

    [Fact]
    public void Chained_ogg_files_play_every_stream_in_turn()
    {
        var first = File.ReadAllBytes(Fixture("noise5s.ogg"));
        var second = File.ReadAllBytes(Fixture("tone440.ogg"));
        var chained = AudioDecoder.Decode(Write("chained.ogg", [.. first, .. second]));
        var tone = AudioDecoder.Decode(Fixture("tone440.ogg"));
        Assert.Equal(5 * 22050 + tone.Samples, chained.Samples);
        // The tone comes second, so finding its last value at the end shows that the second stream
        // was read through.
        Assert.Equal(tone.Data[^1], chained.Data[^1]);
    }

    [Fact]
    public void Mp3_starts_and_ends_where_the_encoded_audio_did()
    {
        // One second at 44.1 kHz, silent but for a click at frame 10,000; the encoder's info frame gives its delay and padding.
        var clip = AudioDecoder.Decode(Fixture("click-at-10000.mp3"));
        // MP3 codes 1152 samples at a time, so an untrimmed clip could not be exactly 44100 long:
        // 39 blocks would give 44928.
        Assert.Equal(44100, clip.Samples);
        int loudest = 0;
        for (int i = 1; i < clip.Samples; i++)
            if (Math.Abs(clip.Data[i]) > Math.Abs(clip.Data[loudest])) loudest = i;
        Assert.InRange(loudest, 9999, 10001);
    }

    private sealed class SyncProgress(List<float> into) : IProgress<float>
    {
        public void Report(float value)
        {
            // Report runs on whatever thread the decoder calls it from, hence the lock around the
            // list.
            lock (into) into.Add(value);
        }
    }
}
