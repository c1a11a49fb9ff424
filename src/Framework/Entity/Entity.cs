/*
 * Serves as the bridge between the entity manager and the EntityLogic on the same scene object.
 * Init stores the show's facts and settles which logic to use, and the other internal methods each
 * forward one lifecycle step to that logic. With no logic, a step is silently skipped; an
 * exception from a hook is caught and logged in Fault, so the caller never sees it. When the
 * object is destroyed, the manager is told through OnDestroy.
 */
using System.Diagnostics.CodeAnalysis;
using GameHall.Engine;

namespace GameHall.Framework;

/// <summary>
/// The entity manager's record on an entity's object: its id (the caller's, unique while shown), asset,
/// group and <see cref="EntityLogic"/>. The manager calls the logic through it, so that a hook that throws
/// is logged and the manager's bookkeeping goes on.
/// </summary>
public sealed class Entity : Behaviour
{
    /// <summary>
    /// Null until Init has run, so an object destroyed before its first Init reports to nobody.
    /// </summary>
    private EntityManager? m_Manager;

    public int Id { get; private set; }
    public string EntityAssetName { get; private set; } = string.Empty;
    public EntityGroup? EntityGroup { get; private set; }
    public EntityLogic? Logic { get; private set; }

    /// <summary>Takes the show's facts; makes the logic of the wanted type (replacing one of another type). False when it can not be made.</summary>
    internal bool Init(EntityManager manager, int entityId, string assetName, EntityGroup group, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type logicType, object? userData)
    {
        m_Manager = manager;
        Id = entityId;
        EntityAssetName = assetName;
        EntityGroup = group;
        // A live logic of exactly this type is kept and true is returned before OnInit, so OnInit
        // does not run again on reuse. A subclass counts as another type.
        if (Logic != null && !Logic.IsDestroyed && Logic.GetType() == logicType) return true;
        if (Logic != null && !Logic.IsDestroyed) Logic.DestroyNow();
        // A component already on the object is preferred over adding one. If the type is not an
        // EntityLogic both casts give null, and Init returns false.
        Logic = SceneObject.GetComponent(logicType) as EntityLogic ?? SceneObject.AddComponent(logicType) as EntityLogic;
        if (Logic == null) return false;
        // An exception in OnInit is only logged, so Init still returns true.
        Call(static (l, d) => l.OnInit(d), userData, "init");
        return true;
    }

    internal void Recycle() => Call(static (l, _) => l.OnRecycle(), null, "recycle");
    internal void Show(object? userData) => Call(static (l, d) => l.OnShow(d), userData, "show");

    internal void Hide(bool isShutdown, object? userData)
    {
        if (Logic == null) return;
        try { Logic.OnHide(isShutdown, userData); }
        catch (Exception e) { Fault("hide", e); }
    }

    internal void Attached(Entity child, Transform parentTransform, object? userData)
    {
        if (Logic == null || child.Logic == null) return;
        try { Logic.OnAttached(child.Logic, parentTransform, userData); }
        catch (Exception e) { Fault("attached", e); }
    }

    internal void Detached(Entity child, object? userData)
    {
        if (Logic == null || child.Logic == null) return;
        try { Logic.OnDetached(child.Logic, userData); }
        catch (Exception e) { Fault("detached", e); }
    }

    internal void AttachTo(Entity parent, Transform parentTransform, object? userData)
    {
        if (Logic == null || parent.Logic == null) return;
        try { Logic.OnAttachTo(parent.Logic, parentTransform, userData); }
        catch (Exception e) { Fault("attach-to", e); }
    }

    internal void DetachFrom(Entity? parent, object? userData)
    {
        // Unlike in AttachTo, a missing parent does not stop the hook; the logic then receives
        // null as its parent.
        if (Logic == null) return;
        try { Logic.OnDetachFrom(parent?.Logic, userData); }
        catch (Exception e) { Fault("detach-from", e); }
    }

    internal void UpdateEntity(float elapseSeconds, float realElapseSeconds)
    {
        if (Logic == null) return;
        try { Logic.OnUpdate(elapseSeconds, realElapseSeconds); }
        catch (Exception e) { Fault("update", e); }
    }

    protected override void OnDestroy() => m_Manager?.OnEntityDestroyed(this);

    /// <summary>
    /// User data travels as an argument so that the callers' static lambdas capture nothing. Hooks
    /// with other parameters repeat this pattern themselves.
    /// </summary>
    private void Call(Action<EntityLogic, object?> hook, object? userData, string what)
    {
        if (Logic == null) return;
        try { hook(Logic, userData); }
        catch (Exception e) { Fault(what, e); }
    }

    private void Fault(string what, Exception e) =>
        Log.Error("Entity '{0}' (id {1}) failed in its {2} hook: {3}", EntityAssetName, Id, what, e);
}
