namespace GameHall.Framework;

/// <summary>
/// The object pool module: named pools per object type. It ticks every pool's auto release and lets every
/// pool go at shutdown. It shuts down after the form and entity modules, whose instances it holds, and before
/// the resource module, which unloads their assets.
/// </summary>
public sealed class ObjectPoolManager : FrameworkModule
{
    public const int DefaultCapacity = int.MaxValue;
    public const float DefaultExpireTime = float.MaxValue;

    private readonly List<ObjectPoolBase> m_Pools = new();

    public override int Priority => ModulePriority.Resource - 5;

    public int Count => m_Pools.Count;

    public ObjectPool<T> CreateSingleSpawnObjectPool<T>(string name, float autoReleaseInterval = DefaultExpireTime,
        int capacity = DefaultCapacity, float expireTime = DefaultExpireTime, int priority = 0) where T : ObjectBase =>
        Create<T>(name, allowMultiSpawn: false, autoReleaseInterval, capacity, expireTime, priority);

    public ObjectPool<T> CreateMultiSpawnObjectPool<T>(string name, float autoReleaseInterval = DefaultExpireTime,
        int capacity = DefaultCapacity, float expireTime = DefaultExpireTime, int priority = 0) where T : ObjectBase =>
        Create<T>(name, allowMultiSpawn: true, autoReleaseInterval, capacity, expireTime, priority);

    public bool HasObjectPool<T>(string name) where T : ObjectBase => Find(typeof(T), name) != null;

    public ObjectPool<T>? GetObjectPool<T>(string name) where T : ObjectBase => (ObjectPool<T>?)Find(typeof(T), name);

    public ObjectPoolBase[] GetAllObjectPools() => m_Pools.ToArray();

    /// <summary>Lets every object of the pool go and forgets the pool; false when there is no such pool.</summary>
    public bool DestroyObjectPool<T>(string name) where T : ObjectBase
    {
        var pool = Find(typeof(T), name);
        if (pool == null) return false;
        m_Pools.Remove(pool);
        pool.Shutdown();
        return true;
    }

    /// <summary>Runs every pool's regular release, lowest pool priority first.</summary>
    public void Release()
    {
        foreach (var pool in m_Pools.OrderBy(p => p.Priority).ToArray()) pool.Release();
    }

    public void ReleaseAllUnused()
    {
        foreach (var pool in m_Pools.OrderBy(p => p.Priority).ToArray()) pool.ReleaseAllUnused();
    }

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        for (int i = 0; i < m_Pools.Count; i++) m_Pools[i].Update(elapseSeconds, realElapseSeconds);
    }

    public override void Shutdown()
    {
        var pools = m_Pools.ToArray();
        m_Pools.Clear();
        foreach (var pool in pools) pool.Shutdown();
    }

    private ObjectPool<T> Create<T>(string name, bool allowMultiSpawn, float autoReleaseInterval, int capacity, float expireTime, int priority)
        where T : ObjectBase
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Find(typeof(T), name) != null)
            throw new InvalidOperationException($"Object pool '{typeof(T).Name}.{name}' already exists.");
        var pool = new ObjectPool<T>(name, allowMultiSpawn, autoReleaseInterval, capacity, expireTime, priority);
        m_Pools.Add(pool);
        return pool;
    }

    private ObjectPoolBase? Find(Type type, string name)
    {
        foreach (var p in m_Pools) if (p.ObjectType == type && p.Name == name) return p;
        return null;
    }
}
