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
        if (DesktopHost.DisplayProblem is { } problem)
        {
            Console.Error.WriteLine(problem + " Run with --headless, or start a display (for example under xvfb-run).");
            return AppCommand.ExitFailure;
        }
        var host = new DesktopHost(options.ToRuntimeOptions(headless: false))
        {
            WindowWidth = options.Window?.Width ?? 1280,
            WindowHeight = options.Window?.Height ?? 800,
            Frames = options.Frames,
            QualityChoice = options.Quality,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrames = options.ScreenshotFrames,
        };
        AudioSystem? audio = null;
        host.SceneSetup += runtime =>
        {
            runtime.Logger.OpenFile(Path.Combine(options.DataDir, "tarrow.log"));
            // The sound card, or a silent wall-clock stand-in when there is none; the log says which.
            audio = DesktopAudio.Attach(runtime);
            GameBoot.Start(runtime, new BootOptions
            {
                Debug = options.Debug,
                Auto = options.Auto,
                Guided = options.Guided,
            ShowFps = options.ShowFps,
                AudioOffsetMs = options.AudioOffsetMs,
                VisualOffsetMs = options.VisualOffsetMs,
                Assists = options.Assists,
            });
            if (SongRun.Wanted(options))
            {
                // With --report the run is a check: print the result and close the window; without, the player plays on.
                var error = SongRun.Attach(runtime, options, report =>
                {
                    SongRun.Print(report, options.Report);
                    SongRun.SayIfUnsaved(runtime);
                    if (options.Report != null) runtime.Quit();
                });
                if (error != null)
                {
                    Console.Error.WriteLine(error);
                    runtime.Quit();
                }
            }
            if (options.RecordPath != null) InputRecorder.Attach(runtime, options.RecordPath);
            KeyPresses.Post(runtime, options.Presses);
        };
        int code = host.Run();
        // The window is gone; let the sound device finish closing (on its own thread) before the process ends.
        audio?.WaitForClosedDevices(RaylibAudioDevice.CloseLimit);
        if (code != 0 && options.ScreenshotPath != null)
            Console.Error.WriteLine($"The screenshot {options.ScreenshotPath} could not be written.");
        return code == 0 ? AppCommand.ExitOk : AppCommand.ExitFailure;
    }
}
