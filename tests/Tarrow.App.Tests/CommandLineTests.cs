using Tarrow.App;

namespace Tarrow.App.Tests;

public class CommandLineTests
{
    private static string DataDir() => Path.Combine(Path.GetTempPath(), "tarrow-app-test-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--no-such-option")]
    [InlineData("--auto")]
    [InlineData("--guided")]
    [InlineData("--headless", "--screenshot", "x.png")]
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
    public void Bad_command_lines_exit_with_the_usage_code(params string[] args) =>
        Assert.Equal(AppCommand.ExitUsage, AppCommand.Run(args));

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
            Assert.Equal(AppCommand.ExitOk, AppCommand.Run(new[] { "--headless", "--frames", "30", "--data-dir", dir }));
            Assert.Contains("Headless run finished", File.ReadAllText(Path.Combine(dir, "tarrow.log")));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_unknown_song_names_the_song_meant_when_only_the_case_differs()
    {
        Assert.Null(ContentCommands.UnknownSong(DataFolder.Content(), Path.GetTempPath(), "NeonHarbor"));
        Assert.Equal("There is no song \"neonharbor\"; did you mean \"NeonHarbor\"? --list-songs lists them.", ContentCommands.UnknownSong(DataFolder.Content(), Path.GetTempPath(), "neonharbor"));
        Assert.Equal("There is no song \"Nope\". --list-songs lists them.", ContentCommands.UnknownSong(DataFolder.Content(), Path.GetTempPath(), "Nope"));
    }

    [Theory]
    [InlineData(":987", "No X server answers on the display :987.")]
    [InlineData(null, "No display to open a window on (DISPLAY is not set).")]
    public void A_window_without_a_display_to_open_on_says_why_and_exits_with_the_failure_code(string? display, string said)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        var dataDir = Path.Combine(Path.GetTempPath(), "tarrow-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, stderr) = GameProcess.Run(env, "--data-dir", dataDir, "--frames", "5");
            Assert.Equal(AppCommand.ExitFailure, code);
            Assert.Contains(said, stderr);
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }
}
