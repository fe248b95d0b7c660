using Tarrow.Engine;
using Tarrow.Game.Runner;
using Tarrow.Game.Tests.Levels;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Menu;

/// <summary>The timing on the results: the song's figures, the offer to move the audio offset, and the graph's data.</summary>
public sealed class ResultsTimingTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tarrow-results-timing-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static ResultsTiming Timing => SettlementUIPanel.Instance!.timing!;

    [Fact]
    public void A_player_30_ms_late_is_offered_an_offset_that_makes_every_shape_perfect()
    {
        // Keys 150 ms ahead make every shape Perfect; the same keys 30 ms later make most of them Great.
        var late = PlayedLevelTests.KeyboardScript(PlayedLevelTests.Song, lead: 0.15).Select(a => a with { At = a.At + 0.030 }).ToList();
        var offers = new List<int>();
        string summary = "", detail = "";
        PlayTiming? shown = null;
        LevelReport? first = null;
        for (int song = 0; song < TimingHistory.SongsInARow; song++)
        {
            // Each play a fresh start of the game on the same data folder, its stored offset in use.
            var r = PlayedLevelTests.Play(RunnerInput.Script, late, audioOffsetMs: null, keepIn: dir, atResults: _ =>
            {
                offers.Add(Timing.SuggestedChangeMs);
                shown = Timing.Play;
                summary = Timing.summaryText!.Text;
                detail = Timing.detailText!.Text;
            });
            first ??= r;
        }
        Assert.True(first!.Great > 0 && shown!.Value.MeanMs > TimingHistory.LateMs, first.ToJson());
        Assert.Matches(@"^Hits \d+ ms late on average$", summary);
        // Offered only once the third late song is done.
        Assert.Equal(0, offers[0]);
        Assert.Equal(0, offers[1]);
        int change = offers[2];
        Assert.InRange(change, 1, 30);
        Assert.Contains($"audio offset +{change} ms?", detail);

        // One tap on the results stores the new offset at once.
        PlayedLevelTests.Play(RunnerInput.Script, late, audioOffsetMs: null, keepIn: dir, atResults: _ =>
        {
            Assert.Equal(change, Timing.SuggestedChangeMs);
            Timing.adjustButton!.Press();
            Assert.Equal(change, GameSettings.Instance!.AudioOffsetMs);
            Assert.False(Timing.adjustButton.SceneObject.ActiveSelf);
            Assert.Contains($"now +{change} ms", Timing.detailText!.Text);
        });

        // The same late player on the adjusted offset: every shape Perfect, and nothing more to offer.
        var adjusted = PlayedLevelTests.Play(RunnerInput.Script, late, audioOffsetMs: null, keepIn: dir, atResults: host =>
        {
            Assert.Equal(0, Timing.SuggestedChangeMs);
            Assert.False(Timing.adjustButton!.SceneObject.ActiveSelf);
            // Keys alone (the first results' guide is long gone): the first key shows the focus on HOME, the next goes down onto the strip, Enter
            // opens the graph, Escape closes it.
            host.RunFrames(240);
            host.PressKey(Key.Down);
            host.PressKey(Key.Down);
            Assert.Same(Timing.graphButton, FocusNavigator.Current?.Focused);
            host.PressKey(Key.Enter);
            Assert.True(Timing.GraphShown);
            host.PressKey(Key.Escape);
            Assert.False(Timing.GraphShown);
            Assert.Same(Timing.graphButton, FocusNavigator.Current?.Focused);
        });
        Assert.True(adjusted.Great == 0 && adjusted.Prefect == first.Prefect + first.Great && adjusted.Miss == first.Miss, adjusted.ToText());
    }

    [Fact]
    public void The_automatic_players_timing_is_neither_told_as_the_players_nor_kept()
    {
        // It meets every shape a fixed lead early, all Perfect: as a player's timing that would read "Hits 75 ms early".
        var r = PlayedLevelTests.Play(RunnerInput.Auto, keepIn: dir, atResults: _ =>
        {
            Assert.True(Timing.Automatic);
            Assert.Equal("Played automatically", Timing.summaryText!.Text);
            Assert.StartsWith("Timing not counted", Timing.detailText!.Text);
            Assert.Empty(Timing.History.Plays);
            Assert.Equal(0, Timing.SuggestedChangeMs);
            // The graph still shows the song's hits.
            Assert.True(Timing.graph!.Hits > 0);
        });
        Assert.True(r.Errors.Count > 0 && r.ErrorMeanMs < -50, r.ToJson());
    }

    [Fact]
    public void The_graph_holds_every_timed_hit_miss_and_change_of_health_of_the_song()
    {
        // Keys 120 ms ahead, a little late for Perfect, and three turns left out: those shapes are missed.
        var script = PlayedLevelTests.KeyboardScript(PlayedLevelTests.Song, lead: 0.12);
        var turns = script.Where(a => a.Kind == "key" && a.Down == true && a.Text is "Left" or "Right").ToList();
        foreach (int i in new[] { 4, 12, 20 }) script.Remove(turns[i]);
        TimingGraph? graph = null;
        PlayTiming? shown = null;
        var r = PlayedLevelTests.Play(RunnerInput.Script, script, atResults: _ => (graph, shown) = (Timing.graph, Timing.Play));
        Assert.True(r.Miss > 0 && r.Great > 0, r.ToText());
        // The report's mean and spread are the ones the results show.
        Assert.Equal(shown!.Value.MeanMs, r.ErrorMeanMs, 0.05f);
        Assert.Equal(shown.Value.SpreadMs, r.ErrorSpreadMs, 0.05f);
        Assert.NotNull(graph);
        Assert.Equal(r.Errors.Count, graph!.Hits);
        Assert.Equal(r.Misses.Count, graph.Misses);
        // From full, one step down per miss that cost health.
        Assert.Equal(1 + r.Misses.Count, graph.HealthPoints);
        Assert.True(graph.GreatLateMs is > 10 and < 100, $"{graph.GreatLateMs} ms");
        Assert.All(r.Errors.Where(e => e.Ms > 0), e => Assert.True(e.Ms <= graph.GreatLateMs + 0.5f, $"a Great {e.Ms} ms late"));
        // The health line runs on to where the play ended.
        if (r.Won) Assert.Equal(graph.SongSeconds, graph.PlayedSeconds, 3);
        else Assert.InRange(graph.PlayedSeconds, 1, graph.SongSeconds);
    }
}
