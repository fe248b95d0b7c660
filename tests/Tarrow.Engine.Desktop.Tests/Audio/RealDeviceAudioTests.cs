using System.Diagnostics;
using Tarrow.Engine;
using Tarrow.Engine.Desktop;
using Tarrow.Testing;
using Xunit.Abstractions;

namespace Tarrow.Engine.Desktop.Tests.Audio;

/// <summary>
/// Plays clicks through the sound card into a PulseAudio null sink (started by .ci/pulse.sh) and records
/// the sink's monitor with parec. Checks that every frame arrives once, in order, and that the position
/// the source reports matches what the sink played. Without a server it passes without running and says why.
/// </summary>
[Collection(Collection)]
public class RealDeviceAudioTests(ITestOutputHelper output)
{
    /// <summary>One sound device at a time: tests that open it run one after another.</summary>
    public const string Collection = "Sound device";

    private const int Rate = 44100;

    [SkippableFact]
    public void Clicks_through_the_sound_card_arrive_frame_exact_and_match_the_reported_position()
    {
        // Clicks at gaps that differ by a few frames, so one dropped or repeated frame changes a gap.
        PlayClicksAndCompare(firstClick: 4410, playSeconds: 2.4, beforeClicks: null);
    }

    [SkippableFact]
    public void After_ten_pauses_the_reported_position_still_matches_what_the_sound_card_plays()
    {
        // Ten pause/resume cycles over a silent start; the clicks after them must be heard exactly when
        // the source says it plays them, as the level's notes follow that position.
        PlayClicksAndCompare(firstClick: Rate * 3 / 2, playSeconds: 5.8, beforeClicks: (host, source) =>
        {
            for (int cycle = 0; cycle < 10; cycle++)
            {
                RunFor(host, 0.06 + 0.01 * cycle);
                source.Pause();
                RunFor(host, 0.09 + 0.013 * cycle);
                source.UnPause();
            }
        });
    }

