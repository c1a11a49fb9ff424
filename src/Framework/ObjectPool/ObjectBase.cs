namespace GameHall.Framework;

/// <summary>
/// One pooled thing (a form or entity instance) with what the pool needs to decide when to hand it out again
/// and when to let it go. Subclasses say how to release the target for good in <see cref="Release"/>.
/// </summary>
public abstract class ObjectBase
{
    private string m_Name = string.Empty;
    private object? m_Target;

    /// <summary>Objects of one name are interchangeable: a spawn by name may hand out any of them.</summary>
    public string Name => m_Name;

    /// <summary>The pooled thing itself; the pool finds objects by it (reference equality).</summary>
    public object Target => m_Target ?? throw new InvalidOperationException("The pool object has not been initialised.");

    /// <summary>A locked object is never released while unused.</summary>
    public bool Locked { get; set; }

    /// <summary>When the pool must shrink, lower priorities go first.</summary>
    public int Priority { get; set; }

    /// <summary>Unscaled seconds (<see cref="Engine.Clock.UnscaledTime"/>) when it was last spawned or unspawned.</summary>
    public double LastUseTime { get; internal set; }

    /// <summary>A subclass may hold an unused object back from release (for example while it still fades out).</summary>
    public virtual bool CustomCanReleaseFlag => true;

    protected void Initialize(string name, object target, bool locked = false, int priority = 0)
    {
        m_Name = name ?? string.Empty;
        m_Target = target ?? throw new ArgumentNullException(nameof(target));
        Locked = locked;
        Priority = priority;
        LastUseTime = Engine.World.Clock.UnscaledTime;
    }

    /// <summary>Called when the pool hands the object out.</summary>
    protected internal virtual void OnSpawn() { }

    /// <summary>Called when the object comes back to the pool.</summary>
    protected internal virtual void OnUnspawn() { }

    /// <summary>Lets the target go for good; <paramref name="isShutdown"/> when the whole pool is being shut down.</summary>
    protected internal abstract void Release(bool isShutdown);
}
