using Raylib_cs;

namespace GameHall.Engine.Text;

/// <summary>
/// The one raylib call outside the desktop backend: CPU-only glyph loading (LoadFontData), which
/// needs no window or GPU. Both backends measure and lay out text from these glyphs, so metrics are
/// identical headless and on the desktop.
/// </summary>
public static class GlyphRasterizer
{
    /// <summary>
    /// Rasterizes the given codepoints at <paramref name="fontSize"/> pixels (the ascender-to-descender
    /// height). A codepoint the face lacks comes back with zero advance and no pixels.
    /// </summary>
    public static unsafe RasterGlyph[] Rasterize(FontFace face, int fontSize, ReadOnlySpan<int> codepoints)
    {
        if (fontSize <= 0) throw new ArgumentOutOfRangeException(nameof(fontSize), fontSize, "font size must be positive");
        if (codepoints.IsEmpty) return Array.Empty<RasterGlyph>();
        var result = new RasterGlyph[codepoints.Length];
        GlyphInfo* glyphs;
        // The bytes may be a mapped file: pinned, not copied.
        using (var pin = face.Bytes.Pin())
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData((byte*)pin.Pointer, face.Bytes.Length, fontSize, cps, codepoints.Length, FontType.Default);
        face.ReleaseResidentPages();
        if (glyphs == null)
            throw new InvalidDataException($"font '{face.SourcePath}' could not be rasterized at size {fontSize}");
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
                result[i] = Copy(codepoints[i], glyphs[i]);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        return result;
    }

    private static unsafe RasterGlyph Copy(int codepoint, GlyphInfo glyph)
    {
        var image = glyph.Image;
        int width = image.Width, height = image.Height;
        if (image.Data == null || width <= 0 || height <= 0 || image.Format != PixelFormat.UncompressedGrayscale)
            return new RasterGlyph(codepoint, glyph.AdvanceX, glyph.OffsetX, glyph.OffsetY, 0, 0, Array.Empty<byte>());
        var source = new ReadOnlySpan<byte>(image.Data, width * height);
        // Blank images (the space character) take no atlas room.
        if (source.IndexOfAnyExcept((byte)0) < 0)
            return new RasterGlyph(codepoint, glyph.AdvanceX, glyph.OffsetX, glyph.OffsetY, 0, 0, Array.Empty<byte>());
        return new RasterGlyph(codepoint, glyph.AdvanceX, glyph.OffsetX, glyph.OffsetY, width, height, source.ToArray());
    }
}