    private void PlayClicksAndCompare(int firstClick, double playSeconds, Action<HeadlessHost, AudioSource>? beforeClicks)
    {
        Skip.IfNot(PulseServerAnswers(out string why), Needs.SoundServer(why));
        // The test machine runs other work beside this one; a measurement the scheduler spoilt is taken
        // again, twice at most. A real fault in the device or the clock fails all three.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                MeasureOnce(firstClick, playSeconds, beforeClicks);
                return;
            }
            catch (Xunit.Sdk.XunitException failed) when (attempt < 3)
            {
                output.WriteLine($"Measurement {attempt} failed, measuring again: {failed.Message}");
            }
        }
    }

    private void MeasureOnce(int firstClick, double playSeconds, Action<HeadlessHost, AudioSource>? beforeClicks)
    {

        var clicks = new List<int>();
        for (int at = firstClick, k = 0; at < firstClick + Rate * 2; at += 3307 + 11 * (k % 7), k++) clicks.Add(at);
        var data = new float[firstClick + Rate * 2 + Rate / 2];
        foreach (int c in clicks) data[c] = 0.5f;
        var clip = AudioClip.Create("clicks", data, 1, Rate);

        using var recorder = new NullSinkRecorder(Rate);
        recorder.Start();
        recorder.WaitForData(TimeSpan.FromSeconds(3));

        var samples = new List<(long Ticks, double Position)>();
        using (var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false }))
        {
            // A 40 ms period rides out a busy test machine; the game's 20 ms is measured the same way by hand
            // (PULSE_LATENCY_MSEC=20 with this test's period argument removed).
            var audio = DesktopAudio.Attach(host.Runtime, Rate, pulsePeriodMs: 40);
            var said = Assert.Single(host.Runtime.Logger.Recent());
            output.WriteLine(said.Message);
            var device = audio.Device as RaylibAudioDevice;
            Assert.True(device != null, "the sound device was not trusted");
            // The game opens the device at start-up, long before a song plays; the server settles its
            // buffer over the first half second of a new stream (up to 2 ms of drift before that).
            RunFor(host, 0.6);
            var source = new SceneObject("clicks").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Play();
            var wall = Stopwatch.StartNew();
            beforeClicks?.Invoke(host, source);
            while (wall.Elapsed < TimeSpan.FromSeconds(playSeconds))
            {
                long before = Stopwatch.GetTimestamp();
                host.RunFrame();
                long after = Stopwatch.GetTimestamp();
                // A frame the scheduler interrupted cannot say when its position was read; skip it.
                if (after - before < Stopwatch.Frequency / 2000) samples.Add(((before + after) / 2, source.SamplePosition));
                Thread.Sleep(1); // real time is the point of this test
            }
            Assert.False(device!.Failed, "the watchdog gave up on the device");
        }
        Thread.Sleep(150);
        var (recording, chunks) = recorder.Stop();

        // Every click, with exactly the gaps it was written with.
        var heard = new List<int>();
        for (int i = 0; i < recording.Length / 2; i++)
            if (recording[i * 2] > 0.25f) heard.Add(i);
        Assert.Equal(clicks.Count, heard.Count);
        for (int k = 1; k < clicks.Count; k++)
            Assert.Equal(clicks[k] - clicks[k - 1], heard[k] - heard[k - 1]);

        // When did the sink play recorded frame i? Data reaches parec no earlier than it is played, so the
        // earliest arrival of each chunk against its last frame gives the sink's timeline.
        double sinkStart = double.MaxValue;
        foreach (var (ticks, framesSoFar) in chunks)
            sinkStart = Math.Min(sinkStart, ticks / (double)Stopwatch.Frequency - framesSoFar / (double)Rate);

        var errors = new List<double>();
        for (int k = 0; k < clicks.Count; k++)
        {
            double playedAt = sinkStart + heard[k] / (double)Rate;
            double reportedAt = CrossingTime(samples, clicks[k]);
            if (!double.IsNaN(reportedAt)) errors.Add((reportedAt - playedAt) * 1000);
        }
        output.WriteLine("in order: " + string.Join(" ", errors.ConvertAll(e => e.ToString("0.00"))));
        errors.Sort();
        output.WriteLine($"{clicks.Count} clicks, gaps exact; {errors.Count} crossings timed; position minus played time: min {errors[0]:0.00} ms, median {errors[errors.Count / 2]:0.00} ms, max {errors[^1]:0.00} ms; {chunks.Count} recorder chunks");
        Assert.True(errors.Count >= clicks.Count * 3 / 4, $"only {errors.Count} of {clicks.Count} crossings could be timed");
        // The recorder's own scheduling jitters by a fraction of a millisecond on a busy machine, so a
        // rare crossing lands just past 2 ms: nine in ten must be within 2 ms, and none past 5 ms.
        int within = errors.Count(e => Math.Abs(e) <= 2.0);
        Assert.True(within * 10 >= errors.Count * 9, $"only {within} of {errors.Count} crossings within 2 ms");
        Assert.All(errors, e => Assert.InRange(e, -5.0, 5.0));
    }

    /// <summary>Runs frames in real time, as the window does.</summary>
    private static void RunFor(HeadlessHost host, double seconds)
    {
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed < TimeSpan.FromSeconds(seconds)) { host.RunFrame(); Thread.Sleep(5); }
    }

    /// <summary>The moment the reported position passed <paramref name="frame"/>, interpolated between frames.</summary>
    private static double CrossingTime(List<(long Ticks, double Position)> samples, int frame)
    {
        for (int i = 1; i < samples.Count; i++)
        {
            var (t0, p0) = samples[i - 1];
            var (t1, p1) = samples[i];
            if (p0 < frame && p1 >= frame && p1 > p0)
            {
                // Readings far apart (the test thread was descheduled) cannot time the crossing.
                if (t1 - t0 > Stopwatch.Frequency * 3 / 1000) return double.NaN;
                double f = (frame - p0) / (p1 - p0);
                return (t0 + f * (t1 - t0)) / Stopwatch.Frequency;
            }
        }
        return double.NaN;
    }

    internal static bool PulseServerAnswers(out string why)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            why = "PULSE_SERVER is not set";
            return false;
        }
        try
        {
            using var p = Process.Start(new ProcessStartInfo("pactl", "info") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { p.Kill(); why = "pactl info did not return"; return false; }
            why = p.ExitCode == 0 ? "" : "the PulseAudio server does not answer";
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            why = "pactl is not installed";
            return false;
        }
    }
}
