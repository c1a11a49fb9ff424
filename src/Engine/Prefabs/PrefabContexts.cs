/*
 * Three helpers translate references between live objects and another form of them.
 * PrefabWriteContext turns an object into a path of names below the root, PrefabBuildContext turns
 * such a path, or an asset name, back into an object, and CloneContext swaps originals for their
 * copies without any paths. The first two must agree on the path form: names joined by '/', with
 * the empty string for the root and null for no reference. Problems are logged and yield null
 * instead of an exception, so one bad reference doesn't stop the rest.
 */
namespace GameHall.Engine.Prefabs;

/// <summary>Resolves paths and asset names while a prefab is built.</summary>
internal sealed class PrefabBuildContext
{
    private readonly string m_Prefab;
    private readonly SceneObject m_Root;
    private readonly IAssetSource? m_Assets;

    public PrefabBuildContext(string prefab, SceneObject root, IAssetSource? assets)
    {
        m_Prefab = prefab;
        m_Root = root;
        m_Assets = assets;
    }

    /// <summary>
    /// Null comes back in three cases: no path was given, which is silent, the path leads nowhere,
    /// or the object found can't supply a T. The last two log an error naming the component and
    /// property.
    /// </summary>
    public T? Resolve<T>(string? path, Component from, string property) where T : class
    {
        if (path == null) return null;
        // An empty path is the root itself and is handled before Find, which looks below the root.
        var target = path.Length == 0 ? m_Root : m_Root.Transform.Find(path)?.SceneObject;
        if (target == null)
        {
            EngineLog.LogError($"Prefab '{m_Prefab}': {Where(from, property)} refers to '{path}', which is not in the prefab.");
            return null;
        }
        var value = ObjectPaths.As<T>(target);
        if (value == null) EngineLog.LogError($"Prefab '{m_Prefab}': {Where(from, property)} refers to '{path}', which has no {typeof(T).Name}.");
        return value;
    }

    public T? LoadAsset<T>(string? name, Component from, string property) where T : Asset
    {
        if (name == null) return null;
        T? asset = null;
        // An exception from the asset source is logged and then treated like a missing asset.
        // Without a source, each non-null name ends in the error below.
        try { asset = m_Assets?.Load<T>(name); }
        catch (Exception e) { EngineLog.LogException(e); }
        if (asset == null) EngineLog.LogError($"Prefab '{m_Prefab}': {Where(from, property)} names the {typeof(T).Name} '{name}', which could not be loaded.");
        return asset;
    }

    private string Where(Component from, string property) =>
        $"'{PrefabWriteContext.RelativePath(m_Root, from.SceneObject) ?? from.Name}' {from.GetType().Name}.{property}";
}

/// <summary>Turns references into paths relative to the root being written.</summary>
internal sealed class PrefabWriteContext
{
    private readonly SceneObject m_Root;

    public PrefabWriteContext(SceneObject root) => m_Root = root;

    public string? PathOf(object? value, Component from, string property)
    {
        var target = ObjectPaths.ObjectOf(value);
        if (target == null) return null;
        var path = RelativePath(m_Root, target);
        if (path == null)
        {
            EngineLog.LogWarning($"Prefab '{m_Root.Name}': {from.Name} {from.GetType().Name}.{property} refers to '{target.Name}' outside the prefab; written as null.");
            return null;
        }
        // Looks the path up again to see whether it leads back to the same object. With two
        // siblings named "Row", the second also gets the path "Row", which finds the first, so the
        // warning is logged and the path is still written.
        var found = path.Length == 0 ? m_Root : m_Root.Transform.Find(path)?.SceneObject;
        if (found != target)
            EngineLog.LogWarning($"Prefab '{m_Root.Name}': {from.Name} {from.GetType().Name}.{property} refers to '{path}', a path siblings of the same name share; it will load as the first of them.");
        return path;
    }

    /// <summary>The names from below <paramref name="root"/> down to <paramref name="target"/> ("" for the root), or null when it is not below it.</summary>
    public static string? RelativePath(SceneObject root, SceneObject target)
    {
        if (target == root) return string.Empty;
        var names = new List<string>();
        // Climbs from the target to the root, so names are gathered bottom up: for Panel/Title
        // below the root the list is Title, Panel, and is reversed before joining. The root's own
        // name is never added. Running out of parents means the target lies outside.
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject == root)
            {
                names.Reverse();
                return string.Join('/', names);
            }
            names.Add(t.SceneObject.Name);
        }
        return null;
    }
}

/// <summary>Maps references inside a cloned tree to their copies; references outside stay as they are.</summary>
internal sealed class CloneContext
{
    /// <summary>
    /// Both maps must be filled before Map is called for a reference into the tree; an original
    /// without an entry is returned unchanged, as if it were outside.
    /// </summary>
    public readonly Dictionary<SceneObject, SceneObject> Objects = new();
    public readonly Dictionary<Component, Component> Components = new();

    public T? Map<T>(T? value) where T : class
    {
        switch (value)
        {
            case SceneObject o when Objects.TryGetValue(o, out var copy):
                return copy as T;
            // A transform is mapped through its object, so it needs no entry of its own in
            // Components.
            case Transform t when Objects.TryGetValue(t.SceneObject, out var owner):
                return owner.Transform as T;
            case Component c when Components.TryGetValue(c, out var copy):
                return copy as T;
            default:
                return value;
        }
    }
}
