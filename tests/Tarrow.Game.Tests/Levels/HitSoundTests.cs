using Tarrow.Game.Runner;

namespace Tarrow.Game.Tests.Levels;

/// <summary>
/// Hit sounds sit on their notes' samples: foreseen ahead of judging and put in the mixer there,
/// called off when the note is missed after all, and started at once (late) when nobody could foresee the hit.
/// The tutorial song's first notes: triangles at 9.6, 10.8, 12.0 and 13.2 s, then a square at 15.0 s.
/// </summary>
public class HitSoundTests
{
    [Theory]
    [InlineData(15)]
    [InlineData(144)]
    public void Automatic_play_puts_every_hit_sound_on_its_note(int fps)
    {
        var r = PlayedLevelTests.Play(RunnerInput.Auto, fps: fps);
        Assert.Equal(0, r.Miss);
        Assert.Equal(r.Prefect, r.HitSoundsOnTheBeat);
        Assert.Equal(0, r.HitSoundsLate);
        Assert.Equal(0, r.HitSoundsCalledOff);
    }

    [Fact]
    public void A_spin_started_just_before_a_met_shape_calls_its_hit_sound_off()
    {
        var script = new List<ScriptAction>
        {
            new(0.5, "key", Text: "Left", Down: true),
            // The wheel stands in the triangle's window until 30 ms before the third triangle, then spins:
            // by then its hit sound waits in the mixer.
            new(11.97, "key", Text: "Left", Down: false),
            new(11.97, "key", Text: "A", Down: true),
        };
        var r = PlayedLevelTests.Play(RunnerInput.Script, script);
        Assert.Equal(12.0, r.Misses[0], 2);
        Assert.Equal(1, r.HitSoundsCalledOff);
        Assert.Equal(r.Prefect, r.HitSoundsOnTheBeat);
    }

    [Fact]
    public void A_shape_met_in_the_last_moments_still_sounds_at_once()
    {
        var script = new List<ScriptAction>
        {
            new(0.5, "key", Text: "Left", Down: true),
            new(16.17, "key", Text: "Left", Down: false),
            new(16.17, "key", Text: "Right", Down: true),
            // A touch on the wheel lets it jump to its target, the square's window, 15 ms before the
            // second square: inside the frame (14 a second) that judges it, after its audio was mixed.
            new(16.185, "drag", Value: 1),
        };
        var r = PlayedLevelTests.Play(RunnerInput.Script, script, fps: 14);
        Assert.Equal(15.0, r.Misses[0], 2);
        Assert.DoesNotContain(r.Misses, m => m is > 15.1 and < 17);
        Assert.Equal(1, r.HitSoundsLate);
        Assert.Equal(r.Prefect + r.Great, r.HitSoundsOnTheBeat + r.HitSoundsLate);
    }
}
