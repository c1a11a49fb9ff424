/*
 * Checks that DisplayCheck accepts either display variable, reading both through a lookup passed
 * in by the test so that the machine's real environment plays no part.
 */
using GameHall.Engine.Backends.Desktop;

namespace GameHall.Tests.Desktop;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void A_window_needs_DISPLAY_or_WAYLAND_DISPLAY(string? display, string? wayland, bool available)
    {
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        string? Get(string name) => environment.GetValueOrDefault(name);

        var reason = DisplayCheck.MissingDisplayReason(Get);

        // Outside Linux no reason is expected, even with neither variable set.
        if (available || !OperatingSystem.IsLinux()) Assert.Null(reason);
        else
        {
            Assert.Contains("DISPLAY", reason);
            Assert.Contains("WAYLAND_DISPLAY", reason);
            // EnsureDisplay must throw with the same text that MissingDisplayReason returns.
            Assert.Equal(reason, Assert.Throws<DisplayUnavailableException>(() => DisplayCheck.EnsureDisplay(Get)).Message);
        }
    }
}
