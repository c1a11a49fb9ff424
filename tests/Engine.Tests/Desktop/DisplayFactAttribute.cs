namespace GameHall.Tests.Desktop;

/// <summary>A fact that needs a real window; skipped, with the reason, where no display can be made.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (VirtualDisplay.UnavailableReason() is { } reason) Skip = reason;
    }
}

/// <summary>A fact that drives a real window with synthetic input (xdotool); skipped, with the reason, where that cannot be done.</summary>
public sealed class InputDriverFactAttribute : FactAttribute
{
    public InputDriverFactAttribute()
    {
        if (VirtualDisplay.UnavailableReason() is { } reason) Skip = reason;
        else if (VirtualDisplay.FindTool("xdotool") == null) Skip = "no input driver: xdotool is not installed (Debian package xdotool)";
    }
}
