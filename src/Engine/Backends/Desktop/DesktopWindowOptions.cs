namespace GameHall.Engine.Backends.Desktop;

/// <summary>How the desktop window is opened.</summary>
public sealed record DesktopWindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "GameHall";
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>Frame-rate cap; 0 leaves frames uncapped (beyond vsync).</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Smaller windows than this cannot be dragged out.</summary>
    public int MinWidth { get; init; } = 320;
    public int MinHeight { get; init; } = 180;
}
