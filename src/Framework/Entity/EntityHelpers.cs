using GameHall.Engine;

namespace GameHall.Framework;

/// <summary>Turns loaded entity assets into instances and lets them go; <see cref="DefaultEntityHelper"/> serves engine prefabs.</summary>
public interface IEntityHelper
{
    /// <summary>A fresh object from a loaded asset; throws when the asset is not an entity template.</summary>
    SceneObject InstantiateEntity(object entityAsset);

    /// <summary>Puts an instance (fresh or pooled) into its group and gives back its <see cref="Entity"/> record, added when missing.</summary>
    Entity CreateEntity(SceneObject entityInstance, EntityGroup entityGroup, object? userData);

    /// <summary>Destroys the instance (when there is one) and gives the asset back to the resource manager.</summary>
    void ReleaseEntity(object entityAsset, SceneObject? entityInstance);
}

/// <summary>The scene side of an entity group: the object its entities sit under.</summary>
public interface IEntityGroupHelper { }

/// <summary>The plain group object.</summary>
public sealed class DefaultEntityGroupHelper : Behaviour, IEntityGroupHelper { }

/// <summary>Entity helper for engine <see cref="Prefab"/>s: instances go under the group's object.</summary>
public sealed class DefaultEntityHelper : IEntityHelper
{
    private ResourceManager? m_Resource;

    public SceneObject InstantiateEntity(object entityAsset)
    {
        ArgumentNullException.ThrowIfNull(entityAsset);
        m_Resource ??= FrameworkModules.Find<ResourceManager>();
        if (entityAsset is not Prefab prefab) throw new InvalidOperationException($"Entity asset is a {entityAsset.GetType().Name}, not a prefab.");
        return prefab.Instantiate();
    }

    public Entity CreateEntity(SceneObject entityInstance, EntityGroup entityGroup, object? userData)
    {
        ArgumentNullException.ThrowIfNull(entityInstance);
        ArgumentNullException.ThrowIfNull(entityGroup);
        if (entityGroup.Helper is Component groupObject && entityInstance.Transform.Parent != groupObject.Transform)
            entityInstance.Transform.SetParent(groupObject.Transform, keepWorldPlacement: false);
        return entityInstance.GetOrAddComponent<Entity>();
    }

    public void ReleaseEntity(object entityAsset, SceneObject? entityInstance)
    {
        ArgumentNullException.ThrowIfNull(entityAsset);
        m_Resource ??= FrameworkModules.Find<ResourceManager>();
        m_Resource?.UnloadAsset(entityAsset);
        entityInstance?.DestroyNow();
    }
}

/// <summary>An entity instance in its group's pool: the object with the asset and the helper that made it.</summary>
internal sealed class EntityInstanceObject : ObjectBase
{
    private object m_Asset = null!;
    private IEntityHelper m_Helper = null!;

    public static EntityInstanceObject Create(string assetName, object asset, SceneObject instance, IEntityHelper helper, int priority)
    {
        var obj = new EntityInstanceObject { m_Asset = asset, m_Helper = helper };
        obj.Initialize(assetName, instance, locked: false, priority);
        return obj;
    }

    protected internal override void Release(bool isShutdown) => m_Helper.ReleaseEntity(m_Asset, (SceneObject)Target);
}
