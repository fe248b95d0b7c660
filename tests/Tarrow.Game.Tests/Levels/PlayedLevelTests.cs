using Tarrow.Engine;
using Tarrow.Game.Runner;
using Tarrow.Game.Tests.Data;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Levels;

/// <summary>Whole songs played on the headless host through the real scenes, as the command-line runner plays them.</summary>
public class PlayedLevelTests
{
    internal const string Song = "Guide";
    private static string[] lastAnalytics = Array.Empty<string>();
    private static string lastBanner = "";

    /// <summary>Plays <see cref="Song"/> through the runner; <paramref name="steps"/> overrides the fixed step, <paramref name="record"/> attaches the input recorder, <paramref name="atEnd"/> looks at the game before it closes.</summary>
    internal static LevelReport Play(RunnerInput mode, List<ScriptAction>? script = null, string? chart = null, bool errorsExpected = false, int fps = 60,
        List<string>? revives = null, float adFailRate = 0, Func<float>? steps = null, string? record = null, int audioOffsetMs = 0, int visualOffsetMs = 0,
        string song = Song, Action<HeadlessHost>? atEnd = null)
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
        Settings.SetFloat(Tarrow.Game.Services.AdSettings.FailRateSetting, adFailRate);
        GameBoot.Start(host.Runtime, new BootOptions
        {
            PrepareOnly = new[] { song },
            Songs = TestSongs.Shared,
            AudioOffsetMs = audioOffsetMs,
            VisualOffsetMs = visualOffsetMs,
        });
        host.Step = 1f / fps;
        host.Steps = steps;
        if (record != null) InputRecorder.Attach(host.Runtime, record);
        Assert.True(GameContent.Instance!.WaitReady(TimeSpan.FromMinutes(2)));
        if (chart != null) GameContent.Instance.Library.ChartOverrides[song] = chart;
        LevelReport? report = null;
        var holder = new SceneObject("Runner");
        host.Runtime.Scenes.KeepAlive(holder);
        holder.AddComponent<LevelRunner>(r =>
        {
            r.SongId = song;
            r.Mode = mode;
            r.Script = script ?? new List<ScriptAction>();
            r.Finished = x => report = x;
            r.Revives = revives ?? new List<string>();
        });
        Assert.True(host.RunUntil(() => report != null, 240 * 3000), "the song did not finish");
        atEnd?.Invoke(host);
        if (!errorsExpected) Assert.DoesNotContain(host.Runtime.Logger.Recent(), e => e.Level == LogLevel.Error);
        else lastBanner = NoticeBanner.Instance?.Text?.Text ?? "";
        host.Runtime.GetSystem<Tarrow.Game.Services.AnalyticsService>().Flush();
        lastAnalytics = File.ReadAllLines(Path.Combine(dataDir, Tarrow.Game.Services.AnalyticsService.FileName));
        return report!;
    }

    [Theory]
    [InlineData(60, 0, 0)]
    [InlineData(144, 0, 0)]
    [InlineData(90, 0, 0)]
    [InlineData(30, 45, -30)]
    [InlineData(144, -40, 120)]
    public void Automatic_play_wins_with_every_note_perfect_at_any_frame_rate_and_offset(int fps, int audioOffsetMs, int visualOffsetMs)
    {
        var r = Play(RunnerInput.Auto, fps: fps, audioOffsetMs: audioOffsetMs, visualOffsetMs: visualOffsetMs);
        Assert.True(r.Won);
        Assert.Equal(0, r.Miss);
        Assert.Equal(0, r.Great);
        Assert.True(r.Prefect > 30);
        Assert.Equal(r.Prefect * 100, r.Score);
        Assert.Equal(3, r.Stars);
        Assert.Null(r.HealthZeroAt);
        // The start panel's touch reports the level's start, with the player flag.
        Assert.Contains(lastAnalytics, l => l.Contains("\"event\":\"Level_Start\"") && l.Contains("\"Name\":\"Guide\"") && l.Contains("\"IsNew\":"));
    }

    /// <summary>A keyboard player: Left or Right held from <paramref name="lead"/> seconds (a quarter second) before each shape, A or D before each roll.</summary>
    internal static List<ScriptAction> KeyboardScript(string song, double lead = 0.25)
    {
        var chart = ChartFile.Read(Path.Combine(CatalogueFileTests.ContentDir(), "charts", song + ".chart.json"));
        var actions = new List<ScriptAction>();
        string? held = null;
        bool inRoll = false;
        foreach (var e in chart.FirstTrack!.Events)
        {
            double t = e.StartSample / (double)chart.SampleRate;
            int v = e.GetIntValue();
            if (v is 1 or 2)
            {
                inRoll = false;
                string key = v == 1 ? "Left" : "Right";
                if (held == key) continue;
                if (held != null) actions.Add(new ScriptAction(t - lead, "key", Text: held, Down: false));
                actions.Add(new ScriptAction(t - lead, "key", Text: key, Down: true));
                held = key;
            }
            else if (v is >= 100 and <= 299 && !inRoll)
            {
                inRoll = true;
                if (held != null) actions.Add(new ScriptAction(t - 0.3, "key", Text: held, Down: false));
                held = null;
                string key = v < 200 ? "A" : "D";
                actions.Add(new ScriptAction(t - 0.2, "key", Text: key, Down: true));
                actions.Add(new ScriptAction(t - 0.15, "key", Text: key, Down: false));
            }
        }
        actions.Sort((a, b) => a.At.CompareTo(b.At));
        return actions;
    }

    [Fact]
    public void A_keyboard_player_can_play_the_song_through()
    {
        var r = Play(RunnerInput.Script, KeyboardScript(Song));
        Assert.True(r.Won, r.ToText());
        int hits = r.Prefect + r.Great;
        Assert.True(hits >= (hits + r.Miss) * 9 / 10, r.ToText());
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
        Assert.Equal("death panel", r.EndedAt);
        Assert.Equal(1, r.DeathPanels);
    }

    [Fact]
    public void The_runner_revives_by_diamonds_and_by_watching_the_sponsor_card_then_gives_up()
    {
        var r = Play(RunnerInput.None, revives: new List<string> { "diamond", "ad", "diamond" });
        Assert.Equal(2, r.RevivesDiamond);
        Assert.Equal(1, r.RevivesAd);
        Assert.Equal(4, r.DeathPanels);
        Assert.Equal("death panel", r.EndedAt);
        // Each revive gives back half the bar.
        int refills = 0;
        for (int i = 1; i < r.Health.Count; i++)
            if (r.Health[i - 1].Health == 0 && r.Health[i].Health == 50) refills++;
        Assert.Equal(3, refills);
        Assert.Contains("\"diamond\": 2", r.ToJson());
    }

    [Fact]
    public void The_runner_gives_up_when_no_advertisement_loads()
    {
        var r = Play(RunnerInput.None, revives: new List<string> { "ad" }, adFailRate: 1);
        Assert.Equal(0, r.RevivesAd);
        Assert.Equal(1, r.DeathPanels);
        Assert.Contains(r.Notes, n => n.Contains("no advertisement"));
    }

    [Fact]
    public void A_broken_chart_is_reported_on_screen_and_the_song_is_not_entered()
    {
        var path = Path.Combine(Path.GetTempPath(), "tarrow-broken-" + Guid.NewGuid().ToString("N") + ".chart.json");
        File.WriteAllText(path, """{ "name": "Guide", "audio": "Guide", "sampleRate": 44100, "tracks": [ { "id": "notes", "events": [ { "start": 10, "end": 5, "int": 1 } ] } ] }""");
        try
        {
            var r = Play(RunnerInput.Auto, chart: path, errorsExpected: true);
            Assert.True(r.LoadFailed);
            Assert.Contains("field \"end\"", r.Outcome);
            Assert.Contains(path, lastBanner);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
