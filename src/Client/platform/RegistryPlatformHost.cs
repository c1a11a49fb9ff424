using GameHall.Engine;
using GameHall.Framework;

namespace Game;

/// <summary>What the platform bridge reads of the running client, through the component registry and the engine.</summary>
public sealed class RegistryPlatformHost : IPlatformHost
{
    // The bridge is made when the platform component wakes, before the registry is filled at scene start,
    // so the base component is looked up in the component list where the registry is still empty.
    public bool IsOutApp => (GameEntry.Base ?? FrameworkComponents.Get<BaseComponent>())?.IsOutApp ?? false;

    public bool GetBool(string key, bool defaultValue) =>
        GameEntry.Setting?.GetBool(key, defaultValue) ?? World.Prefs.GetInt(key, defaultValue ? 1 : 0) != 0;

    public int ScreenWidth => World.Display.Width;

    /// <summary>The desktop has no Android activity.</summary>
    public INativeActivity? FindCurrentActivity() => null;
}
