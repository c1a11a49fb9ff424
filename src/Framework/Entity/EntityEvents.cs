namespace GameHall.Framework;

/// <summary>An entity is shown (fresh or from its group's pool). Fired on the event pool; the record goes back after dispatch.</summary>
public sealed class ShowEntitySuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(ShowEntitySuccessEventArgs).GetHashCode();
    public override int Id => EventId;

    /// <summary>The shown entity; it may be hidden again by the time the event arrives.</summary>
    public Entity? Entity { get; private set; }
    public int EntityId { get; private set; }
    public Type? EntityLogicType { get; private set; }
    /// <summary>Seconds the asset took to load; 0 for a pooled instance.</summary>
    public float Duration { get; private set; }
    public object? UserData { get; private set; }

    public static ShowEntitySuccessEventArgs Create(Entity entity, Type logicType, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<ShowEntitySuccessEventArgs>();
        e.Entity = entity;
        e.EntityId = entity.Id;
        e.EntityLogicType = logicType;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        Entity = null;
        EntityId = 0;
        EntityLogicType = null;
        Duration = 0f;
        UserData = null;
    }
}

/// <summary>An entity could not be shown: its asset did not load or could not be made into an entity.</summary>
public sealed class ShowEntityFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(ShowEntityFailureEventArgs).GetHashCode();
    public override int Id => EventId;

    public int EntityId { get; private set; }
    public Type? EntityLogicType { get; private set; }
    public string EntityAssetName { get; private set; } = string.Empty;
    public string EntityGroupName { get; private set; } = string.Empty;
    public string ErrorMessage { get; private set; } = string.Empty;
    public object? UserData { get; private set; }

    public static ShowEntityFailureEventArgs Create(int entityId, Type logicType, string assetName, string groupName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<ShowEntityFailureEventArgs>();
        e.EntityId = entityId;
        e.EntityLogicType = logicType;
        e.EntityAssetName = assetName;
        e.EntityGroupName = groupName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        EntityId = 0;
        EntityLogicType = null;
        EntityAssetName = string.Empty;
        EntityGroupName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}

/// <summary>A shown entity was hidden.</summary>
public sealed class HideEntityCompleteEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(HideEntityCompleteEventArgs).GetHashCode();
    public override int Id => EventId;

    public int EntityId { get; private set; }
    public string EntityAssetName { get; private set; } = string.Empty;
    public EntityGroup? EntityGroup { get; private set; }
    public object? UserData { get; private set; }

    public static HideEntityCompleteEventArgs Create(int entityId, string assetName, EntityGroup? group, object? userData)
    {
        var e = ReferencePool.Acquire<HideEntityCompleteEventArgs>();
        e.EntityId = entityId;
        e.EntityAssetName = assetName;
        e.EntityGroup = group;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        EntityId = 0;
        EntityAssetName = string.Empty;
        EntityGroup = null;
        UserData = null;
    }
}
