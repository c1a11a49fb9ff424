using GameHall.Lua.Binding;

namespace Game;

/// <summary>
/// The phone's vibration from scripts, through the platform component. It vibrates only while the setting
/// "VibratingOn" is true, and without a native layer (the desktop) nothing happens; scripts never see a failure.
/// </summary>
public static partial class LuaCallCS
{
    /// <summary>A vibration of that many seconds; a negative or NaN length is no vibration.</summary>
    [LuaExport] private static void VibrateImpl(float seconds)
    {
        if (float.IsNaN(seconds) || seconds <= 0f) return;
        GameEntry.Platform?.Vibrate(Math.Min(seconds, MaxVibrateSeconds));
    }

    [LuaExport] private static void VibrateCancelImpl() => GameEntry.Platform?.VibrateCancel();

    /// <summary>A script asking for minutes of vibration is a fault, not a wish.</summary>
    private const float MaxVibrateSeconds = 5f;
}
