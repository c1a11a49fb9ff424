/*
 * Checks the decisions the desktop backend makes around its window, without opening one. Most
 * tests pass plain values to static methods of DesktopBackend and compare the answer; another
 * sends messages through NativeLibraryLog.Forward and watches EngineLog. The display variables and
 * the EngineLog settings belong to the whole process, so the tests that change them put them back
 * in a finally block.
 */
using GameHall.Engine;
using GameHall.Engine.Backends.Desktop;
using Raylib_cs;

namespace GameHall.Tests.Desktop;

public class DesktopBackendTests
{
    [Fact]
    public void Without_a_display_opening_fails_with_the_reason_before_raylib_is_touched()
    {
        // On other systems the test returns at once and counts as passed.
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
            // Setting a variable to null removes it, so one that was unset before the test ends up
            // unset again.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    /// <summary>The screen's own clear is left out only when the list's first command clears all of it.</summary>
    [Theory]
    [InlineData("clear 0 0 1280 720", true)]
    [InlineData("clear -1 -1 1300 740", true)]
    [InlineData("clear 0 0 640 720", false)]
    [InlineData("clear 0 1 1280 720", false)]
    [InlineData("rect 0 0 1280 720, clear 0 0 1280 720", false)]
    [InlineData("", false)]
    public void The_screen_is_cleared_once_when_a_camera_clears_all_of_it_first(string commands, bool cameraClears)
    {
        var list = new GameHall.Engine.Rendering.DrawList();
        // Turns text such as "clear 0 0 1280 720" into a draw command with x, y, width and height.
        // Dropping empty entries makes the empty string an empty list.
        foreach (var part in commands.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var f = part.Split(' ');
            var rect = new Rect(float.Parse(f[1]), float.Parse(f[2]), float.Parse(f[3]), float.Parse(f[4]));
            var color = GameHall.Engine.Rendering.Color.FromBytes(1, 2, 3, 255);
            list.Add(f[0] == "clear"
                ? GameHall.Engine.Rendering.DrawCommand.ClearViewport(rect, color, null)
                : GameHall.Engine.Rendering.DrawCommand.FillRect(rect, rect, color, 0, null));
        }

        // A clear may reach past the screen: -1 -1 1300 740 ends at 1299, 739 and still covers
        // 1280 by 720. One that starts at y = 1 leaves a strip uncovered.
        Assert.Equal(cameraClears, DesktopBackend.ClearsWholeScreen(list, 1280, 720));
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
        // Held in a variable so that the same delegate is added and later removed; the event would
        // otherwise keep calling it after the test.
        LogMessageHandler handler = (message, _, type) => seen.Add((message, type));
        bool echo = EngineLog.EchoToConsole;
        EngineLog.EchoToConsole = false;
        EngineLog.MessageReceived += handler;
        // The level goes in as a plain int. The text comes out with "raylib: " in front and
        // without its line break.
        try { NativeLibraryLog.Forward((int)level, "TEXTURE: something happened\n"); }
        finally
        {
            EngineLog.MessageReceived -= handler;
            EngineLog.EchoToConsole = echo;
        }

        if (expected == null) Assert.Empty(seen);
        else Assert.Equal(new[] { ("raylib: TEXTURE: something happened", expected.Value) }, seen);
    }

    /// <summary>
    /// The density is 96 times the scale, so 1.25 gives 120. A scale of 0 or NaN falls back to 96.
    /// </summary>
    [Theory]
    [InlineData(1f, 96f)]
    [InlineData(2f, 192f)]
    [InlineData(1.25f, 120f)]
    [InlineData(0f, 96f)]
    [InlineData(float.NaN, 96f)]
    public void Density_comes_from_the_monitor_scale(float scale, float dpi) => Assert.Equal(dpi, DesktopBackend.DpiFromScale(scale));

    /// <summary>
    /// Being minimised pauses even when running in the background is allowed; that setting only
    /// matters for a window that has lost focus.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, false)]
    [InlineData(true, true, true, true)]
    [InlineData(false, false, true, false)]
    [InlineData(false, false, false, true)]
    public void The_window_pauses_when_minimised_or_unfocused_without_running_in_the_background(bool minimised, bool focused, bool runInBackground, bool paused)
        => Assert.Equal(paused, DesktopBackend.PausedWhen(minimised, focused, runInBackground));

    /// <summary>
    /// A pause lowers the rate but never raises it: 144 drops to PausedFrameRate, while 5 stays 5.
    /// A target of 0 also becomes PausedFrameRate when paused, and a negative target counts as 0.
    /// </summary>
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
