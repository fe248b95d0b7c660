using Tarrow.Engine;
using Tarrow.Game.Runner;
using Tarrow.Game.Tests.Data;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Levels;

/// <summary>Whole songs played on the headless host through the real scenes, as the command-line runner plays them.</summary>
public class PlayedLevelTests
{
    internal const string Song = "Guide";
    // What the last Play on this thread left: its own analytics lines and the banner it showed.
    [ThreadStatic] private static string[]? lastAnalytics;
    [ThreadStatic] private static string? lastBanner;

    /// <summary>The banner the last play with errors expected left on screen.</summary>
    internal static string LastBanner => lastBanner ?? "";

    /// <summary>A song that cannot be played is named once, by its title, with the reason once.</summary>
    internal static void AssertSaysOnce(string banner, string title, string reason)
    {
        Assert.StartsWith($"\"{title}\" cannot be played: ", banner);
        Assert.Contains(reason, banner);
        Assert.Equal(banner.IndexOf("cannot be played: ", StringComparison.Ordinal), banner.LastIndexOf("cannot be played: ", StringComparison.Ordinal));
        Assert.DoesNotContain("loader", banner);
    }
    private static readonly DateTime WallStart = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Plays <see cref="Song"/> through the runner; <paramref name="steps"/> overrides the fixed step, <paramref name="record"/> attaches the input recorder, <paramref name="atEnd"/> looks at the game before it closes.</summary>
    internal static LevelReport Play(RunnerInput mode, List<ScriptAction>? script = null, string? chart = null, bool errorsExpected = false, int fps = 60,
        List<string>? revives = null, float adFailRate = 0, Func<float>? steps = null, string? record = null, int? audioOffsetMs = 0, int visualOffsetMs = 0,
        string song = Song, Assists assists = Assists.None, Action<GameSettings>? options = null, string? keepIn = null, Action<HeadlessHost>? atResults = null,
        bool checkedChart = false)
    {
        // A folder of its own, so the analytics read back are this play's and no earlier run's; with keepIn the
        // settings live in that folder from one play to the next, as a player's do.
        var dataDir = keepIn ?? Path.Combine(Path.GetTempPath(), "tarrow-level-tests-" + Guid.NewGuid().ToString("N"));
        try { return PlayIn(); }
        finally { if (keepIn == null) LiveLevel.DeleteFolder(dataDir); }

        LevelReport PlayIn()
        {
            using var host = new HeadlessHost(new RuntimeOptions
            {
                LogToConsole = false,
                PersistentSettings = keepIn != null,
                ContentDir = CatalogueFileTests.ContentDir(),
                DataDir = dataDir,
                IsDevelopmentBuild = true,
            });
            // The wall clock follows the game's own, so lengths of play are the song's, not the test's.
            host.Runtime.UtcNow = () => WallStart.AddSeconds(host.Runtime.Clock.UnscaledTime);
            Settings.SetFloat(Tarrow.Game.Services.AdSettings.FailRateSetting, adFailRate);
            GameBoot.Start(host.Runtime, new BootOptions
            {
                PrepareOnly = new[] { song },
                Songs = TestSongs.Shared,
                AudioOffsetMs = audioOffsetMs,
                VisualOffsetMs = visualOffsetMs,
                Assists = assists,
            });
            options?.Invoke(GameSettings.Instance!);
            host.Step = 1f / fps;
            host.Steps = steps;
            if (record != null) InputRecorder.Attach(host.Runtime, record);
            Assert.True(GameContent.Instance!.WaitReady(TimeSpan.FromMinutes(2)));
            if (chart != null && checkedChart) GameContent.Instance.Library.ChartOverrides[song] = chart;
            else if (chart != null) LiveLevel.UncheckedChart(song, chart);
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
            atResults?.Invoke(host);
            if (!errorsExpected) Assert.DoesNotContain(host.Runtime.Logger.Recent(), e => e.Level == LogLevel.Error);
            else lastBanner = NoticeBanner.Instance?.Text?.Text ?? "";
            host.Runtime.GetSystem<Tarrow.Game.Services.AnalyticsService>().Flush();
            lastAnalytics = File.ReadAllLines(Path.Combine(dataDir, Tarrow.Game.Services.AnalyticsService.FileName));
            return report!;
        }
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
        Assert.Contains(lastAnalytics!, l => l.Contains("\"event\":\"Level_Start\"") && l.Contains("\"Name\":\"Guide\"") && l.Contains("\"IsNew\":"));
    }

