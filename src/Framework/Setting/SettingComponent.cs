using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace GameHall.Framework;

/// <summary>
/// Persisted settings by name: booleans, numbers, text and JSON objects, kept through a setting helper
/// (the player-preference store unless configuration names another). Changes are in memory until <see cref="Save"/>.
/// </summary>
public sealed class SettingComponent : FrameworkComponent
{
    private ISettingHelper? m_Helper;
    private string? m_HelperTypeName;

    /// <summary>Full type name of the <see cref="ISettingHelper"/> to use; empty means the preference store.</summary>
    public string? SettingHelperTypeName
    {
        get => m_HelperTypeName;
        set
        {
            m_HelperTypeName = value;
            m_Helper = string.IsNullOrEmpty(value) ? null : TypeResolver.Create<ISettingHelper>(value, "setting helper");
        }
    }

    public ISettingHelper Helper
    {
        get => m_Helper ??= new PreferenceSettingHelper();
        set => m_Helper = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int Count => Helper.Count;
    public bool Save() => Helper.Save();
    public bool HasSetting(string name) => Helper.HasSetting(Check(name));
    public void RemoveSetting(string name) => Helper.RemoveSetting(Check(name));
    public void RemoveAllSettings() => Helper.RemoveAllSettings();

    public bool GetBool(string name, bool defaultValue = false) => Helper.GetBool(Check(name), defaultValue);
    public void SetBool(string name, bool value) => Helper.SetBool(Check(name), value);
    public int GetInt(string name, int defaultValue = 0) => Helper.GetInt(Check(name), defaultValue);
    public void SetInt(string name, int value) => Helper.SetInt(Check(name), value);
    public float GetFloat(string name, float defaultValue = 0f) => Helper.GetFloat(Check(name), defaultValue);
    public void SetFloat(string name, float value) => Helper.SetFloat(Check(name), value);
    public string GetString(string name, string defaultValue = "") => Helper.GetString(Check(name), defaultValue);
    public void SetString(string name, string value) => Helper.SetString(Check(name), value ?? string.Empty);

    /// <summary>
    /// Reads a setting stored as JSON. A missing setting gives the default; one that does not parse as
    /// <typeparamref name="T"/> is logged and gives the default too (the stored text is left as it is).
    /// </summary>
    [RequiresUnreferencedCode(ReflectionJson)]
    [RequiresDynamicCode(ReflectionJson)]
    public T? GetObject<T>(string name, T? defaultValue = default)
    {
        if (!HasSetting(name)) return defaultValue;
        var json = Helper.GetString(name, string.Empty);
        try
        {
            return JsonSerializer.Deserialize<T>(json);
        }
        catch (JsonException e)
        {
            Log.Error("Setting '{0}' does not hold a valid {1}: {2}", name, typeof(T).Name, e.Message);
            return defaultValue;
        }
    }

    [RequiresUnreferencedCode(ReflectionJson)]
    [RequiresDynamicCode(ReflectionJson)]
    public void SetObject<T>(string name, T value) => Helper.SetString(Check(name), JsonSerializer.Serialize(value));

    private const string ReflectionJson = "The JSON of an object setting is read and written by reflection over its type.";

    private static string Check(string name) =>
        string.IsNullOrEmpty(name) ? throw new ArgumentException("A setting name can not be empty.", nameof(name)) : name;
}
