using System.Diagnostics.CodeAnalysis;
using GameHall.Engine;
using GameHall.Framework;

namespace Game;

/// <summary>
/// Entity helpers over the entity component: run-wide serial ids (they are the entity ids too) and shows
/// that take the asset and group from the data tables, adding the entity group on first use.
/// </summary>
public static class EntityExtension
{
    private static int s_SerialId;

    // A world reset starts a new run: ids start at 1 again.
    static EntityExtension() => World.AddResetHandler(static () => s_SerialId = 0);

    /// <summary>The next serial id; the first of a run is 1.</summary>
    public static int GenerateSerialId(this EntityComponent entityComponent) => ++s_SerialId;

    public static void ShowEntity<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(this EntityComponent entityComponent, int serialId, int entityId, int priority, object? userData) where T : EntityLogic =>
        entityComponent.ShowEntity(serialId, entityId, typeof(T), priority, userData);

    /// <summary>Shows the entity row <paramref name="entityId"/>; a missing row logs an error and shows nothing.</summary>
    public static void ShowEntity(this EntityComponent entityComponent, int serialId, int entityId, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type logicType, int priority, object? userData)
    {
        var entityData = GameEntry.Data?.GetData<Game.Data.DataEntity>()?.GetEntityData(entityId);
        if (entityData == null)
        {
            Log.Error("Can not load entity id '{0}' from data table.", entityId);
            return;
        }
        if (!EnsureGroup(entityComponent, entityData.EntityGroupData)) return;
        if (string.IsNullOrEmpty(entityData.AssetPath))
        {
            Log.Error("Can not load entity id '{0}' from data table.", entityId);
            return;
        }
        entityComponent.ShowEntity(serialId, logicType, entityData.AssetPath, entityData.EntityGroupData.Name, priority, userData);
    }

    /// <summary>Shows an asset given by path in the entity group row <paramref name="entityGroupId"/>.</summary>
    public static void ShowEntity<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(this EntityComponent entityComponent, int serialId, string assetPath, int entityGroupId, int priority, object? userData)
        where T : EntityLogic
    {
        var groupData = GameEntry.Data?.GetData<Game.Data.DataEntity>()?.GetEntityGroupData(entityGroupId);
        if (groupData == null)
        {
            Log.Error("Can not load entity group id '{0}' from data table.", entityGroupId);
            return;
        }
        if (string.IsNullOrEmpty(assetPath))
        {
            Log.Error("Entity asset path is invalid for entity group id '{0}'.", entityGroupId);
            return;
        }
        if (!EnsureGroup(entityComponent, groupData)) return;
        entityComponent.ShowEntity(serialId, typeof(T), assetPath, groupData.Name, priority, userData);
    }

    private static bool EnsureGroup(EntityComponent entityComponent, Game.Data.EntityGroupData group)
    {
        if (entityComponent.HasEntityGroup(group.Name)) return true;
        var pool = group.PoolParamData;
        bool added;
        try
        {
            // Without a pool row (the data module already warned) the framework's defaults stand in.
            added = pool == null
                ? entityComponent.AddEntityGroup(group.Name, 60f, 16, 60f, 0)
                : entityComponent.AddEntityGroup(group.Name, pool.InstanceAutoReleaseInterval, pool.InstanceCapacity, pool.InstanceExpireTime, pool.InstancePriority);
        }
        catch (ArgumentException e)
        {
            // Pool parameters come from a data table: a bad row is reported, not thrown into the caller.
            Log.Error("Can not add entity group '{0}' (entity group id '{1}'): {2}", group.Name, group.Id, e.Message);
            return false;
        }
        if (added || entityComponent.HasEntityGroup(group.Name)) return true;
        Log.Error("Can not add entity group '{0}' (entity group id '{1}').", group.Name, group.Id);
        return false;
    }
}