    /// <summary>A keyboard player: Left or Right held from <paramref name="lead"/> seconds (a quarter second) before each shape, A or D before each roll.</summary>
    internal static List<ScriptAction> KeyboardScript(string song, double lead = 0.25)
    {
        var chart = ChartFile.Read(Path.Combine(CatalogueFileTests.ContentDir(), "charts", song + ".chart.json"));
        var actions = new List<ScriptAction>();
        string? held = null;
        bool inRoll = false;
        double lastNote = 0;
        foreach (var e in chart.FirstTrack!.Events)
        {
            double t = e.StartSample / (double)chart.SampleRate;
            int v = e.GetIntValue();
            if (v is 1 or 2 or (>= 100 and <= 299)) lastNote = t;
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
        // The player lets go after the last note, as a player does before working the results.
        if (held != null) actions.Add(new ScriptAction(lastNote + 0.5, "key", Text: held, Down: false));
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
        // The failed level's length is played time: from the start to the death panel's give-up.
        var fail = Assert.Single(lastAnalytics!, l => l.Contains("\"event\":\"Level_Fail\""));
        int duration = int.Parse(System.Text.RegularExpressions.Regex.Match(fail, "\"Duration\":(\\d+)").Groups[1].Value);
        Assert.InRange(duration, (int)r.HealthZeroAt!.Value - 1, (int)r.HealthZeroAt.Value + 15);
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
            Assert.Contains(path, lastBanner!);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>A sound little chart for the tutorial's song: triangles every 0.6 s from 2 s, the end at 9 s; <paramref name="fault"/> spoils it.</summary>
    private static string GuideChart(string fault)
    {
        var events = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            int at = (int)((2 + i * 0.6) * 44100);
            int value = i == 4 && fault == "payload 5" ? 5 : i == 4 && fault == "circle" ? 3 : 1;
            events.Add($$"""{ "start": {{at}}, "end": {{at}}, "int": {{value}} }""");
        }
        if (fault != "no end") events.Add("""{ "start": 396900, "end": 396900, "text": "1000" }""");
        if (fault == "two ends") events.Add("""{ "start": 441000, "end": 441000, "text": "1000" }""");
        string name = fault == "another song" ? "LastComet" : "Guide";
        return $$"""{ "name": "{{name}}", "audio": "Guide", "sampleRate": 44100, "tracks": [ { "id": "notes", "events": [ {{string.Join(", ", events)}} ] } ] }""";
    }

    [Theory]
    [InlineData("none", null)]
    [InlineData("payload 5", "event 4, field \"int\": has payload 5, which is no note")]
    [InlineData("circle", "event 4, field \"int\": is a circle note (3)")]
    [InlineData("no end", "has no end marker \"1000\"")]
    [InlineData("two ends", "event 11, field \"text\": is a second end marker")]
    [InlineData("another song", "field \"name\": is \"LastComet\", the chart of another song")]
    public void A_chart_given_in_place_of_a_song_s_own_is_checked_as_it_loads_and_refused_with_the_check_s_words(string fault, string? refusal)
    {
        var path = Path.Combine(Path.GetTempPath(), "tarrow-checked-" + Guid.NewGuid().ToString("N") + ".chart.json");
        File.WriteAllText(path, GuideChart(fault));
        try
        {
            var r = Play(RunnerInput.Auto, chart: path, errorsExpected: refusal != null, checkedChart: true);
            if (refusal == null)
            {
                Assert.True(r.Won);
                Assert.Equal(10, r.Prefect);
                return;
            }
            Assert.True(r.LoadFailed);
            Assert.Contains(refusal, r.Outcome);
            AssertSaysOnce(LastBanner, "First Light over Tarrow", refusal);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
