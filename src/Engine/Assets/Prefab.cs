namespace GameHall.Engine;

/// <summary>
/// A template for a subtree of scene objects. Loaders build prefabs from their own formats (code, layout
/// files, bundles) as a function that makes a fresh copy; every <see cref="Instantiate"/> gets its own objects.
/// </summary>
public sealed class Prefab : Asset
{
    private readonly Func<SceneObject> m_Build;

    public const string CloneSuffix = "(Clone)";

    public Prefab(string name, Func<SceneObject> build) : base(name) => m_Build = build ?? throw new ArgumentNullException(nameof(build));

    /// <summary>
    /// Makes a copy, placed under <paramref name="parent"/> with its local placement kept. The copy's name is the
    /// built object's name followed by "(Clone)", the mark by which the forms layer knows a made copy.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (IsUnloaded) throw new InvalidOperationException($"Prefab '{Name}' has been unloaded.");
        var copy = m_Build();
        copy.Name += CloneSuffix;
        if (parent != null) copy.Transform.SetParent(parent, keepWorldPlacement: false);
        return copy;
    }
}
