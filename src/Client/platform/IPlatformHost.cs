namespace Game;

/// <summary>What the platform bridge needs from the rest of the client.</summary>
public interface IPlatformHost
{
    /// <summary>The base component's debug setting for running without the native layer; false when that component is absent.</summary>
    bool IsOutApp { get; }

    /// <summary>A persisted boolean setting (the player-preference store), or <paramref name="defaultValue"/> when none is stored.</summary>
    bool GetBool(string key, bool defaultValue);

    /// <summary>The screen's width in pixels.</summary>
    int ScreenWidth { get; }

    /// <summary>The app's current activity through the engine's Java-object bridge; null when not on the phone.</summary>
    INativeActivity? FindCurrentActivity();
}

/// <summary>A client without native layer, settings or screen facts; every answer is a default.</summary>
public sealed class DetachedPlatformHost : IPlatformHost
{
    public static readonly DetachedPlatformHost Instance = new();

    public bool IsOutApp => false;

    public bool GetBool(string key, bool defaultValue) => defaultValue;

    public int ScreenWidth => 0;

    public INativeActivity? FindCurrentActivity() => null;
}
