using GameHall.Engine.Prefabs;

namespace GameHall.Engine;

/// <summary>
/// A template for a subtree of scene objects. Loaders build prefabs from their own formats (code, layout
/// files, bundles) as a function that makes a fresh copy; every <see cref="Instantiate"/> gets its own objects.
/// </summary>
public sealed class Prefab : Asset
{
    private readonly Func<SceneObject>? m_Build;
    private readonly PrefabTemplate? m_Template;
    private readonly IAssetSource? m_Assets;

    public const string CloneSuffix = "(Clone)";

    public Prefab(string name, Func<SceneObject> build) : base(name) => m_Build = build ?? throw new ArgumentNullException(nameof(build));

    /// <summary>A prefab read from a file (<see cref="PrefabJson"/>); its asset references are looked up in <paramref name="assets"/>.</summary>
    public Prefab(string name, PrefabTemplate template, IAssetSource? assets = null) : base(name)
    {
        m_Template = template ?? throw new ArgumentNullException(nameof(template));
        m_Assets = assets;
    }

    /// <summary>The parsed file behind a prefab read from one; null for a prefab built by code.</summary>
    public PrefabTemplate? Template => m_Template;

    /// <summary>Makes a copy named <paramref name="name"/> (the built object's own name when null), for scenes that place prefabs.</summary>
    internal SceneObject Build(Transform? parent, string? name)
    {
        if (IsUnloaded) throw new InvalidOperationException($"Prefab '{Name}' has been unloaded.");
        if (m_Template != null) return m_Template.Build(parent, m_Assets, name);
        var copy = m_Build!();
        if (name != null) copy.Name = name;
        if (parent != null) copy.Transform.SetParent(parent, keepWorldPlacement: false);
        return copy;
    }

    /// <summary>
    /// Makes a copy, placed under <paramref name="parent"/> with its local placement kept. The copy's name is the
    /// built object's name followed by "(Clone)", the mark by which the forms layer knows a made copy.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (IsUnloaded) throw new InvalidOperationException($"Prefab '{Name}' has been unloaded.");
        if (m_Template != null) return m_Template.Build(parent, m_Assets, m_Template.RootName + CloneSuffix);
        var copy = m_Build!();
        copy.Name += CloneSuffix;
        if (parent != null) copy.Transform.SetParent(parent, keepWorldPlacement: false);
        return copy;
    }
}
