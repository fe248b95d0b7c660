using Tarrow.Engine;
using Tarrow.Engine.Desktop;
using Tarrow.Game;
using Tarrow.Game.Runner;

namespace Tarrow.App;

/// <summary>Runs the game on the headless host: a virtual clock, no window, no sound card.</summary>
public static class HeadlessRun
{
    // A song and its start fit well within ten minutes of game time.
    private const int SongFrameLimit = 60 * 600;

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
        using var host = new HeadlessHost(options.ToRuntimeOptions(headless: true));
        host.Runtime.Logger.OpenFile(Path.Combine(options.DataDir, "tarrow.log"));
        if (options.Song != null) host.Runtime.Logger.WriteToConsole = options.Report == null;
        GameBoot.Start(host.Runtime, new BootOptions { Debug = options.Debug, Auto = options.Auto });
        // Virtual time would race past while the songs render on the first start; wait for them.
        if (GameContent.Instance?.WaitReady(TimeSpan.FromMinutes(10)) == false)
            Console.Error.WriteLine("The songs are still being prepared; the run goes on without them.");
        var times = Measure(host);
        LevelReport? result = null;
        if (options.Song != null)
        {
            var error = SongRun.Attach(host.Runtime, options, r => result = r);
            if (error != null)
            {
                Console.Error.WriteLine(error);
                return AppCommand.ExitFailure;
            }
            host.RunUntil(() => result != null, options.Frames ?? SongFrameLimit);
            if (result == null)
            {
                Console.Error.WriteLine($"The song did not finish within {(options.Frames ?? SongFrameLimit) / 60} s of game time.");
                return AppCommand.ExitFailure;
            }
            SongRun.Print(result, options.Report);
            if (result.LoadFailed) return AppCommand.ExitFailure;
        }
        else
        {
            host.RunFrames(options.Frames ?? 60 * 60);
        }
        Log.Info($"Headless run finished after {host.Runtime.Clock.FrameCount} frames.");
        // A report on the console stays the only thing there.
        times.Report(host.Runtime, toConsole: options.Frames != null && options.Report == null);
        host.Runtime.NotifyQuit();
        return AppCommand.ExitOk;
    }
}
