using System.Diagnostics.CodeAnalysis;
using GameHall.Engine;

namespace GameHall.Framework;

/// <summary>
/// The entity manager module: entity groups with pooled instances, showing entities from assets under ids
/// the caller chooses, hiding them, and attaching entities to one another. A show of an asset whose hidden
/// instance waits in the group's pool happens within the call; otherwise the asset loads through the
/// resource module and the entity is shown when it arrives. Either way the result is fired on the event
/// pool as <see cref="ShowEntitySuccessEventArgs"/> or <see cref="ShowEntityFailureEventArgs"/>.
/// Hiding an id that is still loading cancels the load (the asset is given back when it arrives).
/// </summary>
public sealed class EntityManager : FrameworkModule
{
    private readonly Dictionary<string, EntityGroup> m_Groups = new(StringComparer.Ordinal);
    private readonly List<EntityGroup> m_GroupOrder = new();
    private readonly Dictionary<int, EntityInfo> m_Infos = new();
    private readonly Dictionary<int, ShowRequest> m_Loading = new();
    private readonly List<Entity> m_RecycleQueue = new();
    private readonly List<Entity> m_UpdateBuffer = new();
    private readonly List<Entity> m_RecycleBatch = new();
    private readonly LoadAssetCallbacks m_LoadCallbacks;
    private IEntityHelper? m_Helper;
    private EventPool<GameEventArgs>? m_EventPool;
    private ObjectPoolManager? m_Pools;
    private bool m_ShuttingDown;

    public EntityManager() => m_LoadCallbacks = new LoadAssetCallbacks(OnLoadSuccess, OnLoadFailure);

    public override int Priority => ModulePriority.Entity;

    public IEntityHelper? EntityHelper => m_Helper;

    public void SetEntityHelper(IEntityHelper helper) => m_Helper = helper ?? throw new ArgumentNullException(nameof(helper));

