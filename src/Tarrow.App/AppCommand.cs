using System.CommandLine;
using Tarrow.Engine;

namespace Tarrow.App;

/// <summary>The command line: which host to run and what to do on it.</summary>
public static class AppCommand
{
    public const int ExitOk = 0;
    public const int ExitUsage = 1;
    public const int ExitFailure = 2;

    public static int Run(string[] args)
    {
        var dev = new Option<bool>("--dev") { Description = "Development build: the debug and automatic-play switches become available." };
        var debug = new Option<bool>("--debug") { Description = "With --dev: show the debug display." };
        var auto = new Option<bool>("--auto") { Description = "With --dev: the game plays itself." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings, logs, analytics and the audio cache." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window on a virtual 60 Hz clock." };
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then quit." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Window only: save a PNG of the last frame to this file before quitting." };

        var root = new RootCommand("Tarrow: turn the wheel in time with the music.")
        {
            dev, debug, auto, dataDir, headless, frames, screenshot,
        };
        root.Validators.Add(r =>
        {
            if (r.GetValue(frames) is < 1) r.AddError("--frames must be at least 1.");
            if (r.GetValue(headless) && r.GetValue(screenshot) != null) r.AddError("--screenshot needs the window; it cannot be used with --headless.");
            if (!r.GetValue(dev) && (r.GetValue(debug) || r.GetValue(auto))) r.AddError("--debug and --auto need --dev.");
        });
        root.SetAction(parsed =>
        {
            var launch = new LaunchOptions
            {
                Development = parsed.GetValue(dev),
                Debug = parsed.GetValue(debug),
                Auto = parsed.GetValue(auto),
                DataDir = Path.GetFullPath(parsed.GetValue(dataDir) ?? DataFolder.Default()),
                ContentDir = DataFolder.Content(),
                Headless = parsed.GetValue(headless),
                Frames = parsed.GetValue(frames),
                ScreenshotPath = parsed.GetValue(screenshot) is { } s ? Path.GetFullPath(s) : null,
            };
            return Launch(launch);
        });
        return root.Parse(args).Invoke();
    }

    private static int Launch(LaunchOptions options)
    {
        try
        {
            return options.Headless ? HeadlessRun.Run(options) : DesktopRun.Run(options);
        }
        catch (Exception e)
        {
            // The player gets one line; the log file has the whole story.
            Log.Error($"Tarrow stopped: {e}");
            Console.Error.WriteLine($"Tarrow stopped because of an error: {e.Message}");
            Console.Error.WriteLine($"Details are in {Path.Combine(options.DataDir, "tarrow.log")}");
            return ExitFailure;
        }
    }
}

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public bool Development { get; init; }
    public bool Debug { get; init; }
    public bool Auto { get; init; }
    public required string DataDir { get; init; }
    public required string ContentDir { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }

    public RuntimeOptions ToRuntimeOptions(bool headless) => new()
    {
        DataDir = DataDir,
        ContentDir = ContentDir,
        IsDevelopmentBuild = Development,
        Headless = headless,
        Version = typeof(LaunchOptions).Assembly.GetName().Version?.ToString(3) ?? "0.1.0",
    };
}
