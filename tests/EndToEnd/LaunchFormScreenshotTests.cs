using System.Diagnostics;
using GameHall.Tests.Desktop;
using Raylib_cs;

namespace GameHall.Tests;

/// <summary>A fact that needs a window and a <c>gamehall</c> that can save one; skipped, with the reason, otherwise.</summary>
public sealed class ScreenshotFactAttribute : FactAttribute
{
    public ScreenshotFactAttribute()
    {
        if (!Game.CommandLine.Usage.Contains("--screenshot", StringComparison.Ordinal))
            Skip = "this gamehall has no --screenshot option: the desktop backend is not part of this build";
        else if (VirtualDisplay.UnavailableReason() is { } reason)
            Skip = reason;
    }
}

/// <summary>The launch form as the window really shows it: <c>gamehall</c> under a private Xvfb, read back from its screenshot.</summary>
public sealed class LaunchFormScreenshotTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "gamehall-e2e-launch-" + Guid.NewGuid().ToString("N"));

    public LaunchFormScreenshotTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    /// <summary>Pixels clearly brighter than the form's night-blue background: the white and pale text.</summary>
    private static int BrightPixels(Screenshot image, int x, int y, int width, int height)
    {
        int count = 0;
        for (int py = y; py < y + height; py++)
        for (int px = x; px < x + width; px++)
        {
            Color c = image[px, py];
            if (c.R > 170 && c.G > 170 && c.B > 190) count++;
        }
        return count;
    }

    [ScreenshotFact]
    public void TheLaunchFormShowsItsBackgroundLogoAndHint()
    {
        using var display = VirtualDisplay.Start();
        string shot = Path.Combine(m_Folder, "shot.png");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "gamehall.dll"), "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(m_Folder, "data") })
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        using (var process = Process.Start(start)!)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("gamehall did not exit within 120 s");
            }
            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n{output.Result}\n{error.Result}");
        }

        var image = Screenshot.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Not one cleared colour: the background runs from deep blue at the top to teal-blue at the bottom.
        Color top = image[640, 4], bottom = image[640, 715];
        Assert.True(top.B > top.R && bottom.G > top.G + 10, $"no gradient: top ({top.R},{top.G},{top.B}), bottom ({bottom.R},{bottom.G},{bottom.B})");
        // "GameHall" in large white type above the middle.
        Assert.True(BrightPixels(image, 440, 230, 400, 120) > 2000, "the logo region has no text");
        // The hint line near the bottom: the connect procedure's "正在连接服务器...".
        int hint = BrightPixels(image, 340, 568, 600, 48);
        Assert.True(hint > 150, $"the hint region has {hint} text pixels: no hint reached the launch form");
        // Between them nothing is drawn in white.
        Assert.True(BrightPixels(image, 340, 470, 600, 60) < 20, "stray bright pixels between the logo and the hint");
    }
}
