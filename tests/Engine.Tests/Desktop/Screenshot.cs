using GameHall.Engine.Text;
using Raylib_cs;

namespace GameHall.Tests.Desktop;

/// <summary>A PNG decoded to RGB pixels (raylib's image loading is CPU only and needs no window).</summary>
internal sealed class Screenshot
{
    private readonly Color[] m_Pixels;

    private Screenshot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        m_Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public Color this[int x, int y] => m_Pixels[y * Width + x];

    public static unsafe Screenshot Load(string path)
    {
        var image = Raylib.LoadImage(path);
        Assert.True(image.Data != null && image.Width > 0, $"{path} is not a readable image");
        try
        {
            var colors = Raylib.LoadImageColors(image);
            var pixels = new ReadOnlySpan<Color>(colors, image.Width * image.Height).ToArray();
            Raylib.UnloadImageColors(colors);
            return new Screenshot(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// How much of <paramref name="ink"/> over <paramref name="paper"/> the rectangle holds, in whole
    /// pixels: each pixel counts by how far its colour lies from the paper toward the ink.
    /// </summary>
    public double Ink(int x, int y, int width, int height, Color ink, Color paper)
    {
        double dr = ink.R - paper.R, dg = ink.G - paper.G, db = ink.B - paper.B;
        double norm = dr * dr + dg * dg + db * db, sum = 0;
        for (int py = Math.Max(y, 0); py < Math.Min(y + height, Height); py++)
        for (int px = Math.Max(x, 0); px < Math.Min(x + width, Width); px++)
        {
            var c = this[px, py];
            double t = ((c.R - paper.R) * dr + (c.G - paper.G) * dg + (c.B - paper.B) * db) / norm;
            sum += Math.Clamp(t, 0, 1);
        }
        return sum;
    }

    /// <summary>The ink a glyph should leave: its CPU coverage summed over its pixels, 1 per fully covered pixel.</summary>
    public static double Coverage(GlyphAtlas atlas, AtlasGlyph glyph)
    {
        if (!glyph.HasPixels) return 0;
        var page = atlas.Pages[glyph.Page];
        double sum = 0;
        for (int y = 0; y < glyph.Source.Height; y++)
        for (int x = 0; x < glyph.Source.Width; x++)
            sum += page.Coverage[(glyph.Source.Y + y) * page.Size + glyph.Source.X + x] / 255.0;
        return sum;
    }

    /// <summary>The ink a text should leave when drawn with the atlas.</summary>
    public static double Coverage(GlyphAtlas atlas, string text)
    {
        atlas.AddText(text);
        return text.EnumerateRunes().Select(r => atlas.GetGlyph(r.Value)).Sum(g => Coverage(atlas, g));
    }

    /// <summary>An [r, g, b] JSON array as an opaque colour.</summary>
    public static Color ColorOf(System.Text.Json.JsonElement rgb) => new(rgb[0].GetInt32(), rgb[1].GetInt32(), rgb[2].GetInt32(), 255);

    public static void AssertNear(Color expected, Color actual, int tolerance = 3)
        => Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected about ({expected.R},{expected.G},{expected.B}), found ({actual.R},{actual.G},{actual.B})");
}
