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
}
