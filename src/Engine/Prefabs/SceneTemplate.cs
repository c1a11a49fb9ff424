using System.Numerics;

namespace GameHall.Engine.Prefabs;

/// <summary>One object of a parsed scene, with the objects the scene puts under it.</summary>
internal abstract class SceneNode
{
    public readonly List<SceneNode> Children = new();
}

/// <summary>An object written out in the scene file itself (its own children come from the scene).</summary>
internal sealed class InlineNode : SceneNode
{
    public InlineNode(PrefabNode node) => Node = node;
    public PrefabNode Node { get; }
}

/// <summary>An instance of a prefab asset with the placement the scene gives it.</summary>
internal sealed class PrefabInstanceNode : SceneNode
{
    public PrefabInstanceNode(string prefabName) => PrefabName = prefabName;
    public string PrefabName { get; }
    public string? Name;
    public bool? Active;
    public Vector3? Position;
    public Vector3? Rotation;
    public Vector3? Scale;
    public RectPlacement? Rect;
}

/// <summary>
/// A parsed scene: its root objects, inline or prefab instances. The prefabs it names are loaded by the caller
/// first (<see cref="PrefabNames"/>); <see cref="Build"/> then makes every object under an inactive holder and
/// moves the finished roots out, so awake and enable hooks see the whole scene.
/// </summary>
public sealed class SceneTemplate
{
    private readonly List<SceneNode> m_Roots;

    internal SceneTemplate(string name, List<SceneNode> roots)
    {
        Name = name;
        m_Roots = roots;
        var names = new List<string>();
        foreach (var root in roots) CollectPrefabs(root, names);
        PrefabNames = names;
    }

    public string Name { get; }

    public int RootCount => m_Roots.Count;

    /// <summary>Every prefab asset the scene names, once each, in the order they first appear.</summary>
    public IReadOnlyList<string> PrefabNames { get; }

    private static void CollectPrefabs(SceneNode node, List<string> names)
    {
        if (node is PrefabInstanceNode instance && !names.Contains(instance.PrefabName)) names.Add(instance.PrefabName);
        foreach (var child in node.Children) CollectPrefabs(child, names);
    }

    /// <summary>
    /// Builds the scene's root objects at the top of the world. <paramref name="prefabs"/> gives the loaded prefab of
    /// a name; a name it does not know fails the build (<see cref="SceneFormatException"/>) and nothing is left behind.
    /// </summary>
    public List<SceneObject> Build(Func<string, Prefab?> prefabs, IAssetSource? assets = null)
    {
        ArgumentNullException.ThrowIfNull(prefabs);
        var holder = new SceneObject("(scene " + Name + ")");
        holder.SetActive(false);
        try
        {
            foreach (var root in m_Roots) BuildNode(root, holder.Transform, prefabs, assets);
            var made = new List<SceneObject>();
            foreach (var child in holder.Transform.Children) made.Add(child.SceneObject);
            foreach (var o in made) o.Transform.SetParent(null, keepWorldPlacement: false);
            return made;
        }
        finally
        {
            holder.DestroyNow();
        }
    }

    private void BuildNode(SceneNode node, Transform parent, Func<string, Prefab?> prefabs, IAssetSource? assets)
    {
        SceneObject made;
        switch (node)
        {
            case InlineNode inline:
                made = new PrefabTemplate(Name, inline.Node).Build(parent, assets);
                break;
            case PrefabInstanceNode instance:
                var prefab = prefabs(instance.PrefabName)
                    ?? throw new SceneFormatException($"Scene '{Name}': prefab '{instance.PrefabName}' is not loaded.");
                made = prefab.Build(parent, instance.Name);
                var t = made.Transform;
                if (instance.Rect is { } rect && t is RectTransform rt) rect.ApplyTo(rt);
                if (instance.Position is { } position) t.LocalPosition = position;
                if (instance.Rotation is { } rotation) t.LocalEulerAngles = rotation;
                if (instance.Scale is { } scale) t.LocalScale = scale;
                if (instance.Active is { } active) made.SetActive(active);
                break;
            default:
                throw new InvalidOperationException("Unknown scene node.");
        }
        foreach (var child in node.Children) BuildNode(child, made.Transform, prefabs, assets);
    }
}
