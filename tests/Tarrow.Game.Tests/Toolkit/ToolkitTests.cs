/*
 * Checks the small helpers under the toolkit: picking and spacing points, object pools and the
 * timer routine. The pool tests use Item, which counts its own get and recycle calls, and the
 * timer test runs its routine on an Owner while a host steps time by 0.25 seconds a frame.
 */
using Tarrow.Engine;

namespace Tarrow.Game.Tests.Toolkit;

public class ToolkitTests
{
    [Theory]
    [InlineData(0.6f, 0.5f)]
    [InlineData(0.75f, 0.5f)] // a tie keeps the earlier point
    [InlineData(5f, 0f)]      // nothing within 1: the first point
    [InlineData(0.9f, 1f)]
    public void LimitDistence_picks_the_nearest_point_within_one(float num, float expected) =>
        Assert.Equal(expected, XUIUtils.LimitDistence(num, new[] { 0f, 0.5f, 1f }));

    /// <summary>
    /// Point i is i / (count − 1), so five points lie 1 / 4 apart and both ends are included.
    /// </summary>
    [Fact]
    public void SplitNumToRange_spaces_evenly_from_zero_to_one() =>
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }, XUIUtils.SplitNumToRange(5));

    private sealed class Item : IObjectOperateListener
    {
        public int Gets, Recycles;
        public void OnObjectGet() => Gets++;
        public void OnObjectRecycle() => Recycles++;
    }

    [Fact]
    public void A_pool_serves_first_in_first_out_only_while_it_holds_three_or_more()
    {
        var pool = new XObjectPool<Item>(() => new Item());
        Item a = new(), b = new(), c = new();
        pool.RecycleObject(a);
        pool.RecycleObject(b);
        pool.RecycleObject(c);
        // Three are held, so the oldest, a, comes out. That leaves two, and the next call uses the
        // factory instead of serving b or c.
        Assert.Same(a, pool.GetObject());
        var made = pool.GetObject();
        Assert.NotSame(b, made);
        Assert.NotSame(c, made);
        Assert.Equal(1, a.Gets);
        Assert.Equal(1, a.Recycles);
        // A null is ignored, so only b and c are counted.
        pool.RecycleObject(null);
        Assert.Equal(2, pool.pool.Count);
    }

    [Fact]
    public void Named_pools_are_shared_and_typed()
    {
        var first = XBCObjectPool.CreateObjectPool<Item>("toolkit-test-items");
        Assert.Same(first, XBCObjectPool.CreateObjectPool<Item>("toolkit-test-items"));
        // A name already taken by a pool of another type gives null, so callers must check the
        // result.
        Assert.Null(XBCObjectPool.CreateObjectPool<List<int>>("toolkit-test-items"));
    }

    private sealed class Owner : Behaviour { }

    [Fact]
    public void InTimingPa_ticks_each_frame_and_ends_one_frame_after_reaching_its_time()
    {
        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false }, step: 0.25f);
        var ticks = new List<float>();
        int ends = 0;
        host.RunFrame();
        var owner = new SceneObject("o").AddComponent<Owner>();
        owner.StartRoutine(XTimer.InTimingPa(1f, ticks.Add, () => ends++));
        host.RunFrames(3);
        Assert.Equal(0, ends);
        // The third frame has not ended the routine; this fourth one has, exactly once, with the
        // last tick at the full time of 1.
        host.RunFrame();
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, ticks);
        Assert.Equal(1, ends);

        // With a time of 0 the end callback runs inside StartRoutine itself, before any frame and
        // without a tick.
        owner.StartRoutine(XTimer.InTimingPa(0f, _ => ticks.Add(-1), () => ends++));
        Assert.Equal(2, ends);
        Assert.DoesNotContain(-1f, ticks);
    }
}
