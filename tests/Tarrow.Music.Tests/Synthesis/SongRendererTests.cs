/*
 * Checks what SongRenderer puts out, and drives its Limiter and Oscillator directly where a whole
 * song would hide the detail. Finished songs are compared by hash or measured for length, sample
 * grid, onset, peak and loudness. Their samples are interleaved, so frame i has its left value at
 * index 2 * i and its right value just after. Each test builds its own songs and objects, and they
 * can run in any order.
 */
using System.Security.Cryptography;

namespace Tarrow.Music.Tests;

public class SongRendererTests
{
    /// <summary>
    /// Hashes the raw bytes of the floats, so a change in a single bit shows, even between 0 and
    /// -0, which compare as equal numbers.
    /// </summary>
    private static string Hash(RenderedSong song)
    {
        var bytes = new byte[song.Interleaved.Length * sizeof(float)];
        // BlockCopy counts in bytes, not elements, which is why the length comes from the byte
        // array.
        Buffer.BlockCopy(song.Interleaved, 0, bytes, 0, bytes.Length);
        return Convert.ToHexString(SHA256.HashData(bytes));
    }

    [Fact]
    public void The_same_song_gives_the_same_bytes_on_every_run_and_with_any_helper_threads()
    {
        var songs = new[] { SongText.Band("One", 2), SongText.Band("Two", 4, bpm: 128), SongText.Band("Three", 2, bpm: 97) };
        var first = songs.Select(s => Hash(SongRenderer.Render(s))).ToArray();
        var again = songs.Select(s => Hash(SongRenderer.Render(s))).ToArray();
        var oneHelper = songs.Select(s => Hash(SongRenderer.Render(s, helpers: 1))).ToArray();
        var threeHelpers = songs.Select(s => Hash(SongRenderer.Render(s, helpers: 3))).ToArray();
        // Several songs at once, each on its own thread, as menu and level ask for them.
        var side = songs.AsParallel().AsOrdered().Select(s => Hash(SongRenderer.Render(s, helpers: 2))).ToArray();
        Assert.Equal(first, again);
        Assert.Equal(first, oneHelper);
        Assert.Equal(first, threeHelpers);
        Assert.Equal(first, side);
        // Guards the comparisons above: a renderer that gave the same output for every song would
        // pass them all, but leaves one distinct hash here instead of three.
        Assert.Equal(3, first.Distinct().Count());
    }

    [Fact]
    public void A_render_is_stereo_on_the_16_bit_grid_and_below_the_ceiling()
    {
        var song = SongText.Band("Loud", 4);
        var rendered = SongRenderer.Render(song);
        Assert.Equal(2, rendered.Channels);
        Assert.Equal(44100, rendered.SampleRate);
        // The length must match the timeline to the frame, with nothing added or cut by the
        // processing.
        Assert.Equal(SongTimeline.Build(song).LengthSamples, rendered.Frames);
        double sum = 0;
        float peak = 0;
        foreach (float x in rendered.Interleaved)
        {
            // A whole number after scaling means the sample fits 16 bits without rounding: 0.25
            // gives 8192. Multiplying by a power of two in double adds no error of its own.
            Assert.Equal(Math.Round(x * 32768.0), x * 32768.0);
            peak = Math.Max(peak, Math.Abs(x));
            sum += x * x;
        }
        double rms = Math.Sqrt(sum / rendered.Interleaved.Length);
        Assert.True(peak <= Limiter.Ceiling, $"peak {peak}");
        // Average level in decibels relative to full scale, where an RMS of 0.1 is -20. A silent
        // render gives minus infinity and fails too.
        Assert.InRange(20 * Math.Log10(rms), -24, -8);
    }

    [Fact]
    public void Limiter_latency_is_removed_so_sound_starts_on_its_sample()
    {
        // The only sound is a kick on the first beat of bar 2 (sample 88200 at 120 bpm).
        var song = SongText.Parse(SongText.Tiny(kick: "\"................x...............\"")
            .Replace("\"hat\": \"@hats\", \"bass\": \"r...r...f...o...\", \"lead\": \"1.3.5--.8,...7.5.\", \"pad\": \"x---------------\"", "\"hat\": \"@hats\"")
            .Replace("\"hats\": \"..x...x...x...x.\"", "\"hats\": \"................\""));
        var rendered = SongRenderer.Render(song);
        var left = Enumerable.Range(0, rendered.Frames).Select(i => rendered.Interleaved[2 * i]).ToArray();
        // Four beats of half a second at 44100 samples per second make 88200. Sound that comes
        // early, even by one sample, fails here.
        Assert.All(left.Take(88200), x => Assert.Equal(0f, x));
        // Sound that comes 64 or more samples late fails here, while the window allows the very
        // first sample to be zero.
        Assert.Contains(left.Skip(88200).Take(64), x => x != 0f);
    }

    [Fact]
    public void Limiter_keeps_every_sample_under_the_ceiling_without_its_safety_clamp()
    {
        var limiter = new Limiter();
        var noise = new Noise(7);
        const int n = 512;
        var input = new List<float>();
        var output = new List<float>();
        var l = new float[n];
        var r = new float[n];
        for (int block = 0; block < 200; block++)
        {
            for (int i = 0; i < n; i++)
            {
                // Counts on across blocks, so the sine and the bursts run through block edges
                // unbroken. A burst covers samples 9000 to 11999 and returns every 12000.
                int t = block * n + i;
                // Quiet music with sudden bursts far over full scale.
                float level = (t / 3000) % 4 == 3 ? 6f : 0.4f;
                l[i] = (float)Math.Sin(t * 0.05) * level;
                r[i] = noise.Next() * level;
                // Must be copied before Process, which writes its result over l and r.
                input.Add(l[i]);
            }
            limiter.Process(l, r, n);
            foreach (var x in l) output.Add(x);
            Assert.All(r, x => Assert.InRange(x, -Limiter.Ceiling, Limiter.Ceiling));
        }
        Assert.All(output, x => Assert.InRange(x, -Limiter.Ceiling, Limiter.Ceiling));
        // The clamp would also keep the output in range, so a count of zero shows that the gain
        // alone did the work.
        Assert.Equal(0, limiter.ClampedSamples);
        // Far from the bursts the gain has recovered to unity: quiet passages pass untouched.
        int at = 2000 + Limiter.Latency;
        // The limiter's output lags its input by Latency samples, so input 2000 is looked for that
        // much later. It lies ahead of the first burst at 9000.
        Assert.Equal(input[2000], output[at], 4);
    }

