using System.Diagnostics.CodeAnalysis;
namespace GameHall.Engine;

/// <summary>
/// An object in the scene: a name, a transform that places it in the hierarchy, and a list of components.
/// A new object starts active, as a root of the current world's scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> m_Components = new(4);
    private Transform m_Transform;
    private bool m_ActiveSelf = true;
    private bool m_ActiveInHierarchy;
    private bool m_Destroying;
    private bool m_Destroyed;
    private string m_Name;
    private string m_Tag = string.Empty;
    private int m_Layer;

    public SceneObject(string? name = null, Transform? parent = null) : this(name, parent, rect: false) { }

    private SceneObject(string? name, Transform? parent, bool rect)
    {
        m_Name = name ?? "SceneObject";
        Graph = World.Scene;
        m_Transform = rect ? new RectTransform() : new Transform();
        m_Transform.m_SceneObject = this;
        m_Components.Add(m_Transform);
        Graph.AddRoot(this);
        m_ActiveInHierarchy = true;
        if (parent != null) m_Transform.SetParent(parent, keepWorldPlacement: false);
    }

    /// <summary>Makes an object whose transform is a <see cref="RectTransform"/>, as UI objects need.</summary>
    public static SceneObject CreateRect(string? name = null, Transform? parent = null) => new(name, parent, rect: true);

    internal SceneGraph Graph { get; }

    public string Name
    {
        get => m_Name;
        set => m_Name = value ?? string.Empty;
    }

    /// <summary>A layer number (0..31) for cameras and raycasts to filter by; <see cref="LayerNames"/> names them.</summary>
    public int Layer
    {
        get => m_Layer;
        set
        {
            if (m_Layer == value) return;
            m_Layer = value;
            // Cameras pick the canvases they draw by layer.
            m_Transform.MarkLayoutDirty();
        }
    }

    /// <summary>A free label that content looks objects up by (<see cref="SceneGraph.FindWithTag"/>); empty when untagged.</summary>
    public string Tag
    {
        get => m_Tag;
        set => m_Tag = value ?? string.Empty;
    }

    /// <summary>Whether this root object survives loading another scene.</summary>
    public bool KeepAcrossScenes { get; set; }

    public Transform Transform => m_Transform;
    public RectTransform? RectTransform => m_Transform as RectTransform;

    public bool ActiveSelf => m_ActiveSelf;
    public bool ActiveInHierarchy => m_ActiveInHierarchy;
    public bool IsDestroyed => m_Destroyed;
    public IReadOnlyList<Component> Components => m_Components;

    public void SetActive(bool active)
    {
        if (m_ActiveSelf == active || m_Destroyed) return;
        m_ActiveSelf = active;
        m_Transform.MarkLayoutDirty();
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("An object has exactly one transform; use EnsureRectTransform for a rect transform.", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    private Component Attach(Component component)
    {
        if (m_Destroyed) throw new InvalidOperationException($"Can not add a component to the destroyed object '{m_Name}'.");
        if (component is Transform) throw new ArgumentException("An object has exactly one transform.");
        component.m_SceneObject = this;
        m_Components.Add(component);
        component.NotifyAttached();
        if (component is Behaviour b && m_ActiveInHierarchy)
        {
            b.Wake();
            if (b.Enabled && m_ActiveInHierarchy && !b.IsDestroyed) b.GoLive();
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_Components)
        {
            if (c is T t && !c.m_Destroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_Components)
        {
            if (!c.m_Destroyed && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    /// <summary>
    /// The first live component whose type, or a base type of it, has this short name ("Label", "Image"): the
    /// form scripts use, which have no type objects to pass.
    /// </summary>
    public Component? GetComponent(string typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        foreach (var c in m_Components)
        {
            if (c.m_Destroyed) continue;
            for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            {
                if (t.Name == typeName) return c;
            }
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in m_Components)
        {
            if (c is T t && !c.m_Destroyed) results.Add(t);
        }
    }

    /// <summary>The first matching component on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in m_Transform.m_Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !m_ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in m_Transform.m_Children) child.SceneObject.CollectInChildren(results, includeInactive);
    }

    /// <summary>The first matching component on this object or on one of its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = m_Transform; t != null; t = t.m_Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Gives the object a rect transform in place of its plain one, keeping its parent, children,
    /// sibling position and local placement. Does nothing if it already has one.
    /// </summary>
    public RectTransform EnsureRectTransform()
    {
        if (m_Transform is RectTransform existing) return existing;
        var old = m_Transform;
        var rect = new RectTransform { m_SceneObject = this };
        rect.AdoptPlacementOf(old);
        m_Transform = rect;
        m_Components[0] = rect;
        old.m_Destroyed = true;
        return rect;
    }

    /// <summary>Destroys the object and everything below it at the end of the frame.</summary>
    public void Destroy()
    {
        if (m_Destroyed) return;
        Graph.QueueDestroy(this);
    }

    /// <summary>Destroys the object and everything below it now; disable hooks run first, then destroy hooks.</summary>
    public void DestroyNow()
    {
        if (m_Destroyed || m_Destroying) return;
        m_Destroying = true;
        RefreshActiveInHierarchy();
        DestroySubtree();
        m_Transform.DetachFromHierarchy();
    }

    private void DestroySubtree()
    {
        foreach (var c in m_Components.ToArray())
        {
            if (!c.m_Destroyed) c.TearDown();
        }
        foreach (var child in m_Transform.m_Children.ToArray()) child.SceneObject.DestroySubtree();
        m_Destroying = true;
        m_Destroyed = true;
    }

    internal void RemoveComponentEntry(Component component) => m_Components.Remove(component);

    /// <summary>
    /// Recomputes whether the object is active in the hierarchy and, on a change, runs the hooks
    /// down the subtree: awake and enable on the way up, disable (and routine cancellation) on the way down.
    /// </summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = m_Transform.m_Parent;
        bool active = m_ActiveSelf && !m_Destroying && (parent == null || parent.SceneObject.m_ActiveInHierarchy);
        if (active == m_ActiveInHierarchy) return;
        m_ActiveInHierarchy = active;
        foreach (var c in m_Components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            if (active)
            {
                // A hook may deactivate the object again; stop waking the rest when it does.
                if (!m_ActiveInHierarchy) break;
                b.Wake();
                if (b.Enabled && m_ActiveInHierarchy) b.GoLive();
            }
            else
            {
                b.StopAllRoutines();
                b.GoDormant();
            }
        }
        foreach (var child in m_Transform.m_Children.ToArray()) child.SceneObject.RefreshActiveInHierarchy();
    }

    public override string ToString() => m_Name;
}
