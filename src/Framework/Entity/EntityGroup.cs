namespace GameHall.Framework;

/// <summary>
/// A named group of shown entities with its own instance pool: hidden instances wait there for the next
/// show of the same asset and go when they expire or the pool is over capacity (lowest priority first).
/// </summary>
public sealed class EntityGroup
{
    private readonly List<Entity> m_Entities = new();
    private readonly ObjectPool<EntityInstanceObject> m_Pool;

    internal EntityGroup(string name, float instanceAutoReleaseInterval, int instanceCapacity, float instanceExpireTime, int instancePriority,
        IEntityGroupHelper helper, ObjectPoolManager pools)
    {
        Name = name;
        Helper = helper;
        m_Pool = pools.CreateSingleSpawnObjectPool<EntityInstanceObject>(PoolName(name), instanceAutoReleaseInterval, instanceCapacity, instanceExpireTime, instancePriority);
    }

    internal static string PoolName(string groupName) => "Entity Instance Pool (" + groupName + ")";

    public string Name { get; }
    public IEntityGroupHelper Helper { get; }

    public float InstanceAutoReleaseInterval { get => m_Pool.AutoReleaseInterval; set => m_Pool.AutoReleaseInterval = value; }
    public int InstanceCapacity { get => m_Pool.Capacity; set => m_Pool.Capacity = value; }
    public float InstanceExpireTime { get => m_Pool.ExpireTime; set => m_Pool.ExpireTime = value; }
    public int InstancePriority { get => m_Pool.Priority; set => m_Pool.Priority = value; }

    /// <summary>Shown entities.</summary>
    public int EntityCount => m_Entities.Count;

    /// <summary>Instances the pool holds, shown ones included.</summary>
    public int InstanceCount => m_Pool.Count;

    internal ObjectPool<EntityInstanceObject> Pool => m_Pool;
    internal List<Entity> Entities => m_Entities;

    public bool HasEntity(int entityId) => GetEntity(entityId) != null;
    public bool HasEntity(string entityAssetName) => GetEntity(entityAssetName) != null;

    public Entity? GetEntity(int entityId)
    {
        foreach (var e in m_Entities) if (e.Id == entityId) return e;
        return null;
    }

    public Entity? GetEntity(string entityAssetName)
    {
        foreach (var e in m_Entities) if (e.EntityAssetName == entityAssetName) return e;
        return null;
    }

    public Entity[] GetEntities(string entityAssetName) => m_Entities.Where(e => e.EntityAssetName == entityAssetName).ToArray();
    public Entity[] GetAllEntities() => m_Entities.ToArray();
}
