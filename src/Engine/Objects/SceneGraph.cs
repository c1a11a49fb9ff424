namespace GameHall.Engine;

/// <summary>
/// The objects of the current world: the ordered root objects, the behaviours that run each frame,
/// the destroy queue, and the registered scenes with the one that is loaded.
/// Reached as <see cref="World.Scene"/>.
/// </summary>
public sealed class SceneGraph
{
    private readonly List<SceneObject> m_Roots = new();
    private readonly List<Behaviour> m_Live = new();
    private readonly List<Behaviour> m_Snapshot = new();
    private readonly List<object> m_DestroyQueue = new();
    private readonly Dictionary<int, SceneDefinition> m_Scenes = new();
    private int? m_PendingScene;

    internal RoutineScheduler Routines { get; } = new();

    public IReadOnlyList<SceneObject> Roots => m_Roots;

    /// <summary>Build index of the loaded scene, or -1 before any scene is loaded.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    public string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>
    /// Finds an object by its path from a root, such as "Canvas/UILaunchForm/BG/Hint"; inactive objects too.
    /// </summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var trimmed = path.Trim('/');
        int slash = trimmed.IndexOf('/');
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var root in m_Roots)
        {
            if (root.Name != rootName) continue;
            if (slash < 0) return root;
            var found = root.Transform.Find(trimmed[(slash + 1)..]);
            if (found != null) return found.SceneObject;
        }
        return null;
    }

    /// <summary>The first active object with the tag, depth first in root order; null when there is none.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        foreach (var root in m_Roots)
        {
            var found = FindWithTag(root, tag);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindWithTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Tag == tag) return o;
        foreach (var child in o.Transform.Children)
        {
            var found = FindWithTag(child.SceneObject, tag);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of a type in the scene, depth first in root order.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var root in m_Roots) results.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return results;
    }

    /// <summary>Registers a scene by build index and name; loading it destroys the current objects and runs <paramref name="build"/>.</summary>
    public void RegisterScene(int index, string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        m_Scenes[index] = new SceneDefinition(index, name, build);
    }

    public bool HasScene(int index) => m_Scenes.ContainsKey(index);

    /// <summary>Asks for a scene to replace the current one at the end of this frame. False for an unknown index.</summary>
    public bool LoadScene(int index)
    {
        if (!m_Scenes.ContainsKey(index))
        {
            EngineLog.LogError($"Scene with build index {index} is not registered.");
            return false;
        }
        m_PendingScene = index;
        return true;
    }

    public bool LoadScene(string name)
    {
        foreach (var scene in m_Scenes.Values)
        {
            if (scene.Name == name) return LoadScene(scene.Index);
        }
        EngineLog.LogError($"Scene '{name}' is not registered.");
        return false;
    }

    /// <summary>Loads a registered scene now, outside the frame loop (the entry's first scene, tests).</summary>
    public bool LoadSceneNow(int index)
    {
        if (!m_Scenes.TryGetValue(index, out var scene))
        {
            EngineLog.LogError($"Scene with build index {index} is not registered.");
            return false;
        }
        m_PendingScene = null;
        foreach (var root in m_Roots.ToArray())
        {
            if (!root.KeepAcrossScenes) root.DestroyNow();
        }
        ActiveSceneIndex = scene.Index;
        ActiveSceneName = scene.Name;
        try { scene.Build(); }
        catch (Exception e) { EngineLog.LogException(e); }
        return true;
    }

    internal void AddRoot(SceneObject o) => m_Roots.Add(o);
    internal void RemoveRoot(SceneObject o) => m_Roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => m_Roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!m_Roots.Remove(o)) return;
        m_Roots.Insert(Math.Clamp(index, 0, m_Roots.Count), o);
    }

    internal void AddLive(Behaviour b)
    {
        if (b.m_InLiveList) return;
        b.m_InLiveList = true;
        m_Live.Add(b);
    }

    internal void QueueDestroy(object target)
    {
        if (!m_DestroyQueue.Contains(target)) m_DestroyQueue.Add(target);
    }

    /// <summary>The behaviour step: start for those not started yet, then update, then late update.</summary>
    internal void RunBehaviours()
    {
        TakeSnapshot();
        foreach (var b in m_Snapshot)
        {
            if (b.m_Live && !b.m_Started)
            {
                b.m_Started = true;
                b.Invoke(Behaviour.Hook.Start);
            }
        }
        foreach (var b in m_Snapshot)
        {
            if (b.m_Live && b.m_Started) b.Invoke(Behaviour.Hook.Update);
        }
        foreach (var b in m_Snapshot)
        {
            if (b.m_Live && b.m_Started) b.Invoke(Behaviour.Hook.LateUpdate);
        }
        m_Snapshot.Clear();
    }

    /// <summary>Delivers an application hook (focus, pause, quit) to every running behaviour.</summary>
    internal void Broadcast(Behaviour.Hook hook, bool flag = false)
    {
        TakeSnapshot();
        foreach (var b in m_Snapshot)
        {
            if (b.m_Live) b.Invoke(hook, flag);
        }
        m_Snapshot.Clear();
    }

    private void TakeSnapshot()
    {
        // Behaviours that went dormant leave the list here rather than on every disable.
        m_Live.RemoveAll(b =>
        {
            if (b.m_Live) return false;
            b.m_InLiveList = false;
            return true;
        });
        m_Snapshot.Clear();
        m_Snapshot.AddRange(m_Live);
    }

    /// <summary>End of frame: queued destroys, then a requested scene load.</summary>
    internal void EndOfFrame()
    {
        while (m_DestroyQueue.Count > 0)
        {
            var batch = m_DestroyQueue.ToArray();
            m_DestroyQueue.Clear();
            foreach (var target in batch)
            {
                switch (target)
                {
                    case SceneObject o: o.DestroyNow(); break;
                    case Component c: c.DestroyNow(); break;
                }
            }
        }
        if (m_PendingScene is int index) LoadSceneNow(index);
    }

    /// <summary>Destroys every object, scene-surviving ones included; the world is being torn down.</summary>
    internal void DestroyAll()
    {
        m_DestroyQueue.Clear();
        m_PendingScene = null;
        foreach (var root in m_Roots.ToArray()) root.DestroyNow();
        m_Roots.Clear();
        m_Live.Clear();
        Routines.Clear();
    }

    private sealed record SceneDefinition(int Index, string Name, Action Build);
}
