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

    /// <summary>
    /// Decodes <paramref name="path"/> on this thread. Audio longer than <paramref name="longest"/> is refused
    /// as soon as that is known, before it fills memory.
    /// </summary>
    public static AudioClip Decode(string path, IProgress<float>? progress = null, CancellationToken cancel = default, TimeSpan? longest = null)
    {
        byte[] bytes;
        try
        {
            // A file bigger than the longest song could be even as 32-bit stereo at 48 kHz is not read into memory at all.
            long size = new FileInfo(path).Length;
            if (longest is { } most && size > most.TotalSeconds * 48000 * 2 * 4)
                throw new AudioDecodeException(path, $"{size / (1 << 20)} MB is more than a song of up to {most.TotalMinutes:0} minutes can be.");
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
        return Decode(bytes, path, Path.GetFileNameWithoutExtension(path), progress, cancel, longest);
    }

    /// <summary>Decodes a file already in memory; <paramref name="file"/> names it in errors.</summary>
    public static AudioClip Decode(byte[] bytes, string file, string clipName, IProgress<float>? progress = null, CancellationToken cancel = default,
        TimeSpan? longest = null)
    {
        var format = Detect(bytes, file);
        progress?.Report(0f);
        var limit = new Limit(file, longest);
        try
        {
            var clip = format switch
            {
                AudioFormat.Wav => WavDecoder.Decode(bytes, file, clipName, limit.Check),
                AudioFormat.OggVorbis => DecodeVorbis(bytes, file, clipName, progress, cancel, limit),
                AudioFormat.Mp3 => DecodeMp3(bytes, file, clipName, progress, cancel, limit),
                _ => throw new AudioDecodeException(file, "not an audio file; Ogg Vorbis (.ogg), MP3 (.mp3) and WAV (.wav) files are taken."),
            };
            progress?.Report(1f);
            return clip;
        }
        catch (Exception e) when (e is not AudioDecodeException and not OperationCanceledException)
        {
            // The libraries throw their own exceptions on damaged streams; the caller gets one kind, naming the file.
            string name = format switch { AudioFormat.Wav => "WAV", AudioFormat.OggVorbis => "Ogg Vorbis", _ => "MP3" };
            throw new AudioDecodeException(file, $"damaged {name} data ({e.Message}).", e);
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

    /// <summary>
    /// Decodes every Vorbis stream of an Ogg file, one after another (a chained file plays them in turn); later
    /// streams are mixed to the first one's channels and must share its sample rate.
    /// </summary>
    private static AudioClip DecodeVorbis(byte[] bytes, string file, string clipName, IProgress<float>? progress, CancellationToken cancel, Limit limit)
    {
        var streams = OggStreams.Read(bytes);
        streams.RemoveAll(s => s.Packets.Count == 0 || !IsVorbisHeader(s.Packets[0].Data.Span));
        if (streams.Count == 0) throw new AudioDecodeException(file, "an Ogg file with no Vorbis audio in it (Opus and FLAC in Ogg are not played).");
        long expected = 0;
        foreach (var s in streams) expected += Math.Max(0, s.LastGranule);
        int channels = 0, rate = 0;
        SampleBuffer? samples = null;
        long done = 0;
        var scratch = new float[4096 * 2];
        foreach (var stream in streams)
        {
            var decoder = new StreamDecoder(new VorbisPackets(stream)) { ClipSamples = false };
            if (samples == null)
            {
                channels = decoder.Channels;
                rate = decoder.SampleRate;
                CheckShape(file, channels, rate);
                limit.Check(expected, rate);
                samples = new SampleBuffer(expected * channels);
            }
            else if (decoder.SampleRate != rate)
            {
                throw new AudioDecodeException(file, $"a chained Ogg file whose parts differ in sample rate ({rate} and {decoder.SampleRate} Hz).");
            }
            int from = decoder.Channels;
            if (from is not (1 or 2)) throw new AudioDecodeException(file, $"{from} channels; only mono and stereo are played.");
            while (true)
            {
                cancel.ThrowIfCancellationRequested();
                int got = decoder.Read(scratch, 0, scratch.Length / 2 * from);
                if (got <= 0) break;
                int frames = got / from;
                var room = samples.Room(frames * channels);
                for (int f = 0; f < frames; f++)
                {
                    if (from == channels) { for (int c = 0; c < channels; c++) room[f * channels + c] = scratch[f * from + c]; }
                    else if (channels == 2) { room[f * 2] = room[f * 2 + 1] = scratch[f]; }
                    else { room[f] = 0.5f * (scratch[f * 2] + scratch[f * 2 + 1]); }
                }
                samples.Advance(frames * channels);
                done += frames;
                limit.Check(done, rate);
                if (expected > 0) progress?.Report((float)Math.Clamp(done / (double)expected, 0, 0.999));
            }
        }
        return Finish(file, clipName, samples!.ToArray(channels), channels, rate);
    }

    private static bool IsVorbisHeader(ReadOnlySpan<byte> packet) => packet.Length >= 7 && packet[0] == 1 && packet[1..7].SequenceEqual("vorbis"u8);

    /// <summary>
    /// Decodes an MP3 with the encoder's delay and padding taken off, as its info frame gives them, and the
    /// decoder's own delay, so the audio starts and ends where the encoded file's did.
    /// </summary>
    private static AudioClip DecodeMp3(byte[] bytes, string file, string clipName, IProgress<float>? progress, CancellationToken cancel, Limit limit)
    {
        var audio = Mp3Gapless.Strip(bytes, out var gapless);
        var stream = new MemoryStream(audio, writable: false);
        using var mp3 = new MpegFile(stream);
        int channels = mp3.Channels;
        CheckShape(file, channels, mp3.SampleRate);
        long expected = gapless is { Frames: > 0 } g ? g.Frames * g.FrameSamples * channels : mp3.Length / sizeof(float);
        limit.Check(expected / channels, mp3.SampleRate);
        var samples = new SampleBuffer(expected);
        int chunk = 1152 * 4 * channels;
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            var room = samples.Room(chunk);
            int got = mp3.ReadSamples(room[..chunk]);
            if (got <= 0) break;
            samples.Advance(got);
            limit.Check(samples.Count / channels, mp3.SampleRate);
            progress?.Report((float)Math.Clamp(stream.Position / (double)Math.Max(1, stream.Length), 0, 0.999));
        }
        int skip = Mp3Gapless.DecoderDelay + (gapless?.EncoderDelay ?? 0);
        int trimEnd = 0;
        if (gapless is { Frames: > 0 } info)
        {
            // What the encoder was given: every frame's samples less its delay and padding.
            long frames = info.Frames * info.FrameSamples - info.EncoderDelay - info.Padding;
            trimEnd = (int)Math.Max(0, samples.Count / channels - skip - frames) * channels;
        }
        samples.Trim(skip * channels, trimEnd);
        return Finish(file, clipName, samples.ToArray(channels), channels, mp3.SampleRate);
    }

    /// <summary>The longest audio a caller takes: a two-hour file is refused by its header, or as its decode passes the limit.</summary>
    private sealed class Limit(string file, TimeSpan? longest)
    {
        public void Check(long frames, int rate)
        {
            if (longest is { } most && frames > most.TotalSeconds * rate)
                throw new AudioDecodeException(file, $"{Minutes(frames / (double)rate)} long; songs of up to {Minutes(most.TotalSeconds)} are taken.");
        }

        private static string Minutes(double seconds) =>
            seconds >= 120 ? $"{Math.Floor(seconds / 60):0} minutes" : $"{seconds:0} seconds";
    }

    private static void CheckShape(string file, int channels, int rate)
    {
        if (channels is not (1 or 2)) throw new AudioDecodeException(file, $"{channels} channels; only mono and stereo are played.");
        if (rate < 1000 || rate > 384000) throw new AudioDecodeException(file, $"sample rate {rate} Hz is out of range.");
    }

    private static AudioClip Finish(string file, string clipName, float[] samples, int channels, int rate)
    {
        if (samples.Length == 0) throw new AudioDecodeException(file, "holds no audio frames.");
        return AudioClip.Create(clipName, samples, channels, rate);
    }
}
