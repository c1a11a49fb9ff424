using System.Numerics;
using System.Text;
using GameHall.Engine.Text;
using Raylib_cs;

namespace GameHall.Engine.Backends.Desktop;

/// <summary>
/// Draws text of one face with its dynamic atlases. Lines come from <see cref="TextLayout"/>, the
/// same layout the headless backend computes, so only the drawing is desktop-specific.
/// </summary>
public sealed class DesktopTextRenderer : IDisposable
{
    private readonly Dictionary<GlyphAtlas, GlyphAtlasTextures> m_Textures = new();

    public DesktopTextRenderer(FontAtlasSet fonts) => Fonts = fonts;

    public FontAtlasSet Fonts { get; }

    /// <summary>Draws the text with its own newlines only; <paramref name="position"/> is the top-left of the first line.</summary>
    public void DrawText(string text, Vector2 position, int fontSize, Color color)
    {
        var atlas = Fonts.Get(fontSize);
        DrawLines(text, TextLayout.Wrap(atlas, text, float.PositiveInfinity), position, atlas, color);
    }

    /// <summary>Wraps the text to <paramref name="maxWidth"/> and draws it; returns the lines drawn.</summary>
    public List<TextLine> DrawWrapped(string text, Vector2 position, int fontSize, float maxWidth, Color color)
    {
        var atlas = Fonts.Get(fontSize);
        var lines = TextLayout.Wrap(atlas, text, maxWidth);
        DrawLines(text, lines, position, atlas, color);
        return lines;
    }

    /// <summary>Draws lines laid out beforehand, one line height apart.</summary>
    public void DrawLines(string text, IReadOnlyList<TextLine> lines, Vector2 position, GlyphAtlas atlas, Color color)
    {
        for (int i = 0; i < lines.Count; i++)
            DrawLine(text, lines[i], new Vector2(position.X, position.Y + i * atlas.LineHeight), atlas, color);
    }

    /// <summary>The page texture the last drawn glyph came from, with its solid texel (see <see cref="AtlasPage.SolidTexel"/>).</summary>
    public (Texture2D Texture, AtlasRect Solid)? LastPage { get; private set; }

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/>.</summary>
    public void DrawLine(string text, TextLine line, Vector2 position, GlyphAtlas atlas, Color color)
    {
        var span = text.AsSpan(line.Start, line.Length);
        atlas.AddText(span);
        var textures = TexturesFor(atlas);
        textures.Sync();
        // Whole pixels keep 1:1 glyphs crisp.
        float penX = MathF.Round(position.X), top = MathF.Round(position.Y);
        foreach (var rune in span.EnumerateRunes())
        {
            var glyph = atlas.GetGlyph(rune.Value);
            if (glyph.HasPixels)
            {
                var src = glyph.Source;
                var source = new Rectangle(src.X, src.Y, src.Width, src.Height);
                var dest = new Rectangle(penX + glyph.OffsetX, top + glyph.OffsetY, src.Width, src.Height);
                var page = textures.Page(glyph.Page);
                Raylib.DrawTexturePro(page, source, dest, Vector2.Zero, 0f, color);
                LastPage = (page, atlas.Pages[glyph.Page].SolidTexel);
            }
            penX += TextLayout.Advance(atlas, rune.Value);
        }
    }

    private GlyphAtlasTextures TexturesFor(GlyphAtlas atlas)
    {
        if (!m_Textures.TryGetValue(atlas, out var textures))
            m_Textures[atlas] = textures = new GlyphAtlasTextures(atlas);
        return textures;
    }

    public void Dispose()
    {
        foreach (var textures in m_Textures.Values) textures.Dispose();
        m_Textures.Clear();
        LastPage = null;
    }
}