    public EventPool<GameEventArgs> EventPool
    {
        get => m_EventPool ??= FrameworkModules.Get<EventManager>().Pool;
        set => m_EventPool = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int EntityGroupCount => m_Groups.Count;
    public int EntityCount => m_Infos.Count;

    // ---- groups ----

    public bool HasEntityGroup(string entityGroupName) => !string.IsNullOrEmpty(entityGroupName) && m_Groups.ContainsKey(entityGroupName);

    public EntityGroup? GetEntityGroup(string entityGroupName) =>
        !string.IsNullOrEmpty(entityGroupName) && m_Groups.TryGetValue(entityGroupName, out var g) ? g : null;

    public EntityGroup[] GetAllEntityGroups() => m_GroupOrder.ToArray();

    /// <summary>Adds a group with its instance pool settings; false for an empty name or one in use.</summary>
    public bool AddEntityGroup(string entityGroupName, float instanceAutoReleaseInterval, int instanceCapacity, float instanceExpireTime,
        int instancePriority, IEntityGroupHelper entityGroupHelper)
    {
        ArgumentNullException.ThrowIfNull(entityGroupHelper);
        if (string.IsNullOrEmpty(entityGroupName) || m_Groups.ContainsKey(entityGroupName)) return false;
        m_Pools ??= FrameworkModules.Get<ObjectPoolManager>();
        var group = new EntityGroup(entityGroupName, instanceAutoReleaseInterval, instanceCapacity, instanceExpireTime, instancePriority, entityGroupHelper, m_Pools);
        m_Groups.Add(entityGroupName, group);
        m_GroupOrder.Add(group);
        return true;
    }

    // ---- queries ----

    public bool HasEntity(int entityId) => m_Infos.ContainsKey(entityId);

    public bool HasEntity(string entityAssetName) => GetEntity(entityAssetName) != null;

    public Entity? GetEntity(int entityId) => m_Infos.TryGetValue(entityId, out var info) ? info.Entity : null;

    public Entity? GetEntity(string entityAssetName)
    {
        ArgumentException.ThrowIfNullOrEmpty(entityAssetName);
        foreach (var info in m_Infos.Values) if (info.Entity.EntityAssetName == entityAssetName) return info.Entity;
        return null;
    }

    public Entity[] GetEntities(string entityAssetName)
    {
        ArgumentException.ThrowIfNullOrEmpty(entityAssetName);
        return m_Infos.Values.Select(i => i.Entity).Where(e => e.EntityAssetName == entityAssetName).ToArray();
    }

    public Entity[] GetAllLoadedEntities() => m_Infos.Values.Select(i => i.Entity).ToArray();

    public int[] GetAllLoadingEntityIds() => m_Loading.Keys.ToArray();

    public bool IsLoadingEntity(int entityId) => m_Loading.ContainsKey(entityId);

    /// <summary>Whether the entity is shown by this manager now.</summary>
    public bool IsValidEntity(Entity? entity) => entity != null && !entity.IsDestroyed && m_Infos.TryGetValue(entity.Id, out var info) && ReferenceEquals(info.Entity, entity);

    public Entity? GetParentEntity(int childEntityId) => m_Infos.TryGetValue(childEntityId, out var info) ? info.Parent : null;

    public Entity[] GetChildEntities(int parentEntityId) => m_Infos.TryGetValue(parentEntityId, out var info) ? info.Children.ToArray() : Array.Empty<Entity>();

    // ---- show ----

    /// <summary>
    /// Shows an entity of the asset in the group under <paramref name="entityId"/>, driven by a logic of
    /// <paramref name="entityLogicType"/> (added to the instance when it has none of that type).
    /// </summary>
    /// <exception cref="InvalidOperationException">No helper, no such group, or the id is shown or loading already.</exception>
    public void ShowEntity(int entityId, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type entityLogicType, string entityAssetName, string entityGroupName, int priority, object? userData)
    {
        ArgumentNullException.ThrowIfNull(entityLogicType);
        ArgumentException.ThrowIfNullOrEmpty(entityAssetName);
        ArgumentException.ThrowIfNullOrEmpty(entityGroupName);
        if (!typeof(EntityLogic).IsAssignableFrom(entityLogicType) || entityLogicType.IsAbstract)
            throw new ArgumentException($"'{entityLogicType.FullName}' is not a concrete entity logic.", nameof(entityLogicType));
        if (m_Helper == null) throw new InvalidOperationException("Set an entity helper before showing entities.");
        var group = GetEntityGroup(entityGroupName) ?? throw new InvalidOperationException($"Entity group '{entityGroupName}' does not exist.");
        if (HasEntity(entityId)) throw new InvalidOperationException($"Entity id '{entityId}' is already exist.");
        if (IsLoadingEntity(entityId)) throw new InvalidOperationException($"Entity '{entityId}' is already being loaded.");
        var request = new ShowRequest(entityId, entityLogicType, group, userData);
        var pooled = SpawnLiveInstance(group, entityAssetName);
        if (pooled != null)
        {
            ShowInstance(request, entityAssetName, pooled, 0f);
            return;
        }
        m_Loading.Add(entityId, request);
        FrameworkModules.Get<ResourceManager>().LoadAsset(entityAssetName, null, priority, m_LoadCallbacks, request);
    }

    // ---- hide ----

    /// <summary>Hides the shown entity with this id, or cancels its load. False (with a warning) when there is neither.</summary>
    public bool HideEntity(int entityId, object? userData = null)
    {
        if (m_Loading.Remove(entityId)) return true;
        if (!m_Infos.TryGetValue(entityId, out var info))
        {
            Log.Warning("Can not find entity '{0}'.", entityId);
            return false;
        }
        HideInternal(info, isShutdown: false, userData);
        return true;
    }

    public bool HideEntity(Entity entity, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(entity);
        return HideEntity(entity.Id, userData);
    }

    public void HideAllLoadedEntities(object? userData = null)
    {
        foreach (var id in m_Infos.Keys.ToArray())
            if (m_Infos.TryGetValue(id, out var info)) HideInternal(info, isShutdown: false, userData);
    }

    public void HideAllLoadingEntities() => m_Loading.Clear();

    // ---- attach ----

    /// <summary>Attaches a shown child to a shown parent under <paramref name="parentTransform"/> (the parent's own when null).</summary>
    public bool AttachEntity(int childEntityId, int parentEntityId, Transform? parentTransform = null, object? userData = null)
    {
        if (childEntityId == parentEntityId || !m_Infos.TryGetValue(childEntityId, out var child) || !m_Infos.TryGetValue(parentEntityId, out var parent))
        {
            Log.Warning("Can not attach entity '{0}' to entity '{1}'.", childEntityId, parentEntityId);
            return false;
        }
        // No cycles: the parent must not hang below the child.
        for (var p = parent.Parent; p != null; p = m_Infos.TryGetValue(p.Id, out var pi) ? pi.Parent : null)
        {
            if (p.Id == childEntityId)
            {
                Log.Warning("Can not attach entity '{0}' below its own child '{1}'.", childEntityId, parentEntityId);
                return false;
            }
        }
        if (child.Parent != null) DetachEntity(childEntityId, userData);
        var under = parentTransform ?? parent.Entity.Transform;
        parent.Children.Add(child.Entity);
        child.Parent = parent.Entity;
        child.Entity.AttachTo(parent.Entity, under, userData);
        parent.Entity.Attached(child.Entity, under, userData);
        return true;
    }

    /// <summary>Attaches under the parent's transform found at <paramref name="parentTransformPath"/>.</summary>
    public bool AttachEntity(int childEntityId, int parentEntityId, string parentTransformPath, object? userData = null)
    {
        var parent = GetEntity(parentEntityId);
        var under = string.IsNullOrEmpty(parentTransformPath) ? parent?.Transform : parent?.Transform.Find(parentTransformPath);
        if (parent != null && under == null)
        {
            Log.Warning("Can not find transform '{0}' of entity '{1}'.", parentTransformPath, parentEntityId);
            return false;
        }
        return AttachEntity(childEntityId, parentEntityId, under, userData);
    }

    public bool DetachEntity(int childEntityId, object? userData = null)
    {
        if (!m_Infos.TryGetValue(childEntityId, out var child) || child.Parent == null) return false;
        var parent = child.Parent;
        if (m_Infos.TryGetValue(parent.Id, out var parentInfo)) parentInfo.Children.Remove(child.Entity);
        child.Parent = null;
        child.Entity.DetachFrom(parent, userData);
        parent.Detached(child.Entity, userData);
        return true;
    }

    public void DetachChildEntities(int parentEntityId, object? userData = null)
    {
        if (!m_Infos.TryGetValue(parentEntityId, out var parent)) return;
        foreach (var child in parent.Children.ToArray()) DetachEntity(child.Id, userData);
    }

    // ---- frame and end ----

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (m_RecycleQueue.Count > 0)
        {
            m_RecycleBatch.AddRange(m_RecycleQueue);
            m_RecycleQueue.Clear();
            foreach (var entity in m_RecycleBatch) Recycle(entity);
            m_RecycleBatch.Clear();
        }
        foreach (var group in m_GroupOrder)
        {
            if (group.Entities.Count == 0) continue;
            m_UpdateBuffer.AddRange(group.Entities);
            foreach (var entity in m_UpdateBuffer)
                if (IsValidEntity(entity)) entity.UpdateEntity(elapseSeconds, realElapseSeconds);
            m_UpdateBuffer.Clear();
        }
    }

