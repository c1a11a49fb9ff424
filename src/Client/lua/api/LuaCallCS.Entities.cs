using GameHall.Engine;
using GameHall.Framework;
using GameHall.Lua;
using GameHall.Lua.Binding;
using FrameworkEntity = GameHall.Framework.Entity;

namespace Game;

/// <summary>
/// Entities shown for scripts, all through one loader and driven by the Lua entity logic; each shown entity is
/// announced to "LoadEntitySuccess" of the scripts' entity manager with its id and transform.
/// </summary>
public static partial class LuaCallCS
{
    private static EntityLoader? s_EntityLoader;
    private static LuaTable? m_EntityManagerLuaTable;

    private static readonly Action<FrameworkEntity> s_OnEntityShown = static entity => OnLoadEntitySuccess(entity);

    /// <summary>The one loader of every entity the scripts show; made with no owner on first use in a world.</summary>
    public static EntityLoader entityLoader => s_EntityLoader ??= EntityLoader.Create(null);

    private static EntityComponent Entities => GameEntry.Entity ?? throw new InvalidOperationException("the entity module is not running");

    [LuaExport] private static int ShowEntityImpl(int entity_id, int priority)
    {
        _ = Entities;
        return entityLoader.ShowEntity(entity_id, typeof(EntityLogicLua), s_OnEntityShown, priority);
    }

    [LuaExport] private static int ShowEntity2Impl(string? assetPath, int entityGroupId, int priority)
    {
        _ = Entities;
        return entityLoader.ShowEntity<EntityLogicLua>(assetPath ?? string.Empty, entityGroupId, priority, s_OnEntityShown);
    }

    [LuaExport] private static void HideEntityImpl(int serialId)
    {
        if (GameEntry.Entity != null) entityLoader.HideEntity(serialId);
    }

    [LuaExport] private static void HideAllEntityImpl()
    {
        if (GameEntry.Entity != null) entityLoader.HideAllEntity();
    }

    /// <summary>Tells the scripts' entity manager that an entity is shown: its id (the serial id) and its transform.</summary>
    [LuaExport] private static void OnLoadEntitySuccessImpl(FrameworkEntity? entity)
    {
        if (entity == null || entity.IsDestroyed) return;
        var lua = GameEntry.Lua;
        if (m_EntityManagerLuaTable == null || m_EntityManagerLuaTable.IsDisposed)
            m_EntityManagerLuaTable = lua?.GetClassLuaTable(EntityLogicLua.EntityManagerLuaName, EntityLogicLua.EntityManagerClassName);
        if (lua == null) Log.Error("LuaTable is invalid.");
        else lua.CallLuaFunction(m_EntityManagerLuaTable, "LoadEntitySuccess", entity.Id, entity.Transform);
    }

    [LuaExport] private static void DetachEntityImpl(int childEntityId) => Entities.DetachEntity(childEntityId);

    /// <summary>Detaches every child entity of the parent entity. A static function like every other of the class.</summary>
    [LuaExport] private static void DetachChildEntitiesImpl(int parentEntityId) => Entities.DetachChildEntities(parentEntityId);

    [LuaExport] private static void AttachEntityImpl(int childEntityId, int parentEntityId, Transform? parentTransform) =>
        Entities.AttachEntity(childEntityId, parentEntityId, Gone(parentTransform) ? null : parentTransform);

    [LuaExport] private static void AttachEntityImpl(int childEntityId, int parentEntityId, string? path) =>
        Entities.AttachEntity(childEntityId, parentEntityId, path ?? string.Empty);
}
