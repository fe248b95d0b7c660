using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Tarrow.Engine;
using Tarrow.Game;
using Tarrow.Game.Runner;
using Tarrow.Kv;

namespace Tarrow.Bench;

/// <summary>
/// Plays a song automatically on the headless host with the display running and measures the
/// per-frame update time, bytes allocated per frame in steady state and notes spawned per second.
/// The player's health is kept full, so a song the automatic player cannot win (the dense chart)
/// still runs every frame asked for; the judgements are printed, since misses cost other work than
/// hits. A level that ends, or a song too short for the frames asked, fails with exit code 2.
/// The level runs as players see it, with the sound-wave ring, the mirror floor and the music-driven
/// glow; --no-effects takes those three out, for a comparison of the same song without them.
/// </summary>
public static class LevelBenchmark
{
    private const int ExitFailed = 2;

    public static int Run(string[] args)
    {
        string song = "LastComet";
        bool dense = false, effects = true;
        int frames = 60 * 60;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--song" when i + 1 < args.Length: song = args[++i]; break;
                case "--dense": dense = true; break;
                case "--no-effects": effects = false; break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int n) && n > 0:
                    frames = n;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"Unknown level benchmark option {args[i]}. Use: level [--song ID] [--dense] [--no-effects] [--frames N]");
                    return 1;
            }
        }
        using var host = GameHost();
        GameBoot.Start(host.Runtime, new BootOptions { PrepareOnly = new[] { song } });
        GameContent.Instance!.WaitReady(TimeSpan.FromMinutes(5));
        if (!GameContent.Instance.Library.Contains(song)) return Fail($"there is no song \"{song}\"");
        if (dense) GameContent.Instance.Library.ChartOverrides[song] = DenseChart(song, GameContent.Instance.Library);
        var holder = new SceneObject("Runner");
        host.Runtime.Scenes.KeepAlive(holder);
        var runner = holder.AddComponent<LevelRunner>(r => { r.SongId = song; r.Mode = RunnerInput.Auto; });
        if (!host.RunUntil(() => RhythmGameController.Instance is { playing: true }, 60 * 120))
            return Fail($"{song} did not start within 120 s of game time");
        var rgc = RhythmGameController.Instance!;
        if (!effects) RemoveEffects(host.Runtime, rgc);

        // From here the game plays itself; the runner's report would only add its own allocations.
        runner.Enabled = false;
        var judged = new int[3];
        bool ended = false;
        rgc.Judged = (_, grade, _) => judged[grade switch { ComboType.Prefect => 0, ComboType.Great => 1, _ => 2 }]++;
        rgc.ResultShown = () => ended = true;
        var sink = new CountingSink();
        var camera = rgc.mainCamera!;
        void Frame()
        {
            rgc.hp = rgc.fullhp;
            host.RunFrame();
            ended |= !rgc.playing;
            // What the window's renderer asks of the game each frame besides the update: the triangles of
            // the particles and the ring, written for the camera.
            EmitCustomGeometry(host.Runtime, camera, sink);
        }

        int left = (int)((long)(rgc.endSample - rgc.DelayedSampleTime) * 60 / rgc.SampleRate);
        int warmUpFrames = left - frames - 60;
        if (warmUpFrames < 600)
            return Fail($"{song} has {left} frames left to play, too few to warm up and then measure {frames}; ask for fewer with --frames");
        var warmUp = new WarmUp();
        warmUp.Run(Frame, warmUpFrames);
        if (ended) return Fail($"the level ended during the warm-up, after {warmUp.Frames} frames");
        Array.Clear(judged);
        sink.Triangles = 0;

        int spawnedBefore = rgc.pendingEventIdx;
        long jitBefore = JitInfo.GetCompiledMethodCount();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        int ran = 0;
        while (ran < frames && !ended)
        {
            Frame();
            ran++;
        }
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (ran < frames) return Fail($"the level ended after {ran} of the {frames} frames asked for, so nothing is measured");
        int spawned = rgc.pendingEventIdx - spawnedBefore;

        Console.WriteLine($"song: {song}{(dense ? " (dense chart)" : "")}, health kept full, {(effects ? "ring, reflection and music glow on" : "ring, reflection and music glow off")}");
        Console.WriteLine(warmUp.Describe());
        Console.WriteLine($"frames: {ran}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"update ms/frame: {watch.Elapsed.TotalMilliseconds / ran:F4}"));
        Console.WriteLine($"bytes/frame: {bytes / ran}");
        Console.WriteLine($"behaviours: {host.Runtime.BehaviourCount} woken, {host.Runtime.RunningBehaviourCount} on the frame's Update walk");
        Console.WriteLine($"custom geometry triangles/frame (particles, ring): {sink.Triangles / ran}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"notes spawned/s: {spawned / (ran / 60.0):F1}"));
        Console.WriteLine($"judged: {judged[0]} perfect, {judged[1]} great, {judged[2]} miss");
        Console.WriteLine($"methods compiled while measuring: {JitInfo.GetCompiledMethodCount() - jitBefore}");
        if (!warmUp.Settled) Console.Error.WriteLine("Warning: the code was still being compiled when the measurement began; the figures may be high.");
        return 0;
    }

    /// <summary>Takes the sound-wave ring, the mirror floor and the music-driven glow out of the running level.</summary>
    private static void RemoveEffects(Runtime runtime, RhythmGameController rgc)
    {
        rgc.gamingUI?.soundWaveUI?.SceneObject.SetActive(false);
        if (rgc.sceneNodeManager?.SceneObject.GetComponent<MusicEffect>() is { } glow) glow.Enabled = false;
        var renderers = Renderer.All(runtime);
        for (int i = renderers.Count - 1; i >= 0; i--)
            if (renderers[i].SceneObject.GetComponent<Reflect>() is { } mirror) mirror.SceneObject.SetActive(false);
    }

    private static void EmitCustomGeometry(Runtime runtime, Camera camera, IGeometrySink sink)
    {
        var renderers = Renderer.All(runtime);
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i] is ICustomGeometry custom && renderers[i].IsActiveAndEnabled) custom.EmitGeometry(camera, sink);
    }

    /// <summary>Counts what it is given, as a stand-in for the window's batches.</summary>
    private sealed class CountingSink : IGeometrySink
    {
        public long Triangles;
        public void AddTriangle(in WorldVertex a, in WorldVertex b, in WorldVertex c) => Triangles++;
        public void AddQuad(in WorldVertex a, in WorldVertex b, in WorldVertex c, in WorldVertex d) => Triangles += 2;
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine($"level benchmark failed: {why}.");
        return ExitFailed;
    }

    /// <summary>
    /// A chart far denser than any song's: 16 notes a second, a four-segment roll every two seconds
    /// and happy time in the middle third, for the song's whole length.
    /// </summary>
    private static string DenseChart(string song, SongLibrary library)
    {
        var own = ChartFile.Read(Path.Combine(library.ChartsDir, song + ".chart.json"));
        int rate = own.SampleRate;
        int end = own.FirstTrack!.Events[^1].StartSample;
        var events = new List<ChartEvent>();
        int step = rate / 16;
        int third = end / 3;
        bool happyOpen = false, happyClosed = false;
        int group = 0;
        for (int t = rate * 3, n = 0; t < end - rate; t += step, n++)
        {
            if (!happyOpen && t >= third) { events.Add(ChartEvent.WithInt(t - 1, t - 1, 88)); happyOpen = true; }
            if (happyOpen && !happyClosed && t >= 2 * third) { events.Add(ChartEvent.WithInt(t - 1, t - 1, 88)); happyClosed = true; }
            int slot = n % 32;
            int payload = slot < 4 ? (group % 2 == 0 ? 100 : 200) + (group / 2 % 2) : slot % 2 == 0 ? 1 : 2;
            if (slot == 3) group++;
            events.Add(ChartEvent.WithInt(t, t, payload));
        }
        events.Add(ChartEvent.WithText(end, end, "1000"));
        var chart = new Chart(song, song, rate, new[] { new ChartTrack("notes", events) });
        var path = Path.Combine(Path.GetTempPath(), $"tarrow-dense-{song}.chart.json");
        ChartFile.Write(path, chart);
        return path;
    }

    /// <summary>A headless host for the game with the repository's content.</summary>
    internal static HeadlessHost GameHost() => new(new RuntimeOptions
    {
        LogToConsole = false,
        PersistentSettings = false,
        ContentDir = FindContent(),
        DataDir = Path.Combine(Path.GetTempPath(), "tarrow-bench"),
        IsDevelopmentBuild = true,
    });

    internal static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "catalogue.json"))) return c;
        }
        throw new DirectoryNotFoundException("content/catalogue.json not found.");
    }
}
