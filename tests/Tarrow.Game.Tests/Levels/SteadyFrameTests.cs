using Tarrow.Engine;
using Tarrow.Game.Runner;
using Tarrow.Game.Tests.Scenes;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Levels;

/// <summary>
/// A played level, its results and the menu allocate nothing per frame once they run: no counts
/// formatted into new strings, no closures, no lists made on the way. Each figure is the quietest of
/// a few stretches, so a one-off (a pool growing, an animation bound the first time it plays) does
/// not count and anything done every frame does.
/// </summary>
public class SteadyFrameTests
{
    private const string Song = "LastComet";
    // The song's first 40 s: its first rolls (18-24 s) and its first happy time (24.6-36.9 s).
    private const double CutAt = 40;

    [Fact]
    public void A_played_level_and_its_results_allocate_nothing_per_frame()
    {
        using var folder = new TestFolder("steady");
        using var host = LiveLevel.NewHost(folder.Path);
        GameBoot.Start(host.Runtime, new BootOptions { PrepareOnly = new[] { Song }, Songs = TestSongs.Shared });
        Assert.True(GameContent.Instance!.WaitReady(TimeSpan.FromMinutes(2)));
        var library = GameContent.Instance.Library;
        string chart = FirstSeconds(library);
        try
        {
            library.ChartOverrides[Song] = chart;
            LevelReport? report = null;
            var holder = new SceneObject("Runner");
            host.Runtime.Scenes.KeepAlive(holder);
            holder.AddComponent<LevelRunner>(r => { r.SongId = Song; r.Mode = RunnerInput.Auto; r.Finished = x => report = x; });
            Assert.True(host.RunUntil(() => RhythmGameController.Instance is { playing: true }, 60 * 600), "the level did not start");
            var rgc = RhythmGameController.Instance!;

            // Warmed up on the song's first 16 s; then three 4 s stretches of hits, rolls and happy time,
            // the score counting up after each hit.
            Assert.True(host.RunUntil(() => rgc.DelayedSampleTime > 16 * rgc.SampleRate, 60 * 60));
            int scoreBefore = rgc.score;
            long level = Allocations.QuietestOf(3, () => host.RunFrames(240));
            Assert.True(rgc.playing && rgc.Happying && rgc.score > scoreBefore, "the stretches measured were not played through to happy time");
            Assert.Equal(0, level);

            // The results count the score and the gold up over their first 1.5 s, frame by frame.
            Assert.True(host.RunUntil(() => report != null, 60 * 60), "the results did not open");
            host.RunFrame();
            var results = SettlementUIPanel.Instance!;
            long countingUp = Allocations.QuietestOf(8, () => host.RunFrames(10));
            Assert.NotEqual(rgc.score.ToString(System.Globalization.CultureInfo.InvariantCulture), results.scoreText!.Text);
            Assert.Equal(0, countingUp);

            // And once the coins have landed, the results stand still for nothing.
            host.RunSeconds(5);
            Assert.Equal(0, Allocations.QuietestOf(3, () => host.RunFrames(60)));
        }
        finally
        {
            File.Delete(chart);
        }
    }

    [Fact]
    public void The_menu_allocates_nothing_per_frame()
    {
        using var folder = new TestFolder("steady-menu");
        using var host = MenuSceneTests.BootToMenu(dataDir: folder.Path);
        host.RunSeconds(10);
        // Two seconds a stretch: the timed reward's countdown turns over in each.
        Assert.Equal(0, Allocations.QuietestOf(3, () => host.RunFrames(120)));
    }

    /// <summary>The song's own chart, cut after <see cref="CutAt"/> seconds with its end marker there.</summary>
    private static string FirstSeconds(SongLibrary library)
    {
        var own = ChartFile.Read(Path.Combine(library.ChartsDir, Song + ".chart.json"));
        int end = (int)(CutAt * own.SampleRate);
        var events = new List<ChartEvent>();
        foreach (var e in own.FirstTrack!.Events)
            if (e.StartSample < end && !e.IsText("1000")) events.Add(e);
        events.Add(ChartEvent.WithText(end, end, "1000"));
        var path = Path.Combine(Path.GetTempPath(), $"tarrow-steady-{Guid.NewGuid():N}.chart.json");
        ChartFile.Write(path, new Chart(Song, Song, own.SampleRate, new[] { new ChartTrack("notes", events) }));
        return path;
    }
}
