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
        string song = args.Length > 1 && args[0] == "--song" ? args[1] : "LastComet";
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

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "catalogue.json"))) return c;
        }
        throw new DirectoryNotFoundException("content/catalogue.json not found.");
    }
}
