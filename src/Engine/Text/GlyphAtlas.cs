using System.Text;

namespace GameHall.Engine.Text;

/// <summary>
/// Glyphs of one face at one pixel size, rasterized on demand. Scripts send arbitrary Chinese text,
/// so no fixed character set can be built up front: any text is first passed to
/// <see cref="AddText"/>, which rasterizes the codepoints not seen yet and packs them onto the
/// current page, opening a new page when it is full. Placed glyphs never move.
/// CPU only; the desktop backend mirrors the pages into textures.
/// </summary>
public sealed class GlyphAtlas
{
    private const int ReplacementCodepoint = '?';
    private readonly Dictionary<int, AtlasGlyph> m_Glyphs = new();
    private readonly List<AtlasPage> m_Pages = new();

    /// <param name="pageSize">The largest side of a page (0: by font size); pages start smaller and grow to it.</param>
    public GlyphAtlas(FontFace face, int fontSize, int pageSize = 0)
    {
        if (fontSize <= 0 || fontSize > MaxFontSize)
            throw new ArgumentOutOfRangeException(nameof(fontSize), fontSize, $"font size must be 1..{MaxFontSize}");
        Face = face;
        FontSize = fontSize;
        PageSize = pageSize > 0 ? pageSize : DefaultPageSize(fontSize);
        InitialPageSize = InitialSide(fontSize, PageSize);
        // The rasterizer scales the ascender-to-descender height to the font size.
        float scale = (float)fontSize / (face.Ascender - face.Descender);
        Ascent = face.Ascender * scale;
        LineHeight = (face.Ascender - face.Descender + Math.Max(face.LineGap, 0)) * scale;
    }

    public const int MaxFontSize = 512;

    public FontFace Face { get; }
    public int FontSize { get; }
    /// <summary>The largest side of a page; a page opens at <see cref="InitialPageSize"/> and doubles up to it.</summary>
    public int PageSize { get; }
    /// <summary>The side a new page opens with.</summary>
    public int InitialPageSize { get; }
    /// <summary>Distance from the top of a line to its baseline, in pixels.</summary>
    public float Ascent { get; }
    /// <summary>Distance between the tops of two consecutive lines, in pixels.</summary>
    public float LineHeight { get; }
    public IReadOnlyList<AtlasPage> Pages => m_Pages;
    /// <summary>Number of codepoints the atlas knows, drawable or not.</summary>
    public int GlyphCount => m_Glyphs.Count;

    public bool Contains(int codepoint) => m_Glyphs.ContainsKey(codepoint);

    /// <summary>Makes sure every codepoint of the text is in the atlas; returns how many were added.</summary>
    public int AddText(ReadOnlySpan<char> text)
    {
        HashSet<int>? missing = null;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!m_Glyphs.ContainsKey(rune.Value)) (missing ??= new HashSet<int>()).Add(rune.Value);
        }
        return missing is null ? 0 : AddCodepoints(missing);
    }

    /// <summary>Adds the codepoints not yet in the atlas; returns how many were added.</summary>
    public int AddCodepoints(IEnumerable<int> codepoints)
    {
        var drawable = new List<int>();
        var lacking = new List<int>();
        int added = 0;
        foreach (int cp in codepoints.Distinct())
        {
            if (m_Glyphs.ContainsKey(cp)) continue;
            added++;
            if (IsInvisible(cp)) m_Glyphs[cp] = new AtlasGlyph(cp, -1, default, 0, 0, 0, false);
            else if (Face.HasGlyph(cp)) drawable.Add(cp);
            else lacking.Add(cp);
        }
        if (lacking.Count > 0 && !m_Glyphs.ContainsKey(ReplacementCodepoint) && Face.HasGlyph(ReplacementCodepoint))
            drawable.Add(ReplacementCodepoint);
        if (drawable.Count > 0) Place(GlyphRasterizer.Rasterize(Face, FontSize, drawable.ToArray()));
        foreach (int cp in lacking)
        {
            m_Glyphs[cp] = m_Glyphs.TryGetValue(ReplacementCodepoint, out var replacement)
                ? replacement with { Codepoint = cp, IsFallback = true }
                : new AtlasGlyph(cp, -1, default, 0, 0, 0, true);
            EngineLog.LogWarning($"Font '{Face.FamilyName}' has no glyph for U+{cp:X4}; drawing '?' instead");
        }
        return added;
    }

    /// <summary>The glyph of a codepoint, rasterizing it first when it is new.</summary>
    public AtlasGlyph GetGlyph(int codepoint)
    {
        if (!m_Glyphs.TryGetValue(codepoint, out var glyph))
        {
            AddCodepoints(new[] { codepoint });
            glyph = m_Glyphs[codepoint];
        }
        return glyph;
    }

    public bool TryGetGlyph(int codepoint, out AtlasGlyph glyph) => m_Glyphs.TryGetValue(codepoint, out glyph);

    private void Place(RasterGlyph[] glyphs)
    {
        // Tallest first packs shelves tighter.
        foreach (var g in glyphs.OrderByDescending(g => g.Height))
        {
            if (g.Width == 0 || g.Height == 0)
            {
                m_Glyphs[g.Codepoint] = new AtlasGlyph(g.Codepoint, -1, default, g.OffsetX, g.OffsetY, g.Advance, false);
                continue;
            }
            var page = m_Pages.Count > 0 ? m_Pages[^1] : null;
            AtlasRect rect = default;
            if (page is null || !page.TryPlace(g, out rect))
            {
                page = new AtlasPage(m_Pages.Count, PageSize, InitialPageSize);
                m_Pages.Add(page);
                if (!page.TryPlace(g, out rect))
                    throw new InvalidOperationException($"glyph U+{g.Codepoint:X4} ({g.Width}x{g.Height}) does not fit an atlas page of {PageSize}");
            }
            m_Glyphs[g.Codepoint] = new AtlasGlyph(g.Codepoint, page.Index, rect, g.OffsetX, g.OffsetY, g.Advance, false);
        }
    }

    /// <summary>Control and zero-width characters take no room and draw nothing.</summary>
    internal static bool IsInvisible(int cp)
        => cp < 0x20 || cp == 0x7F || (cp >= 0x200B && cp <= 0x200F) || cp == 0xFEFF || !Rune.IsValid(cp);

    /// <summary>Room for a few rows of glyphs: a form's line or two of text at this size needs no more.</summary>
    private static int InitialSide(int fontSize, int maxSize)
    {
        int size = 128;
        while (size < fontSize * 2 && size < maxSize) size *= 2;
        return Math.Min(size, maxSize);
    }

    private static int DefaultPageSize(int fontSize)
    {
        int size = 1024;
        while (size < fontSize * 4 && size < 4096) size *= 2;
        return size;
    }
}
