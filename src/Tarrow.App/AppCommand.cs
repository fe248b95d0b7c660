/*
 * Parses the command line, refuses values and combinations that cannot work, and then does one
 * job: a content tool, an import, or a run of the game in a window or headless. Run builds the
 * options and one root action, reports parse errors first, and invokes the action only when there
 * are none. The action checks combinations, then songs and files, and stops at the first problem.
 * What passes is copied into a LaunchOptions, whose conversions rely on those checks having run,
 * and Launch hands it to the chosen host and turns an exception into a log entry, a short message
 * and an exit code.
 */
using System.CommandLine;
using Tarrow.Engine;
using Tarrow.Engine.Desktop;

namespace Tarrow.App;

/// <summary>The command line: which host to run and what to do on it.</summary>
public static class AppCommand
{
    public const int ExitOk = 0;
    /// <summary>
    /// The command line itself was wrong: an option did not parse, options do not go together, or a
    /// song, file or folder named on it cannot be used.
    /// </summary>
    public const int ExitUsage = 1;
    /// <summary>
    /// The command was well formed but the work failed: a chart with problems, or an exception that
    /// stopped the host.
    /// </summary>
    public const int ExitFailure = 2;

    public static int Run(string[] args)
    {
        // The action further down reads each value through these same option objects, so a new
        // option needs three things: a variable here, a place in the root command's list, and a
        // read in the action.
        var dev = new Option<bool>("--dev") { Description = "Development build: the debug and automatic-play switches become available." };
        var debug = new Option<bool>("--debug") { Description = "With --dev: show the debug display." };
        var auto = new Option<bool>("--auto") { Description = "With --dev: the game plays itself." };
        var guided = new Option<bool>("--guided") { Description = "With --dev: forced guidance in every song: a miss stops the music with hints, winds it back and waits until the move is held." };
        var fps = new Option<bool>("--fps") { Description = "With --dev: start with the frame-rate label showing (F3 turns it over; not stored)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings, logs and analytics." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window on a virtual clock (60 Hz unless --hz says otherwise)." };
        // Nullable, so that "not given" stays apart from a number: null passes the check for at
        // least 1, while 0 is refused.
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then quit." };
        // Text rather than a number because "random" is a value too; HeadlessClock.Parse decides
        // what is valid, once in the checks and again when the launch options are built.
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
        var screenshots = new Option<int?>("--screenshots")
        {
            Description = "With --screenshot and --frames: save the last N frames (1 to 240), numbered FILE-1.png to FILE-N.png, to look at motion frame by frame.",
        };
        var renderSong = new Option<string?>("--render-song") { Description = "Render one song (by id) to a WAV file given with --out, then quit." };
        var outFile = new Option<string?>("--out") { Description = "The file --render-song writes." };
        var song = new Option<string?>("--song") { Description = "Play this song (by id) straight away." };
        var chart = new Option<string?>("--chart") { Description = "With --song: play this chart file instead of the song's own." };
        var input = new Option<string?>("--input") { Description = "With --song, or alone for a new player's route (the tutorial, then the first song): auto (the game plays itself), none, or a timed action file." };
        var report = new Option<string?>("--report") { Description = "With --song, or alone for a new player's route: print the result as json (or text)." };
        // An array option gathers its repeats in order, so "--revive ad --revive give-up" becomes
        // two entries: the first for the first death, the second for the next.
        var revive = new Option<string[]>("--revive")
        {
            Description = "With --song: what to press each time the death panel opens: ad, diamond or give-up (repeat for each death; give up once the list runs out).",
        };
        var record = new Option<string?>("--record") { Description = "Window: write what the player did to this file, in the --input format." };
        var press = new Option<string[]>("--press")
        {
            Description = "Press a key or a pad button at a second of the run, e.g. Enter@2.5 or pad:South@4 (repeatable): the menus and panels without a mouse.",
        };
        // Null and 0 mean different things here: 0 sets the offset to nothing for this run, while
        // null leaves the choice to the host.
        var audioOffset = new Option<int?>("--audio-offset")
        {
            Description = "Milliseconds (-300 to 300) the notes are held back beyond the sound card's own delay, for this run (headless runs use 0 unless given).",
        };
        var visualOffset = new Option<int?>("--visual-offset")
        {
            Description = "Milliseconds (-300 to 300) the notes are drawn ahead of the clock, for this run (headless runs use 0 unless given).",
        };
        var assist = new Option<string[]>("--assist")
        {
            Description = $"Turn an assist on for this run (repeatable): {Tarrow.Kv.AssistNames.List}. Runs with an assist on say so in the results and the report.",
        };
        var listSongs = new Option<bool>("--list-songs") { Description = "List the songs: id, title, tempo, length and note counts, then quit." };
        var import = new Option<string?>("--import")
        {
            Description = "Import a sound file, or every sound file in a folder (Ogg Vorbis, MP3, WAV), into your music: one line per file with the id it got (for --song), then a summary; with --report json, the same as JSON.",
        };
        var checkContent = new Option<bool>("--check-content") { Description = "Check every song, chart and the catalogue; one line per problem; exit 2 when there is any." };
        var verbose = new Option<bool>("--verbose") { Description = "Also print the log's lines on the console (they always go to tarrow.log in the data folder)." };

        // Only options listed here are known to the parser; one that is left out would be reported
        // to the player as an option that does not exist.
        var root = new RootCommand("Tarrow: turn the wheel in time with the music.")
        {
            dev, debug, auto, guided, fps, dataDir, headless, frames, hz, window, quality, screenshot, screenshots, renderSong, outFile, listSongs, checkContent, song, chart, input, report, revive, record, press, audioOffset, visualOffset, assist, verbose, import,
        };
        // Runs from result.Invoke, after the parse errors have been dealt with, and the number it
        // returns becomes the exit code. The chain of conditions yields the first problem only:
        // "--frames 0 --headless --window 800x600" complains about the frames and says nothing of
        // the window.
        root.SetAction(parsed =>
        {
            // Checked here rather than in a validator, which would run before a value such as "many" failed to parse.
            string? problem = parsed.GetValue(frames) is < 1 ? "--frames must be at least 1."
                : parsed.GetValue(headless) && parsed.GetValue(screenshot) != null ? "--screenshot needs the window; it cannot be used with --headless."
                : parsed.GetValue(screenshots) is { } burst && (burst is < 1 or > 240 || parsed.GetValue(screenshot) == null || parsed.GetValue(frames) == null)
                    ? "--screenshots N (1 to 240) goes with --screenshot FILE and --frames."
                : parsed.GetValue(headless) && parsed.GetValue(window) != null ? "--window sizes the window; it cannot be used with --headless."
                : parsed.GetValue(headless) && parsed.GetValue(quality) != null ? "--quality sets how the window draws; it cannot be used with --headless."
                : parsed.GetValue(quality) is { } q && !RenderQuality.TryParse(q, out _) ? $"--quality is low, medium, high or auto, not \"{q}\"."
                : parsed.GetValue(window) is { } size && WindowSize(size) == null ? $"--window is WIDTHxHEIGHT with each from 200 to 8192, such as 1280x800, not \"{size}\"."
                : !parsed.GetValue(dev) && (parsed.GetValue(debug) || parsed.GetValue(auto) || parsed.GetValue(guided) || parsed.GetValue(fps)) ? "--debug, --auto, --guided and --fps need --dev."
                : null;
            // Evaluated only when the first chain found nothing. Its last arm is a run of ??
            // calls, each returning a message or null, so offsets, presses, assists and clashing
            // tools are looked at in that order once all the conditions above them are false. A
            // new condition has to go before that arm.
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
                ?? BadPress(parsed.GetValue(press)) ?? BadAssist(parsed.GetValue(assist))
                ?? Clash(parsed, new Option[] { listSongs, checkContent, renderSong },
                    new Option[] { listSongs, checkContent, renderSong, song, input, report, frames, screenshot, record, press, assist });
            // Leaving here keeps a bad combination from reaching the file checks, the tools or a
            // host, and lets the code below use values such as the window size without testing
            // them again.
            if (problem != null)
            {
                Console.Error.WriteLine(problem);
                Console.Error.WriteLine(UsageHint);
                return ExitUsage;
            }
            // Made absolute once, against the current folder, so that the import and the song
            // lookup both work on the same data folder.
            string data = Path.GetFullPath(parsed.GetValue(dataDir) ?? DataFolder.Default());
            // An import ends the run here, ahead of the song, file and chart checks, which concern
            // a render or a play. It is also why --report may be given without --song: the import
            // takes its format from it.
            if (parsed.GetValue(import) is { } importPath) return ImportCommand.Run(Path.GetFullPath(importPath), data, parsed.GetValue(report));
            // An unknown song is a mistake on the command line, on either host, and for a render too.
            if ((parsed.GetValue(song) ?? parsed.GetValue(renderSong)) is { } wanted && ContentCommands.UnknownSong(DataFolder.Content(), data, wanted) is { } unknown)
            {
                Console.Error.WriteLine(unknown);
                return ExitUsage;
            }
            // So are files that are not there or cannot be read as what they are given for, and places to write that cannot be.
            if (PlaceProblem(parsed.GetValue(dataDir), parsed.GetValue(outFile)) is { } badPlace)
            {
                Console.Error.WriteLine(badPlace);
                return ExitUsage;
            }
            // Only whether the file is there is asked at this point; its contents are checked
            // against the song further down, which needs a file that exists.
            if (parsed.GetValue(chart) is { } chartFile && FileProblem(chartFile, "chart") is { } missingChart)
            {
                Console.Error.WriteLine(missingChart);
                return ExitUsage;
            }
            // The words auto and none are modes, not file names, and skip the check. A file that
            // is really called auto passes as a file only when written with a path, such as
            // ./auto.
            if (parsed.GetValue(input) is { } inputFile && inputFile is not ("auto" or "none") && InputProblem(inputFile) is { } badInput)
            {
                Console.Error.WriteLine(badInput);
                return ExitUsage;
            }
            // A chart given for a song is checked as the game's own are, before anything opens.
            if (parsed.GetValue(song) is { } played && parsed.GetValue(chart) is { } given
                && ContentCommands.ChartProblems(DataFolder.Content(), played, Path.GetFullPath(given)) is { Count: > 0 } chartProblems)
            {
                // Every problem found is listed, not just the first, so a chart's author can mend
                // them in one go. The exit code is 2, not 1, because the command was in order and
                // the chart was not.
                Console.Error.WriteLine($"The chart {given} cannot be played as \"{played}\":");
                foreach (var p in chartProblems) Console.Error.WriteLine("  " + p);
                return ExitFailure;
            }
            // The order of these three tools does not matter, since Clash has already refused a
            // command line that names two of them.
            if (parsed.GetValue(listSongs)) return ContentCommands.ListSongs(DataFolder.Content());
            if (parsed.GetValue(checkContent)) return ContentCommands.CheckContent(DataFolder.Content());
            // The null-forgiving mark on the --out value holds because --render-song without --out
            // was refused above.
            if (parsed.GetValue(renderSong) is { } songId)
                return ContentCommands.RenderSong(DataFolder.Content(), songId, Path.GetFullPath(parsed.GetValue(outFile)!));
            // Paths are made absolute here, so a later change of the current folder cannot move
            // them. Input stays as typed because it may be auto or none instead of a path. The
            // clock and window size are parsed a second time, and cannot come out null for a given
            // value as the checks refused those.
            var launch = new LaunchOptions
            {
                Development = parsed.GetValue(dev),
                Debug = parsed.GetValue(debug),
                Auto = parsed.GetValue(auto),
                Guided = parsed.GetValue(guided),
                ShowFps = parsed.GetValue(fps),
                DataDir = Path.GetFullPath(parsed.GetValue(dataDir) ?? DataFolder.Default()),
                ContentDir = DataFolder.Content(),
                Headless = parsed.GetValue(headless),
                Frames = parsed.GetValue(frames),
                Clock = parsed.GetValue(hz) is { } clock ? HeadlessClock.Parse(clock)! : HeadlessClock.Default,
                Window = parsed.GetValue(window) is { } ws ? WindowSize(ws) : null,
                Quality = parsed.GetValue(quality),
                ScreenshotPath = parsed.GetValue(screenshot) is { } s ? Path.GetFullPath(s) : null,
                ScreenshotFrames = parsed.GetValue(screenshots) ?? 1,
                Song = parsed.GetValue(song),
                ChartFile = parsed.GetValue(chart) is { } c ? Path.GetFullPath(c) : null,
                Input = parsed.GetValue(input),
                Report = parsed.GetValue(report),
                Revives = parsed.GetValue(revive) ?? Array.Empty<string>(),
                RecordPath = parsed.GetValue(record) is { } rec ? Path.GetFullPath(rec) : null,
                Presses = Presses(parsed.GetValue(press)),
                AudioOffsetMs = parsed.GetValue(audioOffset),
                VisualOffsetMs = parsed.GetValue(visualOffset),
                Assists = AssistsFrom(parsed.GetValue(assist)),
                Verbose = parsed.GetValue(verbose),
            };
            return Launch(launch);
        });
        // Parsing only collects values and errors; nothing runs until Invoke. The errors have to
        // be handled in between, or the library would answer them in its own way.
        var result = root.Parse(args);
        // A mistake gets one line in a player's words and a pointer to the help, not the whole help.
        if (result.Errors.Count > 0)
        {
            Console.Error.WriteLine(ParseProblem(result));
            Console.Error.WriteLine(UsageHint);
            return ExitUsage;
        }
        return result.Invoke();
    }

    /// <summary>
    /// Follows mistakes in the options themselves; messages about a missing song or file go without
    /// it, since the help would not explain those.
    /// </summary>
    public const string UsageHint = "Run tarrow --help to see every option.";

    /// <summary>The first parse error in a player's words.</summary>
    public static string ParseProblem(ParseResult result)
    {
        // Leftover words come first because they name the mistake most directly: "--sogn" gives
        // "There is no option --sogn.", while a bare "fast" is told that options start with --.
        if (result.UnmatchedTokens.Count > 0)
        {
            var token = result.UnmatchedTokens[0];
            return token.StartsWith('-') ? $"There is no option {token}." : $"\"{token}\" is not an option; options start with --.";
        }
        var error = result.Errors[0];
        // An error can be attached to the option or to the argument beneath it, so both shapes are
        // traced back to the option whose name the player typed.
        var option = error.SymbolResult switch
        {
            System.CommandLine.Parsing.OptionResult o => o,
            System.CommandLine.Parsing.ArgumentResult { Parent: System.CommandLine.Parsing.OptionResult o } => o,
            _ => null,
        };
        // The error belongs to no option, so there is no name to build a sentence around and the
        // library's own message is used.
        if (option == null) return error.Message;
        string name = option.Option.Name;
        // Must stay ahead of the lines below, which read the first token and would fail on an
        // empty list.
        if (option.Tokens.Count == 0) return $"{name} needs a value.";
        // "--frames 5 --frames 6" leaves two tokens on an option that takes one. Repeatable
        // options such as --press allow more than one value and do not end here.
        if (option.Tokens.Count > 1 && option.Option.Arity.MaximumNumberOfValues == 1) return $"{name} is given twice; give it once.";
        // Unwraps int? to int, so "--frames many" is answered with "needs a whole number"; a type
        // that is not nullable gives null here and is used as it is.
        var type = Nullable.GetUnderlyingType(option.Option.ValueType) ?? option.Option.ValueType;
        string value = option.Tokens[0].Value;
        return type == typeof(int) ? $"{name} needs a whole number, not \"{value}\"." : $"{name} cannot take \"{value}\".";
    }

    /// <summary>
    /// A content tool (<paramref name="tools"/>) does one job and quits, so it goes with none of
    /// <paramref name="others"/> (the other tools and what a play takes); null when nothing clashes.
    /// </summary>
    private static string? Clash(ParseResult parsed, Option[] tools, Option[] others)
    {
        // The order of the tools decides the wording: "--check-content --list-songs" is reported
        // as --list-songs and --check-content, because --list-songs stands first in the array.
        foreach (var tool in tools)
        {
            if (!Given(parsed, tool)) continue;
            // The tools are among the others as well, so that two tools clash; the comparison with
            // the tool itself keeps one from clashing with its own entry.
            foreach (var other in others)
                if (other != tool && Given(parsed, other)) return $"{tool.Name} and {other.Name} cannot be used together: {tool.Name} does one job and quits.";
        }
        return null;
    }

    /// <summary>
    /// Asks whether the option was written, not what its value is: a result the parser made up for
    /// a default is marked implicit and does not count.
    /// </summary>
    private static bool Given(ParseResult parsed, Option option) => parsed.GetResult(option) is { Implicit: false };

    /// <summary>Why a file given on the command line cannot be read as one, or null when it can.</summary>
    public static string? FileProblem(string path, string what) =>
        Directory.Exists(path) ? $"The {what} {path} is a folder; give a file."
        : File.Exists(path) ? null : $"The {what} {path} does not exist.";

    /// <summary>A data folder that is a file, or an --out file that is a folder or lies in no folder; else null.</summary>
    private static string? PlaceProblem(string? dataDir, string? outFile)
    {
        // A data folder that does not exist yet is accepted; only a file standing in its place is
        // refused.
        if (dataDir != null && File.Exists(dataDir)) return $"The data folder {dataDir} is a file; give a folder.";
        if (outFile == null) return null;
        if (Directory.Exists(outFile)) return $"The --out file {outFile} is a folder; give a file name.";
        // The full path is taken first so that a bare "song.wav" resolves to the current folder
        // instead of an empty folder name. A missing folder is reported, not created.
        var folder = Path.GetDirectoryName(Path.GetFullPath(outFile));
        return folder == null || Directory.Exists(folder) ? null : $"The folder {folder} for --out does not exist.";
    }

    private static string? InputProblem(string path)
    {
        if (FileProblem(path, "input file") is { } missing) return missing + " Use auto, none or a file.";
        try
        {
            // Read only for the errors it may throw; the result is dropped. A bad script is thus
            // reported before a window opens, and the three expected kinds of exception become the
            // message while others pass through.
            Tarrow.Game.Runner.InputScript.ReadFile(path);
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>"1280x800" as (1280, 800); null when it is not two sizes from 200 to 8192 joined by an x.</summary>
    public static (int Width, int Height)? WindowSize(string text)
    {
        // Serves both as the check and as the conversion. "1280x800" splits into two parts; "1280"
        // gives one and "1280x800x2" three, and both are refused.
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return null;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        // NumberStyles.None takes digits alone, so signs and spaces fail, as do an empty side
        // ("x800") and a number too large for an int.
        if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, c, out int w)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, c, out int h)) return null;
        return w is >= 200 and <= 8192 && h is >= 200 and <= 8192 ? (w, h) : null;
    }

