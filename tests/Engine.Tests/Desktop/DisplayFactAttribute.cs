namespace GameHall.Tests.Desktop;

/// <summary>A fact that needs a real window; skipped, with the reason, where no display can be made.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (VirtualDisplay.UnavailableReason() is { } reason) Skip = reason;
    }
}
