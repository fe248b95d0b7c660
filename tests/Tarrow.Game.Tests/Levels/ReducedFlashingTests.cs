using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Levels;

public class ReducedFlashingTests
{
    // A miss flashes the whole window red, unless the player asked for no flashes.
    [Theory]
    [InlineData(false, "Aniamtion")]
    [InlineData(true, "Idle")]
    public void A_miss_flashes_the_window_only_without_reduced_flashing(bool reduced, string flashState)
    {
        using var level = new LiveLevel();
        GameSettings.Instance!.ReducedFlashing = reduced;
        bool missed = false;
        var judged = level.Rgc.Judged;
        level.Rgc.Judged = (t, c, l) => { judged?.Invoke(t, c, l); missed |= c == ComboType.Miss; };
        level.TouchWheel();
        Assert.True(level.Host.RunUntil(() => missed, 60 * 60), "no note was missed");
        level.Host.RunFrame();
        Assert.Equal(flashState, InternalUIController.Instance!.goMissAnimator!.GetCurrentState().Name);
        // The flash is the level camera's veil, so it reaches every edge of the window; it clears again.
        var camera = level.Rgc.mainCamera!;
        Assert.Equal(!reduced, camera.Veil.A > 0 && camera.Veil.R > camera.Veil.G);
        level.Host.RunFrames(30);
        Assert.Equal(0f, camera.Veil.A);
    }

    [Fact]
    public void Misses_in_quick_succession_flash_the_window_at_most_three_times_a_second()
    {
        using var level = new LiveLevel();
        level.TouchWheel();
        level.Host.RunSeconds(1);
        var hud = InternalUIController.Instance!;
        var flash = hud.goMissAnimator!;
        int starts = 0;
        float last = float.MaxValue;
        // A miss every 0.1 s for two seconds, as a lane emptying in the death sequence gives them.
        for (int frame = 0; frame < 120; frame++)
        {
            if (frame % 6 == 0) hud.SetCombo(ComboType.Miss, BeatType.Triangle);
            var state = flash.GetCurrentState();
            float t = state.Name == "Aniamtion" ? state.NormalizedTime : float.MaxValue;
            if (t < last) starts++;
            last = t;
            level.Host.RunFrame();
        }
        Assert.InRange(starts, 5, 6);
    }
}
