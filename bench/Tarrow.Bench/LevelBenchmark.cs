using System.Diagnostics;
using System.Globalization;
using Tarrow.Engine;
using Tarrow.Game;
using Tarrow.Game.Runner;
using Tarrow.Kv;

namespace Tarrow.Bench;

/// <summary>
/// Plays a song automatically on the headless host with the display running and measures the
/// per-frame update time, bytes allocated per frame in steady state and notes spawned per second.
/// </summary>
public static class LevelBenchmark
{
    public static int Run(string[] args)
    {
        string song = "LastComet";
        bool dense = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--song" && i + 1 < args.Length) song = args[++i];
            else if (args[i] == "--dense") dense = true;
        }
        var content = FindContent();
        using var host = new HeadlessHost(new RuntimeOptions
        {
            LogToConsole = false,
            PersistentSettings = false,
            ContentDir = content,
            DataDir = Path.Combine(Path.GetTempPath(), "tarrow-bench"),
            IsDevelopmentBuild = true,
        });
        GameBoot.Start(host.Runtime, new BootOptions { PrepareOnly = new[] { song } });
        GameContent.Instance!.WaitReady(TimeSpan.FromMinutes(5));
        if (dense) GameContent.Instance.Library.ChartOverrides[song] = DenseChart(song, GameContent.Instance.Library);
        LevelReport? report = null;
        var holder = new SceneObject("Runner");
        host.Runtime.Scenes.KeepAlive(holder);
        holder.AddComponent<LevelRunner>(r => { r.SongId = song; r.Mode = RunnerInput.Auto; r.Finished = x => report = x; });
        host.RunUntil(() => RhythmGameController.Instance is { playing: true }, 60 * 120);
        var rgc = RhythmGameController.Instance!;
        host.RunFrames(60 * 20);

        int frames = 60 * 60;
        int spawnedBefore = rgc.pendingEventIdx;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames && report == null; i++) host.RunFrame();
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int spawned = rgc.pendingEventIdx - spawnedBefore;

        Console.WriteLine($"song: {song}");
        Console.WriteLine($"frames: {frames}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"update ms/frame: {watch.Elapsed.TotalMilliseconds / frames:F4}"));
        Console.WriteLine($"bytes/frame: {bytes / frames}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"notes spawned/s: {spawned / (frames / 60.0):F1}"));
        return 0;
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
