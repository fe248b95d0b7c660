using System.Diagnostics;
using System.Globalization;
using Tarrow.Engine;
using Tarrow.Engine.Desktop;
using Tarrow.Game;
using Tarrow.Game.Runner;
using Tarrow.Kv;
using Tarrow.Testing;

namespace Tarrow.Bench;

/// <summary>
/// "hit-timing": plays a song automatically in the real window with its sound going to the PulseAudio null
/// sink, records the sink with parec, and says when the hit sounds start against their notes' moments in
/// the song (see <see cref="HitTimingAnalysis"/>): the constant offset (median) and the jitter (standard
/// deviation, largest deviation from the median), with the frame rate and the mixer's count of scheduled
/// sounds that started late. The song sounds in the right channel only and the hit sounds in the left only,
/// so each can be found alone; nothing else of the game changes. <c>--headless</c> measures the mixer's own
/// output on the headless host instead (no sound card), at <c>--hz</c> frames a second: a check of the
/// analysis, and of what the frame rate alone does. Run it with <c>.ci/hit-timing</c>, which starts the null
/// sink and the virtual display.
/// </summary>
public static class HitTimingBenchmark
{
    private const int Rate = 44100;

    public static int Run(string[] args)
    {
        string song = "SingMetoSleep";
        double? seconds = null;
        bool headless = false;
        float hz = 60;
        bool perNote = false;
        string? save = null, analyze = null;
        (int Width, int Height) window = (1280, 800);
        string dataDir = Path.Combine(Path.GetTempPath(), "tarrow-hit-timing");
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--song" when i + 1 < args.Length: song = args[++i]; break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--data-dir" when i + 1 < args.Length: dataDir = args[++i]; break;
                case "--headless": headless = true; break;
                case "--hz" when i + 1 < args.Length: hz = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--per-note": perNote = true; break;
                case "--window" when i + 1 < args.Length && TryParseSize(args[++i], out var size): window = size; break;
                case "--save" when i + 1 < args.Length: save = args[++i]; break;
                case "--analyze" when i + 1 < args.Length: analyze = args[++i]; break;
                default:
                    Console.Error.WriteLine($"hit-timing: unknown option {args[i]}. Options: --song ID, --seconds N, --window WxH, --data-dir DIR, --headless [--hz N], --per-note, --save DIR, --analyze DIR");
                    return 1;
            }
        }
        HitTimingRecord record;
        if (analyze != null) record = HitTimingRecord.Load(analyze);
        else
        {
            var options = new RuntimeOptions
            {
                LogToConsole = false,
                PersistentSettings = false,
                ContentDir = LevelBenchmark.FindContent(),
                DataDir = dataDir,
                IsDevelopmentBuild = true,
            };
            if (!headless && (!DesktopHost.DisplayAvailable || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))))
            {
                Console.Error.WriteLine("hit-timing needs a display and a PulseAudio null sink: run .ci/hit-timing (or --headless).");
                return 1;
            }
            var probe = new LevelProbe(song, seconds);
            var (recording, mixer) = headless ? PlayHeadless(options, probe, hz) : PlayInWindow(options, probe, window);
            if (probe.Failure != null || probe.Song == null)
            {
                Console.Error.WriteLine($"hit-timing: {probe.Failure ?? "the song never started"}");
                return 2;
            }
            var about = new List<string>
            {
                headless
                    ? string.Create(CultureInfo.InvariantCulture, $"song: {song}, headless host at {hz:0.#} Hz, the mixer's output")
                    : $"song: {song}, {window.Width}x{window.Height} window, sound card (PulseAudio null sink, recorded with parec)",
            };
            var frames = probe.FrameMs;
            frames.Sort();
            if (!headless)
                about.Add(string.Create(CultureInfo.InvariantCulture,
                    $"frames while playing: {frames.Count}, median {Quantile(frames, 0.5):0.0} ms ({1000 / Quantile(frames, 0.5):0.0} fps), 99th percentile {Quantile(frames, 0.99):0.0} ms"));
            about.Add($"level: {probe.Report?.ToText() ?? "stopped before the end"}");
            about.Add($"scheduled sounds: {mixer.ScheduledOnTime} on their sample, {mixer.ScheduledLate} late, {mixer.ScheduledDropped} dropped");
            record = new HitTimingRecord
            {
                About = about,
                Recording = recording,
                Song = probe.Song,
                HitClips = probe.HitClips.ToList(),
                SongStartGuess = probe.SongStartGuess,
                SongFrom = probe.SongFrom,
                Notes = probe.Notes,
            };
            if (save != null) record.Save(save);
        }
        var result = HitTimingAnalysis.Analyze(record.Recording, record.Song, record.SongStartGuess, record.SongFrom, record.Notes, record.HitClips);
        foreach (var line in record.About) Console.WriteLine(line);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the song's clip frame 0 is heard at recorded frame {result.SongStartFrame:0.00} (guessed {record.SongStartGuess:0}), at {result.SongLevel:0.0000} of full scale"));
        Console.WriteLine($"notes played: {result.NotesPlayed}, hit sounds found: {result.Found}; the recording slipped against the song {result.Slips} times (frames dropped or added by the sound server)");
        Console.WriteLine(result.Summary());
        if (perNote)
            foreach (var (at, offset) in result.PerNote)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  note at {at,8:0.000} s: {offset,7:0.00} ms"));
        return 0;
    }

    private static bool TryParseSize(string text, out (int, int) size)
    {
        var parts = text.Split('x');
        size = default;
        if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 320 || h < 240) return false;
        size = (w, h);
        return true;
    }

    private static (float[], AudioMixer) PlayInWindow(RuntimeOptions options, LevelProbe probe, (int Width, int Height) window)
    {
        // Only the recording's content counts here, not when its chunks arrive.
        using var recorder = new NullSinkRecorder(Rate, latencyMs: 50);
        recorder.Start();
        recorder.WaitForData(TimeSpan.FromSeconds(3));
        probe.RecordedFrames = () => recorder.Frames;
        var host = new DesktopHost(options) { WindowWidth = window.Width, WindowHeight = window.Height };
        AudioSystem? audio = null;
        host.SceneSetup += runtime =>
        {
            runtime.Logger.OpenFile(Path.Combine(options.DataDir, "tarrow.log"));
            audio = DesktopAudio.Attach(runtime);
            Start(runtime, probe);
        };
        host.Run();
        audio?.WaitForClosedDevices(RaylibAudioDevice.CloseLimit);
        Thread.Sleep(200); // the last hit sounds' way through the sink
        return (recorder.Stop().Samples, audio!.Mixer);
    }

    private static (float[], AudioMixer) PlayHeadless(RuntimeOptions options, LevelProbe probe, float hz)
    {
        using var host = new HeadlessHost(options, 1f / hz);
        var audio = host.Runtime.GetSystem<AudioSystem>();
        var device = (HeadlessAudioDevice)audio.Device;
        long captureStart = audio.Mixer.RenderedFrames;
        device.StartCapture();
        probe.RecordedFrames = () => audio.Mixer.RenderedFrames - captureStart;
        Start(host.Runtime, probe);
        host.RunUntil(() => host.Runtime.QuitRequested, (int)(hz * 60 * 20));
        return (device.TakeCapture(), audio.Mixer);
    }

    private static void Start(Runtime runtime, LevelProbe probe)
    {
        GameBoot.Start(runtime, new BootOptions { Auto = true, PrepareOnly = new[] { probe.SongId } });
        var holder = new SceneObject("Hit timing");
        runtime.Scenes.KeepAlive(holder);
        holder.AddComponent<LevelRunner>(r =>
        {
            r.SongId = probe.SongId;
            r.Mode = RunnerInput.Auto;
            r.InputName = "auto";
            r.Revives = new List<string> { "give-up" };
            r.Finished = report => { probe.Report = report; runtime.Quit(); };
        });
        holder.AddComponent<LevelWatcher>(w => w.Probe = probe);
    }

    private static float Quantile(List<float> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[(int)Math.Min(sorted.Count - 1, Math.Round(q * (sorted.Count - 1)))];

    /// <summary>What the measurement learns from the level while it plays.</summary>
    private sealed class LevelProbe(string songId, double? seconds)
    {
        public string SongId { get; } = songId;
        public double? Seconds { get; } = seconds;
        public Func<long> RecordedFrames { get; set; } = () => 0;
        public AudioClip? Song;
        public readonly List<double> Notes = new();
        public readonly HashSet<AudioClip> HitClips = new();
        public readonly List<float> FrameMs = new();
        public double SongStartGuess;
        public double SongFrom;
        public LevelReport? Report;
        public string? Failure;
    }

    /// <summary>
    /// Puts the song in the right channel only and the hit sounds in the left only (silencing the other
    /// channel of their clips, in this process's memory), notes when the song starts (against the
    /// recording's length then) and every note's moment as a clip frame of the song, and times the frames.
    /// </summary>
    private sealed class LevelWatcher : Behaviour
    {
        public LevelProbe Probe = null!;
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private readonly HashSet<AudioClip> split = new();
        private double lastFrame = -1;

        private void Silence(AudioClip clip, int channel)
        {
            if (clip.Channels != 2) { Probe.Failure = $"the clip {clip.Name} is not stereo, so the song and the hit sounds cannot be told apart"; Runtime.Quit(); return; }
            var data = clip.Data;
            for (int i = channel; i < data.Length; i += 2) data[i] = 0f;
        }

        protected override void LateUpdate()
        {
            var rgc = RhythmGameController.Instance;
            var music = rgc?.audioCom;
            if (rgc == null || music == null || rgc.musicPlayer == null) return;
            if (rgc.playingChart?.Audio is AudioClip song && split.Add(song)) Silence(song, channel: 0);
            if (!rgc.playing) return;
            double now = clock.Elapsed.TotalMilliseconds;
            if (lastFrame >= 0) Probe.FrameMs.Add((float)(now - lastFrame));
            lastFrame = now;
            CollectHitClips(rgc);
            if (Probe.Song == null && music.IsPlaying && music.SamplePosition > 0)
            {
                if (!ReferenceEquals(music.Clip, rgc.playingChart?.Audio)) { Probe.Failure = "the song's source does not play the chart's audio"; Runtime.Quit(); return; }
                Probe.Song = music.Clip;
                // The heard position now, against what the sink has played by now: good to a frame or two.
                Probe.SongStartGuess = Probe.RecordedFrames() - music.SamplePosition;
                Probe.SongFrom = music.SamplePosition;
                int delay = rgc.musicPlayer.EventDelaySamples;
                double toClip = music.Clip!.Frequency / (double)rgc.SampleRate;
                // A note is at the line when the song's clip plays its start sample plus the event delay.
                for (int i = 0; i < rgc.allEvents.Count; i++) Probe.Notes.Add((rgc.allEvents[i].StartSample + delay) * toClip);
            }
            if (Probe.Seconds is { } s && music.Time > s) Runtime.Quit();
        }

        private void CollectHitClips(RhythmGameController rgc)
        {
            var notes = rgc.actNotesParent;
            if (notes == null) return;
            for (int i = 0; i < notes.ChildCount; i++)
            {
                var note = notes.GetChild(i).SceneObject.GetComponent<NoteObject>();
                if (note == null) continue;
                foreach (var clip in note.hitSounds)
                    if (clip != null && Probe.HitClips.Add(clip)) Silence(clip, channel: 1);
            }
        }
    }
}
