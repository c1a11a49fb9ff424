namespace GameHall.Engine.Text;

/// <summary>The atlases of one face, one per pixel size, made on first use and kept.</summary>
public sealed class FontAtlasSet
{
    private readonly Dictionary<int, GlyphAtlas> m_Atlases = new();

    public FontAtlasSet(FontFace face) => Face = face;

    public FontFace Face { get; }
    public IReadOnlyCollection<GlyphAtlas> Atlases => m_Atlases.Values;

    /// <summary>The atlas for a size; sizes outside 1..<see cref="GlyphAtlas.MaxFontSize"/> are clamped.</summary>
    public GlyphAtlas Get(int fontSize)
    {
        fontSize = Math.Clamp(fontSize, 1, GlyphAtlas.MaxFontSize);
        if (!m_Atlases.TryGetValue(fontSize, out var atlas))
            m_Atlases[fontSize] = atlas = new GlyphAtlas(Face, fontSize);
        return atlas;
    }
}
