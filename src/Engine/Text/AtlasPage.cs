namespace GameHall.Engine.Text;

/// <summary>
/// One square page of 8-bit glyph coverage, filled shelf by shelf. Pages only grow: pixels once
/// placed never move, so a GPU copy only needs the rectangles in <see cref="Changes"/> that it has
/// not uploaded yet. The page's pixels are made when first read: until then each placed glyph keeps
/// its own small bitmap, so a client that lays text out but never draws it (headless) holds a few
/// kilobytes per size instead of a page of a megabyte or more.
/// A page starts small and doubles its side (up to <see cref="MaxSize"/>) when a glyph no longer fits, so
/// a size that draws a few dozen glyphs holds a small page, not a megabyte of mostly empty coverage and a
/// GPU copy twice that; placed glyphs keep their pixel coordinates when it grows.
/// </summary>
public sealed class AtlasPage
{
    private const int Padding = 1;
    private readonly List<(int Y, int Height, int CursorX)> m_Shelves = new();
    private readonly List<AtlasRect> m_Changes = new();
    private int m_NextShelfY = Padding;
    private byte[]? m_Coverage;
    private List<(AtlasRect Rect, byte[] Pixels)>? m_Unwritten = new();

    internal AtlasPage(int index, int maxSize, int initialSize = 0)
    {
        Index = index;
        MaxSize = maxSize;
        Size = initialSize > 0 ? Math.Min(initialSize, maxSize) : maxSize;
        // A fully covered 3×3 block first: its middle texel lets a GPU draw plain shapes from this page's
        // texture, so shapes between lines of text need no texture switch (and no extra draw call).
        var solid = new byte[9];
        Array.Fill(solid, (byte)255);
        TryPlace(new RasterGlyph(0, 0, 0, 0, 3, 3, solid), out var block);
        SolidTexel = new AtlasRect(block.X + 1, block.Y + 1, 1, 1);
    }

    /// <summary>A texel of full coverage whose neighbours are fully covered too.</summary>
    public AtlasRect SolidTexel { get; }

    public int Index { get; }
    /// <summary>The side of the page now, in pixels; it doubles when a glyph does not fit, up to <see cref="MaxSize"/>.</summary>
    public int Size { get; private set; }
    /// <summary>The largest side the page grows to.</summary>
    public int MaxSize { get; }
    /// <summary>Row-major coverage, <see cref="Size"/> × <see cref="Size"/> bytes (a new array after the page grew).</summary>
    public byte[] Coverage
    {
        get
        {
            if (m_Coverage == null)
            {
                m_Coverage = new byte[Size * Size];
                foreach (var (rect, pixels) in m_Unwritten!) Write(rect, pixels);
                m_Unwritten = null;
            }
            return m_Coverage;
        }
    }

    /// <summary>Whether the page's pixels exist yet (they are made when <see cref="Coverage"/> is first read).</summary>
    public bool HasCoverage => m_Coverage != null;
    /// <summary>Every rectangle written so far, in order; consumers remember how many they have seen.</summary>
    public IReadOnlyList<AtlasRect> Changes => m_Changes;

    /// <summary>Bounding box of the changes from position <paramref name="from"/> on.</summary>
    public AtlasRect ChangedSince(int from)
    {
        var box = default(AtlasRect);
        for (int i = Math.Max(from, 0); i < m_Changes.Count; i++) box = box.Union(m_Changes[i]);
        return box;
    }

    /// <summary>Copies the glyph's pixels onto the page, growing it when needed, or returns false when there is no room left.</summary>
    internal bool TryPlace(RasterGlyph glyph, out AtlasRect placed)
    {
        while (!TryPlaceAtSize(glyph, out placed))
        {
            if (Size >= MaxSize) return false;
            Grow(Math.Min(Size * 2, MaxSize));
        }
        return true;
    }

    private bool TryPlaceAtSize(RasterGlyph glyph, out AtlasRect placed)
    {
        placed = default;
        int w = glyph.Width, h = glyph.Height;
        if (w + 2 * Padding > Size || h + 2 * Padding > Size) return false;
        int shelf = -1;
        for (int i = 0; i < m_Shelves.Count; i++)
        {
            var s = m_Shelves[i];
            // A shelf much taller than the glyph would waste its height; such glyphs open a new shelf.
            if (h <= s.Height && h * 4 >= s.Height * 3 - 4 && s.CursorX + w + Padding <= Size) { shelf = i; break; }
        }
        if (shelf < 0)
        {
            if (m_NextShelfY + h + Padding > Size) return false;
            m_Shelves.Add((m_NextShelfY, h, Padding));
            m_NextShelfY += h + Padding;
            shelf = m_Shelves.Count - 1;
        }
        var (y, height, x) = m_Shelves[shelf];
        m_Shelves[shelf] = (y, height, x + w + Padding);
        placed = new AtlasRect(x, y, w, h);
        if (m_Coverage != null) Write(placed, glyph.Coverage);
        else m_Unwritten!.Add((placed, glyph.Coverage));
        m_Changes.Add(placed);
        return true;
    }

    /// <summary>A larger side: the shelves keep their places and may run on to the new width.</summary>
    private void Grow(int size)
    {
        if (m_Coverage != null)
        {
            var grown = new byte[size * size];
            for (int row = 0; row < Size; row++)
                m_Coverage.AsSpan(row * Size, Size).CopyTo(grown.AsSpan(row * size, Size));
            m_Coverage = grown;
        }
        Size = size;
    }

    private void Write(AtlasRect rect, byte[] pixels)
    {
        for (int row = 0; row < rect.Height; row++)
            pixels.AsSpan(row * rect.Width, rect.Width).CopyTo(m_Coverage!.AsSpan((rect.Y + row) * Size + rect.X, rect.Width));
    }
}
