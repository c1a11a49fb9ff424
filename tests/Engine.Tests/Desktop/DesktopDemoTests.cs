using System.Diagnostics;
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

    /// <summary>The UI toolkit's draw list through the desktop backend and the frame runner: the demo's UI scene says where it put things.</summary>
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
        var panel = RectArray(root.GetProperty("panel"));
        Screenshot.AssertNear(background, image[4, 4]);
        Screenshot.AssertNear(background, image[panel.X + 2, panel.Y + 2]);
        Screenshot.AssertNear(panelColor, image[panel.X + 30, panel.Y + panel.H - 30]);

        // Nine-slice: the 8-pixel border keeps exactly its width, and the stretched middle does not bleed it in.
        var sliced = root.GetProperty("sliced");
        var s = RectArray(sliced);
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
        var m = RectArray(mask);
        var masked = Screenshot.ColorOf(mask.GetProperty("color"));
        Screenshot.AssertNear(masked, image[m.X + 1, m.Y + 1]);
        Screenshot.AssertNear(masked, image[m.X + m.W - 2, m.Y + m.H - 2]);
        Screenshot.AssertNear(panelColor, image[m.X - 10, m.Y + 10]);
        Screenshot.AssertNear(panelColor, image[m.X + 10, m.Y - 10]);
        Screenshot.AssertNear(panelColor, image[m.X + m.W + 10, m.Y + m.H + 10]);

        // The title as laid out by the label: its ink matches the glyphs' coverage. Its text changed before the
        // last frame, so it is drawn from its atlas page after the page grew past the size it was first drawn at.
        var title = root.GetProperty("title");
        var pageSides = title.GetProperty("page").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        Assert.True(pageSides[1] > pageSides[0], $"the title's page did not grow after it was drawn: {string.Join(" -> ", pageSides)}");
        var atlas = new GlyphAtlas(FontFace.Load(title.GetProperty("font").GetString()!), title.GetProperty("size").GetInt32());
        double expected = Screenshot.Coverage(atlas, title.GetProperty("text").GetString()!);
        var t = RectArray(title);
        double ink = image.Ink(t.X, t.Y, t.W, t.H, Color.White, panelColor);
        Assert.InRange(ink / expected, 0.95, 1.05);

        var buttonColor = Screenshot.ColorOf(root.GetProperty("button").GetProperty("color"));
        var b = RectArray(root.GetProperty("button"));
        Screenshot.AssertNear(buttonColor, image[b.X + 10, b.Y + b.H / 2]);
        Screenshot.AssertNear(panelColor, image[b.X + 1, b.Y + 1]);
        Assert.True(image.Ink(b.X, b.Y, b.W, b.H, Color.White, buttonColor) > 200, "the button has no caption");
        // One texture, uploaded once over all frames, gone from the GPU once its asset is unloaded.
        var textures = root.GetProperty("textures");
        Assert.Equal((1, 1, 0), (textures.GetProperty("held").GetInt32(), textures.GetProperty("uploads").GetInt32(), textures.GetProperty("afterUnload").GetInt32()));
    }

    /// <summary>
    /// Rounded corners are smooth without a multisampled window: the edge pixels of the panel's corner are
    /// partly covered, and the corner holds the area of its quarter circle.
    /// </summary>
    [DisplayFact]
    public void Rounded_corners_are_antialiased_and_cover_their_quarter_circle()
    {
        using var display = VirtualDisplay.Start();
        string shot = Path.Combine(m_Folder, "corners.png");

        var (exit, output, error) = DesktopDemoRun.Run(new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null }, "--ui", "--out", shot, "--frames", "3");

        Assert.True(exit == 0, $"exit code {exit}\n{output}\n{error}");
        var image = Screenshot.Load(shot);
        using var layout = JsonDocument.Parse(File.ReadAllText(Path.ChangeExtension(shot, ".json")));
        var root = layout.RootElement;
        var background = Screenshot.ColorOf(root.GetProperty("background"));
        var panelColor = Screenshot.ColorOf(root.GetProperty("panel").GetProperty("color"));
        var panel = RectArray(root.GetProperty("panel"));
        int radius = (int)root.GetProperty("panel").GetProperty("radius").GetDouble();
        Assert.True(radius >= 8, $"the demo panel's radius is {radius}");

        double area = image.Ink(panel.X, panel.Y, radius, radius, panelColor, background);
        Assert.InRange(area, Math.PI * radius * radius / 4 - radius * 0.15, Math.PI * radius * radius / 4 + radius * 0.15);
        int partial = 0;
        for (int y = panel.Y; y < panel.Y + radius; y++)
        for (int x = panel.X; x < panel.X + radius; x++)
        {
            double t = image.Ink(x, y, 1, 1, panelColor, background);
            if (t is > 0.15 and < 0.85) partial++;
        }
        // The arc crosses about 1.1 pixels per pixel of radius; a hard edge has none in between.
        Assert.True(partial >= radius / 2, $"only {partial} partly covered pixels along a corner of radius {radius}");
    }

    /// <summary>A resize, a real click, typing and Enter, sent to the window by the X server, reach the screen facts and the UI.</summary>
    [InputDriverFact]
    public void Real_pointer_and_keyboard_input_reaches_the_ui_through_the_window()
    {
        using var display = VirtualDisplay.Start();
        string shot = Path.Combine(m_Folder, "input.png");
        // The driver waits for the window itself. The button is 60, 340 into the panel at 140, 110; raylib samples
        // buttons once a frame, so the press is held a while.
        var driver = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardError = true };
        driver.ArgumentList.Add("-c");
        driver.ArgumentList.Add("xdotool search --sync --name GameHall windowsize %1 1000 600 && sleep 0.5 && " +
            "xdotool mousemove 320 490 sleep 0.2 mousedown 1 sleep 0.2 mouseup 1 && xdotool type --delay 50 ok && xdotool key Return");
        driver.Environment["DISPLAY"] = display.Display;
        using var input = Process.Start(driver)!;
        var driverError = input.StandardError.ReadToEndAsync();
        try
        {
            var (exit, output, error) = DesktopDemoRun.Run(new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null },
                "--ui", "--wait", "30", "--out", shot);
            Assert.True(exit == 0, $"exit code {exit}\n{output}\n{error}");
        }
        finally
        {
            if (!input.WaitForExit(TimeSpan.FromSeconds(10))) input.Kill(true);
        }

        Assert.True(input.ExitCode == 0, "the input driver failed: " + driverError.Result);
        using var layout = JsonDocument.Parse(File.ReadAllText(Path.ChangeExtension(shot, ".json")));
        var result = layout.RootElement;
        // The click, then Enter submits the button the click selected: two presses.
        Assert.True(result.GetProperty("clicks").GetInt32() == 2 && result.GetProperty("typed").GetString() == "ok", result.ToString());
        var window = result.GetProperty("window");
        Assert.Equal((1000, 600), (window.GetProperty("width").GetInt32(), window.GetProperty("height").GetInt32()));
        Assert.Equal(new[] { 0f, 0f, 1000f, 600f }, result.GetProperty("stretched").EnumerateArray().Select(e => e.GetSingle()));
        var image = Screenshot.Load(shot);
        Assert.Equal((1000, 600), (image.Width, image.Height));
    }

    private static (int X, int Y, int W, int H) RectArray(JsonElement e)
    {
        var r = e.GetProperty("rect");
        return ((int)r[0].GetDouble(), (int)r[1].GetDouble(), (int)r[2].GetDouble(), (int)r[3].GetDouble());
    }

    private static (int X, int Y, int Width, int Height) RectOf(JsonElement e)
        => ((int)e.GetProperty("x").GetDouble(), (int)e.GetProperty("y").GetDouble(), (int)e.GetProperty("width").GetDouble(), (int)e.GetProperty("height").GetDouble());
}
