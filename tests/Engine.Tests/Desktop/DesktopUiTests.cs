using System.Text.Json;
using GameHall.Engine.Text;
using Raylib_cs;

namespace GameHall.Tests.Desktop;

/// <summary>
/// The UI toolkit's draw list through the desktop backend and the frame runner, in a real window under
/// Xvfb: the demo's UI scene (tools/DesktopDemo, --ui) says where it put things, the screenshot must show them.
/// </summary>
public sealed class DesktopUiTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("gamehall-desktop-ui-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, true);

    private static (int X, int Y, int W, int H) RectOf(JsonElement e)
    {
        var r = e.GetProperty("rect");
        return ((int)r[0].GetDouble(), (int)r[1].GetDouble(), (int)r[2].GetDouble(), (int)r[3].GetDouble());
    }

    [DisplayFact]
    public void The_draw_list_reaches_the_screen_with_corners_slices_masks_and_text()
    {
        using var display = VirtualDisplay.Start();
        string shot = Path.Combine(m_Folder, "ui.png");

        var (exit, output, error) = DesktopDemoRun.Run(new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null }, "--ui", "--out", shot, "--frames", "5");

        Assert.True(exit == 0, $"exit code {exit}\n{output}\n{error}");
        Assert.DoesNotContain("INFO:", output + error);
        var image = Screenshot.Load(shot);
        using var layout = JsonDocument.Parse(File.ReadAllText(Path.ChangeExtension(shot, ".json")));
        var root = layout.RootElement;
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var background = Screenshot.ColorOf(root.GetProperty("background"));
        var panelColor = Screenshot.ColorOf(root.GetProperty("panel").GetProperty("color"));
        var panel = RectOf(root.GetProperty("panel"));
        Screenshot.AssertNear(background, image[4, 4]);
        Screenshot.AssertNear(background, image[panel.X + 2, panel.Y + 2]);
        Screenshot.AssertNear(panelColor, image[panel.X + 30, panel.Y + panel.H - 30]);

        // Nine-slice: the 8-pixel border keeps exactly its width, and the stretched middle does not bleed it in.
        var sliced = root.GetProperty("sliced");
        var s = RectOf(sliced);
        Color edge = Screenshot.ColorOf(sliced.GetProperty("edge")), middle = Screenshot.ColorOf(sliced.GetProperty("middle"));
        int midY = s.Y + s.H / 2, midX = s.X + s.W / 2;
        Screenshot.AssertNear(edge, image[s.X + 7, midY]);
        Screenshot.AssertNear(middle, image[s.X + 8, midY]);
        Screenshot.AssertNear(middle, image[s.X + s.W - 9, midY]);
        Screenshot.AssertNear(edge, image[s.X + s.W - 8, midY]);
        Screenshot.AssertNear(edge, image[midX, s.Y + 7]);
        Screenshot.AssertNear(middle, image[midX, s.Y + 8]);
        Screenshot.AssertNear(edge, image[midX, s.Y + s.H - 1]);

        // The mask's child is larger than the mask; only the part inside is drawn.
        var mask = root.GetProperty("mask");
        var m = RectOf(mask);
        var masked = Screenshot.ColorOf(mask.GetProperty("color"));
        Screenshot.AssertNear(masked, image[m.X + 1, m.Y + 1]);
        Screenshot.AssertNear(masked, image[m.X + m.W - 2, m.Y + m.H - 2]);
        Screenshot.AssertNear(panelColor, image[m.X - 10, m.Y + 10]);
        Screenshot.AssertNear(panelColor, image[m.X + 10, m.Y - 10]);
        Screenshot.AssertNear(panelColor, image[m.X + m.W + 10, m.Y + m.H + 10]);

        // The title as laid out by the label: its ink matches the glyphs' coverage.
        var title = root.GetProperty("title");
        var atlas = new GlyphAtlas(FontFace.Load(title.GetProperty("font").GetString()!), title.GetProperty("size").GetInt32());
        double expected = Screenshot.Coverage(atlas, title.GetProperty("text").GetString()!);
        var t = RectOf(title);
        double ink = image.Ink(t.X, t.Y, t.W, t.H, Color.White, panelColor);
        Assert.InRange(ink / expected, 0.95, 1.05);

        var buttonColor = Screenshot.ColorOf(root.GetProperty("button").GetProperty("color"));
        var b = RectOf(root.GetProperty("button"));
        Screenshot.AssertNear(buttonColor, image[b.X + 10, b.Y + b.H / 2]);
        Screenshot.AssertNear(panelColor, image[b.X + 1, b.Y + 1]);
        Assert.True(image.Ink(b.X, b.Y, b.W, b.H, Color.White, buttonColor) > 200, "the button has no caption");
        // One texture, uploaded once over all frames, gone from the GPU once its asset is unloaded.
        var textures = root.GetProperty("textures");
        Assert.Equal((1, 1, 0), (textures.GetProperty("held").GetInt32(), textures.GetProperty("uploads").GetInt32(), textures.GetProperty("afterUnload").GetInt32()));
    }
}
