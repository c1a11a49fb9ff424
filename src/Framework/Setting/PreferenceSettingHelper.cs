using GameHall.Engine;

namespace GameHall.Framework;

/// <summary>
/// Settings kept in the engine's player-preference store, one preference per setting, so values written
/// straight into the store (the start-up login keys) and values written through the settings are the same.
/// Booleans are stored as the integers 0 and 1.
/// </summary>
public sealed class PreferenceSettingHelper : ISettingHelper
{
    private static PreferenceStore Prefs => World.Prefs;

    public int Count => Prefs.Count;
    public bool Save() => Prefs.Save();
    public bool HasSetting(string name) => Prefs.HasKey(name);
    public void RemoveSetting(string name) => Prefs.DeleteKey(name);
    public void RemoveAllSettings() => Prefs.DeleteAll();
    public bool GetBool(string name, bool defaultValue) => Prefs.GetInt(name, defaultValue ? 1 : 0) != 0;
    public void SetBool(string name, bool value) => Prefs.SetInt(name, value ? 1 : 0);
    public int GetInt(string name, int defaultValue) => Prefs.GetInt(name, defaultValue);
    public void SetInt(string name, int value) => Prefs.SetInt(name, value);
    public float GetFloat(string name, float defaultValue) => Prefs.GetFloat(name, defaultValue);
    public void SetFloat(string name, float value) => Prefs.SetFloat(name, value);
    public string GetString(string name, string defaultValue) => Prefs.GetString(name, defaultValue);
    public void SetString(string name, string value) => Prefs.SetString(name, value);
}
