using NLayer;
using NVorbis;
using Tarrow.Engine;

namespace Tarrow.Music;

/// <summary>
/// Decodes WAV, OGG Vorbis and MP3 files into clips. The format is found from the file's first bytes
/// (the extension only breaks a tie), so a misnamed file still plays and a non-audio one is refused by
/// name. Every failure is an <see cref="AudioDecodeException"/> naming the file; <see cref="DecodeAsync"/>
/// runs the work off the calling thread.
/// </summary>
public static class AudioDecoder
{
    /// <summary>Decodes <paramref name="path"/> on a worker thread; progress goes from 0 to 1.</summary>
    public static Task<AudioClip> DecodeAsync(string path, IProgress<float>? progress = null, CancellationToken cancel = default) =>
        Task.Run(() => Decode(path, progress, cancel), cancel);

    /// <summary>Decodes <paramref name="path"/> on this thread.</summary>
    public static AudioClip Decode(string path, IProgress<float>? progress = null, CancellationToken cancel = default)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new AudioDecodeException(path, "file not found.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioDecodeException(path, $"cannot be read ({e.Message}).", e);
        }
        return Decode(bytes, path, Path.GetFileNameWithoutExtension(path), progress, cancel);
    }

    /// <summary>Decodes a file already in memory; <paramref name="file"/> names it in errors.</summary>
    public static AudioClip Decode(byte[] bytes, string file, string clipName, IProgress<float>? progress = null, CancellationToken cancel = default)
    {
        var format = Detect(bytes, file);
        progress?.Report(0f);
        try
        {
            var clip = format switch
            {
                AudioFormat.Wav => WavDecoder.Decode(bytes, file, clipName),
                AudioFormat.OggVorbis => DecodeVorbis(bytes, file, clipName, progress, cancel),
                AudioFormat.Mp3 => DecodeMp3(bytes, file, clipName, progress, cancel),
                _ => throw new AudioDecodeException(file, "not an audio file (no WAV, OGG or MP3 header)."),
            };
            progress?.Report(1f);
            return clip;
        }
        catch (Exception e) when (e is not AudioDecodeException and not OperationCanceledException)
        {
            // The libraries throw their own exceptions on damaged streams; the caller gets one kind, naming the file.
            throw new AudioDecodeException(file, $"damaged {format} data ({e.Message}).", e);
        }
    }

    /// <summary>The format <paramref name="bytes"/> hold, from their magic numbers.</summary>
    public static AudioFormat Detect(ReadOnlySpan<byte> bytes, string file = "")
    {
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioFormat.Wav;
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8)) return AudioFormat.OggVorbis;
        if (bytes.Length >= 3 && bytes[..3].SequenceEqual("ID3"u8)) return AudioFormat.Mp3;
        // A bare MPEG audio frame: 11 sync bits, layer III.
        if (bytes.Length >= 4 && bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0 && (bytes[1] & 0x06) == 0x02)
            return AudioFormat.Mp3;
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("RIFF"u8) && file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
            return AudioFormat.Wav; // WavDecoder says what is wrong with it
        return AudioFormat.Unknown;
    }

    private static AudioClip DecodeVorbis(byte[] bytes, string file, string clipName, IProgress<float>? progress, CancellationToken cancel)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        int channels = reader.Channels;
        CheckShape(file, channels, reader.SampleRate);
        long expected = Math.Max(0, reader.TotalSamples) * channels;
        var samples = ReadAll((buf, off, n) => reader.ReadSamples(buf, off, n), expected, channels, progress, cancel,
            () => reader.SamplePosition / (double)Math.Max(1, reader.TotalSamples));
        return Finish(file, clipName, samples, channels, reader.SampleRate);
    }

    private static AudioClip DecodeMp3(byte[] bytes, string file, string clipName, IProgress<float>? progress, CancellationToken cancel)
    {
        var stream = new MemoryStream(bytes, writable: false);
        using var mp3 = new MpegFile(stream);
        int channels = mp3.Channels;
        CheckShape(file, channels, mp3.SampleRate);
        var samples = ReadAll((buf, off, n) => mp3.ReadSamples(buf, off, n), 0, channels, progress, cancel,
            () => stream.Position / (double)Math.Max(1, stream.Length));
        return Finish(file, clipName, samples, channels, mp3.SampleRate);
    }

    private static void CheckShape(string file, int channels, int rate)
    {
        if (channels is not (1 or 2)) throw new AudioDecodeException(file, $"{channels} channels; only mono and stereo are played.");
        if (rate < 1000 || rate > 384000) throw new AudioDecodeException(file, $"sample rate {rate} Hz is out of range.");
    }

    private static float[] ReadAll(Func<float[], int, int, int> read, long expected, int channels, IProgress<float>? progress,
        CancellationToken cancel, Func<double> done)
    {
        var buffer = new float[Math.Max(1 << 16, expected > 0 && expected < int.MaxValue ? expected : 0)];
        int count = 0;
        int chunk = 4096 * channels;
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            if (buffer.Length - count < chunk) Array.Resize(ref buffer, checked(buffer.Length * 2));
            int got = read(buffer, count, chunk);
            if (got <= 0) break;
            count += got;
            progress?.Report((float)Math.Clamp(done(), 0, 0.999));
        }
        Array.Resize(ref buffer, count - count % channels);
        return buffer;
    }

    private static AudioClip Finish(string file, string clipName, float[] samples, int channels, int rate)
    {
        if (samples.Length == 0) throw new AudioDecodeException(file, "holds no audio frames.");
        return AudioClip.Create(clipName, samples, channels, rate);
    }
}
