using Tarrow.Engine;
using Tarrow.Engine.Desktop;
using Tarrow.Game;
using Tarrow.Game.Runner;

namespace Tarrow.App;

/// <summary>Runs the game in a window.</summary>
public static class DesktopRun
{
    public static int Run(LaunchOptions options)
    {
        if (!DesktopHost.DisplayAvailable)
        {
            Console.Error.WriteLine("No display to open a window on. Run with --headless, or start a display (for example under xvfb-run).");
            return AppCommand.ExitFailure;
        }
        var host = new DesktopHost(options.ToRuntimeOptions(headless: false))
        {
            WindowWidth = options.Window?.Width ?? 1280,
            WindowHeight = options.Window?.Height ?? 800,
            Frames = options.Frames,
            QualityChoice = options.Quality,
            ScreenshotPath = options.ScreenshotPath,
        };
        host.SceneSetup += runtime =>
        {
            runtime.Logger.OpenFile(Path.Combine(options.DataDir, "tarrow.log"));
            // The sound card, or a silent wall-clock stand-in when there is none; the log says which.
            DesktopAudio.Attach(runtime);
            GameBoot.Start(runtime, new BootOptions { Debug = options.Debug, Auto = options.Auto });
            if (options.Song != null)
            {
                var error = SongRun.Attach(runtime, options, report => SongRun.Print(report, options.Report));
                if (error != null)
                {
                    Console.Error.WriteLine(error);
                    runtime.Quit();
                }
            }
            if (options.RecordPath != null) InputRecorder.Attach(runtime, options.RecordPath);
        };
        int code = host.Run();
        if (code != 0 && options.ScreenshotPath != null)
            Console.Error.WriteLine($"The screenshot {options.ScreenshotPath} could not be written.");
        return code == 0 ? AppCommand.ExitOk : AppCommand.ExitFailure;
    }
}
