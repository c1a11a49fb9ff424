/*
 * Tracks the entities one owner has requested, keyed by serial id. Create takes a loader from the
 * pool and subscribes it to the show events; a ShowEntity call then records the callback, starts
 * the show and returns the id at once. The success event moves the id from waiting to shown and
 * runs the callback, while a failure event just drops it. Hiding works for both states and always
 * forgets the id.
 */
using System.Diagnostics.CodeAnalysis;
using GameHall.Framework;
using FrameworkEntity = GameHall.Framework.Entity;

namespace Game;

/// <summary>
/// Remembers which entity belongs to which show request: calls the requester back when its entity is shown
/// and hides one or all of its entities. A serial id waits in <c>dicCallback</c> until its entity is shown
/// (then it moves to <c>dicSerial2Entity</c>), its show fails, or it is hidden. Taken from the reference
/// pool with <see cref="Create"/>; the pool's <see cref="Clear"/> forgets everything and unsubscribes.
/// </summary>
public sealed class EntityLoader : IReference
{
    public const int DefaultPriority = 60;

    /// <summary>
    /// A null value is a valid entry, meaning a request without a callback, so code here must test
    /// for the key and not for a non-null value.
    /// </summary>
    private readonly Dictionary<int, Action<FrameworkEntity>?> dicCallback = new();
    private readonly Dictionary<int, FrameworkEntity> dicSerial2Entity = new();
    /// <summary>
    /// Both handlers are turned into delegates once, in the constructor, so Subscribe and
    /// Unsubscribe receive the same instance and a reused loader creates no new ones.
    /// </summary>
    private readonly EventHandler<GameEventArgs> m_OnShowSuccess;
    private readonly EventHandler<GameEventArgs> m_OnShowFailure;
    private EventPool<GameEventArgs>? m_Events;

    public EntityLoader()
    {
        m_OnShowSuccess = OnShowEntitySuccess;
        m_OnShowFailure = OnShowEntityFailure;
    }

    public object? Owner { get; private set; }

    /// <summary>
    /// Showing throws when the component is absent. HideEntity reads GameEntry.Entity itself
    /// instead, so an id can still be forgotten without the component.
    /// </summary>
    private static EntityComponent Entities => GameEntry.Entity ?? throw new InvalidOperationException("The entity component is not on the boot object.");

    public static EntityLoader Create(object? owner)
    {
        var loader = ReferencePool.Acquire<EntityLoader>();
        loader.Owner = owner;
        // The event pool is kept so that Clear unsubscribes from the very pool subscribed to here.
        loader.m_Events = FrameworkModules.Get<EventManager>().Pool;
        loader.m_Events.Subscribe(ShowEntitySuccessEventArgs.EventId, loader.m_OnShowSuccess);
        loader.m_Events.Subscribe(ShowEntityFailureEventArgs.EventId, loader.m_OnShowFailure);
        return loader;
    }

    public int ShowEntity(int entityId, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type logicType, Action<FrameworkEntity>? onShowSuccess, int priority = DefaultPriority, object? userData = null)
    {
        int serialId = Entities.GenerateSerialId();
        // Recorded before the show starts, because the event handlers ignore ids that are not in
        // dicCallback. The returned id does not prove that an entity exists: EntityExtension logs
        // an error and returns when the row is missing.
        dicCallback[serialId] = onShowSuccess;
        Entities.ShowEntity(serialId, entityId, logicType, priority, userData);
        return serialId;
    }

    public int ShowEntity<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(int entityId, Action<FrameworkEntity>? onShowSuccess, object? userData = null) where T : EntityLogic =>
        ShowEntity(entityId, typeof(T), onShowSuccess, DefaultPriority, userData);

    public int ShowEntity<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(int entityId, int priority, Action<FrameworkEntity>? onShowSuccess, object? userData = null) where T : EntityLogic =>
        ShowEntity(entityId, typeof(T), onShowSuccess, priority, userData);

    public int ShowEntity<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(string assetPath, int entityGroupId, int priority, Action<FrameworkEntity>? onShowSuccess, object? userData = null) where T : EntityLogic
    {
        int serialId = Entities.GenerateSerialId();
        dicCallback[serialId] = onShowSuccess;
        Entities.ShowEntity<T>(serialId, assetPath, entityGroupId, priority, userData);
        return serialId;
    }