    /// <summary>
    /// A null offset matches neither comparison and passes, and the limits themselves are allowed.
    /// Both offsets share the audio limit, which has to remain a constant because patterns accept
    /// nothing else.
    /// </summary>
    private static string? BadOffset(string name, int? ms) =>
        ms is < -Tarrow.Kv.GameSettings.MaxAudioOffsetMs or > Tarrow.Kv.GameSettings.MaxAudioOffsetMs
            ? $"{name} is a number of milliseconds from -{Tarrow.Kv.GameSettings.MaxAudioOffsetMs} to {Tarrow.Kv.GameSettings.MaxAudioOffsetMs}, not {ms}."
            : null;

    /// <summary>
    /// Returns the parser's own explanation for the first press it refuses.
    /// </summary>
    private static string? BadPress(string[]? presses)
    {
        foreach (var p in presses ?? Array.Empty<string>())
            if (Tarrow.Game.Runner.KeyPresses.Parse(p, out var problem) == null) return problem;
        return null;
    }

    /// <summary>
    /// Skips entries that do not parse without a word, so BadPress has to run first for the player
    /// to hear of them. The order of the command line is kept.
    /// </summary>
    private static Tarrow.Game.Runner.KeyPresses.Press[] Presses(string[]? presses)
    {
        var list = new List<Tarrow.Game.Runner.KeyPresses.Press>();
        foreach (var p in presses ?? Array.Empty<string>())
            if (Tarrow.Game.Runner.KeyPresses.Parse(p, out _) is { } parsed) list.Add(parsed);
        return list.ToArray();
    }

