namespace GameHall.Engine;

/// <summary>The kind of platform the client runs on. Editor kinds mean a development run from the source tree.</summary>
public enum PlatformKind
{
    WindowsPlayer = 0,
    MacPlayer = 1,
    LinuxPlayer = 2,
    Android = 3,
    IPhone = 4,
    WindowsEditor = 5,
    MacEditor = 6,
    LinuxEditor = 7,
}

public static class PlatformKinds
{
    /// <summary>The player kind of the operating system this process runs on.</summary>
    public static PlatformKind Detect()
    {
        if (OperatingSystem.IsWindows()) return PlatformKind.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return PlatformKind.MacPlayer;
        if (OperatingSystem.IsAndroid()) return PlatformKind.Android;
        if (OperatingSystem.IsIOS()) return PlatformKind.IPhone;
        return PlatformKind.LinuxPlayer;
    }

    public static bool IsEditor(this PlatformKind kind) =>
        kind is PlatformKind.WindowsEditor or PlatformKind.MacEditor or PlatformKind.LinuxEditor;

    public static bool IsMobile(this PlatformKind kind) => kind is PlatformKind.Android or PlatformKind.IPhone;
}
