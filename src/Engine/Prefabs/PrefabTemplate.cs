using System.Numerics;

namespace GameHall.Engine.Prefabs;

/// <summary>One object of a parsed prefab: its placement, its components with their decoded values, its children.</summary>
internal sealed class PrefabNode
{
    public string Name = string.Empty;
    public bool Active = true;
    public int Layer;
    public string Tag = string.Empty;
    public bool IsRect;
    public RectPlacement Rect = RectPlacement.Default;
    public Vector3 Position;
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    public readonly List<PrefabComponent> Components = new();
    public readonly List<PrefabNode> Children = new();
}

/// <summary>A component of a parsed prefab: its type and, per property of the schema, the decoded value if the file gave one.</summary>
internal sealed class PrefabComponent
{
    public PrefabComponent(ComponentSchema schema)
    {
        Schema = schema;
        Values = new object?[schema.Properties.Count];
        Given = new bool[schema.Properties.Count];
    }

    public ComponentSchema Schema { get; }
    public bool Enabled = true;
    public readonly object?[] Values;
    public readonly bool[] Given;
}

/// <summary>
/// A parsed prefab: a tree of objects with components and values, ready to build any number of times.
/// Building makes the whole tree inactive, adds components and sets values (references resolved by path
/// inside the new tree), places it, and only then activates it, so awake and enable hooks see a complete tree.
/// </summary>
public sealed class PrefabTemplate
{
    internal PrefabTemplate(string name, PrefabNode root)
    {
        Name = name;
        Root = root;
    }

    /// <summary>The prefab's name, for messages (the asset name or the file).</summary>
    public string Name { get; }

    internal PrefabNode Root { get; }

    /// <summary>The root object's name in the file.</summary>
    public string RootName => Root.Name;

    /// <summary>Builds a copy named <paramref name="name"/> (the root's name when null) under <paramref name="parent"/>, keeping local placement.</summary>
    public SceneObject Build(Transform? parent = null, IAssetSource? assets = null, string? name = null)
    {
        var root = NewObject(Root, null);
        root.SetActive(false);
        var made = new List<(PrefabComponent Data, Component Component)>();
        Populate(Root, root, made);
        var context = new PrefabBuildContext(Name, root, assets);
        foreach (var (data, component) in made)
        {
            var props = data.Schema.Properties;
            for (int i = 0; i < props.Count; i++)
            {
                if (!data.Given[i]) continue;
                try { props[i].Apply(component, data.Values[i], context); }
                catch (Exception e) { EngineLog.LogError($"Prefab '{Name}': {data.Schema.Name}.{props[i].Name} could not be set: {e.Message}"); }
            }
            if (component is Behaviour b) b.Enabled = data.Enabled;
        }
        root.Name = name ?? Root.Name;
        if (parent != null) root.Transform.SetParent(parent, keepWorldPlacement: false);
        root.SetActive(Root.Active);
        return root;
    }

    private void Populate(PrefabNode node, SceneObject o, List<(PrefabComponent, Component)> made)
    {
        foreach (var data in node.Components)
        {
            try { made.Add((data, data.Schema.AddTo(o))); }
            catch (Exception e) { EngineLog.LogError($"Prefab '{Name}': {data.Schema.Name} could not be added to '{o.Name}': {e.Message}"); }
        }
        foreach (var childNode in node.Children)
        {
            var child = NewObject(childNode, o.Transform);
            child.SetActive(childNode.Active);
            Populate(childNode, child, made);
        }
    }

    private static SceneObject NewObject(PrefabNode node, Transform? parent)
    {
        var o = node.IsRect ? SceneObject.CreateRect(node.Name, parent) : new SceneObject(node.Name, parent);
        o.Layer = node.Layer;
        o.Tag = node.Tag;
        var t = o.Transform;
        if (t is RectTransform rt) node.Rect.ApplyTo(rt);
        else t.LocalPosition = node.Position;
        t.LocalEulerAngles = node.Rotation;
        t.LocalScale = node.Scale;
        return o;
    }
}
