using GameHall.Engine;

namespace Game;

/// <summary>What the platform bridge reads of the running client, through the component registry and the engine.</summary>
public sealed class RegistryPlatformHost : IPlatformHost
{
    public bool IsOutApp => GameEntry.Base?.IsOutApp ?? false;

    public bool GetBool(string key, bool defaultValue) =>
        GameEntry.Setting?.GetBool(key, defaultValue) ?? World.Prefs.GetInt(key, defaultValue ? 1 : 0) != 0;

    public int ScreenWidth => World.Display.Width;

    /// <summary>The desktop has no Android activity.</summary>
    public INativeActivity? FindCurrentActivity() => null;
}
