using GameHall.Engine;
using GameHall.Engine.Backends.Desktop;
using GameHall.Engine.Rendering;

namespace GameHall.Tests.Desktop;

/// <summary>What the desktop renderer leaves out of a frame because nobody would see it: decided from the commands alone.</summary>
public class DrawListRendererTests
{
    private static readonly Rect s_Screen = new(0, 0, 1280, 720);

    [Theory]
    [InlineData(255, 255, true)]
    [InlineData(254, 255, false)]
    [InlineData(0, 255, false)]
    [InlineData(255, 0, false)]
    public void A_texture_is_opaque_when_every_alpha_is_full(byte firstAlpha, byte lastAlpha, bool opaque)
    {
        var pixels = Pixels(4, 3, 255);
        pixels[3] = firstAlpha;
        pixels[^1] = lastAlpha;

        Assert.Equal(opaque, new Texture("t", 4, 3, pixels).IsOpaque);
    }

    [Fact]
    public void Opacity_is_looked_at_again_when_the_pixels_change()
    {
        var texture = new Texture("t", 2, 2, Pixels(2, 2, 255));
        Assert.True(texture.IsOpaque);

        texture.SetPixels(Pixels(2, 2, 128));
        Assert.False(texture.IsOpaque);
        texture.SetPixels(Pixels(2, 2, 255));
        Assert.True(texture.IsOpaque);
    }

    /// <summary>The next command hides a clear only when it is an untinted opaque image over all of it, inside its clip.</summary>
    [Theory]
    [InlineData("opaque 0 0 1280 720", "0 0 1280 720", true)]
    [InlineData("opaque -10 -10 1300 740", "0 0 1280 720", true)]
    [InlineData("opaque 0 0 640 720", "0 0 640 720", true)]
    [InlineData("opaque 0 0 1280 719", "0 0 1280 720", false)]
    [InlineData("opaque 1 0 1279 720", "0 0 1280 720", false)]
    // A clear fills the whole pixels over its viewport; an image that stops inside the last one leaves it showing.
    [InlineData("opaque 0 0 640 720", "0 0 640.5 720", false)]
    [InlineData("opaque 0 0 641 720", "0 0 640.5 720", true)]
    [InlineData("opaque 0 0 1280 720 clip 0 0 1280 700", "0 0 1280 720", false)]
    [InlineData("opaque 0 0 1280 720 tint 254", "0 0 1280 720", false)]
    [InlineData("translucent 0 0 1280 720", "0 0 1280 720", false)]
    [InlineData("unloaded 0 0 1280 720", "0 0 1280 720", false)]
    [InlineData("rect 0 0 1280 720", "0 0 1280 720", false)]
    [InlineData("opaque 0 0 1280 720", "0 0 0 720", false)]
    public void A_clear_is_left_out_only_under_an_opaque_image_that_covers_it(string next, string viewport, bool hidden)
    {
        Assert.Equal(hidden, DrawListRenderer.HidesClear(Command(next), ParseRect(viewport.Split(' '), 0)));
    }

    /// <summary>Large opaque untinted images replace the pixels under them without blending; everything else blends.</summary>
    [Theory]
    [InlineData("opaque 0 0 1280 720", true)]
    [InlineData("opaque 0 0 256 256", true)]
    [InlineData("opaque 0 0 255 256", false)]
    [InlineData("opaque 0 0 1280 720 tint 200", false)]
    [InlineData("translucent 0 0 1280 720", false)]
    [InlineData("unloaded 0 0 1280 720", false)]
    [InlineData("rect 0 0 1280 720", false)]
    public void Blending_is_off_only_for_large_opaque_images(string command, bool replaces)
    {
        Assert.Equal(replaces, DrawListRenderer.ReplacesPixels(Command(command)));
    }

    [Theory]
    [InlineData(-1, -1, true)]
    [InlineData(0, 1, false)]
    [InlineData(3, 2, false)]
    public void Rows_are_uniform_when_each_is_one_colour(int changedX, int changedY, bool uniform)
    {
        // A vertical gradient, one pixel of it changed.
        var pixels = new byte[4 * 3 * 4];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i / 16 * 40 + i % 4);
        if (changedX >= 0) pixels[(changedY * 4 + changedX) * 4 + 1] ^= 1;
        var texture = new Texture("t", 4, 3, pixels);
        Assert.Equal(uniform, texture.HasUniformRows);

