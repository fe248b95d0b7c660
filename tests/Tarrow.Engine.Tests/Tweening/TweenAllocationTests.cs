/*
 * Guards the tween system against garbage: running tweens and tweens started from a warm pool must
 * allocate nothing, and finished ones must go back to the pool. Each test warms up first, then
 * measures frames or counts bodies through the TweenManager.
 */
namespace Tarrow.Engine.Tests.Tweening;

public class TweenAllocationTests
{
    private sealed class Sink
    {
        public float Sum;
        public void Add(float v) => Sum += v;
    }

    [Fact]
    public void FiveHundredRunningTweens_AllocateNothingPerFrame()
    {
        using var host = TestHost.Make(1f / 60f);
        var sink = new Sink();
        // Converted to a delegate once, so the 250 tweens share it.
        Action<float> add = sink.Add;
        var objects = new SceneObject[250];
        for (int i = 0; i < objects.Length; i++)
        {
            objects[i] = new SceneObject("Note");
            // A length of 100 seconds with endless loops keeps all tweens running through the
            // measured frames, which cover only a few seconds.
            objects[i].Transform.TweenMove(new System.Numerics.Vector3(i, 1, 0), 100).SetLoops(-1, LoopType.Yoyo);
            Tween.Float(0, i, 100, add).SetEase(Ease.InOutCubic);
        }
        host.RunFrames(30);

        Assert.Equal(0, Allocations.QuietestOf(3, () => host.RunFrames(40)));
        Assert.Equal(500, host.Runtime.GetSystem<TweenManager>().ActiveCount);
    }

    [Fact]
    public void FinishedTweens_ReturnToThePool()
    {
        using var host = TestHost.Make(0.25f);
        var manager = host.Runtime.GetSystem<TweenManager>();
        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < 20; i++) Tween.Delay(0.25f, () => { });
            host.RunFrames(2);
        }
        // Five rounds start 100 delays, yet only the first round's 20 bodies are ever made; later
        // rounds reuse them.
        Assert.Equal(20, manager.MadeCount);
        Assert.Equal(0, manager.ActiveCount);
        Assert.Equal(20, manager.PooledCount);
    }

    [Fact]
    public void StartingTweensFromAWarmPool_AllocatesNothing()
    {
        using var host = TestHost.Make(0.25f);
        var obj = new SceneObject("Star");
        int fired = 0;
        Action fire = () => fired++;
        void Round()
        {
            for (int i = 0; i < 20; i++) Tween.Delay(0.25f, fire);
            obj.Transform.TweenScale(1.3f, 0.25f).SetUpdate(true).OnComplete(fire);
            host.RunFrames(2);
        }
        // Two unmeasured rounds fill the pool and get one-time costs out of the way.
        Round();
        Round();
        Assert.Equal(0, Allocations.QuietestOf(3, () => { for (int r = 0; r < 10; r++) Round(); }));
        // 2 warm-up rounds plus 3 measurements of 10 make 32; each round fires 20 delays and 1
        // completion.
        Assert.Equal(32 * 21, fired);
    }
}
