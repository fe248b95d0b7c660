using Tarrow.Engine;
using Tarrow.Game.Runner;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Levels;

/// <summary>
/// The assists each change one thing: the snappy wheel puts the wheel on a key's target at once, the
/// late grace lets a shape reached a little late score Great; everything else is judged as without
/// them, and a run with one on says so in its report and on the results.
/// </summary>
public class AssistTests
{
    private const int Rate = 44100;
    private static readonly double[] Squares = { 3, 4.2, 5.4, 6.6 };

    /// <summary>A chart of squares only, on the test song's audio.</summary>
    private static string SquaresChart() =>
        JudgingInTimeTests.ChartOf(PlayedLevelTests.Song, Rate, Squares.Select(t => ((int)(t * Rate), 2)));

    /// <summary>Right pressed at each square plus its offset (seconds) and let go 0.4 s after the square, the wheel back at rest before the next.</summary>
    private static List<ScriptAction> RightKeyAt(params double[] offsets)
    {
        var script = new List<ScriptAction>();
        for (int i = 0; i < offsets.Length; i++)
        {
            script.Add(new ScriptAction(Squares[i] + offsets[i], "key", Text: "Right", Down: true));
            script.Add(new ScriptAction(Squares[i] + 0.4, "key", Text: "Right", Down: false));
        }
        return script;
    }

    private static string Grades(LevelReport r) => $"Prefect {r.Prefect}, Great {r.Great}, Miss {r.Miss}, score {r.Score}";

    private static LevelReport Play(List<ScriptAction> script, Assists assists, int fps = 60, string? chart = null)
    {
        chart ??= SquaresChart();
        try
        {
            return PlayedLevelTests.Play(RunnerInput.Script, script, chart: chart, fps: fps, assists: assists);
        }
        finally
        {
            File.Delete(chart);
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Late_grace_makes_a_wheel_60_ms_late_a_great_and_changes_nothing_else(int fps)
    {
        // From rest the wheel needs about 40 ms to reach the square's window: pressed 150 ms early it is
        // perfect; pressed 20 ms late it gets there about 60 ms late; 50 ms late, about 90 ms late; never pressed.
        var script = RightKeyAt(-0.15, 0.02, 0.05);
        var without = Play(script, Assists.None, fps);
        Assert.Equal("Prefect 1, Great 0, Miss 3, score 100", Grades(without));
        Assert.Empty(without.Assists);

        var with = Play(script, Assists.LateGrace, fps);
        Assert.Equal("Prefect 1, Great 1, Miss 2, score 150", Grades(with));
        Assert.Equal(new[] { "late-grace" }, with.Assists);
        Assert.Contains("\"assists\": [\n    \"late-grace\"\n  ]", with.ToJson().Replace("\r\n", "\n"));
        Assert.Contains("assists late-grace", with.ToText());
        // The late hit's error is its lateness: past the note by the grace it used, plus the way to the perfect window.
        var late = Assert.Single(with.Errors, e => Math.Abs(e.At - Squares[1]) < 0.01);
        Assert.InRange(late.Ms, 60, 130);
        // A miss after the grace is counted at the grace's end.
        Assert.Equal(Squares[2] + AssistsInPlay.LateGraceSeconds, with.Misses[0], 2);
    }

    [Fact]
    public void The_snappy_wheel_turns_a_key_press_10_ms_before_a_square_into_a_perfect()
    {
        // The last two squares go unpressed.
        var script = RightKeyAt(-0.01, -0.15);
        Assert.Equal("Prefect 1, Great 0, Miss 3, score 100", Grades(Play(script, Assists.None)));
        var snappy = Play(script, Assists.Snap);
        Assert.Equal("Prefect 2, Great 0, Miss 2, score 200", Grades(snappy));
        Assert.Equal(new[] { "snap" }, snappy.Assists);
    }

    [Fact]
    public void Drags_and_automatic_play_are_judged_the_same_with_every_assist_on()
    {
        const Assists all = Assists.Snap | Assists.LateGrace;
        // Drags of 220 px a quarter second before each square (the first only good): the wheel eases there whatever the assists.
        var drags = Squares.Select(t => new ScriptAction(t - 0.25, "drag", Value: 220)).ToList();
        var plain = Play(drags, Assists.None);
        var assisted = Play(drags, all);
        Assert.Equal(Grades(plain), Grades(assisted));
        Assert.Equal(plain.Errors, assisted.Errors);
        var auto = PlayedLevelTests.Play(RunnerInput.Auto, assists: all);
        Assert.True(auto.Won && auto.Great == 0 && auto.Miss == 0, Grades(auto));
        Assert.Equal(new[] { "snap", "late-grace" }, auto.Assists);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_turn_key_or_the_stick_brings_the_snappy_wheel_to_its_target_within_one_frame(bool snap, bool stick)
    {
        using var level = new LiveLevel();
        GameSettings.Instance!.SnapWheel = snap;
        level.TouchWheel();
        var disk = level.Rgc.disk!;
        void Steer(bool right)
        {
            double now = level.Host.Runtime.Clock.UnscaledTime;
            level.Host.Input.Post(stick ? InputEvent.PadAxisChange(PadAxis.LeftX, right ? 1 : 0, now) : InputEvent.KeyChange(Key.Right, right, now));
        }
        Steer(true);
        level.Host.RunFrame();
        float pressed = disk.CurrentAngle;
        Steer(false);
        level.Host.RunFrame();
        float released = disk.CurrentAngle;
        if (snap)
        {
            Assert.Equal(disk.limit, pressed, 3);
            Assert.Equal(0f, released, 3);
        }
        else
        {
            // Easing: a few degrees on the way after a frame, and still a little turned a frame after letting go.
            Assert.InRange(pressed, 1f, disk.limit / 2);
            Assert.InRange(released, 0.5f, pressed);
        }
    }

    [Fact]
    public void The_results_mark_an_attempt_with_an_assist_and_a_replay_without_one_is_unmarked()
    {
        var chart = JudgingInTimeTests.ChartOf(LiveLevel.Song, Rate, new[] { (3 * Rate, 2) });
        try
        {
            using var level = new LiveLevel(chart);
            var settings = GameSettings.Instance!;
            settings.LateGrace = true;
            level.TouchWheel();
            var panel = SettlementUIPanel.Instance!;
            Assert.True(level.RunUntil(() => panel.IsShown, 30), "the results did not open");
            Assert.True(panel.goAssists!.ActiveSelf);
            Assert.Equal("Late grace", panel.assistsText!.Text);

            settings.LateGrace = false;
            panel.ReplayButtonCilck();
            Assert.True(level.RunUntil(() => !panel.IsShown && level.StartPanel.SceneObject.ActiveInHierarchy, 30), "the replay did not start");
            level.TouchWheel();
            Assert.True(level.RunUntil(() => panel.IsShown, 30), "the replay's results did not open");
            Assert.False(panel.goAssists.ActiveSelf);
        }
        finally
        {
            File.Delete(chart);
        }
    }
}
