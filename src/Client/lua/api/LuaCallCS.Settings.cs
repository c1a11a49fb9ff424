using System.Globalization;
using GameHall.Lua.Binding;

namespace Game;

/// <summary>
/// The persisted settings from scripts. A set is saved before it returns; removals wait for the next save.
/// Keys that hold secrets are sealed by the preference store, so scripts read and write them as plain text.
/// A key the store can not hold (empty, too long) raises a script error.
/// </summary>
public static partial class LuaCallCS
{
    private static GameHall.Framework.SettingComponent Settings =>
        GameEntry.Setting ?? throw new InvalidOperationException("the settings module is not running");

    [LuaExport] private static void SetSettingBoolImpl(string key, bool value)
    {
        Settings.SetBool(key, value);
        Settings.Save();
    }

    [LuaExport] private static void SetSettingIntImpl(string key, int value)
    {
        Settings.SetInt(key, value);
        Settings.Save();
    }

    /// <summary>The store has no 64-bit entries; a long is kept as its decimal text.</summary>
    [LuaExport] private static void SetSettingLongImpl(string key, long value)
    {
        Settings.SetString(key, value.ToString(CultureInfo.InvariantCulture));
        Settings.Save();
    }

    [LuaExport] private static void SetSettingFloatImpl(string key, float value)
    {
        Settings.SetFloat(key, value);
        Settings.Save();
    }

    [LuaExport] private static void SetSettingStringImpl(string key, string? value)
    {
        Settings.SetString(key, value ?? string.Empty);
        Settings.Save();
    }

    [LuaExport] private static bool GetSettingBoolImpl(string key, bool defaultValue) => Settings.GetBool(key, defaultValue);

    [LuaExport] private static int GetSettingIntImpl(string key, int defaultValue) => Settings.GetInt(key, defaultValue);

    [LuaExport] private static long GetSettingLongImpl(string key, long defaultValue)
    {
        if (!Settings.HasSetting(key)) return defaultValue;
        return long.TryParse(Settings.GetString(key, string.Empty), NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : defaultValue;
    }

    /// <summary>The stored float, or the integer default as a float.</summary>
    [LuaExport] private static float GetSettingFloatImpl(string key, int defaultValue) => Settings.GetFloat(key, defaultValue);

    [LuaExport] private static string GetSettingStringImpl(string key, string? defaultValue) => Settings.GetString(key, defaultValue ?? string.Empty);

    [LuaExport] private static void RemoveSettingImpl(string key) => Settings.RemoveSetting(key);

    [LuaExport] private static void RemoveAllSettingImpl() => Settings.RemoveAllSettings();
}
