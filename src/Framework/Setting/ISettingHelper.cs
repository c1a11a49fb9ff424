/*
 * Separates the settings component, which checks names and turns objects into JSON, from the store
 * behind it; an implementation keeps only simple values by name and returns the caller's default
 * for a missing one.
 */
namespace GameHall.Framework;

/// <summary>Where the settings component keeps its values.</summary>
public interface ISettingHelper
{
    int Count { get; }
    bool Save();
    bool HasSetting(string name);
    void RemoveSetting(string name);
    void RemoveAllSettings();
    bool GetBool(string name, bool defaultValue);
    void SetBool(string name, bool value);
    int GetInt(string name, int defaultValue);
    void SetInt(string name, int value);
    float GetFloat(string name, float defaultValue);
    void SetFloat(string name, float value);
    string GetString(string name, string defaultValue);
    void SetString(string name, string value);
}
