using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Levels;

/// <summary>The wheel shows which window the next note needs, and when it stands ready for a Perfect.</summary>
public class WheelCueTests
{
    [Fact]
    public void The_next_shape_is_marked_ahead_and_its_window_glows_once_the_wheel_is_ready()
    {
        const int rate = 44100;
        var chart = Path.Combine(Path.GetTempPath(), "tarrow-cues-" + Guid.NewGuid().ToString("N") + ".chart.json");
        // One square at 4 s, then the end.
        File.WriteAllText(chart, $$"""{ "name": "Guide", "audio": "Guide", "sampleRate": {{rate}}, "tracks": [ { "id": "notes", "events": [ { "start": {{4 * rate}}, "end": {{4 * rate}}, "int": 2 }, { "start": {{7 * rate}}, "end": {{7 * rate}}, "text": "1000" } ] } ] }""");
        try
        {
            using var level = new LiveLevel(chart);
            var wheel = level.Rgc.disk!.node!;
            MeshRenderer Cue(string window, string cue) => wheel.Find(window)!.Find(cue)!.SceneObject.GetComponent<MeshRenderer>()!;
            double Seconds() => level.Rgc.DelayedSampleTime / (double)level.Rgc.SampleRate;
            level.TouchWheel();

            Assert.True(level.RunUntil(() => Seconds() > 1.5, 10));
            Assert.False(Cue("SquareWindow", "NextMark").Enabled, "the square was marked 2.5 s ahead of its note");
            Assert.True(level.RunUntil(() => Seconds() > 3.0, 10));
            Assert.True(Cue("SquareWindow", "NextMark").Enabled, "the coming square's window is not marked");
            Assert.False(Cue("TriangleWindow", "NextMark").Enabled);
            Assert.False(Cue("SquareWindow", "ReadyGlow").Enabled, "the square glows with the wheel at rest");

            // Turned to the square's side: its window is in the Perfect range and glows; the triangle's does not.
            level.Rgc.disk.SetTargetAngleTo(level.Rgc.disk.limit);
            Assert.True(level.RunUntil(() => Seconds() > 3.5, 10));
            Assert.True(Cue("SquareWindow", "ReadyGlow").Enabled, "the square's window does not glow in the Perfect range");
            Assert.False(Cue("TriangleWindow", "ReadyGlow").Enabled);

            // Once the square is judged nothing more is coming: the mark goes.
            Assert.True(level.RunUntil(() => Seconds() > 4.5, 10));
            Assert.False(Cue("SquareWindow", "NextMark").Enabled);
        }
        finally
        {
            File.Delete(chart);
        }
    }
}