    private static string? BadAssist(string[]? names)
    {
        foreach (var n in names ?? Array.Empty<string>())
            if (!Tarrow.Kv.AssistNames.TryParse(n, out _)) return $"--assist is one of {Tarrow.Kv.AssistNames.List}, not \"{n}\".";
        return null;
    }

    /// <summary>
    /// The assists are flags joined with |=, so naming one twice changes nothing and no names at
    /// all give None.
    /// </summary>
    private static Tarrow.Kv.Assists AssistsFrom(string[]? names)
    {
        var on = Tarrow.Kv.Assists.None;
        foreach (var n in names ?? Array.Empty<string>())
            if (Tarrow.Kv.AssistNames.TryParse(n, out var a)) on |= a;
        return on;
    }

    /// <summary>
    /// Unlike the other checks this returns the offending word, not a message; the caller puts it
    /// in the sentence. The match is exact, so "Ad" is refused.
    /// </summary>
    private static string? BadRevive(string[]? choices)
    {
        if (choices == null) return null;
        foreach (var c in choices)
            if (c is not ("ad" or "diamond" or "give-up")) return c;
        return null;
    }

    /// <summary>
    /// The host's own return value is the exit code when it ends normally; an exception that
    /// escapes it becomes ExitFailure.
    /// </summary>
    private static int Launch(LaunchOptions options)
    {
        try
        {
            return options.Headless ? HeadlessRun.Run(options) : DesktopRun.Run(options);
        }
        catch (Exception e)
        {
            // The player gets one line; the log file has the whole story.
            string logFile = Path.Combine(options.DataDir, "tarrow.log");
            // Failing to write the log, for instance because the data folder was never created, is
            // swallowed so that it cannot hide the first error or its exit code.
            try { File.AppendAllText(logFile, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [error] Tarrow stopped: {e}\n"); }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException) { }
            Console.Error.WriteLine($"Tarrow stopped because of an error: {e.Message}");
            Console.Error.WriteLine($"Details are in {logFile}");
            return ExitFailure;
        }
    }
}

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Run refuses --debug, --auto, --guided and --fps without --dev, so when it builds this record
    /// the four switches below are true only together with this one.
    /// </summary>
    public bool Development { get; init; }
    public bool Debug { get; init; }
    public bool Auto { get; init; }
    public bool Guided { get; init; }
    public bool ShowFps { get; init; }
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
    /// <summary>How many of the last frames are saved: 1 saves the last as the path given, more are numbered.</summary>
    public int ScreenshotFrames { get; init; } = 1;
    public string? Song { get; init; }
    /// <summary>
    /// Absolute, and set only along with Song; by then the chart has been checked against that
    /// song.
    /// </summary>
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
    /// <summary>--assist: assists on for this run.</summary>
    public Tarrow.Kv.Assists Assists { get; init; }
    /// <summary>--verbose: the log's lines on the console too.</summary>
    public bool Verbose { get; init; }

    public RuntimeOptions ToRuntimeOptions(bool headless) => new()
    {
        DataDir = DataDir,
        ContentDir = ContentDir,
        // Automatic play is a developer switch; asking for it on the command line turns it on.
        IsDevelopmentBuild = Development || Input == "auto",
        Headless = headless,
        LogToConsole = Verbose,
        Version = typeof(LaunchOptions).Assembly.GetName().Version?.ToString(3) ?? "0.1.0",
    };
}
