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

    /// <summary>
    /// A player on the keys alone or on the mouse alone, on the tutorial's clock: from the wheel's first hand-over on,
    /// the shape brought up from 0.7 s before each note (0.9 s for the slower drag) (before its wait, if it has one): Left or Right held, or a
    /// drag across the wheel, slower than a swipe; a spin at each roll's wait: A or D, or a swipe. The clock is the chart's time plus the 3 s
    /// lead-in and the waits before: a held shape ends its wait after 31 frames, a spin after 13.
    /// </summary>
    private static List<ScriptAction> OnePlayer(bool mouse)
    {
        var chart = ChartFile.Read(Path.Combine(Data.CatalogueFileTests.ContentDir(), "charts", "Guide.chart.json"));
        var script = new List<ScriptAction>();
        // A shape's wait comes before its note in the chart, but the shape is up before the wait.
        double frozen = 0, waitOfNextShape = 0, handedOver = 0;
        bool player = false;
        string? shown = null;
        foreach (var e in chart.FirstTrack!.Events)
        {
            double t = e.StartSample / (double)chart.SampleRate;
            string text = e.GetTextValue() ?? "";
            if (text is "true" or "false" or "Hide")
            {
                player = text != "false";
                handedOver = t;
                // The wheel goes back to the middle; held keys take hold again, a mouse must turn it anew.
                if (mouse) shown = null;
            }
            else if (text is "GUID1" or "GUID2") waitOfNextShape = 31 / 60.0;
            else if (text is "GUIDLeft" or "GUIDRight")
            {
                bool left = text == "GUIDLeft";
                if (mouse)
                {
                    // Well into the wait (a drag may have brought a shape up a little late): a swipe of six moves,
                    // released a frame after the last; the spin starts there.
                    script.Add(new ScriptAction(3 + t + frozen + 0.4, "swipe", Value: 1100, Text: left ? "left" : "right"));
                    frozen += 0.4 + 7 / 60.0;
                }
                else
                {
                    double at = 3 + t + frozen - 0.2;
                    if (shown != null) script.Add(new ScriptAction(at, "key", Text: shown, Down: false));
                    script.Add(new ScriptAction(at, "key", Text: left ? "A" : "D", Down: true));
                    script.Add(new ScriptAction(at + 0.05, "key", Text: left ? "A" : "D", Down: false));
                }
                shown = null;
                frozen += 13 / 60.0;
            }
            if (!player || !e.HasIntValue || e.GetIntValue() is not (1 or 2)) continue;
            bool triangle = e.GetIntValue() == 1;
            string shape = triangle ? "Left" : "Right";
            // A finger that goes down before the wheel is the player's turns nothing, whereas a held key takes hold.
            double press = 3 + frozen + (mouse ? Math.Max(t - 0.9, handedOver + 0.1) : t - 0.7);
            frozen += waitOfNextShape;
            waitOfNextShape = 0;
            if (shown == shape) continue;
            // From the wheel's middle to the screen's edge at 1200 px/s, slower than a spin needs: far enough from one side to the other.
            if (mouse) script.Add(new ScriptAction(press, "drag", Value: triangle ? -530 : 530, Speed: 1200));
            else
            {
                if (shown != null) script.Add(new ScriptAction(press, "key", Text: shown, Down: false));
                script.Add(new ScriptAction(press, "key", Text: shape, Down: true));
            }
            shown = shape;
        }
        script.Sort((a, b) => a.At.CompareTo(b.At));
        return script;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_on_the_keys_alone_or_the_mouse_alone_goes_through_the_tutorial_without_a_rewind(bool mouse)
    {
        var r = PlayRoute(RunnerInput.Script, OnePlayer(mouse));
        var tutorial = r.Tutorial!;
        Assert.True(tutorial.Log.Finished, r.ToJson());
        Assert.False(tutorial.Log.Skipped);
        Assert.Empty(tutorial.Log.Rewinds);
        Assert.All(tutorial.Log.Waits, w => Assert.Equal("held", w.Ended));
        Assert.Equal(GameManager.FirstSongId, r.Song);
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
