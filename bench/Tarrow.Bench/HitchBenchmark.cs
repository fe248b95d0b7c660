using System.Diagnostics;
using System.Globalization;
using Tarrow.Engine;
using Tarrow.Game;
using Tarrow.Game.Runner;
using Tarrow.Kv;

namespace Tarrow.Bench;

/// <summary>
/// The longest frames where a screen opens: the menu's first frames for a returning player, a
/// level's load from the press of its card to play, and the results opening. Each frame is the main
/// thread's work, a stopwatch around the runtime's step on the headless host, in a fresh process as
/// at a player's start (nothing compiled or drawn yet). Frames are paced at 60 a second, as in the
/// window, so what the game does meanwhile on other threads (drawing pictures, loading songs,
/// compiling ahead) keeps the pace it has for a player. The level is the song's first seconds,
/// played automatically, so the results come soon. Drawing is not included: the window's own
/// figures (<c>--frames</c>) cover it.
/// </summary>
public static class HitchBenchmark
{
    private sealed record Frame(int Index, double Ms, long Bytes, double GcMs);

    private static readonly Stopwatch Clock = new();
    private static long paced;

    public static int Run(string[] args)
    {
        string song = "SingMetoSleep";
        double seconds = 8;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--song" when i + 1 < args.Length: song = args[++i]; break;
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out double s) && s >= 2:
                    seconds = s;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"Unknown hitch benchmark option {args[i]}. Use: hitches [--song ID] [--seconds S]");
                    return 1;
            }
        }

        using var host = LevelBenchmark.GameHost();
        // A player past the tutorial opens in the menu.
        Settings.SetInt("InternalGuide", 1);
        GameBoot.Start(host.Runtime, new BootOptions { PrepareOnly = new[] { song } });
        GameContent.Instance!.WaitReady(TimeSpan.FromMinutes(5));
        var library = GameContent.Instance.Library;
        if (!library.Contains(song)) return Fail($"there is no song \"{song}\"");
        library.ChartOverrides[song] = FirstSeconds(library, song, seconds);

        var scenes = host.Runtime.Scenes;
        if (!Run(host, () => scenes.ActiveScene.Name == "Menu", 600, out var launch)) return Fail("the menu did not open");
        // The menu's first frame is the one that made it the active scene.
        var menu = new List<Frame> { launch[^1] };
        if (!Run(host, () => SwitchSceneUtility.Instance?.isLoading == false && MainUIPanel.Instance != null, 600, out var opening))
            return Fail("the menu did not finish opening");
        menu.AddRange(opening);
        menu.AddRange(Frames(host, 60));

        LevelReport? report = null;
        var holder = new SceneObject("Runner");
        scenes.KeepAlive(holder);
        holder.AddComponent<LevelRunner>(r => { r.SongId = song; r.Mode = RunnerInput.Auto; r.Finished = x => report = x; });
        if (!Run(host, () => RhythmGameController.Instance is { playing: true }, 60 * 60, out var load)) return Fail($"{song} did not start");
        load.AddRange(Frames(host, 30));

        if (!Run(host, () => report != null, (int)(seconds * 60) + 60 * 60, out var play)) return Fail($"{song} did not reach its results");
        if (report!.EndedAt != "results") return Fail($"the level ended at the {report.EndedAt}, not the results");
        // The frame in which the results open is the last one played.
        var results = new List<Frame> { play[^1] };
        results.AddRange(Frames(host, 120));

        Console.WriteLine($"song: {song}, its first {seconds.ToString("0.#", CultureInfo.InvariantCulture)} s played automatically");
        Print("menu opening", menu);
        Print("level load", load);
        Print("results opening", results);
        return 0;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; the frames run are handed out either way.</summary>
    private static bool Run(HeadlessHost host, Func<bool> done, int maxFrames, out List<Frame> frames)
    {
        frames = new List<Frame>();
        while (!done())
        {
            if (frames.Count >= maxFrames || host.Runtime.QuitRequested) return false;
            frames.Add(Step(host));
        }
        return true;
    }

    private static List<Frame> Frames(HeadlessHost host, int count)
    {
        var frames = new List<Frame>(count);
        for (int i = 0; i < count; i++) frames.Add(Step(host));
        return frames;
    }

    private static Frame Step(HeadlessHost host)
    {
        var pausedBefore = GC.GetTotalPauseDuration();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        host.RunFrame();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (!Clock.IsRunning) Clock.Start();
        var rest = TimeSpan.FromSeconds(++paced / 60.0) - Clock.Elapsed;
        if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        return new Frame(host.Runtime.Clock.FrameCount, ms, GC.GetAllocatedBytesForCurrentThread() - allocated,
            (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds);
    }

    private static void Print(string path, List<Frame> frames)
    {
        var longest = frames[0];
        var times = new List<double>(frames.Count);
        foreach (var f in frames)
        {
            if (f.Ms > longest.Ms) longest = f;
            times.Add(f.Ms);
        }
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{path}: longest frame {longest.Ms:F1} ms (frame {longest.Index}: {longest.Bytes / 1e6:F2} MB allocated, {longest.GcMs:F1} ms of it in collections); " +
            $"{frames.Count} frames, median {times[times.Count / 2]:F2} ms"));
    }

    /// <summary>The song's own chart cut after <paramref name="seconds"/>, taps only, with its end marker there.</summary>
    private static string FirstSeconds(SongLibrary library, string song, double seconds)
    {
        var own = ChartFile.Read(Path.Combine(library.ChartsDir, song + ".chart.json"));
        int end = (int)(seconds * own.SampleRate);
        var events = new List<ChartEvent>();
        foreach (var e in own.FirstTrack!.Events)
            if (e.StartSample < end && e.GetIntValue() is 1 or 2) events.Add(e);
        events.Add(ChartEvent.WithText(end, end, "1000"));
        var path = Path.Combine(Path.GetTempPath(), $"tarrow-hitches-{song}.chart.json");
        ChartFile.Write(path, new Chart(song, song, own.SampleRate, new[] { new ChartTrack("notes", events) }));
        return path;
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine($"hitch benchmark failed: {why}.");
        return 2;
    }
}
