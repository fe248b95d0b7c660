/*
 * Covers what a Tween handle can do to its tween and which callbacks follow: killing, completing,
 * stale handles, lost targets, throwing setters and tweens started from callbacks. Tween bodies
 * are pooled, so a handle must recognise when its body has passed to another tween. The tests step
 * a headless host by hand with a fixed frame time, which makes the value after each frame
 * predictable. Most use linear easing so that progress equals elapsed time over duration.
 */
using System.Numerics;

namespace Tarrow.Engine.Tests.Tweening;

public class TweenHandleTests
{
    [Theory]
    [InlineData(false, 0.25f, false, 1)]
    [InlineData(true, 1f, true, 1)]
    public void Kill_StopsWhereItIs_OrCompletesToTheEnd(bool complete, float expected, bool completed, int kills)
    {
        using var host = TestHost.Make(0.25f);
        float value = 0;
        bool done = false;
        int killed = 0;
        var t = Tween.Float(0, 1, 1f, v => value = v).SetEase(Ease.Linear).OnComplete(() => done = true).OnKill(() => killed++);
        host.RunFrame();
        // One frame has brought the value to 0.25. A plain kill leaves it there, while Kill(true)
        // writes the end value 1 and raises OnComplete; both raise OnKill once.
        t.Kill(complete);
        // Four more frames would carry a living tween to 1, so a value still at 0.25 proves that
        // it stopped.
        host.RunFrames(4);
        Assert.Equal(expected, value, 4);
        Assert.Equal(completed, done);
        Assert.Equal(kills, killed);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void StaleHandle_DoesNotReachTheTweenThatReusedItsBody()
    {
        using var host = TestHost.Make(0.25f);
        var first = Tween.Delay(0.25f, () => { });
        // The delay ends in the first of these frames, which frees its body for the next tween.
        host.RunFrames(2);
        float value = 0;
        var second = Tween.Float(0, 1, 1f, v => value = v).SetEase(Ease.Linear);
        // If the old handle still reached the reused body, Kill would stop the second tween and
        // Complete would push its value to 1 instead of 0.25.
        first.Kill();
        first.Complete();
        host.RunFrame();
        Assert.True(second.IsActive);
        Assert.Equal(0.25f, value, 4);
        Assert.NotEqual(first, second);
        Assert.False(default(Tween).IsActive);
        // A handle that never had a tween accepts calls and does nothing.
        default(Tween).Kill();
    }

    [Fact]
    public void KillTweensOf_StopsOnlyThatTargetsTweens()
    {
        using var host = TestHost.Make(0.25f);
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        a.Transform.TweenMove(Vector3.One, 1);
        a.Transform.TweenScale(2, 1);
        var owner = new object();
        var custom = Tween.Float(0, 1, 1, _ => { }).SetTarget(owner);
        var other = b.Transform.TweenMove(Vector3.One, 1);

        // Transform tweens have the transform itself as their target, without SetTarget; the count
        // covers the move and the scale.
        Assert.Equal(2, Tween.KillTweensOf(a.Transform));
        Assert.Equal(1, Tween.KillTweensOf(owner));
        Assert.False(custom.IsActive);
        Assert.True(other.IsActive);
        Assert.True(Tween.IsTweening(b.Transform));
        Assert.False(Tween.IsTweening(a.Transform));
    }

    [Fact]
    public void DestroyedTarget_StopsQuietly()
    {
        using var host = TestHost.Make(0.25f);
        var obj = new SceneObject("Coin");
        var graphic = obj.AddComponent<FakeGraphic>();
        bool called = false;
        int steps = 0;
        // Both callbacks set the same flag, because losing the target must raise neither
        // OnComplete nor OnKill.
        var fade = graphic.TweenFade(0, 1).OnComplete(() => called = true).OnKill(() => called = true);
        var custom = Tween.Float(0, 1, 1, _ => steps++).SetTarget(obj).OnComplete(() => called = true);
        obj.Destroy();   // takes effect at the end of the next frame, after that frame's step
        host.RunFrames(6);
        Assert.False(called);
        // The object still exists during the first frame's step, so the setter runs once and then
        // no more.
        Assert.Equal(1, steps);
        Assert.False(fade.IsActive);
        Assert.False(custom.IsActive);
        Assert.DoesNotContain(host.Runtime.Logger.Recent(), e => e.Message.Contains("tween", StringComparison.OrdinalIgnoreCase) || e.Message.Contains("Coin"));
    }

    [Fact]
    public void ThrowingCallback_IsLoggedAndStopsOnlyThatTween()
    {
        using var host = TestHost.Make(0.25f);
        float value = 0;
        // Made before the good tween, so the test also shows that the exception doesn't cut short
        // the stepping of the tweens after it.
        var bad = Tween.Float(0, 1, 1, _ => throw new InvalidOperationException("broken setter"));
        var good = Tween.Float(0, 1, 1, v => value = v).SetEase(Ease.Linear);
        host.RunFrame();
        Assert.False(bad.IsActive);
        Assert.True(good.IsActive);
        Assert.Equal(0.25f, value, 4);
        Assert.True(host.Runtime.Logger.Contains("broken setter"));
    }

    [Fact]
    public void Bindings_drive_their_targets()
    {
        using var host = TestHost.Make(0.5f);
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new SceneObject("Child", parent.Transform);
        var g = child.AddComponent<FakeGraphic>();
        child.Transform.TweenMove(new Vector3(12, 0, 0), 1).SetEase(Ease.Linear);
        parent.Transform.TweenLocalMove(new Vector3(10, 4, 0), 1).SetEase(Ease.Linear);
        child.Transform.TweenScale(new Vector3(3, 3, 1), 1).SetEase(Ease.Linear);
        child.Transform.TweenLocalRotate(new Vector3(0, 0, 350), 1).SetEase(Ease.Linear);   // the short way: -10 degrees
        // From replaces the current alpha of 1 as the start, so halfway to 0 the alpha is 0.25
        // rather than 0.5.
        g.TweenFade(0, 1).From(0.5f).SetEase(Ease.Linear);
        g.TweenColor(new Color(0, 0, 0, 0), 1).SetEase(Ease.Linear);
        g.TweenAnchorPos(new Vector2(100, -50), 1).SetEase(Ease.Linear);

        host.RunFrame();
        Assert.Equal(new Vector3(2, 2, 1), child.Transform.LocalScale);
        // Halfway along -10 degrees is -5, which reads as 355; the long way round would give 175.
        Assert.Equal(355f, child.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(0.25f, g.Alpha, 4);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), g.Color);
        Assert.Equal(new Vector2(50, -25), g.AnchoredPosition);
        host.RunFrame();
        // Only X is compared, as the parent moves along Y in the same frames and carries the child
        // with it.
        Assert.Equal(12f, child.Transform.Position.X, 4);
        Assert.Equal(new Vector3(10, 4, 0), parent.Transform.LocalPosition);
        Assert.Equal(350f, child.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(0f, g.Alpha);
    }

    [Fact]
    public void QuaternionRotation_TakesTheShortestArc()
    {
        using var host = TestHost.Make(0.5f);
        var obj = new SceneObject("Wheel");
        obj.Transform.TweenRotateQuaternion(MathUtil.Euler(0, 90, 0), 1).SetEase(Ease.Linear);
        host.RunFrame();
        Assert.Equal(45f, obj.Transform.EulerAngles.Y, 2);
    }
}

/// <summary>
/// Calls that change tweens from inside a tween's own callback, while the frame's step is under
/// way.
/// </summary>
public class TweenCallbackTests
{
    [Fact]
    public void KillFromItsOwnLastUpdate_DoesNotCompleteIt()
    {
        using var host = TestHost.Make(0.5f);
        int completes = 0, kills = 0;
        // Declared ahead of its tween because the OnUpdate lambda captures the variable and needs
        // the handle once it is assigned.
        Tween t = default;
        // The tween lasts exactly one frame, so its first update is also its last. The kill from
        // OnUpdate must win over the completion that was due right after it: one kill, no
        // completes.
        t = Tween.Float(0, 1, 0.5f, _ => { }).OnUpdate(() => t.Kill()).OnComplete(() => completes++).OnKill(() => kills++);
        host.RunFrames(2);
        Assert.Equal((0, 1), (completes, kills));
    }

    [Fact]
    public void OnComplete_MayStartTheNextLegOfAFlight()
    {
        using var host = TestHost.Make(0.25f);
        var coin = new SceneObject("Coin");
        bool landed = false;
        coin.Transform.TweenLocalMove(new System.Numerics.Vector3(1, 1, 0), 0.25f)
            .OnComplete(() => coin.Transform.TweenMove(new System.Numerics.Vector3(0, 5, 0), 0.5f).SetEase(Ease.InCubic).OnComplete(() => landed = true));
        // Leg one ends in frame 1; leg two, made then, runs in frames 2 and 3.
        host.RunFrames(2);
        // Frame 2 brings leg two only to half of its 0.5 seconds.
        Assert.False(landed);
        host.RunFrame();
        Assert.True(landed);
        Assert.Equal(new System.Numerics.Vector3(0, 5, 0), coin.Transform.Position);
    }
}
