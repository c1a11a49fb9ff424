namespace GameHall.Engine.Backends.Desktop;

/// <summary>
/// Checks that a display server is reachable before raylib is asked for a window: without one,
/// raylib's window call takes the whole process down instead of failing.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why no window can be opened, or null when a display is configured.</summary>
    public static string? MissingDisplayReason(Func<string, string?>? getEnvironment = null)
    {
        // Only X11 and Wayland desktops depend on these variables; other platforms always have a display.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        getEnvironment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(getEnvironment("DISPLAY")) || !string.IsNullOrEmpty(getEnvironment("WAYLAND_DISPLAY"))) return null;
        return "Cannot open the window: no display. Neither DISPLAY nor WAYLAND_DISPLAY is set; " +
               "run inside a desktop session, or start a virtual display (Xvfb :99) and set DISPLAY=:99.";
    }

    /// <exception cref="DisplayUnavailableException">No display is configured.</exception>
    public static void EnsureDisplay(Func<string, string?>? getEnvironment = null)
    {
        if (MissingDisplayReason(getEnvironment) is { } reason) throw new DisplayUnavailableException(reason);
    }
}
