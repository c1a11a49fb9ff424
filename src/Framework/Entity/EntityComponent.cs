/*
 * Gives scene code access to the entity manager, which holds the entity state, while this
 * component keeps just the root transform. Most members pass straight through. The ones that do
 * more prepare what the manager relies on: the helper is installed on awake and again before each
 * show, a group's scene object is built before the group is registered, and the resource loader is
 * touched before an entity is requested. Groups must be added by name before their objects appear
 * under the root.
 */
using System.Diagnostics.CodeAnalysis;
using GameHall.Engine;

namespace GameHall.Framework;

/// <summary>
/// The entity component: the entity manager's scene side. It owns the instance root, makes an object
/// "Entity Group - name" per group (entities sit under it), installs the entity helper and forwards the
/// manager's operations.
/// </summary>
public sealed class EntityComponent : FrameworkComponent
{
    public const string DefaultInstanceRootName = "Entity Instances";

    /// <summary>
    /// Null until first needed or assigned; read it through InstanceRoot, which also replaces a
    /// destroyed root.
    /// </summary>
    private Transform? m_InstanceRoot;

    /// <summary>
    /// Looked up on each use rather than cached, so no manager reference is held here.
    /// </summary>
    private static EntityManager Manager => FrameworkModules.Get<EntityManager>();

    public Transform InstanceRoot
    {
        get
        {
            // A new root starts empty: group objects made under an earlier root are not moved to
            // it.
            if (m_InstanceRoot == null || m_InstanceRoot.IsDestroyed) m_InstanceRoot = new SceneObject(DefaultInstanceRootName, Transform).Transform;
            return m_InstanceRoot;
        }
        // Affects only groups added afterwards, because AddEntityGroup reads the root once, when
        // it creates the group's object.
        set => m_InstanceRoot = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The entity helper; engine prefabs (<see cref="DefaultEntityHelper"/>) unless set.</summary>
    public IEntityHelper EntityHelper
    {
        get
        {
            // The getter has a side effect: reading it installs the default helper when the
            // manager has none. A helper set earlier is kept.
            if (Manager.EntityHelper == null) Manager.SetEntityHelper(new DefaultEntityHelper());
            return Manager.EntityHelper!;
        }
        set => Manager.SetEntityHelper(value);
    }

    public int EntityGroupCount => Manager.EntityGroupCount;
    public int EntityCount => Manager.EntityCount;

    /// <summary>
    /// The value is discarded; the read is made only to install the default helper.
    /// </summary>
    protected override void OnAwake() => _ = EntityHelper;

    public bool HasEntityGroup(string entityGroupName) => Manager.HasEntityGroup(entityGroupName);
    public EntityGroup? GetEntityGroup(string entityGroupName) => Manager.GetEntityGroup(entityGroupName);
    public EntityGroup[] GetAllEntityGroups() => Manager.GetAllEntityGroups();

    /// <summary>Adds a group with its object under the instance root; false for an empty or used name.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A negative capacity or expire time.</exception>
    public bool AddEntityGroup(string entityGroupName, float instanceAutoReleaseInterval, int instanceCapacity, float instanceExpireTime, int instancePriority)
    {
        // Checked before anything is created, so an empty or used name costs no scene object.
        if (string.IsNullOrEmpty(entityGroupName) || Manager.HasEntityGroup(entityGroupName)) return false;
        var groupObject = new SceneObject("Entity Group - " + entityGroupName, InstanceRoot);
        var helper = groupObject.AddComponent<DefaultEntityGroupHelper>();
        // Stays false if the manager throws, so the finally block destroys the group object both
        // on refusal and on an exception, which still reaches the caller.
        bool added = false;
        try
        {
            added = Manager.AddEntityGroup(entityGroupName, instanceAutoReleaseInterval, instanceCapacity, instanceExpireTime, instancePriority, helper);
            return added;
        }
        finally
        {
            // Refused, or pool parameters the object pool rejects: no empty group object is left behind.
            if (!added) groupObject.DestroyNow();
        }
    }

    public bool HasEntity(int entityId) => Manager.HasEntity(entityId);
    public bool HasEntity(string entityAssetName) => Manager.HasEntity(entityAssetName);
    public Entity? GetEntity(int entityId) => Manager.GetEntity(entityId);
    public Entity? GetEntity(string entityAssetName) => Manager.GetEntity(entityAssetName);
    public Entity[] GetEntities(string entityAssetName) => Manager.GetEntities(entityAssetName);
    public Entity[] GetAllLoadedEntities() => Manager.GetAllLoadedEntities();
    public int[] GetAllLoadingEntityIds() => Manager.GetAllLoadingEntityIds();
    public bool IsLoadingEntity(int entityId) => Manager.IsLoadingEntity(entityId);
    public bool IsValidEntity(Entity? entity) => Manager.IsValidEntity(entity);

    /// <summary>
    /// The constraint makes the compiler reject types that are not an EntityLogic. The overload
    /// taking a Type has no such check; there a wrong type only surfaces when Entity.Init returns
    /// false. The attribute keeps the parameterless constructor when the program is trimmed.
    /// </summary>
    public void ShowEntity<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(int entityId, string entityAssetName, string entityGroupName, int priority = 0, object? userData = null) where T : EntityLogic =>
        ShowEntity(entityId, typeof(T), entityAssetName, entityGroupName, priority, userData);

    public void ShowEntity(int entityId, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type entityLogicType, string entityAssetName, string entityGroupName, int priority, object? userData)
    {
        // Read for its side effect, so that a helper is in place before the manager handles the
        // request.
        _ = EntityHelper;
        // The resource component chooses its loader on first need (the content folder in editor resource mode).
        _ = FrameworkComponents.Get<ResourceComponent>()?.Loader;
        Manager.ShowEntity(entityId, entityLogicType, entityAssetName, entityGroupName, priority, userData);
    }

    public bool HideEntity(int entityId, object? userData = null) => Manager.HideEntity(entityId, userData);
    public bool HideEntity(Entity entity, object? userData = null) => Manager.HideEntity(entity, userData);
    public void HideAllLoadedEntities(object? userData = null) => Manager.HideAllLoadedEntities(userData);
    public void HideAllLoadingEntities() => Manager.HideAllLoadingEntities();

    public Entity? GetParentEntity(int childEntityId) => Manager.GetParentEntity(childEntityId);
    public Entity[] GetChildEntities(int parentEntityId) => Manager.GetChildEntities(parentEntityId);
    /// <summary>
    /// A call with just the two ids binds here, with a null parent transform. A bare null as third
    /// argument fits both overloads and does not compile, so name the parameter or cast it.
    /// </summary>
    public bool AttachEntity(int childEntityId, int parentEntityId, Transform? parentTransform = null, object? userData = null) =>
        Manager.AttachEntity(childEntityId, parentEntityId, parentTransform, userData);
    /// <summary>
    /// A string in third place is taken as the transform path, so string user data must be passed
    /// by name or in fourth place.
    /// </summary>
    public bool AttachEntity(int childEntityId, int parentEntityId, string parentTransformPath, object? userData = null) =>
        Manager.AttachEntity(childEntityId, parentEntityId, parentTransformPath, userData);
    public bool DetachEntity(int childEntityId, object? userData = null) => Manager.DetachEntity(childEntityId, userData);
    public void DetachChildEntities(int parentEntityId, object? userData = null) => Manager.DetachChildEntities(parentEntityId, userData);
}
