namespace GameHall.Engine;

/// <summary>
/// A part of a scene object. Components are made only through <see cref="SceneObject.AddComponent{T}"/>,
/// so a component is always attached to exactly one object for its whole life.
/// </summary>
public abstract class Component
{
    internal SceneObject? m_SceneObject;
    internal bool m_Destroyed;

    public SceneObject SceneObject =>
        m_SceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object; add it with SceneObject.AddComponent.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of the object this component sits on.</summary>
    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public bool IsDestroyed => m_Destroyed;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>
    /// Runs once, right after the component is added to its object and before any lifecycle hook, whether the
    /// object is active or not. Registries that must know every component of a kind hook in here.
    /// </summary>
    protected virtual void OnAttached() { }

    internal void NotifyAttached()
    {
        try { OnAttached(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy()
    {
        if (m_Destroyed || m_SceneObject == null) return;
        EnsureRemovable();
        m_SceneObject.Graph.QueueDestroy(this);
    }

    /// <summary>Removes this component now: disable and destroy hooks run before this returns.</summary>
    public void DestroyNow()
    {
        if (m_Destroyed || m_SceneObject == null) return;
        EnsureRemovable();
        TearDown();
        m_SceneObject.RemoveComponentEntry(this);
    }

    private void EnsureRemovable()
    {
        if (this is Transform)
            throw new InvalidOperationException("A transform can not be removed from its object; destroy the object instead.");
    }

    /// <summary>Runs the component's own end-of-life work; the object takes care of the bookkeeping.</summary>
    internal virtual void TearDown() => m_Destroyed = true;
}