    public override void Shutdown()
    {
        m_ShuttingDown = true;
        try
        {
            foreach (var info in m_Infos.Values.ToArray())
            {
                info.Entity.EntityGroup?.Entities.Remove(info.Entity);
                info.Entity.Hide(isShutdown: true, userData: null);
            }
            m_Infos.Clear();
            m_RecycleQueue.Clear();
            m_Loading.Clear();
            if (m_Pools != null)
                foreach (var group in m_GroupOrder) m_Pools.DestroyObjectPool<EntityInstanceObject>(EntityGroup.PoolName(group.Name));
            m_Groups.Clear();
            m_GroupOrder.Clear();
            m_Pools = null;
        }
        finally { m_ShuttingDown = false; }
    }

    // ---- internals ----

    private void HideInternal(EntityInfo info, bool isShutdown, object? userData)
    {
        var entity = info.Entity;
        foreach (var child in info.Children.ToArray()) HideEntity(child.Id, userData);
        DetachEntity(entity.Id, userData);
        m_Infos.Remove(entity.Id);
        entity.EntityGroup?.Entities.Remove(entity);
        entity.Hide(isShutdown, userData);
        m_RecycleQueue.Add(entity);
        EventPool.Fire(this, HideEntityCompleteEventArgs.Create(entity.Id, entity.EntityAssetName, entity.EntityGroup, userData));
    }

    private void Recycle(Entity entity)
    {
        if (entity.IsDestroyed || IsValidEntity(entity) || entity.EntityGroup == null) return;
        entity.Recycle();
        var pool = entity.EntityGroup.Pool;
        var instance = entity.SceneObject;
        if (pool.Contains(instance) && pool.IsInUse(instance)) pool.Unspawn(instance);
    }

    private SceneObject? SpawnLiveInstance(EntityGroup group, string assetName)
    {
        var pool = group.Pool;
        while (pool.Spawn(assetName) is { } obj)
        {
            var instance = (SceneObject)obj.Target;
            if (!instance.IsDestroyed) return instance;
            DropInstance(group, instance);
            if (pool.Contains(instance)) return null;
        }
        return null;
    }

