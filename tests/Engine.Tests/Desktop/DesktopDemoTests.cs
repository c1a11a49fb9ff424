using System.Text.Json;
using GameHall.Engine.Text;
using Raylib_cs;

namespace GameHall.Tests.Desktop;

public sealed class DesktopDemoTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("gamehall-desktop-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, true);

    [Fact]
    public void Without_a_display_the_window_fails_with_a_message_instead_of_crashing()
    {
        string shot = Path.Combine(m_Folder, "shot.png");

        var (exit, _, error) = DesktopDemoRun.Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--out", shot);

        Assert.True(exit == 2, $"exit code {exit}; stderr: {error}");
        Assert.Contains("Neither DISPLAY nor WAYLAND_DISPLAY is set", error);
        Assert.False(File.Exists(shot));
    }

    [DisplayFact]
    public void Window_screenshot_shows_the_rounded_panel_and_the_chinese_text()
    {
        using var display = VirtualDisplay.Start();
        // A folder that does not exist yet: the screenshot must land in it, not in the working folder.
        string shot = Path.Combine(m_Folder, "shots", "demo.png");

        var (exit, output, error) = DesktopDemoRun.Run(new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null }, "--out", shot, "--frames", "4");

        Assert.True(exit == 0, $"exit code {exit}\n{output}\n{error}");
        var image = Screenshot.Load(shot);
        using var layout = JsonDocument.Parse(File.ReadAllText(Path.ChangeExtension(shot, ".json")));
        var root = layout.RootElement;
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var background = Screenshot.ColorOf(root.GetProperty("background"));
        var panelElement = root.GetProperty("panel");
        var panelColor = Screenshot.ColorOf(panelElement.GetProperty("color"));
        var panel = RectOf(panelElement);
        Screenshot.AssertNear(background, image[4, 4]);
        Screenshot.AssertNear(background, image[panel.X + 2, panel.Y + 2]); // outside the rounded corner
        Screenshot.AssertNear(panelColor, image[panel.X + 40, panel.Y + panel.Height - 40]);

        // The title's ink on screen must match the coverage of its glyphs as rasterized on the CPU:
        // missing glyphs, boxes or '?' would differ by far more than anti-aliasing does.
        var title = root.GetProperty("title");
        var atlas = new GlyphAtlas(FontFace.Load(root.GetProperty("font").GetString()!), title.GetProperty("size").GetInt32());
        string text = title.GetProperty("text").GetString()!;
        Assert.All(text.EnumerateRunes(), r => Assert.True(atlas.Face.HasGlyph(r.Value)));
        double expected = Screenshot.Coverage(atlas, text);
        var titleRect = RectOf(title);
        double ink = image.Ink(titleRect.X - 4, titleRect.Y - 4, titleRect.Width + 8, titleRect.Height + 8, Color.White, panelColor);
        Assert.InRange(ink / expected, 0.95, 1.05);

        var body = root.GetProperty("body");
        int bodyX = (int)body.GetProperty("x").GetDouble(), bodyY = (int)body.GetProperty("y").GetDouble();
        int bodyHeight = body.GetProperty("lines").GetInt32() * body.GetProperty("size").GetInt32();
        Assert.True(body.GetProperty("lines").GetInt32() > 1, "the body text did not wrap");
        double bodyInk = image.Ink(bodyX, bodyY, (int)body.GetProperty("maxWidth").GetDouble(), bodyHeight, new Color(230, 200, 120, 255), panelColor);
        Assert.True(bodyInk > 1000, $"body text region has only {bodyInk:F0} pixels of ink");

        // Render textures read back bottom row first; the saved image must be upright (red on top).
        var target = Screenshot.Load(root.GetProperty("target").GetString()!);
        Screenshot.AssertNear(Color.Red, target[32, 8]);
        Screenshot.AssertNear(Color.Blue, target[32, 56]);
    }

    private static (int X, int Y, int Width, int Height) RectOf(JsonElement e)
        => ((int)e.GetProperty("x").GetDouble(), (int)e.GetProperty("y").GetDouble(), (int)e.GetProperty("width").GetDouble(), (int)e.GetProperty("height").GetDouble());
}
