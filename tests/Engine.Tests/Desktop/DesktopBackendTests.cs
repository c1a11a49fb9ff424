using GameHall.Engine;
using GameHall.Engine.Backends.Desktop;
using Raylib_cs;

namespace GameHall.Tests.Desktop;

public class DesktopBackendTests
{
    [Fact]
    public void Without_a_display_opening_fails_with_the_reason_before_raylib_is_touched()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? display = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var e = Assert.Throws<DisplayUnavailableException>(() => DesktopBackend.Open());
            Assert.Contains("Neither DISPLAY nor WAYLAND_DISPLAY is set", e.Message);
            Assert.False(Raylib.IsWindowReady());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Theory]
    [InlineData(TraceLogLevel.Info, null)]
    [InlineData(TraceLogLevel.Debug, null)]
    [InlineData(TraceLogLevel.Warning, LogType.Warning)]
    [InlineData(TraceLogLevel.Error, LogType.Error)]
    [InlineData(TraceLogLevel.Fatal, LogType.Error)]
    public void Raylib_messages_reach_the_engine_log_from_warnings_up(TraceLogLevel level, LogType? expected)
    {
        var seen = new List<(string Message, LogType Type)>();
        LogMessageHandler handler = (message, _, type) => seen.Add((message, type));
        bool echo = EngineLog.EchoToConsole;
        EngineLog.EchoToConsole = false;
        EngineLog.MessageReceived += handler;
        try { NativeLibraryLog.Forward((int)level, "TEXTURE: something happened\n"); }
        finally
        {
            EngineLog.MessageReceived -= handler;
            EngineLog.EchoToConsole = echo;
        }

        if (expected == null) Assert.Empty(seen);
        else Assert.Equal(new[] { ("raylib: TEXTURE: something happened", expected.Value) }, seen);
    }

    [Theory]
    [InlineData(1f, 96f)]
    [InlineData(2f, 192f)]
    [InlineData(1.25f, 120f)]
    [InlineData(0f, 96f)]
    [InlineData(float.NaN, 96f)]
    public void Density_comes_from_the_monitor_scale(float scale, float dpi) => Assert.Equal(dpi, DesktopBackend.DpiFromScale(scale));

    [Theory]
    [InlineData(false, true, false, false)]
    [InlineData(true, true, true, true)]
    [InlineData(false, false, true, false)]
    [InlineData(false, false, false, true)]
    public void The_window_pauses_when_minimised_or_unfocused_without_running_in_the_background(bool minimised, bool focused, bool runInBackground, bool paused)
        => Assert.Equal(paused, DesktopBackend.PausedWhen(minimised, focused, runInBackground));

    [Theory]
    [InlineData(60, false, 60)]
    [InlineData(0, false, 0)]
    [InlineData(-1, false, 0)]
    [InlineData(144, true, DesktopBackend.PausedFrameRate)]
    [InlineData(0, true, DesktopBackend.PausedFrameRate)]
    [InlineData(5, true, 5)]
    public void Frames_are_paced_to_the_target_rate_and_slowed_while_paused(int target, bool paused, int rate)
        => Assert.Equal(rate, DesktopBackend.FrameRateFor(target, paused));
}
