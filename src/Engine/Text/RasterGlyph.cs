namespace GameHall.Engine.Text;

/// <summary>
/// One rasterized glyph: 8-bit coverage pixels (row-major, <see cref="Width"/> × <see cref="Height"/>),
/// the offset of its top-left corner from the pen position at the top of the line, and the pen advance.
/// </summary>
public sealed record RasterGlyph(int Codepoint, int Advance, int OffsetX, int OffsetY, int Width, int Height, byte[] Coverage);
