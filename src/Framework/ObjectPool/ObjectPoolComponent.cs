/*
 * Forwards every call to the ObjectPoolManager module, looked up anew each time, so the component
 * holds no pools itself.
 */
namespace GameHall.Framework;

/// <summary>The object pool component: creates, finds and releases the framework's object pools.</summary>
public sealed class ObjectPoolComponent : FrameworkComponent
{
    private static ObjectPoolManager Manager => FrameworkModules.Get<ObjectPoolManager>();

    public int Count => Manager.Count;

    /// <summary>
    /// Throws when a pool of the same T and name exists. With the defaults nothing expires and
    /// capacity never forces a release.
    /// </summary>
    public ObjectPool<T> CreateSingleSpawnObjectPool<T>(string name, float autoReleaseInterval = ObjectPoolManager.DefaultExpireTime,
        int capacity = ObjectPoolManager.DefaultCapacity, float expireTime = ObjectPoolManager.DefaultExpireTime, int priority = 0)
        where T : ObjectBase => Manager.CreateSingleSpawnObjectPool<T>(name, autoReleaseInterval, capacity, expireTime, priority);

    /// <summary>
    /// When no object of a name is unused, Spawn shares the first one in its list, so each Spawn
    /// needs its own Unspawn.
    /// </summary>
    public ObjectPool<T> CreateMultiSpawnObjectPool<T>(string name, float autoReleaseInterval = ObjectPoolManager.DefaultExpireTime,
        int capacity = ObjectPoolManager.DefaultCapacity, float expireTime = ObjectPoolManager.DefaultExpireTime, int priority = 0)
        where T : ObjectBase => Manager.CreateMultiSpawnObjectPool<T>(name, autoReleaseInterval, capacity, expireTime, priority);

    public bool HasObjectPool<T>(string name) where T : ObjectBase => Manager.HasObjectPool<T>(name);
    public ObjectPool<T>? GetObjectPool<T>(string name) where T : ObjectBase => Manager.GetObjectPool<T>(name);
    public ObjectPoolBase[] GetAllObjectPools() => Manager.GetAllObjectPools();
    /// <summary>
    /// Objects still in use are released too.
    /// </summary>
    public bool DestroyObjectPool<T>(string name) where T : ObjectBase => Manager.DestroyObjectPool<T>(name);
    public void Release() => Manager.Release();
    /// <summary>
    /// Skips objects in use, locked or held back by CustomCanReleaseFlag.
    /// </summary>
    public void ReleaseAllUnused() => Manager.ReleaseAllUnused();
}
