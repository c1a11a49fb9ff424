namespace GameHall.Engine.Rendering;

/// <summary>
/// How a renderer draws: named color and texture properties (such as "_Color", "_MainTex") that content sets
/// and shaders would read. The engine draws no meshes yet, so a material is only its property store.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> m_Colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> m_Textures = new(StringComparer.Ordinal);

    public Material(string? name = null) => Name = name ?? "Material";

    public string Name { get; set; }

    public void SetColor(string name, Color color)
    {
        ArgumentNullException.ThrowIfNull(name);
        m_Colors[name] = color;
    }

    /// <summary>The color property, or white when it was never set.</summary>
    public Color GetColor(string name) => name != null && m_Colors.TryGetValue(name, out var c) ? c : Color.White;

    public bool HasColor(string name) => name != null && m_Colors.ContainsKey(name);

    public void SetTexture(string name, Texture? texture)
    {
        ArgumentNullException.ThrowIfNull(name);
        m_Textures[name] = texture;
    }

    public Texture? GetTexture(string name) => name != null && m_Textures.TryGetValue(name, out var t) ? t : null;

    public override string ToString() => Name;
}
