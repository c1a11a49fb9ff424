/*
 * Covers when an object pool hands objects out, lets them go or refuses a call. Pooled writes its
 * Id to m_Released when the pool releases it, so that list shows both which objects went and in
 * what order. Objects are spawned by name but returned by their Target. Age and expiry depend on
 * the host's clock, so the tests run frames between steps.
 */
using GameHall.Framework;

namespace GameHall.Tests;

public class ObjectPoolTests : FrameworkFixture
{
    private readonly List<string> m_Released = new();

    private sealed class Pooled : ObjectBase
    {
        private readonly List<string> m_Log;
        public readonly string Id;

        public Pooled(List<string> log, string name, string id, int priority = 0, bool locked = false)
        {
            m_Log = log;
            Id = id;
            // Each object gets its own target, so the pool can tell apart objects that share the
            // name "x".
            Initialize(name, new object(), locked, priority);
        }

        protected override void Release(bool isShutdown) => m_Log.Add(isShutdown ? $"{Id} shutdown" : Id);
    }

    private static ObjectPoolManager Pools => FrameworkModules.Get<ObjectPoolManager>();

    [Fact]
    public void ShrinkingLetsGoOfUnusedObjectsByPriorityThenAgeAndNeverLockedOrSpawnedOnes()
    {
        var pool = Pools.CreateSingleSpawnObjectPool<Pooled>("p");
        var objects = new[]
        {
            new Pooled(m_Released, "x", "old-important", priority: 1),
            new Pooled(m_Released, "x", "older"),
            new Pooled(m_Released, "x", "newer"),
            new Pooled(m_Released, "x", "locked", locked: true),
            new Pooled(m_Released, "x", "in-use"),
        };
        foreach (var o in objects) pool.Register(o, spawned: true);
        // Leaves out the last object, which stays in use. The frame run before each return gives
        // the objects different last-use times, in array order.
        foreach (var o in objects[..4])
        {
            Host.Step();
            pool.Unspawn(o.Target);
        }
        // Four were returned, but the locked one does not count.
        Assert.Equal(3, pool.CanReleaseCount);

        // Five objects against a capacity of 3 means two must go: the priority 0 ones, oldest
        // first. Capacity 0 then takes the priority 1 object, and the locked and spawned ones
        // remain.
        pool.Capacity = 3;
        Assert.Equal(new[] { "older", "newer" }, m_Released);
        pool.Capacity = 0;
        Assert.Equal(new[] { "older", "newer", "old-important" }, m_Released);
        Assert.Equal(2, pool.Count);

        Pools.DestroyObjectPool<Pooled>("p");
        // Destroying the pool releases even locked and spawned objects. Sorting keeps the test
        // independent of their order.
        Assert.Equal(new[] { "in-use shutdown", "locked shutdown" }, m_Released.Skip(3).Order(StringComparer.Ordinal));
        Assert.False(Pools.HasObjectPool<Pooled>("p"));
    }

    [Fact]
    public void SpawnHandsOutByNameOnceOrSharedAndUnusedObjectsExpire()
    {
        var single = Pools.CreateSingleSpawnObjectPool<Pooled>("single", autoReleaseInterval: 0.2f, expireTime: 0.5f);
        var one = new Pooled(m_Released, "x", "one");
        single.Register(one, spawned: true);
        Assert.Null(single.Spawn("x"));
        Assert.Null(single.Spawn("y"));
        single.Unspawn(one.Target);
        Assert.Same(one, single.Spawn("x"));
        single.Unspawn(one.Target);
        Assert.Throws<InvalidOperationException>(() => single.Unspawn(one.Target));

        var shared = Pools.CreateMultiSpawnObjectPool<Pooled>("shared");
        var two = new Pooled(m_Released, "x", "two");
        shared.Register(two, spawned: true);
        Assert.Same(two, shared.Spawn("x"));
        // Registering as spawned and spawning again make two uses, so one return leaves the object
        // in use.
        shared.Unspawn(two.Target);
        Assert.True(shared.IsInUse(two.Target));
        Assert.Throws<InvalidOperationException>(() => Pools.CreateMultiSpawnObjectPool<Pooled>("shared"));

        // After 0.3 s the idle object is below its 0.5 s expiry; after 0.8 s it is past it. "two"
        // stays because it is still in use.
        Host.RunSeconds(0.3);
        Assert.Empty(m_Released);
        Host.RunSeconds(0.5);
        Assert.Equal(new[] { "one" }, m_Released);
    }
}
