using System.Text.Json;
using GameHall.ContentBuilder.Audio;
using GameHall.Tests.Desktop;

namespace GameHall.Tests;

/// <summary>
/// The content builder's hall music and button click through raylib in a real window (private Xvfb, ALSA's null
/// device): both decode, go out to the mixer at their level, the click ends and the music keeps looping.
/// </summary>
public sealed class GeneratedSoundDesktopTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("gamehall-generated-sound-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, true);

    [DisplayFact]
    public void The_generated_hall_music_and_click_play_through_the_desktop_audio()
    {
        var sounds = SoundBank.All();
        string music = Path.Combine(m_Folder, "Hall.wav"), click = Path.Combine(m_Folder, "ButtonClick.wav");
        File.WriteAllBytes(music, sounds.Single(s => s.Address.EndsWith("/Music/Hall.wav")).ToWave());
        File.WriteAllBytes(click, sounds.Single(s => s.Address.EndsWith("/UISounds/ButtonClick.wav")).ToWave());
        using var display = VirtualDisplay.Start();
        string home = Path.Combine(m_Folder, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        string report = Path.Combine(m_Folder, "report.json");
        string exe = Path.Combine(AppContext.BaseDirectory, "gamehall-desktop-demo");
        var (exit, output, error) = ChildProcess.Run(exe, ["--audio", "--out", report, "--frames", "40", "--music", music, "--click", click],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null, ["HOME"] = home }, TimeSpan.FromMinutes(2));
        Assert.True(exit == 0, $"exit code {exit}\n{output}\n{error}");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var r = json.RootElement;
        Assert.Equal("raylib", r.GetProperty("output").GetString());
        float musicPeak = r.GetProperty("musicPeak").GetSingle(), clickPeak = r.GetProperty("clickPeak").GetSingle();
        // The demo plays the music at half volume; the generated files peak at 0.6 (both), and the opening bars are
        // quieter than the loop's loudest moment.
        Assert.InRange(musicPeak, 0.02f, 0.31f);
        Assert.InRange(clickPeak, 0.3f, 0.61f);
        Assert.True(r.GetProperty("clickPlayed").GetBoolean());
        Assert.True(r.GetProperty("clickEnded").GetBoolean());
        Assert.True(r.GetProperty("musicPlaying").GetBoolean());
        Assert.Equal(0, r.GetProperty("errors").GetArrayLength());
    }
}
