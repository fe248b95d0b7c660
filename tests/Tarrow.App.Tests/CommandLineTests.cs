/*
 * Checks how the game's command line answers good and bad arguments, by exit code, console text,
 * log file and JSON report. Quick checks call AppCommand or ContentCommands in the test process;
 * those that need the real output streams, another environment or another content folder start the
 * game through GameProcess and read what it returns. Runs that save data are pointed at a fresh
 * folder under the temp path, which a finally block or the Dispose of Mistakes removes. Mistakes
 * holds wrong inputs on disk and turns placeholders in a test row into real paths. Some tests
 * depend on the machine and skip or branch when it has no /dev/full or no display.
 */
using Tarrow.App;

namespace Tarrow.App.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Builds a path and creates nothing. A test that needs the folder before the game starts
    /// creates it itself, and one that leaves creation to the game checks that it exists before
    /// deleting it.
    /// </summary>
    private static string DataDir() => Path.Combine(Path.GetTempPath(), "tarrow-app-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only the exit code is compared, so a row shows that the line is refused but not for which
    /// reason. Keep a new row down to one mistake: with two, it would go on passing after the check
    /// it was written for had gone.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--no-such-option")]
    [InlineData("--auto")]
    [InlineData("--guided")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--screenshots", "5", "--frames", "10")]
    [InlineData("--screenshots", "5", "--screenshot", "x.png")]
    [InlineData("--screenshots", "0", "--screenshot", "x.png", "--frames", "10")]
    [InlineData("--screenshots", "241", "--screenshot", "x.png", "--frames", "300")]
    [InlineData("--revive", "ad")]
    [InlineData("--song", "Guide", "--revive", "coins")]
    [InlineData("--song", "Guide", "--revive", "ad", "--revive", "later")]
    [InlineData("--quality", "ultra")]
    [InlineData("--headless", "--quality", "low")]
    [InlineData("--window", "1280")]
    [InlineData("--window", "1280x80")]
    [InlineData("--window", "-1280x800")]
    [InlineData("--headless", "--window", "800x1280")]
    [InlineData("--press", "Enter")]
    [InlineData("--press", "Enter@soon")]
    [InlineData("--press", "Enter@-1")]
    [InlineData("--press", "Hyper@2")]
    [InlineData("--press", "pad:Z@2")]
    [InlineData("--headless", "--song", "NoSuchSong")]
    [InlineData("--song", "NoSuchSong")]
    [InlineData("--headless", "--song", "neonharbor")]
    [InlineData("--headless", "--audio-offset", "301")]
    [InlineData("--headless", "--visual-offset", "-301")]
    [InlineData("--headless", "--audio-offset", "late")]
    [InlineData("--headless", "--assist", "snap", "--assist", "autopilot")]
    public void Bad_command_lines_exit_with_the_usage_code(params string[] args) =>
        Assert.Equal(AppCommand.ExitUsage, AppCommand.Run(args));

    /// <summary>
    /// A width of 0 stands for "no size expected": the assertion turns it into null, so "1280x"
    /// must give null and not (0, 0). The rows pin 200 as the smallest width, since 200 passes and
    /// 199 does not, accept a height of 8192, and allow a capital X as separator but no plus sign.
    /// </summary>
    [Theory]
    [InlineData("1280x800", 1280, 800)]
    [InlineData("800X1280", 800, 1280)]
    [InlineData("200x8192", 200, 8192)]
    [InlineData("1280x", 0, 0)]
    [InlineData("x800", 0, 0)]
    [InlineData("1280x800x2", 0, 0)]
    [InlineData("+1280x800", 0, 0)]
    [InlineData("199x800", 0, 0)]
    public void Window_sizes_parse_within_bounds(string text, int width, int height) =>
        Assert.Equal(width == 0 ? null : (width, height), AppCommand.WindowSize(text));

    [Fact]
    public void A_headless_run_of_a_few_frames_exits_cleanly_and_writes_its_log()
    {
        var dir = DataDir();
        try
        {
            // Runs inside the test process, and the log is read as soon as Run returns, so the
            // closing line must have reached the file by then.
            Assert.Equal(AppCommand.ExitOk, AppCommand.Run(new[] { "--headless", "--frames", "30", "--data-dir", dir }));
            Assert.Contains("Headless run finished", File.ReadAllText(Path.Combine(dir, "tarrow.log")));
        }
        finally
        {
            // A run that failed early may have left no folder. Deleting a missing one would throw
            // here and hide the assertion that failed.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_song_asked_for_on_a_new_player_s_folder_renders_once_and_not_behind_the_tutorial()
    {
        // A new player's start renders the tutorial's songs ahead; a song asked for straight away is rendered instead,
        // not pushed out of memory by them and rendered again.
        var dir = DataDir();
        try
        {
            // PaperBoats is a song other than the tutorial's Guide, and the folder does not exist
            // yet, which is what makes this a new player's start.
            var (code, _, stderr) = GameProcess.Run("--headless", "--song", "PaperBoats", "--input", "none", "--frames", "60", "--data-dir", dir);
            Assert.True(code == AppCommand.ExitOk, stderr);
            var renders = File.ReadAllLines(Path.Combine(dir, "tarrow.log")).Where(l => l.Contains(" Rendered \"")).ToList();
            // Single fails on none as well as on two, so it catches both a song that was never
            // rendered and one rendered a second time.
            Assert.Single(renders, l => l.Contains("\"PaperBoats\""));
            Assert.DoesNotContain(renders, l => l.Contains("\"Guide\""));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void A_log_file_that_stops_taking_lines_is_said_on_the_error_stream_and_the_report_stays_whole()
    {
        // /dev/full refuses every write with "no space left", as the last block of a full disk does.
        Skip.IfNot(File.Exists("/dev/full"), "No /dev/full on this system (Linux has one).");
        // The folder has to exist before the game starts, because the link that takes the log's
        // place is put into it first.
        var dir = Directory.CreateDirectory(DataDir()).FullName;
        try
        {
            // The game opens its usual log path and reaches the device through the link. Deleting
            // the folder later removes the link, not the device.
            File.CreateSymbolicLink(Path.Combine(dir, "tarrow.log"), "/dev/full");
            var (code, stdout, stderr) = GameProcess.Run("--headless", "--song", "Guide", "--input", "auto", "--report", "json", "--data-dir", dir);
            Assert.True(code == AppCommand.ExitOk, stderr);
            // Parsing is itself the check that the report is whole: a log line or warning mixed
            // into stdout would make it throw.
            using var report = System.Text.Json.JsonDocument.Parse(stdout);
            Assert.True(report.RootElement.GetProperty("won").GetBoolean());
            Assert.Contains("The log file cannot be written any more", stderr);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_unknown_assist_is_refused_with_the_names_there_are()
    {
        // "Snap" differs from the valid "snap" in case alone, so this also pins that assist names
        // are matched with their case.
        var (code, _, stderr) = GameProcess.Run("--headless", "--assist", "Snap");
        Assert.Equal(AppCommand.ExitUsage, code);
        Assert.Contains("--assist is one of snap, late-grace, not \"Snap\".", stderr);
    }

    [Fact]
    public void A_run_with_assists_says_so_in_its_report()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarrow-assists-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // One square at 3 s and the end two seconds later, on the tutorial song's audio.
            var chart = Path.Combine(dir, "short.chart.json");
            // Event positions are counted in samples of the 44100 Hz rate: 132300 / 44100 = 3 s
            // for the note and 220500 / 44100 = 5 s for the end. Changing sampleRate without them
            // would move both.
            File.WriteAllText(chart, "{ \"name\": \"Guide\", \"audio\": \"Guide\", \"sampleRate\": 44100, \"tracks\": [ { \"id\": \"notes\", \"events\": ["
                + "{ \"start\": 132300, \"end\": 132300, \"int\": 2 }, { \"start\": 220500, \"end\": 220500, \"text\": \"1000\" } ] } ] }");
            var (code, stdout, stderr) = GameProcess.Run("--headless", "--data-dir", dir, "--song", "Guide", "--chart", chart, "--input", "auto",
                "--assist", "late-grace", "--assist", "snap", "--report", "json");
            Assert.True(code == AppCommand.ExitOk, stderr);
            using var report = System.Text.Json.JsonDocument.Parse(stdout);
            // The command line gave late-grace first, yet snap is expected first. The comparison
            // minds order, so the report must list assists in an order of its own and not in the
            // order typed.
            Assert.Equal(new[] { "snap", "late-grace" }, report.RootElement.GetProperty("assists").EnumerateArray().Select(a => a.GetString()));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_unknown_song_names_the_song_meant_when_only_the_case_differs()
    {
        // Null means the song is known. The other two calls return the complete message, and Equal
        // pins its wording, with the suggestion present just when a name matches apart from case.
        Assert.Null(ContentCommands.UnknownSong(DataFolder.Content(), Path.GetTempPath(), "NeonHarbor"));
        Assert.Equal("There is no song \"neonharbor\"; did you mean \"NeonHarbor\"? --list-songs lists them.", ContentCommands.UnknownSong(DataFolder.Content(), Path.GetTempPath(), "neonharbor"));
        Assert.Equal("There is no song \"Nope\". --list-songs lists them.", ContentCommands.UnknownSong(DataFolder.Content(), Path.GetTempPath(), "Nope"));
    }

    [SkippableTheory]
    [InlineData(":987", "No X server answers on the display :987.")]
    [InlineData(null, "No display to open a window on (DISPLAY is not set).")]
    public void A_window_without_a_display_to_open_on_says_why_and_exits_with_the_failure_code(string? display, string said)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The display check asks an X server, which only Linux has here.");
        // The second row expects the message for an unset DISPLAY, so a null value has to leave
        // the variable out of the child's environment. WAYLAND_DISPLAY is null in both rows, to
        // keep the test machine's own session out of the result.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        var dataDir = Path.Combine(Path.GetTempPath(), "tarrow-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // There is no --headless here, so the run has to try for a window. It needs a process
            // of its own because the environment differs from the test's.
            var (code, _, stderr) = GameProcess.Run(env, "--data-dir", dataDir, "--frames", "5");
            Assert.Equal(AppCommand.ExitFailure, code);
            Assert.Contains(said, stderr);
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }

    /// <summary>A folder of things a player might give the command line by mistake.</summary>
    private sealed class Mistakes : IDisposable
    {
        public readonly string Dir = Directory.CreateTempSubdirectory("tarrow-mistakes-").FullName;

        public Mistakes()
        {
            File.WriteAllText(Path.Combine(Dir, "notes.json"), "turn left at 2 s");
            Directory.CreateDirectory(Path.Combine(Dir, "afolder"));
            var chart = File.ReadAllText(Path.Combine(DataFolder.Content(), "charts", "PaperBoats.chart.json"));
            // Finds the first note with payload 1 by plain text, so it relies on the chart file's
            // spacing. If nothing matches, the index is -1 and the slice below throws, which stops
            // the test instead of letting it run on an unchanged chart.
            int note = chart.IndexOf("\"int\": 1", StringComparison.Ordinal);
            File.WriteAllText(Path.Combine(Dir, "payload5.chart.json"), chart[..note] + "\"int\": 5" + chart[(note + "\"int\": 1".Length)..]);
        }

        /// <summary>
        /// Fills in the placeholders and gives the run a data folder inside Dir unless the row
        /// names one. The path is prepended first and the option second, so "--bogus" becomes
        /// "--data-dir", "&lt;Dir&gt;/data", "--bogus". The match is on capitals anywhere in an
        /// argument, so a row must not use DIR or CONTENT for anything else.
        /// </summary>
        public string[] Args(string[] args)
        {
            var given = args.Select(a => a.Replace("DIR", Dir, StringComparison.Ordinal).Replace("CONTENT", DataFolder.Content(), StringComparison.Ordinal));
            return (args.Contains("--data-dir") ? given : given.Prepend(Path.Combine(Dir, "data")).Prepend("--data-dir")).ToArray();
        }

        public void Dispose() => Directory.Delete(Dir, true);
    }

    /// <summary>
    /// A row is the exit code, a fragment of the error text, then the arguments. "--frames many" is
    /// also a row of the first theory, so 1 is the usage code; the rows with 2 name a chart that
    /// exists but whose contents are refused.
    /// </summary>
    [Theory]
    [InlineData(1, "--frames needs a whole number, not \"many\".", "--frames", "many")]
    [InlineData(1, "--song needs a value.", "--headless", "--song")]
    [InlineData(1, "--frames is given twice; give it once.", "--headless", "--frames", "5", "--frames", "6")]
    [InlineData(1, "There is no option --bogus.", "--bogus")]
    [InlineData(1, "--list-songs and --song cannot be used together", "--list-songs", "--song", "PaperBoats")]
    [InlineData(1, "--render-song and --song cannot be used together", "--render-song", "PaperBoats", "--out", "DIR/x.wav", "--song", "PaperBoats")]
    [InlineData(1, "--list-songs and --check-content cannot be used together", "--list-songs", "--check-content")]
    [InlineData(1, "DIR/notes.json: not an input file: not valid JSON", "--headless", "--song", "PaperBoats", "--input", "DIR/notes.json")]
    [InlineData(1, "The input file DIR/afolder is a folder; give a file.", "--headless", "--song", "PaperBoats", "--input", "DIR/afolder")]
    [InlineData(1, "The chart DIR/nothing.chart.json does not exist.", "--song", "PaperBoats", "--chart", "DIR/nothing.chart.json")]
    [InlineData(1, "There is no song \"Nope\". --list-songs lists them.", "--render-song", "Nope", "--out", "DIR/x.wav")]
    [InlineData(1, "The folder DIR/nowhere for --out does not exist.", "--render-song", "Guide", "--out", "DIR/nowhere/x.wav")]
    [InlineData(1, "The data folder DIR/notes.json is a file; give a folder.", "--headless", "--data-dir", "DIR/notes.json", "--frames", "5")]
    [InlineData(2, "field \"int\": has payload 5, which is no note", "--headless", "--song", "PaperBoats", "--chart", "DIR/payload5.chart.json")]
    [InlineData(2, "field \"name\": is \"PaperBoats\", the chart of another song; it cannot be played as \"LastComet\"", "--song", "LastComet", "--chart", "CONTENT/charts/PaperBoats.chart.json")]
    public void Mistakes_on_the_command_line_are_refused_in_a_few_words_with_their_exit_code(int code, string said, params string[] args)
    {
        using var mistakes = new Mistakes();
        var (exit, stdout, stderr) = GameProcess.Run(mistakes.Args(args));
        Assert.Equal(code, exit);
        // The message names the real path, so DIR is replaced here as it was in the arguments.
        // CONTENT is not, so a fragment cannot use it.
        Assert.Contains(said.Replace("DIR", mistakes.Dir, StringComparison.Ordinal), stderr);
        Assert.Equal("", stdout);
        // Never the whole help, nor the parser's own words.
        Assert.DoesNotContain("Options:", stderr);
        Assert.DoesNotContain("System.", stderr);
        // Trim drops the final line break, which would otherwise count as an extra line. Chart
        // faults, with code 2, are not held to this limit.
        if (code == 1) Assert.True(stderr.Trim().Split('\n').Length <= 2, stderr);
    }

    [Fact]
    public void A_frame_limit_ends_a_song_on_either_host_with_the_report_saying_where_and_only_the_report_on_the_console()
    {
        // The three runs share this one folder, and so the same data folder, which Args places
        // inside it.
        using var mistakes = new Mistakes();
        var headless = GameProcess.Run(mistakes.Args(new[] { "--headless", "--song", "PaperBoats", "--input", "auto", "--frames", "400" }));
        Assert.Equal(AppCommand.ExitOk, headless.Code);
        Assert.Equal("", headless.Stderr);
        var lines = headless.Stdout.Trim().Split('\n');
        Assert.StartsWith("PaperBoats: ", lines[0]);
        Assert.Contains("not finished, stopped (stopped after 400 frames at ", lines[0]);
        // Then the frame figures --frames asks for, and nothing from the log, unless asked.
        Assert.All(lines.Skip(1), l => Assert.Matches("^(Steady|Load) frames: ", l));
        var verbose = GameProcess.Run(mistakes.Args(new[] { "--headless", "--frames", "30", "--verbose" }));
        Assert.Equal(AppCommand.ExitOk, verbose.Code);
        Assert.Contains("Social service started", verbose.Stdout);

        // The window runs on the wall clock: few frames, so that a loaded machine's slow frames cannot play the whole song.
        var window = GameProcess.Run(mistakes.Args(new[] { "--song", "PaperBoats", "--input", "auto", "--frames", "120", "--report", "json" }));
        // The window run has already been made by this point, and the display decides which result
        // is right. DisplayProblem is null when a window can open; otherwise its text must also
        // appear in the child's error output.
        if (Tarrow.Engine.Desktop.DesktopHost.DisplayProblem is { } noDisplay)
        {
            // Without a display the same command says so and fails, as the window cannot open.
            Assert.Equal(AppCommand.ExitFailure, window.Code);
            Assert.Contains(noDisplay, window.Stderr);
            return;
        }
        Assert.Equal(AppCommand.ExitOk, window.Code);
        Assert.DoesNotContain("ALSA", window.Stderr);
        Assert.DoesNotContain("raylib", window.Stderr, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("\"endedAt\": \"stopped\"", window.Stdout);
        Assert.Contains("\"outcome\": \"stopped after 120 frames ", window.Stdout);
    }

    [Fact]
    public void A_damaged_catalogue_next_to_the_game_is_reported_whole_and_exits_with_the_failure_code_whatever_was_asked()
    {
        var root = Directory.CreateTempSubdirectory("tarrow-damaged-app-").FullName;
        try
        {
            var game = GameProcess.CopyOfTheGame(Path.Combine(root, "game"), content =>
            {
                var file = Path.Combine(content, "catalogue.json");
                // Replace changes each match in the text, so one edit damages the price of two
                // songs, numbers 2 and 15. The renamed id then clashes with the existing
                // CheapThrills. The expectations below follow from this, so changing those prices,
                // ids or the song order in the catalogue means updating them.
                var text = File.ReadAllText(file).Replace("\"gold\": 150", "\"gold\": -5").Replace("\"id\": \"MorningTram\"", "\"id\": \"CheapThrills\"");
                File.WriteAllText(file, text);
            });
            // Started from an empty folder: the content next to the executable is the one used.
            var elsewhere = Directory.CreateDirectory(Path.Combine(root, "elsewhere")).FullName;
            // One run asks for no song and the other for a song that can be named, since the
            // damage must stop both alike.
            foreach (var args in new[] { new[] { "--headless", "--frames", "600" }, new[] { "--headless", "--song", "PaperBoats", "--input", "auto" } })
            {
                var (code, stdout, stderr) = GameProcess.RunFrom(game, elsewhere, null, args.Concat(new[] { "--data-dir", Path.Combine(root, "data") }).ToArray());
                Assert.Equal(AppCommand.ExitFailure, code);
                Assert.Contains("The game cannot start: its song catalogue is damaged.", stderr);
                Assert.Contains("song 2 (\"PaperBoats\"), field \"gold\": must be at least 0.", stderr);
                Assert.Contains("song 15 (\"LastComet\"), field \"gold\": must be at least 0.", stderr);
                Assert.Contains("song \"CheapThrills\", field \"id\": used twice.", stderr);
                Assert.DoesNotContain("did not finish", stderr);
                Assert.Equal("", stdout);
            }
            if (Tarrow.Engine.Desktop.DesktopHost.DisplayProblem == null)
            {
                // The window shows the same list on its screen and fails the run once it closes.
                var window = GameProcess.RunFrom(game, elsewhere, null, "--frames", "60", "--data-dir", Path.Combine(root, "data"));
                Assert.Equal(AppCommand.ExitFailure, window.Code);
                Assert.Contains("song \"CheapThrills\", field \"id\": used twice.", window.Stderr);
            }
            var check = GameProcess.RunFrom(game, elsewhere, null, "--check-content");
            Assert.Equal(AppCommand.ExitFailure, check.Code);
            // Three is the two negative prices plus the repeated id. The content check prints its
            // findings on stdout, unlike the runs above, which put them on stderr, and the path
            // shows that the copy's content was the one examined.
            Assert.Contains("3 problem(s) in " + Path.Combine(game, "content"), check.Stdout);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
