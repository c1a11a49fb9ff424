using System.Text.Json;

namespace GameHall.Tests.Desktop;

/// <summary>
/// Sound through raylib under a private Xvfb: the demo's <c>--audio</c> scene plays music and then a UI sound
/// through engine sources. ALSA is pointed by a test-only $HOME/.asoundrc at its null device (sound goes out,
/// nobody hears it) or at a card that does not exist (no device opens at all).
/// </summary>
public sealed class DesktopAudioTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("gamehall-desktop-audio-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, true);

    private (JsonElement Report, string Error) Run(string asoundrc)
    {
        using var display = VirtualDisplay.Start();
        string home = Path.Combine(m_Folder, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), asoundrc);
        string report = Path.Combine(m_Folder, "report.json");
        var (exit, output, error) = DesktopDemoRun.Run(
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null, ["HOME"] = home },
            "--audio", "--out", report, "--frames", "30");
        Assert.True(exit == 0, $"exit code {exit}\n{output}\n{error}");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        return (json.RootElement.Clone(), error);
    }

    [DisplayFact]
    public void Music_and_a_UI_sound_go_out_through_raylib_on_the_null_device()
    {
        var (report, error) = Run("pcm.!default { type null }\n");
        Assert.Equal("raylib", report.GetProperty("output").GetString());
        Assert.True(report.GetProperty("audible").GetBoolean());
        float music = report.GetProperty("musicPeak").GetSingle(), click = report.GetProperty("clickPeak").GetSingle();
        Assert.True(click > 0.1f, $"click peak {click}");
        // The music plays at half the click's volume, and the volume was set before its first sample went out.
        Assert.InRange(music / click, 0.45f, 0.55f);
        Assert.True(report.GetProperty("clickPlayed").GetBoolean());
        Assert.True(report.GetProperty("clickEnded").GetBoolean());
        Assert.True(report.GetProperty("musicPlaying").GetBoolean());
        Assert.Equal(0, report.GetProperty("errors").GetArrayLength());
        Assert.DoesNotContain("ALSA lib", error);
    }

    [DisplayFact]
    public void Without_any_sound_device_the_same_scene_runs_silent_on_the_engine_clock()
    {
        var (report, _) = Run("pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        Assert.Equal("silent", report.GetProperty("output").GetString());
        Assert.False(report.GetProperty("audible").GetBoolean());
        Assert.Equal(0f, report.GetProperty("clickPeak").GetSingle());
        Assert.True(report.GetProperty("clickPlayed").GetBoolean());
        Assert.True(report.GetProperty("clickEnded").GetBoolean());
        Assert.True(report.GetProperty("musicPlaying").GetBoolean());
        Assert.Equal(0, report.GetProperty("errors").GetArrayLength());
    }
}
