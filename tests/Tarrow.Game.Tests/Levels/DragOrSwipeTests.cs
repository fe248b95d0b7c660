using Tarrow.Game.Runner;

namespace Tarrow.Game.Tests.Levels;

/// <summary>
/// A firm drag and a swipe move the finger alike; what comes next on the lane tells them apart. Before a
/// shape, a fast drag that leaves the wheel in a shape's window keeps it there, unless it went on past the
/// window's far edge; before a roll, a swipe spins as it always did.
/// </summary>
public class DragOrSwipeTests
{
    private const int Rate = 44100;
    private const double NoteAt = 3;

    [Theory]
    // 330 px in eight 60 Hz moves (about 2,500 px/s) onto the square: kept, and perfect.
    [InlineData("square", "drag", 330f, 1f, "Prefect 1, Miss 0")]
    // The same at twice the drag sensitivity turns the wheel 122 degrees: still short of the far edge (140).
    [InlineData("square", "drag", 330f, 2f, "Prefect 1, Miss 0")]
    // 500 px as fast at twice the sensitivity reaches 185 degrees, past the far edge: a spin, and the square is missed.
    [InlineData("square", "drag", 500f, 2f, "Prefect 0, Miss 1")]
    // A 2,500 px/s swipe 0.4 s before a right roll (before its warning): it spins, and the roll is met.
    [InlineData("roll", "swipe", 2500f, 1f, "Prefect 2, Miss 0")]
    public void What_comes_next_decides_whether_a_fast_release_spins(string next, string gesture, float value, float sensitivity, string expected)
    {
        var notes = next == "square"
            ? new[] { ((int)(NoteAt * Rate), 2) }
            : new[] { ((int)(NoteAt * Rate), 200), ((int)((NoteAt + 0.3) * Rate), 200) };
        var chart = JudgingInTimeTests.ChartOf(PlayedLevelTests.Song, Rate, notes);
        try
        {
            var script = new List<ScriptAction>
            {
                gesture == "drag"
                    ? new ScriptAction(NoteAt - 0.35, "drag", Value: value)
                    : new ScriptAction(NoteAt - 0.4, "swipe", Value: value, Text: "right"),
            };
            var r = PlayedLevelTests.Play(RunnerInput.Script, script, chart: chart, options: o => o.WheelSensitivity = sensitivity);
            Assert.Equal(expected, $"Prefect {r.Prefect}, Miss {r.Miss}");
        }
        finally
        {
            File.Delete(chart);
        }
    }
}
