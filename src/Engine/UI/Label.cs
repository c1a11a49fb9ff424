using GameHall.Engine.Rendering;
using GameHall.Engine.Text;

namespace GameHall.Engine.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break to fit the rectangle's width.</summary>
    Wrap = 0,
    /// <summary>Only explicit newlines break; lines may run past the rectangle.</summary>
    Overflow = 1,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rectangle's height are not drawn.</summary>
    Truncate = 0,
    /// <summary>Every line is drawn, past the rectangle if need be.</summary>
    Overflow = 1,
}

/// <summary>
/// Text in one font and size, aligned in its rectangle, wrapped and cut as its modes say. Lines are laid
/// out with the font's glyph atlas at the pixel size it is drawn at (font size × canvas scale), the same
/// data the desktop draws with, and only again when the text, font, size or width changed.
/// </summary>
public sealed class Label : Graphic
{
    private string m_Text = string.Empty;
    private Font? m_Font;
    private int m_FontSize = 14;
    private TextAnchor m_Alignment;
    private HorizontalWrapMode m_HorizontalOverflow;
    private VerticalWrapMode m_VerticalOverflow;
    private float m_LineSpacing = 1f;

    private List<TextLine>? m_Lines;
    private GlyphAtlas? m_Atlas;
    private Font? m_LaidOutFont;
    private string? m_LaidOutText;
    private int m_LaidOutPixelSize;
    private float m_LaidOutWidth = float.NaN;

    /// <summary>The input field that edits through this label; it adds selection and caret when drawing.</summary>
    internal InputField? m_Editor;
    /// <summary>Pixels the single edited line is shifted left by, to keep the caret in view.</summary>
    internal float m_ScrollX;

    /// <summary>Counts how often the lines were laid out; a benchmark and tests watch it.</summary>
    public int LayoutCount { get; private set; }

    public string Text
    {
        get => m_Text;
        set
        {
            value ??= string.Empty;
            if (m_Text == value) return;
            m_Text = value;
            MarkVisualsDirty();
        }
    }

    /// <summary>The font; null draws with <see cref="global::GameHall.Engine.Text.Font.Default"/>.</summary>
    public Font? Font { get => m_Font; set => SetVisualProperty(ref m_Font, value); }

    /// <summary>Font size in canvas units (raylib's size: ascender to descender).</summary>
    public int FontSize { get => m_FontSize; set => SetVisualProperty(ref m_FontSize, Math.Clamp(value, 1, GlyphAtlas.MaxFontSize)); }

    public TextAnchor Alignment { get => m_Alignment; set => SetVisualProperty(ref m_Alignment, value); }
    public HorizontalWrapMode HorizontalOverflow { get => m_HorizontalOverflow; set => SetVisualProperty(ref m_HorizontalOverflow, value); }
    public VerticalWrapMode VerticalOverflow { get => m_VerticalOverflow; set => SetVisualProperty(ref m_VerticalOverflow, value); }

    /// <summary>Line distance as a multiple of the font's line height.</summary>
    public float LineSpacing { get => m_LineSpacing; set => SetVisualProperty(ref m_LineSpacing, Math.Max(0, value)); }

    public Font? EffectiveFont => m_Font ?? global::GameHall.Engine.Text.Font.Default;

    /// <summary>The pixel size glyphs are drawn at under the current canvas scale.</summary>
    public int PixelFontSize => Math.Clamp((int)MathF.Round(m_FontSize * m_Scale), 1, GlyphAtlas.MaxFontSize);

