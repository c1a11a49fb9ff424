namespace GameHall.Engine.Text;

/// <summary>
/// Where a glyph sits in its atlas and how it is placed: the top-left corner of its pixels is at
/// (pen x + <see cref="OffsetX"/>, line top + <see cref="OffsetY"/>), then the pen moves by <see cref="Advance"/>.
/// A glyph without pixels (a space, a control character) has an empty <see cref="Source"/>.
/// <see cref="IsFallback"/> marks a codepoint the font lacks, drawn with the font's replacement glyph.
/// </summary>
public readonly record struct AtlasGlyph(int Codepoint, int Page, AtlasRect Source, int OffsetX, int OffsetY, int Advance, bool IsFallback)
{
    public bool HasPixels => Source.Width > 0 && Source.Height > 0;
}
