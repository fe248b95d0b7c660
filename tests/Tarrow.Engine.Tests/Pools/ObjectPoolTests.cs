/*
 * Checks how an object pool hands out, takes back and counts copies of a prefab, and how the
 * static Pools registry keeps one pool per prefab. xUnit builds a new instance of the class for
 * each test, so each test has its own headless host, disposed when it ends. The tests share
 * NotePrefab, whose copies carry a Note that counts the spawn and despawn calls it hears.
 */
namespace Tarrow.Engine.Tests.Pooling;

public class ObjectPoolTests : IDisposable
{
    private readonly HeadlessHost host = TestHost.Make();

    public void Dispose() => host.Dispose();

    private sealed class Note : Behaviour, IPoolable
    {
        public int Spawns, Despawns;
        public void OnSpawn() => Spawns++;
        public void OnDespawn() => Despawns++;
    }

    private static readonly Prefab NotePrefab = new("NoteTap", parent =>
    {
        var obj = new SceneObject("NoteTap", parent);
        // Note sits on a child, so its counters move only if the pool tells the whole hierarchy
        // and not just the root.
        new SceneObject("Look", obj.Transform).AddComponent<Note>();
        return obj;
    });

    [Fact]
    public void Spawn_ReusesDespawnedCopies_AndCountsThem()
    {
        var holder = new SceneObject("pools").Transform;
        var pool = new ObjectPool(NotePrefab, holder);
        var lane = new SceneObject("Lane").Transform;
        var a = pool.Spawn(lane);
        var b = pool.Spawn();
        Assert.Equal((2, 0, 2), (pool.CountActive, pool.CountInactive, pool.CountMade));
        Assert.Same(lane, a.Transform.Parent);

        pool.Despawn(a);
        Assert.False(a.ActiveSelf);
        Assert.Same(holder, a.Transform.Parent);
        Assert.Equal((1, 1, 2), (pool.CountActive, pool.CountInactive, pool.CountMade));

        var again = pool.Spawn(lane);
        Assert.Same(a, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Same(lane, again.Transform.Parent);
        Assert.Equal(2, pool.CountMade);

        pool.DespawnAll();
        Assert.Equal((0, 2), (pool.CountActive, pool.CountInactive));
        Assert.False(b.ActiveSelf);
    }

    [Fact]
    public void Poolables_HearSpawnAndDespawn()
    {
        var pool = new ObjectPool(NotePrefab);
        var obj = pool.Spawn();
        pool.Despawn(obj);
        // This spawn must reuse obj, which has then heard two spawns and one despawn; a new copy
        // would leave it at (1, 1).
        pool.Spawn();
        var note = obj.GetComponentInChildren<Note>(includeInactive: true)!;
        Assert.Equal((2, 1), (note.Spawns, note.Despawns));
    }

    [Fact]
    public void Despawn_OfAStrangerOrTwice_IsIgnored()
    {
        var pool = new ObjectPool(NotePrefab);
        var obj = pool.Spawn();
        pool.Despawn(obj);
        pool.Despawn(obj);
        var stranger = new SceneObject("Stranger");
        pool.Despawn(stranger);
        Assert.True(stranger.ActiveSelf);
        // One kept copy, not two: a second entry for obj would let the pool hand it to two
        // callers.
        Assert.Equal(1, pool.CountInactive);
        Assert.Single(host.Runtime.Logger.Recent(), e => e.Level == LogLevel.Warning && e.Message.Contains("Stranger"));
    }

    [Fact]
    public void DestroyedKeptCopy_IsNotHandedOut()
    {
        var pool = new ObjectPool(NotePrefab);
        var obj = pool.Spawn();
        pool.Despawn(obj);
        obj.Destroy();
        // The frame lets the destruction take effect before the pool is asked again.
        host.RunFrame();
        var fresh = pool.Spawn();
        Assert.NotSame(obj, fresh);
        // The destroyed copy still counts as made, so its replacement brings the count to 2.
        Assert.Equal(2, pool.CountMade);
    }

    [Fact]
    public void Registry_GivesOnePoolPerPrefab()
    {
        var pool = Pools.Get(NotePrefab);
        Assert.Same(pool, Pools.Get(host.Runtime, NotePrefab));
        var obj = Pools.Spawn(NotePrefab);
        Assert.True(Pools.Despawn(obj));
        Assert.False(Pools.Despawn(new SceneObject("Other")));
        Assert.Equal(1, pool.CountInactive);
    }

    [Fact]
    public void WarmPool_SpawnsAndDespawnsWithoutAllocating()
    {
        var pool = new ObjectPool(NotePrefab, new SceneObject("pools").Transform);
        var lane = new SceneObject("Lane").Transform;
        var out1 = new SceneObject[20];
        for (int i = 0; i < out1.Length; i++) out1[i] = pool.Spawn(lane);
        pool.DespawnAll();
        // The first round makes the 20 copies; this one runs the reuse path before measuring, so
        // one-time allocations fall outside the measured part.
        for (int i = 0; i < out1.Length; i++) out1[i] = pool.Spawn(lane);
        pool.DespawnAll();
        Assert.Equal(0, Allocations.QuietestOf(3, () =>
        {
            for (int round = 0; round < 10; round++)
            {
                for (int i = 0; i < out1.Length; i++) out1[i] = pool.Spawn(lane);
                for (int i = 0; i < out1.Length; i++) pool.Despawn(out1[i]);
            }
        }));
    }
}