    public bool HasEntity(int serialId) => GetEntity(serialId) != null;

    public FrameworkEntity? GetEntity(int serialId) => dicSerial2Entity.TryGetValue(serialId, out var e) ? e : null;

    /// <summary>
    /// A live view of the dictionary, not a copy: an entity that becomes shown during enumeration
    /// adds a key and makes the next step throw.
    /// </summary>
    public IEnumerable<FrameworkEntity> GetAllEntities() => dicSerial2Entity.Values;

    /// <summary>
    /// Takes a shown or a waiting id. For example, if id 7 is only in dicCallback, GetEntity gives
    /// null and the warning is logged, then the second branch hides it if the manager is loading or
    /// already holds it.
    /// </summary>
    public void HideEntity(int serialId)
    {
        var entity = GetEntity(serialId);
        if (entity == null) Log.Warning("Can not find entity('serial id:{0}') ", serialId);
        var entities = GameEntry.Entity;
        if (entity != null && !entity.IsDestroyed)
        {
            if (entities != null && entities.IsValidEntity(entity))
            {
                entities.DetachChildEntities(entity.Id);
                entities.DetachEntity(entity.Id);
                entities.HideEntity(entity);
            }
            else Log.Error("IsValidEntity:false");
        }
        else if (entities != null && (entities.IsLoadingEntity(serialId) || (dicCallback.ContainsKey(serialId) && entities.HasEntity(serialId))))
        {
            // Still waiting here but already shown by the manager (its shown event comes next frame): once the
            // id is forgotten that event is ignored, so the entity would stay in the scene with nobody to hide it.
            entities.HideEntity(serialId);
        }
        // Both removals run whichever branch was taken, so a success event arriving later finds no
        // entry and is ignored.
        dicSerial2Entity.Remove(serialId);
        dicCallback.Remove(serialId);
    }

    public void HideEntity(FrameworkEntity entity)
    {
        if (entity == null || entity.IsDestroyed) return;
        HideEntity(entity.Id);
    }

    public void HideAllEntity()
    {
        // The keys are copied first because HideEntity removes from both dictionaries while the
        // loop runs.
        var ids = new List<int>(dicSerial2Entity.Keys);
        ids.AddRange(dicCallback.Keys);
        foreach (var id in ids) HideEntity(id);
        dicSerial2Entity.Clear();
        dicCallback.Clear();
    }

    /// <summary>
    /// Forgets entities without hiding them; an owner that wants them gone must call HideAllEntity
    /// before releasing the loader. The null check lets this run on a loader that has no
    /// subscription.
    /// </summary>
    public void Clear()
    {
        Owner = null;
        dicSerial2Entity.Clear();
        dicCallback.Clear();
        if (m_Events != null)
        {
            m_Events.Unsubscribe(ShowEntitySuccessEventArgs.EventId, m_OnShowSuccess);
            m_Events.Unsubscribe(ShowEntityFailureEventArgs.EventId, m_OnShowFailure);
            m_Events = null;
        }
    }

    private void OnShowEntitySuccess(object? sender, GameEventArgs e)
    {
        var args = (ShowEntitySuccessEventArgs)e;
        var entity = args.Entity;
        // The event pool is shared, so shows requested elsewhere arrive here too; the dicCallback
        // lookup picks out this loader's own.
        if (entity == null || !dicCallback.TryGetValue(args.EntityId, out var callback)) return;
        // The id changes dictionaries before the callback runs, so the callback can already find
        // or hide its entity by serial id.
        dicSerial2Entity[args.EntityId] = entity;
        dicCallback.Remove(args.EntityId);
        if (callback == null) return;
        // An exception from the requester is logged here so that it does not travel into the event
        // dispatch.
        try { callback(entity); }
        catch (Exception ex) { Log.Error("Entity show callback of serial id '{0}' failed: {1}", args.EntityId, ex); }
    }

    private void OnShowEntityFailure(object? sender, GameEventArgs e)
    {
        var args = (ShowEntityFailureEventArgs)e;
        // Remove doubles as the ownership test: false means the id is not waiting here. The
        // requester's callback is not called on failure.
        if (!dicCallback.Remove(args.EntityId)) return;
        Log.Warning("{0} Show entity failure with error message '{1}'.", Owner?.ToString() ?? string.Empty, args.ErrorMessage);
    }
}
