using Tarrow.Engine;
using Tarrow.Game.Runner;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Levels;

/// <summary>Faults found in play at the end of a song and in the judging of rolls.</summary>
public class LevelFaultTests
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

    [Fact]
    public void Regression_music_that_ended_before_the_song_stopped_reset_the_progress_and_lost_the_stars()
    {
        // The end marker half a second before the music's end, which is before the song stops: the player
        // reached the end all the same.
        var r = PlayChart(Taps(1, 0.5, 8) + ", " + End(64.5), RunnerInput.Auto);
        Assert.True(r.Won);
        Assert.Equal(1f, r.Progress, 3);
        Assert.Equal(3, r.Stars);
    }

    [Theory]
    [InlineData("")]
    [InlineData(""", { "start": 2147483647, "end": 2147483647, "text": "1000" }""")]
    public void Regression_a_chart_that_never_reaches_its_end_locked_the_song_after_the_music_had_ended(string end)
    {
        // No end marker, or one far past the 65 s of the tutorial's music: the song ends with its music.
        var chart = WriteChart(Taps(1, 0.5, 8) + end);
        try
        {
            using var level = new LiveLevel(chart);
            level.TouchWheel();
            Assert.True(level.RunUntil(() => level.Rgc.IsSettlementShown, 90), "the results never opened");
            Assert.True(level.Rgc.IsSuccess);
            Assert.Contains(level.Host.Runtime.Logger.Recent(), e => e.Message.Contains("did not end by the end of its music"));
        }
        finally
        {
            File.Delete(chart);
        }
    }

    [Fact]
    public void Regression_a_song_started_from_the_results_kept_the_song_before_it_in_memory()
    {
        // A card on the results starts its song straight from the level: the scene is built again without going home.
        using var level = new LiveLevel();
        var resources = level.Host.Runtime.GetSystem<ResourceManager>();
        var player = level.Host.Runtime.GetSystem<MusicPlayer>();
        string chart = "Music/" + LiveLevel.Song;
        Assert.Equal(1, resources.ReferenceCount(chart));
        var before = level.Rgc;
        GameCacheData.Instance!.SetPlayMusic(GameManager.FirstSongId);
        GameManager.Instance!.GotoLevel();
        Assert.True(level.Host.RunUntil(() => RhythmGameController.Instance is { playingChart: not null } now && now != before
            && SwitchSceneUtility.Instance is { isLoading: false }, 60 * 600), "the next song did not load");
        // Neither the resources nor the music player, which outlives the scene, hold the song before it.
        Assert.Equal(0, resources.ReferenceCount(chart));
        Assert.Equal(GameManager.FirstSongId, Assert.Single(player.Charts).Name);
    }

    private static string Events(params (double At, int Value)[] notes) =>
        string.Join(", ", notes.Select(n => $$"""{ "start": {{(int)(n.At * 44100)}}, "end": {{(int)(n.At * 44100)}}, "int": {{n.Value}} }"""));

    [Fact]
    public void Regression_a_missed_roll_left_the_judging_cursor_behind_and_the_wheel_rested_for_the_wrong_shape()
    {
        // Roll, square, triangle, roll; nobody plays.
        var chart = WriteChart(Events((1.0, 100), (1.3, 100), (1.6, 100), (1.9, 100), (3.0, 2), (3.6, 1), (4.5, 200), (4.8, 200)) + ", " + End(8));
        try
        {
            using var level = new LiveLevel(chart);
            var rgc = level.Rgc;
            level.TouchWheel();
            Assert.True(level.RunUntil(() => rgc.musicPlayer!.CurrentSampleTime > 3.3 * 44100, 20));
            // The roll and the square are behind: the triangle is next, so the wheel rests for it.
            Assert.Equal(5, rgc.checkEventIdx);
            Assert.Equal(-rgc.disk!.limit, rgc.disk.GetNextMatchAngle());
        }
        finally
        {
            File.Delete(chart);
        }
    }
}
