using Tarrow.Engine;
using Tarrow.Engine.Desktop;
using Tarrow.Game;
using Tarrow.Game.Runner;

namespace Tarrow.App;

/// <summary>Runs the game on the headless host: a virtual clock, no window, no sound card.</summary>
public static class HeadlessRun
{
    // A song and its start fit well within ten minutes of game time.
    private const double SongSecondsLimit = 600;

    /// <summary>Measures every frame the host runs from now on, as the window measures its own.</summary>
    private static FrameTimes Measure(HeadlessHost host)
    {
        var times = new FrameTimes();
        var meter = new FrameMeter();
        // The first frame finishes the boot: it counts as loading, as the window's does.
        bool wasLoading = true;
        host.FrameDone += () =>
        {
            bool loading = host.Runtime.IsLoading;
            times.Add(meter.EndFrame(-1, wasLoading || loading));
            wasLoading = loading;
        };
        return times;
    }

    public static int Run(LaunchOptions options)
    {
        using var host = new HeadlessHost(options.ToRuntimeOptions(headless: true), options.Clock.Step) { Steps = options.Clock.Steps() };
        host.Runtime.Logger.OpenFile(Path.Combine(options.DataDir, "tarrow.log"));
        bool runner = SongRun.Wanted(options);
        // Songs load within a frame here, so virtual time stands still while one renders; the song
        // asked for renders at once, beside whatever the start itself loads.
        GameBoot.Start(host.Runtime, new BootOptions
        {
            Debug = options.Debug,
            Auto = options.Auto,
            Guided = options.Guided,
            ShowFps = options.ShowFps,
            SongsLoadInFrame = true,
            // No sound card to tune to: the stored offsets belong to the player's window, not to a check.
            AudioOffsetMs = options.AudioOffsetMs ?? 0,
            VisualOffsetMs = options.VisualOffsetMs ?? 0,
            Assists = options.Assists,
            PrepareOnly = options.Song != null ? new[] { options.Song } : runner ? new[] { "Guide", Tarrow.Kv.GameManager.FirstSongId } : null,
        });
        Tarrow.Game.Runner.KeyPresses.Post(host.Runtime, options.Presses);
        var times = Measure(host);
        LevelReport? result = null;
        LevelRunner? levelRunner = null;
        if (runner)
        {
            var error = SongRun.Attach(host.Runtime, options, r => result = r, out levelRunner);
            if (error != null)
            {
                Console.Error.WriteLine(error);
                return AppCommand.ExitFailure;
            }
        }

        // --frames counts every frame, as in the window; without it a run ends with its song, or after an
        // hour of game time with none, and a song that never ends is given up after ten minutes of play
        // (loading, which stands virtual time still here, is not counted).
        int frames = 0;
        double played = 0;
        while (true)
        {
            if (ContentCommands.Failure() is { } broken) return ContentCommands.ReportFailure(broken);
            if (result != null) break;
            if (options.Frames is { } n ? frames >= n : runner ? played >= SongSecondsLimit : frames >= 60 * 60) break;
            host.RunFrame();
            frames++;
            if (!host.Runtime.IsLoading) played += host.Runtime.Clock.UnscaledDeltaTime;
        }
        if (runner)
        {
            if (result == null && options.Frames is { } limit) levelRunner?.Stop($"stopped after {limit} frames");
            if (result == null)
            {
                Console.Error.WriteLine($"The song did not finish within {SongSecondsLimit} s of play.");
                return AppCommand.ExitFailure;
            }
            SongRun.Print(result, options.Report);
            SongRun.SayIfUnsaved(host.Runtime);
            // A tutorial left waiting for a move nobody makes cannot finish: the report says where.
            if (result.LoadFailed || result.Tutorial?.WaitingAt != null) return AppCommand.ExitFailure;
        }
        Log.Info($"Headless run finished after {host.Runtime.Clock.FrameCount} frames ({options.Clock}).");
        // A report on the console stays the only thing there.
        times.Report(host.Runtime, toConsole: options.Frames != null && options.Report == null);
        host.Runtime.NotifyQuit();
        return AppCommand.ExitOk;
    }
}