    /// <summary>The laid-out lines (ranges of <see cref="Text"/>, widths in pixels); empty without a font.</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            EnsureLines();
            return (IReadOnlyList<TextLine>?)m_Lines ?? Array.Empty<TextLine>();
        }
    }

    /// <summary>The atlas the lines were laid out with; null without a font.</summary>
    public GlyphAtlas? Atlas
    {
        get
        {
            EnsureLines();
            return m_Atlas;
        }
    }

    /// <summary>Distance between line tops in pixels.</summary>
    public float LinePixelHeight => (Atlas?.LineHeight ?? 0) * m_LineSpacing;

    /// <summary>Width the text needs on one line per explicit line, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var atlas = Atlas;
            if (atlas == null) return 0;
            return TextLayout.Measure(atlas, m_Text).Width / Math.Max(m_Scale, 1e-6f);
        }
    }

    /// <summary>Height of all lines at the current width, in canvas units.</summary>
    public float PreferredHeight => Lines.Count * LinePixelHeight / Math.Max(m_Scale, 1e-6f);

    private bool Wraps => m_HorizontalOverflow == HorizontalWrapMode.Wrap && m_Editor == null;

    /// <summary>Lays the lines out again when the text, font, size or wrap width changed since the last time.</summary>
    internal bool EnsureLines()
    {
        var font = EffectiveFont;
        if (font == null)
        {
            m_Lines = null;
            m_Atlas = null;
            return false;
        }
        int pixelSize = PixelFontSize;
        float width = Wraps ? m_ScreenRect.Width : float.PositiveInfinity;
        if (m_Lines != null && ReferenceEquals(m_LaidOutText, m_Text) && font == m_LaidOutFont && pixelSize == m_LaidOutPixelSize
            && (width == m_LaidOutWidth || (float.IsNaN(width) && float.IsNaN(m_LaidOutWidth))))
            return true;
        m_Atlas = font.Atlas(pixelSize);
        m_Lines = TextLayout.Wrap(m_Atlas, m_Text, width);
        m_LaidOutText = m_Text;
        m_LaidOutFont = font;
        m_LaidOutPixelSize = pixelSize;
        m_LaidOutWidth = width;
        LayoutCount++;
        return true;
    }

    /// <summary>How many lines are drawn: all of them, or those whose glyphs fit the height when truncating.</summary>
    internal int VisibleLineCount()
    {
        if (m_Lines == null || m_Atlas == null) return 0;
        if (m_VerticalOverflow == VerticalWrapMode.Overflow || m_Editor != null) return m_Lines.Count;
        float lineHeight = m_Atlas.LineHeight * m_LineSpacing;
        int n = 0;
        // A line fits when its glyphs (the font size) end inside the rectangle; the line gap may hang out.
        while (n < m_Lines.Count && n * lineHeight + m_LaidOutPixelSize <= m_ScreenRect.Height + 0.5f) n++;
        return n;
    }

    /// <summary>The top-left pixel of a line as drawn.</summary>
    internal (float X, float Y) LineOrigin(int index, int visibleCount)
    {
        var line = m_Lines![index];
        var align = TextAnchors.Fraction(m_Alignment);
        float lineHeight = m_Atlas!.LineHeight * m_LineSpacing;
        float total = visibleCount * lineHeight;
        var r = m_ScreenRect;
        float y = r.Y + (r.Height - total) * align.Y + index * lineHeight;
        float x;
        if (m_Editor != null && m_ScrollX > 0) x = r.X - m_ScrollX;
        else x = r.X + (r.Width - line.Width) * align.X - m_ScrollX;
        return (x, y);
    }

    protected internal override void Emit(UiDrawBuilder b)
    {
        if (!EnsureLines()) return;
        var color = DrawColor;
        int count = VisibleLineCount();
        float lineHeight = m_Atlas!.LineHeight * m_LineSpacing;
        m_Editor?.EmitUnderlay(b, this, count);
        for (int i = 0; i < count; i++)
        {
            var line = m_Lines![i];
            if (line.Length == 0) continue;
            var (x, y) = LineOrigin(i, count);
            b.TextLine(new Rect(x, y, line.Width, lineHeight), m_LaidOutFont!, m_LaidOutPixelSize, m_Text, line.Start, line.Length, color);
        }
        m_Editor?.EmitOverlay(b, this, count);
    }
}
