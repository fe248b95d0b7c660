using Tarrow.Engine;
using Tarrow.Game.Runner;
using Tarrow.Game.Tests.Data;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Levels;

/// <summary>Whole songs played on the headless host through the real scenes, as the command-line runner plays them.</summary>
public class PlayedLevelTests
{
    private const string Song = "Guide";

    private static LevelReport Play(RunnerInput mode, List<ScriptAction>? script = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "tarrow-level-tests");
        using var host = new HeadlessHost(new RuntimeOptions
        {
            LogToConsole = false,
            PersistentSettings = false,
            ContentDir = CatalogueFileTests.ContentDir(),
            DataDir = dataDir,
            IsDevelopmentBuild = true,
        });
        GameBoot.Start(host.Runtime, new BootOptions { PrepareOnly = new[] { Song } });
        Assert.True(GameContent.Instance!.WaitReady(TimeSpan.FromMinutes(2)));
        LevelReport? report = null;
        var holder = new SceneObject("Runner");
        host.Runtime.Scenes.KeepAlive(holder);
        holder.AddComponent<LevelRunner>(r =>
        {
            r.SongId = Song;
            r.Mode = mode;
            r.Script = script ?? new List<ScriptAction>();
            r.Finished = x => report = x;
        });
        Assert.True(host.RunUntil(() => report != null, 60 * 240), "the song did not finish");
        Assert.DoesNotContain(host.Runtime.Logger.Recent(), e => e.Level == LogLevel.Error);
        return report!;
    }

    [Fact]
    public void Automatic_play_wins_with_every_note_perfect()
    {
        var r = Play(RunnerInput.Auto);
        Assert.True(r.Won);
        Assert.Equal(0, r.Miss);
        Assert.Equal(0, r.Great);
        Assert.True(r.Prefect > 30);
        Assert.Equal(r.Prefect * 100, r.Score);
        Assert.Equal(3, r.Stars);
        Assert.Null(r.HealthZeroAt);
    }

    [Fact]
    public void Touching_nothing_loses_ten_health_a_missed_tap_and_empties_the_bar_at_the_tenth()
    {
        var r = Play(RunnerInput.None);
        Assert.False(r.Won);
        Assert.Equal(0, r.Score);
        // Health drops 100, 90, ... 0 with the first ten missed taps (the catalogue's first songs use set 2).
        var steps = r.Health.Take(11).Select(h => h.Health).ToArray();
        Assert.Equal(new[] { 100, 90, 80, 70, 60, 50, 40, 30, 20, 10, 0 }, steps);
        Assert.NotNull(r.HealthZeroAt);
        Assert.Equal(r.Misses[9], r.HealthZeroAt!.Value, 2);
    }
}
