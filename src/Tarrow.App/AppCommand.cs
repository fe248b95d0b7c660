using System.CommandLine;
using Tarrow.Engine;
using Tarrow.Engine.Desktop;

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
        var guided = new Option<bool>("--guided") { Description = "With --dev: forced guidance in every song: a miss stops the music with hints, winds it back and waits until the move is held." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings, logs and analytics." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window on a virtual clock (60 Hz unless --hz says otherwise)." };
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then quit." };
        var hz = new Option<string?>("--hz")
        {
            Description = "With --headless: frames per second of the virtual clock (1 to 1000, default 60), or \"random\" for frame times that vary at random between 1/240 and 1/15 s (the same each run).",
        };
        var window = new Option<string?>("--window") { Description = "Window only: open the window at this size, WIDTHxHEIGHT (default 1280x800)." };
        var quality = new Option<string?>("--quality")
        {
            Description = "Window only: low, medium, high or auto (the default: chosen from the graphics and the measured frame time); overrides the RenderQuality setting.",
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Window only: save a PNG of the last frame to this file before quitting." };
        var renderSong = new Option<string?>("--render-song") { Description = "Render one song (by id) to a WAV file given with --out, then quit." };
        var outFile = new Option<string?>("--out") { Description = "The file --render-song writes." };
        var song = new Option<string?>("--song") { Description = "Play this song (by id) straight away." };
        var chart = new Option<string?>("--chart") { Description = "With --song: play this chart file instead of the song's own." };
        var input = new Option<string?>("--input") { Description = "With --song, or alone for a new player's route (the tutorial, then the first song): auto (the game plays itself), none, or a timed action file." };
        var report = new Option<string?>("--report") { Description = "With --song, or alone for a new player's route: print the result as json (or text)." };
        var revive = new Option<string[]>("--revive")
        {
            Description = "With --song: what to press each time the death panel opens: ad, diamond or give-up (repeat for each death; give up once the list runs out).",
        };
        var record = new Option<string?>("--record") { Description = "Window: write what the player did to this file, in the --input format." };
        var press = new Option<string[]>("--press")
        {
            Description = "Press a key or a pad button at a second of the run, e.g. Enter@2.5 or pad:South@4 (repeatable): the menus and panels without a mouse.",
        };
        var audioOffset = new Option<int?>("--audio-offset")
        {
            Description = "Milliseconds (-300 to 300) the notes are held back beyond the sound card's own delay, for this run (headless runs use 0 unless given).",
        };
        var visualOffset = new Option<int?>("--visual-offset")
        {
            Description = "Milliseconds (-300 to 300) the notes are drawn ahead of the clock, for this run (headless runs use 0 unless given).",
        };
        var listSongs = new Option<bool>("--list-songs") { Description = "List the songs: id, title, tempo, length and note counts, then quit." };
        var import = new Option<string?>("--import")
        {
            Description = "Import a sound file, or every sound file in a folder (Ogg Vorbis, MP3, WAV), into your music: one line per file with the id it got (for --song), then a summary; with --report json, the same as JSON.",
        };
        var checkContent = new Option<bool>("--check-content") { Description = "Check every song, chart and the catalogue; one line per problem; exit 2 when there is any." };

        var root = new RootCommand("Tarrow: turn the wheel in time with the music.")
        {
            dev, debug, auto, guided, dataDir, headless, frames, hz, window, quality, screenshot, renderSong, outFile, listSongs, checkContent, song, chart, input, report, revive, record, press, audioOffset, visualOffset, import,
        };
        root.SetAction(parsed =>
        {
            // Checked here rather than in a validator, which would run before a value such as "many" failed to parse.
            string? problem = parsed.GetValue(frames) is < 1 ? "--frames must be at least 1."
                : parsed.GetValue(headless) && parsed.GetValue(screenshot) != null ? "--screenshot needs the window; it cannot be used with --headless."
                : parsed.GetValue(headless) && parsed.GetValue(window) != null ? "--window sizes the window; it cannot be used with --headless."
                : parsed.GetValue(headless) && parsed.GetValue(quality) != null ? "--quality sets how the window draws; it cannot be used with --headless."
                : parsed.GetValue(quality) is { } q && !RenderQuality.TryParse(q, out _) ? $"--quality is low, medium, high or auto, not \"{q}\"."
                : parsed.GetValue(window) is { } size && WindowSize(size) == null ? $"--window is WIDTHxHEIGHT with each from 200 to 8192, such as 1280x800, not \"{size}\"."
                : !parsed.GetValue(dev) && (parsed.GetValue(debug) || parsed.GetValue(auto) || parsed.GetValue(guided)) ? "--debug, --auto and --guided need --dev."
                : null;
            problem ??= parsed.GetValue(renderSong) != null && parsed.GetValue(outFile) == null ? "--render-song needs --out FILE.wav."
                : parsed.GetValue(outFile) != null && parsed.GetValue(renderSong) == null ? "--out goes with --render-song."
                : parsed.GetValue(song) == null && parsed.GetValue(chart) != null ? "--chart goes with --song."
                : parsed.GetValue(song) == null && parsed.GetValue(input) == null && parsed.GetValue(revive) is { Length: > 0 } ? "--revive goes with --song or --input."
                : BadRevive(parsed.GetValue(revive)) is { } bad ? $"--revive is ad, diamond or give-up, not \"{bad}\"."
                : parsed.GetValue(report) is { } r && r != "json" && r != "text" ? "--report is json or text."
                : parsed.GetValue(record) != null && parsed.GetValue(headless) ? "--record records a player in the window; it cannot be used with --headless."
                : parsed.GetValue(hz) != null && !parsed.GetValue(headless) ? "--hz sets the headless host's clock; it goes with --headless."
                : parsed.GetValue(hz) is { } h && HeadlessClock.Parse(h) == null ? $"--hz is a whole number of frames per second from 1 to 1000, or random, not \"{h}\"."
                : BadOffset("--audio-offset", parsed.GetValue(audioOffset)) ?? BadOffset("--visual-offset", parsed.GetValue(visualOffset))
                ?? BadPress(parsed.GetValue(press));
            if (problem != null)
            {
                Console.Error.WriteLine(problem);
                return ExitUsage;
            }
            string data = Path.GetFullPath(parsed.GetValue(dataDir) ?? DataFolder.Default());
            if (parsed.GetValue(import) is { } importPath) return ImportCommand.Run(Path.GetFullPath(importPath), data, parsed.GetValue(report));
            // An unknown song is a mistake on the command line, on either host.
            if (parsed.GetValue(song) is { } wanted && ContentCommands.UnknownSong(DataFolder.Content(), data, wanted) is { } unknown)
            {
                Console.Error.WriteLine(unknown);
                return ExitUsage;
            }
            if (parsed.GetValue(listSongs)) return ContentCommands.ListSongs(DataFolder.Content());
            if (parsed.GetValue(checkContent)) return ContentCommands.CheckContent(DataFolder.Content());
            if (parsed.GetValue(renderSong) is { } songId)
                return ContentCommands.RenderSong(DataFolder.Content(), songId, Path.GetFullPath(parsed.GetValue(outFile)!));
            var launch = new LaunchOptions
            {
                Development = parsed.GetValue(dev),
                Debug = parsed.GetValue(debug),
                Auto = parsed.GetValue(auto),
                Guided = parsed.GetValue(guided),
                DataDir = Path.GetFullPath(parsed.GetValue(dataDir) ?? DataFolder.Default()),
                ContentDir = DataFolder.Content(),
                Headless = parsed.GetValue(headless),
                Frames = parsed.GetValue(frames),
                Clock = parsed.GetValue(hz) is { } clock ? HeadlessClock.Parse(clock)! : HeadlessClock.Default,
                Window = parsed.GetValue(window) is { } ws ? WindowSize(ws) : null,
                Quality = parsed.GetValue(quality),
                ScreenshotPath = parsed.GetValue(screenshot) is { } s ? Path.GetFullPath(s) : null,
                Song = parsed.GetValue(song),
                ChartFile = parsed.GetValue(chart) is { } c ? Path.GetFullPath(c) : null,
                Input = parsed.GetValue(input),
                Report = parsed.GetValue(report),
                Revives = parsed.GetValue(revive) ?? Array.Empty<string>(),
                RecordPath = parsed.GetValue(record) is { } rec ? Path.GetFullPath(rec) : null,
                Presses = Presses(parsed.GetValue(press)),
                AudioOffsetMs = parsed.GetValue(audioOffset),
                VisualOffsetMs = parsed.GetValue(visualOffset),
            };
            return Launch(launch);
        });
        return root.Parse(args).Invoke();
    }

    /// <summary>"1280x800" as (1280, 800); null when it is not two sizes from 200 to 8192 joined by an x.</summary>
    public static (int Width, int Height)? WindowSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return null;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, c, out int w)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, c, out int h)) return null;
        return w is >= 200 and <= 8192 && h is >= 200 and <= 8192 ? (w, h) : null;
    }

    private static string? BadOffset(string name, int? ms) =>
        ms is < -Tarrow.Kv.GameSettings.MaxAudioOffsetMs or > Tarrow.Kv.GameSettings.MaxAudioOffsetMs
            ? $"{name} is a number of milliseconds from -{Tarrow.Kv.GameSettings.MaxAudioOffsetMs} to {Tarrow.Kv.GameSettings.MaxAudioOffsetMs}, not {ms}."
            : null;

    private static string? BadPress(string[]? presses)
    {
        foreach (var p in presses ?? Array.Empty<string>())
            if (Tarrow.Game.Runner.KeyPresses.Parse(p, out var problem) == null) return problem;
        return null;
    }

    private static Tarrow.Game.Runner.KeyPresses.Press[] Presses(string[]? presses)
    {
        var list = new List<Tarrow.Game.Runner.KeyPresses.Press>();
        foreach (var p in presses ?? Array.Empty<string>())
            if (Tarrow.Game.Runner.KeyPresses.Parse(p, out _) is { } parsed) list.Add(parsed);
        return list.ToArray();
    }

    private static string? BadRevive(string[]? choices)
    {
        if (choices == null) return null;
        foreach (var c in choices)
            if (c is not ("ad" or "diamond" or "give-up")) return c;
        return null;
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
    public bool Guided { get; init; }
    public required string DataDir { get; init; }
    public required string ContentDir { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    /// <summary>The headless host's frame times.</summary>
    public HeadlessClock Clock { get; init; } = HeadlessClock.Default;
    /// <summary>The window's size in pixels; null for the host's default.</summary>
    public (int Width, int Height)? Window { get; init; }
    /// <summary>The window's quality tier as asked on the command line; null leaves it to the setting.</summary>
    public string? Quality { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? Song { get; init; }
    public string? ChartFile { get; init; }
    public string? Input { get; init; }
    public string? Report { get; init; }
    /// <summary>What the song runner presses at each death panel, in order.</summary>
    public string[] Revives { get; init; } = Array.Empty<string>();
    public string? RecordPath { get; init; }
    /// <summary>Keys and pad buttons pressed at set seconds of the run (--press).</summary>
    public Tarrow.Game.Runner.KeyPresses.Press[] Presses { get; init; } = Array.Empty<Tarrow.Game.Runner.KeyPresses.Press>();
    /// <summary>--audio-offset and --visual-offset: this run's offsets in milliseconds, or null for the stored ones.</summary>
    public int? AudioOffsetMs { get; init; }
    public int? VisualOffsetMs { get; init; }

    public RuntimeOptions ToRuntimeOptions(bool headless) => new()
    {
        DataDir = DataDir,
        ContentDir = ContentDir,
        // Automatic play is a developer switch; asking for it on the command line turns it on.
        IsDevelopmentBuild = Development || Input == "auto",
        Headless = headless,
        Version = typeof(LaunchOptions).Assembly.GetName().Version?.ToString(3) ?? "0.1.0",
    };
}
