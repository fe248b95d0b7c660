/*
 * Plays tiny charts, built as JSON text, to check what a level reports once its end marker has
 * passed. Taps and End make event fragments that the tests join with commas, and WriteChart wraps
 * them in a uniquely named temp file. One test plays to a final report through PlayChart, the
 * other drives a LiveLevel itself; either way a finally block deletes the file, even when an
 * assertion fails.
 */
using Tarrow.Engine;
using Tarrow.Game.Runner;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Levels;

/// <summary>Faults found in play around the end of a song and the reports that follow it.</summary>
public class LevelEndFaultTests
{
    private static string WriteChart(string events)
    {
        var chart = Path.Combine(Path.GetTempPath(), "tarrow-end-" + Guid.NewGuid().ToString("N") + ".chart.json");
        File.WriteAllText(chart, """{ "name": "Guide", "audio": "Guide", "sampleRate": 44100, "tracks": [ { "id": "notes", "events": [""" + events + "] } ] }");
        return chart;
    }

    private static LevelReport PlayChart(string events, RunnerInput input)
    {
        var chart = WriteChart(events);
        try
        {
            return PlayedLevelTests.Play(input, chart: chart);
        }
        finally
        {
            File.Delete(chart);
        }
    }

    /// <summary>
    /// Seconds become samples at 44100 a second and the int alternates 1, 2: Taps(1, 0.5, 8) runs
    /// from sample 44100 to 198450, which is 4.5 s.
    /// </summary>
    private static string Taps(double from, double step, int count)
    {
        var list = new List<string>();
        for (int i = 0; i < count; i++)
        {
            int at = (int)((from + i * step) * 44100);
            list.Add($$"""{ "start": {{at}}, "end": {{at}}, "int": {{1 + i % 2}} }""");
        }
        return string.Join(", ", list);
    }

    private static string End(double at) => $$"""{ "start": {{(int)(at * 44100)}}, "end": {{(int)(at * 44100)}}, "text": "1000" }""";

    [Fact]
    public void Regression_a_second_end_marker_moved_the_end_and_a_won_song_reported_two_stars()
    {
        // The taps are over by 4.5 s, so the marker at 6 s must count as the full length; measured
        // against 20 s, progress would fall short of 1.
        var r = PlayChart(Taps(1, 0.5, 8) + ", " + End(6) + ", " + End(20), RunnerInput.Auto);
        Assert.True(r.Won);
        Assert.Equal(1f, r.Progress, 3);
        Assert.Equal(3, r.Stars);
    }

    [Fact]
    public void Regression_a_fatal_miss_after_the_end_marker_opened_the_death_panel_over_the_results()
    {
        // Nobody plays: twelve misses after the end marker would empty the health bar.
        var chart = WriteChart(End(1) + ", " + Taps(1.1, 0.1, 12));
        try
        {
            using var level = new LiveLevel(chart);
            level.TouchWheel();
            Assert.True(level.RunUntil(() => level.Rgc.IsSettlementShown, 30));
            // The results must also survive the time after they open, so the level keeps running
            // before the panels are checked.
            level.Host.RunSeconds(5);
            Assert.True(level.Rgc.IsSettlementShown);
            Assert.False(level.DeathPanel.IsShown);
            Assert.Null(level.Rgc.HealthZeroAt);
        }
        finally
        {
            File.Delete(chart);
        }
    }
}
