namespace Game;

/// <summary>The client platform reported to servers.</summary>
public enum DeviceType
{
    Android = 1,
    IOS = 2,
    Windows = 3,
    MacOS = 4,
    WebGL = 5,
}
