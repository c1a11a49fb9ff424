using GameHall.Engine;

namespace GameHall.Framework;

/// <summary>
/// The behaviour of an entity: the component on an entity's object that the entity manager calls. Client
/// entity types derive from it. Order the manager keeps: <see cref="OnInit"/> once per instance (a pooled
/// instance is not initialised again); <see cref="OnShow"/>; per frame <see cref="OnUpdate"/> while shown;
/// attach and detach hooks as the entity joins or leaves a parent entity; <see cref="OnHide"/>; and
/// <see cref="OnRecycle"/> in the manager's next update, when the instance goes back to its group's pool.
/// </summary>
public abstract class EntityLogic : Behaviour
{
    private Transform? m_OriginalParent;

    /// <summary>The manager's record of this entity.</summary>
    public Entity Entity { get; private set; } = null!;

    /// <summary>True between show and hide.</summary>
    public bool Available { get; private set; }

    public bool Visible
    {
        get => Available && SceneObject.ActiveSelf;
        set
        {
            if (!Available) return;
            SceneObject.SetActive(value);
        }
    }

    public Transform CachedTransform => Transform;

    /// <summary>Once per instance. The parent the object has now is where <see cref="OnDetachFrom"/> puts it back.</summary>
    public virtual void OnInit(object? userData)
    {
        Entity = GetComponent<Entity>()!;
        m_OriginalParent = Transform.Parent;
    }

    public virtual void OnRecycle() { }

    public virtual void OnShow(object? userData)
    {
        Available = true;
        SceneObject.SetActive(true);
    }

    public virtual void OnHide(bool isShutdown, object? userData)
    {
        SceneObject.SetActive(false);
        Available = false;
    }

    /// <summary>A child entity was attached to this one.</summary>
    public virtual void OnAttached(EntityLogic childEntity, Transform parentTransform, object? userData) { }

    /// <summary>A child entity was detached from this one.</summary>
    public virtual void OnDetached(EntityLogic childEntity, object? userData) { }

    /// <summary>This entity was attached to a parent: its object moves under <paramref name="parentTransform"/>.</summary>
    public virtual void OnAttachTo(EntityLogic parentEntity, Transform parentTransform, object? userData) =>
        Transform.SetParent(parentTransform, keepWorldPlacement: false);

    /// <summary>This entity left its parent (none when the call is made without one): back under the parent it had at init.</summary>
    public virtual void OnDetachFrom(EntityLogic? parentEntity, object? userData)
    {
        if (m_OriginalParent != null && !m_OriginalParent.IsDestroyed) Transform.SetParent(m_OriginalParent, keepWorldPlacement: false);
        else Transform.SetParent(null, keepWorldPlacement: false);
    }

    public virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) { }
}
