using System.Text;

namespace GameHall.Engine.Text;

/// <summary>
/// Measures and wraps text with the advances of a <see cref="GlyphAtlas"/>. The same code and the
/// same glyph data serve both backends, so a layout computed headless is the one drawn on screen.
/// </summary>
public static class TextLayout
{
    /// <summary>A tab advances as this many spaces.</summary>
    public const int TabSpaces = 4;

    /// <summary>Width of the widest line and height of all lines, explicit newlines only.</summary>
    public static (float Width, float Height) Measure(GlyphAtlas atlas, string text)
    {
        var lines = Wrap(atlas, text, float.PositiveInfinity);
        float width = 0;
        foreach (var line in lines) width = Math.Max(width, line.Width);
        return (width, lines.Count * atlas.LineHeight);
    }

    /// <summary>
    /// Breaks the text into lines no wider than <paramref name="maxWidth"/> (exactly as wide fits):
    /// at explicit newlines, after spaces between latin words, and between CJK characters. A word
    /// wider than the whole line is split between characters; every line holds at least one character.
    /// </summary>
    public static List<TextLine> Wrap(GlyphAtlas atlas, string text, float maxWidth)
    {
        atlas.AddText(text);
        var lines = new List<TextLine>();
        int lineStart = 0;
        float width = 0, trailingSpaces = 0;
        int breakAt = -1;            // start of the next line if the current one wraps at its last opportunity
        float widthBeforeBreak = 0;  // line width up to that opportunity, trailing spaces excluded
        float widthAtBreak = 0;      // line width up to that opportunity, trailing spaces included
        int previous = -1;
        int i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int units);
            int cp = rune.Value;
            if (cp == '\n')
            {
                lines.Add(new TextLine(lineStart, TrimReturn(text, lineStart, i), width));
                i += units;
                lineStart = i;
                width = trailingSpaces = 0;
                breakAt = previous = -1;
                continue;
            }
            float advance = Advance(atlas, cp);
            if (previous >= 0 && i > lineStart && LineBreakRules.CanBreakBetween(previous, cp))
            {
                breakAt = i;
                widthBeforeBreak = width - trailingSpaces;
                widthAtBreak = width;
            }
            // Spaces hang past the edge instead of pushing the next word down by themselves.
            if (!LineBreakRules.IsSpace(cp) && width + advance > maxWidth && i > lineStart)
            {
                if (breakAt > lineStart)
                {
                    lines.Add(new TextLine(lineStart, TrimSpaces(text, lineStart, breakAt), widthBeforeBreak));
                    lineStart = breakAt;
                    width -= widthAtBreak;
                }
                // Still too wide: the rest is one unbreakable word, split it before this character.
                if (width + advance > maxWidth && i > lineStart)
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0;
                }
                trailingSpaces = 0;
                breakAt = -1;
            }
            width += advance;
            trailingSpaces = LineBreakRules.IsSpace(cp) ? trailingSpaces + advance : 0;
            previous = cp;
            i += units;
        }
        lines.Add(new TextLine(lineStart, TrimReturn(text, lineStart, text.Length), width));
        return lines;
    }

    /// <summary>Pen advance of one codepoint in pixels.</summary>
    public static float Advance(GlyphAtlas atlas, int codepoint)
        => codepoint == '\t' ? TabSpaces * atlas.GetGlyph(' ').Advance : atlas.GetGlyph(codepoint).Advance;

    private static int TrimReturn(string text, int start, int end)
        => end > start && text[end - 1] == '\r' ? end - 1 - start : end - start;

    private static int TrimSpaces(string text, int start, int end)
    {
        while (end > start && LineBreakRules.IsSpace(text[end - 1])) end--;
        return end - start;
    }
}