        texture.SetPixels(Pixels(4, 3, 255));
        Assert.True(texture.HasUniformRows);
    }

    /// <summary>A column stands in for an image only where it gives the same pixels: opaque rows of one colour each, on whole pixel rows.</summary>
    [Theory]
    [InlineData("opaque 0 0 1280 720", true)]
    [InlineData("opaque 0.5 0 1280 720", true)]
    [InlineData("opaque 0 0.5 1280 720", false)]
    [InlineData("opaque 0 0 1280 720.5", false)]
    [InlineData("striped 0 0 1280 720", false)]
    [InlineData("opaque 0 0 1280 720 tint 254", false)]
    [InlineData("translucent 0 0 1280 720", false)]
    [InlineData("opaque 0 0 100 100", false)]
    public void A_column_is_drawn_only_for_large_opaque_images_of_uniform_rows(string command, bool applies)
    {
        Assert.Equal(applies, StretchedColumns.Applies(Command(command)));
    }

    /// <summary>
    /// The inside of a rounded rectangle is covered exactly once: as many triangles as a triangulation has, all wound
    /// one way with no area lost or doubled, every outline edge in one triangle and every other edge in two.
    /// </summary>
    [Theory]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(16)]
    [InlineData(96)]
    [InlineData(260)]
    public void The_inside_of_a_rounded_rectangle_is_tiled_by_its_triangles(int points)
    {
        var indices = new int[3 * (points - 2)];
        Assert.Equal(indices.Length, DesktopDraw.InsideTriangles(points, indices));

        // A regular polygon, clockwise on screen (y down) as the outline is.
        var p = Enumerable.Range(0, points).Select(k => (X: Math.Cos(Math.PI + 2 * Math.PI * k / points), Y: Math.Sin(Math.PI + 2 * Math.PI * k / points))).ToArray();
        double Area(int a, int b, int c) => ((p[b].X - p[a].X) * (p[c].Y - p[a].Y) - (p[c].X - p[a].X) * (p[b].Y - p[a].Y)) / 2;
        var edges = new Dictionary<(int, int), int>();
        double total = 0;
        for (int i = 0; i < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            double area = Area(a, b, c);
            Assert.True(area > 0, $"triangle {a} {b} {c} is wound the other way or empty");
            total += area;
            foreach (var (x, y) in new[] { (a, b), (b, c), (c, a) })
            {
                var key = (Math.Min(x, y), Math.Max(x, y));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        double polygon = points * Math.Sin(2 * Math.PI / points) / 2;
        Assert.Equal(polygon, total, 9);
        foreach (var (edge, uses) in edges)
        {
            bool outline = edge.Item2 - edge.Item1 == 1 || (edge.Item1 == 0 && edge.Item2 == points - 1);
            Assert.Equal(outline ? 1 : 2, uses);
        }
    }

    /// <summary>"kind x y w h [clip x y w h] [tint alpha]": kind is opaque, translucent, striped (opaque, rows not uniform) or unloaded (a texture) or rect.</summary>
    private static DrawCommand Command(string text)
    {
        var f = text.Split(' ');
        var rect = ParseRect(f, 1);
        var clip = s_Screen;
        byte tint = 255;
        for (int i = 5; i < f.Length; i++)
        {
            if (f[i] == "clip") clip = ParseRect(f, i + 1);
            if (f[i] == "tint") tint = byte.Parse(f[i + 1]);
        }
        var color = Color.FromBytes(255, 255, 255, tint);
        if (f[0] == "rect") return DrawCommand.FillRect(rect, clip, color, 0, null);
        var pixels = Pixels(8, 8, f[0] == "translucent" ? (byte)200 : (byte)255);
        if (f[0] == "striped") pixels[4] = 0;
        var texture = new Texture(f[0], 8, 8, pixels);
        if (f[0] == "unloaded") texture.Unload();
        return DrawCommand.TextureRect(rect, clip, color, texture, new Rect(0, 0, 8, 8), null);
    }

    private static Rect ParseRect(string[] f, int at)
        => new(float.Parse(f[at], System.Globalization.CultureInfo.InvariantCulture), float.Parse(f[at + 1], System.Globalization.CultureInfo.InvariantCulture),
            float.Parse(f[at + 2], System.Globalization.CultureInfo.InvariantCulture), float.Parse(f[at + 3], System.Globalization.CultureInfo.InvariantCulture));

    private static byte[] Pixels(int width, int height, byte alpha)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 30;
            pixels[i + 1] = 60;
            pixels[i + 2] = 90;
            pixels[i + 3] = alpha;
        }
        return pixels;
    }
}
