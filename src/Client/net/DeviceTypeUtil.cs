namespace Game;

/// <summary>Maps the engine's run-time platform to the <see cref="DeviceType"/> servers expect.</summary>
public static class DeviceTypeUtil
{
    /// <summary>
    /// The engine's run-time platform name ("WindowsPlayer", "OSXPlayer", "LinuxPlayer", ...). The
    /// application facts of the engine are connected here at start-up; until then the operating
    /// system decides, as a desktop player build would.
    /// </summary>
    public static Func<string>? PlatformSource { get; set; }

    public static DeviceType GetDeviceType() => GetDeviceType(CurrentPlatform());

    /// <summary>Editors and players of macOS and Windows, iPhone, Android, WebGL; everything else reports Android.</summary>
    public static DeviceType GetDeviceType(string platform) => platform switch
    {
        "OSXEditor" or "OSXPlayer" => DeviceType.MacOS,
        "WindowsPlayer" => DeviceType.Windows,
        "IPhonePlayer" => DeviceType.IOS,
        "Android" => DeviceType.Android,
        "WebGLPlayer" => DeviceType.WebGL,
        _ => DeviceType.Android,
    };

    /// <summary>The run-time platform name of an engine platform kind.</summary>
    public static string PlatformName(GameHall.Engine.PlatformKind kind) => kind switch
    {
        GameHall.Engine.PlatformKind.MacPlayer => "OSXPlayer",
        GameHall.Engine.PlatformKind.MacEditor => "OSXEditor",
        GameHall.Engine.PlatformKind.IPhone => "IPhonePlayer",
        _ => kind.ToString(),
    };

    public static string CurrentPlatform()
    {
        string? platform = PlatformSource?.Invoke();
        if (!string.IsNullOrEmpty(platform)) return platform;
        if (OperatingSystem.IsWindows()) return "WindowsPlayer";
        if (OperatingSystem.IsMacOS()) return "OSXPlayer";
        return "LinuxPlayer";
    }
}