    private void OnLoadSuccess(string assetName, object asset, float duration, object? userData)
    {
        var request = (ShowRequest)userData!;
        // Cancelled by a hide, a newer show of the same id, or the group is gone: only the asset goes back.
        if (!m_Loading.TryGetValue(request.EntityId, out var current) || !ReferenceEquals(current, request) || m_Helper == null
            || !m_Groups.ContainsKey(request.Group.Name))
        {
            ReleaseAsset(asset);
            return;
        }
        m_Loading.Remove(request.EntityId);
        SceneObject instance;
        try { instance = m_Helper.InstantiateEntity(asset); }
        catch (Exception e)
        {
            ReleaseAsset(asset);
            Fail(request, assetName, $"Entity asset '{assetName}' can not be instantiated: {e.Message}");
            return;
        }
        request.Group.Pool.Register(EntityInstanceObject.Create(assetName, asset, instance, m_Helper, request.Group.InstancePriority), spawned: true);
        ShowInstance(request, assetName, instance, duration);
    }

    private void OnLoadFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        var request = (ShowRequest)userData!;
        if (!m_Loading.TryGetValue(request.EntityId, out var current) || !ReferenceEquals(current, request)) return;
        m_Loading.Remove(request.EntityId);
        Fail(request, assetName, $"Load entity failure, asset name '{assetName}', status '{status}', error message '{errorMessage}'.");
    }

    private void ShowInstance(ShowRequest request, string assetName, SceneObject instance, float duration)
    {
        Entity entity;
        try { entity = m_Helper!.CreateEntity(instance, request.Group, request.UserData); }
        catch (Exception e)
        {
            DropInstance(request.Group, instance);
            Fail(request, assetName, $"Entity '{assetName}' can not be created: {e.Message}");
            return;
        }
        if (!entity.Init(this, request.EntityId, assetName, request.Group, request.LogicType, request.UserData))
        {
            DropInstance(request.Group, instance);
            Fail(request, assetName, $"Entity '{assetName}' can not get a logic of type '{request.LogicType.FullName}'.");
            return;
        }
        m_Infos.Add(request.EntityId, new EntityInfo(entity));
        request.Group.Entities.Add(entity);
        entity.Show(request.UserData);
        EventPool.Fire(this, ShowEntitySuccessEventArgs.Create(entity, request.LogicType, duration, request.UserData));
    }

    private void Fail(ShowRequest request, string assetName, string message)
    {
        var pool = EventPool;
        if (pool.Count(ShowEntityFailureEventArgs.EventId) == 0) Log.Warning(message);
        pool.Fire(this, ShowEntityFailureEventArgs.Create(request.EntityId, request.LogicType, assetName, request.Group.Name, message, request.UserData));
    }

    private static void DropInstance(EntityGroup group, SceneObject instance)
    {
        var pool = group.Pool;
        if (!pool.Contains(instance)) return;
        if (pool.IsInUse(instance)) pool.Unspawn(instance);
        if (pool.Contains(instance)) pool.ReleaseObject(instance);
    }

    private void ReleaseAsset(object asset)
    {
        try
        {
            if (m_Helper != null) m_Helper.ReleaseEntity(asset, null);
            else FrameworkModules.Find<ResourceManager>()?.UnloadAsset(asset);
        }
        catch (Exception e) { Log.Error("Entity asset could not be released: {0}", e); }
    }

    /// <summary>An entity's object was destroyed by someone else: forget it, shown or pooled.</summary>
    internal void OnEntityDestroyed(Entity entity)
    {
        if (m_ShuttingDown) return;
        if (m_Infos.TryGetValue(entity.Id, out var info) && ReferenceEquals(info.Entity, entity))
        {
            Log.Warning("Entity '{0}' (id {1}) was destroyed while shown.", entity.EntityAssetName, entity.Id);
            if (info.Parent != null && m_Infos.TryGetValue(info.Parent.Id, out var parent)) parent.Children.Remove(entity);
            foreach (var child in info.Children)
                if (m_Infos.TryGetValue(child.Id, out var ci)) ci.Parent = null;
            m_Infos.Remove(entity.Id);
        }
        entity.EntityGroup?.Entities.Remove(entity);
        m_RecycleQueue.Remove(entity);
        if (entity.EntityGroup != null && m_Groups.ContainsKey(entity.EntityGroup.Name)) DropInstance(entity.EntityGroup, entity.SceneObject);
    }

    private sealed class EntityInfo
    {
        public EntityInfo(Entity entity) => Entity = entity;
        public Entity Entity { get; }
        public Entity? Parent { get; set; }
        public List<Entity> Children { get; } = new();
    }

    private sealed record ShowRequest(int EntityId, [property: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)][param: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type LogicType, EntityGroup Group, object? UserData);
}
