using Tarrow.Engine;
using Tarrow.Engine.Desktop;
using Tarrow.Game;
using Tarrow.Game.Runner;

namespace Tarrow.App;

/// <summary>Runs the game in a window.</summary>
public static class DesktopRun
{
    private const int IconSize = 64;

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
            Title = "Tarrow",
            // A report on the console stays the only thing there, as on the headless host.
            FiguresToConsole = options.Report == null,
            Icon = Tarrow.Game.Scenes.WindowIcon.Draw(IconSize),
            IconSize = IconSize,
        };
        AudioSystem? audio = null;
        LevelRunner? runner = null;
        bool failed = false;
        IReadOnlyList<string>? broken = null;
        int frames = 0;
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
                // The song asked for renders at once, behind the cover, and no other in front of it.
                PrepareOnly = options.Song != null ? new[] { options.Song } : null,
            });
            if (SongRun.Wanted(options))
            {
                // With --report the run is a check: print the result and close the window; without, the player plays on.
                var error = SongRun.Attach(runtime, options, report =>
                {
                    SongRun.Print(report, options.Report);
                    SongRun.SayIfUnsaved(runtime);
                    if (report.LoadFailed) failed = true;
                    if (options.Report != null) runtime.Quit();
                }, out runner);
                if (error != null)
                {
                    Console.Error.WriteLine(error);
                    failed = true;
                    runtime.Quit();
                }
            }
            if (options.RecordPath != null) InputRecorder.Attach(runtime, options.RecordPath);
            KeyPresses.Post(runtime, options.Presses);
        };
        host.FrameDone += () =>
        {
            frames++;
            // A damaged catalogue: the window shows what is wrong until it is closed; a scripted run stops at once.
            if (broken == null && ContentCommands.Failure() is { } problems)
            {
                broken = problems;
                ContentCommands.ReportFailure(problems);
                if (SongRun.Wanted(options)) host.Runtime?.Quit();
            }
            // The last frame of --frames: a song still under way reports where it stopped, as on the headless host.
            if (options.Frames is { } n && frames == n && runner is { Done: false } r) r.Stop($"stopped after {n} frames");
        };
        int code = host.Run();
        // The window is gone; let the sound device finish closing (on its own thread) before the process ends.
        audio?.WaitForClosedDevices(RaylibAudioDevice.CloseLimit);
        if (code != 0 && options.ScreenshotPath != null)
            Console.Error.WriteLine($"The screenshot {options.ScreenshotPath} could not be written.");
        return code == 0 && !failed && broken == null ? AppCommand.ExitOk : AppCommand.ExitFailure;
    }
}
