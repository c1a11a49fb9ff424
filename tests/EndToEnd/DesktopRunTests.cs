/*
 * Starts the built client as a child process in window mode and judges it from outside, by exit
 * code, console text, the log in its data directory and the saved screenshot. The tests that need
 * a window start a virtual display first and pass its name in the child's environment; the last
 * one passes none. Run launches the process and returns its result, and the frame count among the
 * arguments bounds the run. Files go below one temporary folder, made in the constructor and
 * deleted in Dispose.
 */
using GameHall.Engine.Backends.Desktop;
using GameHall.Tests.Desktop;

namespace GameHall.Tests;

/// <summary><c>gamehall</c> in its default mode, the window: under a private Xvfb, and without any display.</summary>
public sealed class DesktopRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for a test, so the random suffix keeps tests and
    /// parallel runs out of one another's files.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "gamehall-e2e-desktop-" + Guid.NewGuid().ToString("N"));

    public DesktopRunTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    /// <summary>
    /// The client's assembly lies in the tests' own output directory and is started through dotnet,
    /// so its path has to come before the client's arguments.
    /// </summary>
    private static (int ExitCode, string Out, string Err) Run(IDictionary<string, string?> environment, params string[] args)
        => ChildProcess.Run("dotnet", args.Prepend(Path.Combine(AppContext.BaseDirectory, "gamehall.dll")), environment, TimeSpan.FromSeconds(120));

    [DisplayFact]
    public void The_window_runs_the_boot_for_its_frames_and_saves_what_it_showed()
    {
        using var display = VirtualDisplay.Start();
        string data = Path.Combine(m_Folder, "data"), shot = Path.Combine(m_Folder, "shots", "shot.png");

        var (exit, output, error) = Run(new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null },
            "--frames", "120", "--screenshot", shot, "--data-dir", data);

        Assert.True(exit == 0, $"exit {exit}\n{output}\n{error}");
        // raylib's INFO chatter and ALSA's probing on a machine without sound stay out of the client's output.
        Assert.DoesNotContain("INFO:", output + error);
        Assert.DoesNotContain("ALSA lib", error);
        Assert.Contains("Window: opened 1280x720 \"GameHall\"", output);
        Assert.Contains("ProcedureLaunch OnEnter!", File.ReadAllText(Path.Combine(data, "current.log")));
        var image = Screenshot.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The launch form covers the window (what it shows is LaunchFormScreenshotTests' business): the saved
        // frame is the drawn one, not the bare clear colour nor an undefined buffer.
        var clear = DesktopBackend.DefaultClearColor;
        // A point every 40 pixels gives 32 columns by 18 rows, 576 samples. Integer division makes
        // the limit 57, so up to 56 clear-coloured points pass, while a blank window would score
        // 576.
        int cleared = 0, samples = 0;
        for (int y = 0; y < image.Height; y += 40)
        for (int x = 0; x < image.Width; x += 40, samples++)
        {
            var c = image[x, y];
            if (c.R == clear.R && c.G == clear.G && c.B == clear.B) cleared++;
        }
        Assert.True(cleared < samples / 10, $"{cleared} of {samples} samples show only the clear colour");
    }

    [DisplayFact]
    public void The_window_opens_sound_on_the_null_device_and_runs_on_where_no_device_opens()
    {
        using var display = VirtualDisplay.Start();
        foreach (var (asoundrc, line) in new[]
                 {
                     ("pcm.!default { type null }\n", "Audio: output device ready"),
                     ("pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n", "Audio: no output device could be opened; sound is off for this run"),
                 })
        {
            // The two expected lines differ in length, 26 and 66 characters, which gives the runs
            // separate folders; sharing one, the second run could be judged by the first one's
            // log.
            string home = Path.Combine(m_Folder, "home-" + line.Length), data = Path.Combine(m_Folder, "data-" + line.Length);
            Directory.CreateDirectory(home);
            // ALSA reads .asoundrc from the home directory, so HOME chooses the sound device
            // without touching the machine's own settings.
            File.WriteAllText(Path.Combine(home, ".asoundrc"), asoundrc);
            var (exit, output, error) = Run(new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null, ["HOME"] = home },
                "--frames", "60", "--data-dir", data);
            Assert.True(exit == 0, $"exit {exit}\n{output}\n{error}");
            // The device opens with the window, before the file log starts.
            Assert.Contains(line, output + error);
            // Expected in both cases: a missing device must not keep the boot from getting past
            // its sound settings.
            Assert.Contains("Init sound settings complete.", File.ReadAllText(Path.Combine(data, "current.log")));
            Assert.DoesNotContain("ALSA lib", error);
        }
    }

    [DisplayFact]
    public void A_screenshot_that_can_not_be_written_fails_the_run()
    {
        using var display = VirtualDisplay.Start();
        string blocker = Path.Combine(m_Folder, "a-file");
        // An ordinary file sits where the screenshot's directory would have to be, so the write
        // fails whatever rights the user has.
        File.WriteAllText(blocker, "");

        var (exit, output, error) = Run(new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null },
            "--frames", "5", "--screenshot", Path.Combine(blocker, "shot.png"), "--data-dir", Path.Combine(m_Folder, "data"));

        Assert.True(exit == 1, $"exit {exit}\n{output}\n{error}");
        Assert.Contains("Screenshot not saved", error);
        Assert.Contains("was not saved", error);
    }

    [Fact]
    public void Without_a_display_the_window_mode_says_what_to_do_and_fails()
    {
        string shot = Path.Combine(m_Folder, "shot.png");

        var (exit, output, error) = Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(m_Folder, "data"));

        // Code 3 tells a missing display apart from the 1 of a screenshot that was not saved.
        Assert.True(exit == 3, $"exit {exit}\n{output}\n{error}");
        Assert.Contains("gamehall: no display: set DISPLAY or run with --headless", error);
        Assert.False(File.Exists(shot));
    }
}
