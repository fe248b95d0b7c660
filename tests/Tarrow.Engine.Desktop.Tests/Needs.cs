namespace Tarrow.Engine.Desktop.Tests;

/// <summary>Why a desktop test was skipped: what the machine lacks and how CI provides it (.ci/run fails on any skip).</summary>
internal static class Needs
{
    public const string Display = "No display: the window tests need an X server (run them under xvfb-run, as .ci/run does).";

    public static string SoundServer(string why) =>
        $"No sound server: {why}. Start one with: eval \"$(.ci/pulse.sh start)\" (.ci/run does).";
}
