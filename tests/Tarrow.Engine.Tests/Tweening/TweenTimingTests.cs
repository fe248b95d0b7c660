/*
 * Pins down on which frame a tween starts, moves, loops and ends, and which value it writes there.
 * A host with a fixed step stands in for real time, so elapsed time is simply frames times step,
 * and the clock's time scale can hold it at will. Starts are read when a tween begins to move, not
 * when it is made, and the last step writes the end value itself.
 */
using System.Numerics;

namespace Tarrow.Engine.Tests.Tweening;

public class TweenTimingTests
{
    [Fact]
    public void OneSecondTweenAtQuarterSteps_EndsOnFourthFrameWithEndValue()
    {
        using var host = TestHost.Make(0.25f);
        float value = 0;
        bool done = false;
        var tween = Tween.To(() => value, v => value = v, 10, 1f).SetEase(Ease.Linear).OnComplete(() => done = true);

        host.RunFrames(3);
        // Three quarters of the way from 0 to 10.
        Assert.Equal(7.5f, value, 4);
        Assert.False(done);
        Assert.True(tween.IsActive);

        host.RunFrame();
        // Compared without tolerance: the finishing frame must give exactly 10.
        Assert.Equal(10f, value);
        Assert.True(done);
        Assert.False(tween.IsActive);
    }

    [Theory]
    [InlineData(false, 0f)]   // scaled time held by a time scale of 0
    [InlineData(true, 1f)]    // real time runs on
    public void TimeScaleZero_StopsOnlyScaledTweens(bool unscaled, float expected)
    {
        using var host = TestHost.Make(0.25f);
        host.Runtime.Clock.TimeScale = 0;
        float value = 0;
        Tween.Float(0, 1, 1f, v => value = v).SetEase(Ease.Linear).SetUpdate(unscaled);
        host.RunFrames(4);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Delay_FiresOnceAfterScaledSeconds_AndHoldsWhilePaused()
    {
        using var host = TestHost.Make(0.1f);
        int calls = 0;
        Tween.Delay(0.5f, () => calls++);
        // Counts 0.2 seconds. The 20 paused frames add nothing, the next two bring it to 0.4, and
        // the one after reaches 0.5 and fires.
        host.RunFrames(2);
        host.Runtime.Clock.TimeScale = 0;
        host.RunFrames(20);
        Assert.Equal(0, calls);
        host.Runtime.Clock.TimeScale = 1;
        host.RunFrames(2);
        Assert.Equal(0, calls);
        host.RunFrame();
        Assert.Equal(1, calls);
        host.RunFrames(5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void SetDelay_WaitsThenStartsFromValueAtThatMoment()
    {
        using var host = TestHost.Make(0.25f);
        var obj = new SceneObject("Mover");
        // The delay takes frames 1 and 2, and the one-second move takes frames 3 to 6.
        var tween = obj.Transform.TweenMove(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.RunFrame();
        obj.Transform.Position = new Vector3(2, 0, 0);   // moved while the tween waited
        host.RunFrame();
        // The delay has just run out and no movement has been written yet. From 2, not from the
        // original position, two frames lead to 3 and four to 4.
        Assert.Equal(2f, obj.Transform.Position.X);
        host.RunFrames(2);
        Assert.Equal(3f, obj.Transform.Position.X, 4);
        host.RunFrames(2);
        Assert.Equal(4f, obj.Transform.Position.X);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void TweenMadeDuringAFrame_StartsMovingInTheNextFrame()
    {
        using var host = TestHost.Make(0.25f);
        // A value the tween never writes, so a step taken in the frame that made it would show.
        float value = -1;
        Tween? chained = null;
        Tween.Delay(0.25f, () => chained = Tween.Float(0, 1, 0.5f, v => value = v).SetEase(Ease.Linear));
        host.RunFrame();
        Assert.True(chained!.Value.IsActive);
        Assert.Equal(-1, value);
        host.RunFrame();
        Assert.Equal(0.5f, value, 4);
    }

    /// <summary>
    /// At half-second steps each loop takes two frames. On the frame that ends a loop, Restart
    /// already shows the next loop's start, 0, while Yoyo shows the turning point. The last loop
    /// stays at its own end: 1 for Restart and for three Yoyo loops, 0 for two, where the extra
    /// frames show that nothing moves afterwards.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, new[] { 0.5f, 0.0f, 0.5f, 0.0f, 0.5f, 1.0f })]
    [InlineData(LoopType.Yoyo, 3, new[] { 0.5f, 1.0f, 0.5f, 0.0f, 0.5f, 1.0f })]
    [InlineData(LoopType.Yoyo, 2, new[] { 0.5f, 1.0f, 0.5f, 0.0f, 0.0f, 0.0f })]
    public void Loops_RunTheirCountThenEnd(LoopType type, int loops, float[] perFrame)
    {
        using var host = TestHost.Make(0.5f);
        float value = 0;
        int completions = 0;
        Tween.Float(0, 1, 1f, v => value = v).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completions++);
        for (int i = 0; i < perFrame.Length; i++)
        {
            host.RunFrame();
            Assert.Equal(perFrame[i], value, 4);
        }
        // Completion belongs to the whole tween, not to each loop.
        Assert.Equal(1, completions);
    }

    [Fact]
    public void PausedTween_HoldsUntilPlayed()
    {
        using var host = TestHost.Make(0.25f);
        float value = 0;
        var t = Tween.Float(0, 1, 1f, v => value = v).SetEase(Ease.Linear);
        host.RunFrame();
        t.Pause();
        host.RunFrames(10);
        Assert.Equal(0.25f, value, 4);
        Assert.False(t.IsPlaying);
        t.Play();
        host.RunFrame();
        Assert.Equal(0.5f, value, 4);
        // Elapsed leaves out the ten paused frames: 2 * 0.25.
        Assert.Equal(0.5f, t.Elapsed, 4);
        Assert.Equal(1f, t.Duration);
    }
}

public class TweenValueTests
{
    [Theory]
    [InlineData(0.3f, 1f)]
    [InlineData(0.1f, 159.7f)]
    [InlineData(1080f, 0f)]
    public void LastStep_WritesTheEndValueExactly(float from, float to)
    {
        // Neither three steps of 0.1 nor from + (to - from) need be exact in floats, so the end
        // has to be written as given and not computed.
        using var host = TestHost.Make(0.1f);
        // NaN matches none of the expected ends, so a setter that never ran would fail the test.
        float value = float.NaN;
        Tween.Float(from, to, 0.3f, v => value = v);
        host.RunFrames(3);
        Assert.Equal(to, value);
    }

    [Fact]
    public void VectorAndColourTweens_ReadTheirStartWhenTheyStart()
    {
        using var host = TestHost.Make(0.5f);
        var pos = new Vector3(2, 0, 0);
        var size = new Vector2(10, 10);
        var tint = Color.Black;
        Tween.To(() => pos, v => pos = v, new Vector3(4, 2, 0), 1).SetEase(Ease.Linear);
        Tween.To(() => size, v => size = v, new Vector2(20, 0), 1).SetEase(Ease.Linear);
        Tween.To(() => tint, v => tint = v, Color.White, 1).SetEase(Ease.Linear);
        host.RunFrame();
        Assert.Equal(new Vector3(3, 1, 0), pos);
        Assert.Equal(new Vector2(15, 5), size);
        // Both colours are opaque, so alpha stays at 1 while the other channels reach the middle.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), tint);
    }
}
