namespace GameHall.Engine.Text;

/// <summary>
/// One laid-out line: the UTF-16 range of the source text it shows and its width in pixels.
/// Spaces at a wrap point belong to no line and count for neither line's width.
/// </summary>
public readonly record struct TextLine(int Start, int Length, float Width);
