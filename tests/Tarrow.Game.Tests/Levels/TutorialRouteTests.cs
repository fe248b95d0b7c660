using Tarrow.Engine;
using Tarrow.Game.Runner;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Levels;

/// <summary>The runner on a new player's route, as `--headless` without `--song` plays it: the tutorial, then the first song.</summary>
public class TutorialRouteTests
{
    /// <param name="record">Attaches the input recorder, which writes this file when the run ends.</param>
    /// <param name="returning">The data folder is a returning player's (the tutorial is done).</param>
    private static LevelReport PlayRoute(RunnerInput mode, List<ScriptAction>? tutorial = null, string? record = null, bool returning = false)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "tarrow-route-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = LiveLevel.NewHost(dataDir);
            if (returning) Settings.SetInt("InternalGuide", 1);
            GameBoot.Start(host.Runtime, new BootOptions { PrepareOnly = new[] { "Guide", GameManager.FirstSongId }, Songs = TestSongs.Shared });
            Assert.True(GameContent.Instance!.WaitReady(TimeSpan.FromMinutes(2)));
            if (record != null) InputRecorder.Attach(host.Runtime, record);
            LevelReport? report = null;
            var holder = new SceneObject("Runner");
            host.Runtime.Scenes.KeepAlive(holder);
            holder.AddComponent<LevelRunner>(r =>
            {
                r.Mode = mode;
                r.TutorialScript = tutorial ?? new List<ScriptAction>();
                r.Finished = x => report = x;
            });
            Assert.True(host.RunUntil(() => report != null, 60 * 900), "the route did not finish");
            Assert.DoesNotContain(host.Runtime.Logger.Recent(), e => e.Level == LogLevel.Error);
            return report!;
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }

    [Fact]
    public void The_automatic_player_goes_through_every_wait_of_the_tutorial_and_wins_the_first_song()
    {
        var r = PlayRoute(RunnerInput.Auto);
        var tutorial = r.Tutorial!;
        Assert.True(tutorial.Log.Finished);
        Assert.False(tutorial.Log.Skipped);
        Assert.Empty(tutorial.Log.Rewinds);
        Assert.Equal(new[] { "GUID1", "GUID2", "GUID1", "GUID2", "GUIDLeft", "GUIDRight" }, tutorial.Log.Waits.Select(w => w.Command));
        Assert.All(tutorial.Log.Waits, w =>
        {
            Assert.Equal("held", w.Ended);
            Assert.True(w.Held > (w.Move is BeatType.RollLeft or BeatType.RollRight ? 0.2 : 0.5));
        });
        Assert.Contains(tutorial.Log.Commands, c => c.Text == "true");
        Assert.Equal(GameManager.FirstSongId, r.Song);
        Assert.True(r.Won, r.ToText());
        Assert.Equal(0, r.Miss);
        Assert.Contains("\"tutorial\"", r.ToJson());
    }

    [Fact]
    public void A_returning_players_route_opens_the_menu_and_the_runner_says_there_is_nothing_to_follow()
    {
        var r = PlayRoute(RunnerInput.Auto, returning: true);
        Assert.True(r.LoadFailed);
        Assert.Null(r.Tutorial);
        Assert.Contains("returning player", r.Outcome);
    }

    [Fact]
    public void With_nobody_playing_the_route_stops_at_the_first_wait_and_says_where()
    {
        var r = PlayRoute(RunnerInput.None);
        var waiting = r.Tutorial!.WaitingAt!;
        Assert.Equal("GUID1", waiting.Command);
        Assert.Equal(BeatType.Triangle, waiting.Move);
        Assert.False(r.Won);
        Assert.Contains("GUID1", r.Outcome);
        Assert.Contains("\"waitingAt\"", r.ToJson());
    }

    [Fact]
    public void A_script_that_lets_a_tutorial_note_go_by_sees_a_rewind_and_keeps_its_health()
    {
        // On the tutorial's clock (its 3 s lead-in, then its chart and waits): holds the triangle through the first
        // wait and its note, lets go before the next triangle, and holds it again while the music winds back.
        var script = new List<ScriptAction>
        {
            new(14.0, "key", Text: "Left", Down: true),
            new(15.9, "key", Text: "Left", Down: false),
            new(19.0, "key", Text: "Left", Down: true),
        };
        var recording = Path.Combine(Path.GetTempPath(), "tarrow-route-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var r = PlayRoute(RunnerInput.Script, script, record: recording);
            var tutorial = r.Tutorial!;
            Assert.Equal(BeatType.Triangle, Assert.Single(tutorial.Log.Rewinds).Note);
            Assert.Equal("GUID2", tutorial.WaitingAt!.Command);
            Assert.Empty(r.Health);
            // What was recorded in the tutorial plays back the same, on the tutorial's clock.
            var (song, played) = InputScript.ReadFile(recording);
            Assert.Empty(song);
            var again = PlayRoute(RunnerInput.Script, played).Tutorial!;
            Assert.Equal(tutorial.Log.Rewinds, again.Log.Rewinds);
            Assert.Equal(tutorial.Log.Waits.Select(w => (w.Command, w.Ended)), again.Log.Waits.Select(w => (w.Command, w.Ended)));
        }
        finally
        {
            File.Delete(recording);
        }
    }
}