    [Fact]
    public void Oscillators_are_band_limited()
    {
        // A naive saw at 5 kHz folds strong partials back below it; PolyBLEP keeps them far down.
        var osc = new Oscillator(Waveform.Saw, 0);
        var samples = new float[4096];
        var zeros = new float[4096];
        // The pitch as cycles per sample, about 0.113 here.
        double dt = 5000.0 / 44100;
        // The last two arguments are the left and right gains, so the whole wave lands in samples
        // and the second buffer only fills a parameter.
        osc.Add(samples, zeros, samples.Length, dt, 1, 0);
        // Energy at 1 kHz: no harmonic of 5 kHz lives there, only aliases would.
        double Power(double freq)
        {
            double re = 0, im = 0;
            for (int i = 0; i < samples.Length; i++)
            {
                // A Hann window fades both ends of the run. Without it the cut edges would smear
                // the strong 5 kHz tone across the spectrum and drown the faint level at 1 kHz.
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / samples.Length);
                re += samples[i] * w * Math.Cos(2 * Math.PI * freq * i / 44100);
                im += samples[i] * w * Math.Sin(2 * Math.PI * freq * i / 44100);
            }
            return re * re + im * im;
        }
        // Power returns squared amplitude, so the factor is 10 and not 20. The limit of -35 dB is
        // roughly one part in 3000 of the fundamental's power.
        double ratio = 10 * Math.Log10(Power(1000) / Power(5000));
        Assert.True(ratio < -35, $"alias at 1 kHz only {ratio:F1} dB under the fundamental");
    }

    [Fact]
    public void Songs_of_any_level_come_out_at_the_one_loudness_with_peaks_between_samples_under_the_ceiling()
    {
        // The same band played softly and pushed hard: the master brings both to one loudness.
        foreach (var level in new[] { "0.3", "2" })
        {
            var x = SongRenderer.Render(SongText.Parse(LevelledBand.Replace("LEVEL", level))).Interleaved;
            // The allowed range is lopsided, from -13.6 to -12.9: a song may fall short of the
            // target by more than it may exceed it.
            Assert.InRange(LoudnessMeter.Measure(x), LoudnessTarget - 0.6, LoudnessTarget + 0.1);
            // Halfway between samples, where a converter's rebuilt wave peaks, stays under -1 dBFS.
            double between = 0;
            // The sum below reads frames i - 7 to i + 8, and these bounds keep it inside the song
            // at both ends.
            for (int i = 8; i + 9 < x.Length / 2; i++)
            {
                double y = 0;
                // Rebuilds the left channel's value midway between frames i and i + 1 from the 16
                // frames around it, using a windowed sinc.
                for (int k = -7; k <= 8; k++)
                {
                    // Distance from the midpoint, from -7.5 to 7.5. It is always half a step off a
                    // whole number, so the division by it never meets zero.
                    double t = k - 0.5;
                    y += x[2 * (i + k)] * Math.Sin(Math.PI * t) / (Math.PI * t) * (0.5 + 0.5 * Math.Cos(Math.PI * t / 8.5));
                }
                between = Math.Max(between, Math.Abs(y));
            }
            // Here the value is an amplitude, so the factor is 20, and -1 dB corresponds to about
            // 0.891.
            Assert.True(20 * Math.Log10(between) <= -1.0, $"level {level}: {20 * Math.Log10(between):F2} dBFS between samples");
        }
    }

    /// <summary>The master's target, in LUFS.</summary>
    private const double LoudnessTarget = -13;

    /// <summary>
    /// LEVEL stands unquoted in five places and must be replaced by a number before parsing, since
    /// the text is not valid JSON until then.
    /// </summary>
    private const string LevelledBand = """
        {
          "id": "Tiny", "title": "Tiny", "artist": "Test Band", "bpm": 140, "key": "E minor", "swing": 0,
          "mix": { "leadWave": "saw", "drumLevel": LEVEL, "bassLevel": LEVEL, "leadLevel": LEVEL, "padLevel": LEVEL, "arpLevel": LEVEL },
          "sections": [
            { "name": "Verse", "kind": "verse", "bars": 4, "chords": ["Em", "C", "G", "D"],
              "patterns": { "kick": "x...x...x...x...", "hat": "x.x.x.x.x.x.x.x.", "bass": "r.r.o.r.r.r.o.r.", "lead": "5.3.1---8.7.5---" } },
            { "name": "Chorus", "kind": "chorus", "bars": 4, "chords": ["C", "D", "Em", "Em"],
              "patterns": { "kick": "X...x...X...x.x.", "snare": "....X.......X...", "hat": "xxxoxxxoxxxoxxxo", "bass": "RrorRrorRrorRror",
                            "pad": "X---------------", "lead": "8.7.5.3.5.6.8---", "arp": "xxxxxxxxxxxxxxxx" } }
          ]
        }
        """;
}
