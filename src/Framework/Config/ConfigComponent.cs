using System.Globalization;
using System.Text;

namespace GameHall.Framework;

/// <summary>
/// The configuration store: named values read from configuration assets and offered as text, booleans and
/// numbers. A configuration text holds one entry per line, the name, a TAB, then the value; empty lines and
/// lines starting with '#' are skipped. A read is all or nothing: a malformed line or a name already present
/// adds none of the file's entries. The outcome of <see cref="ReadData"/> is reported with
/// <see cref="LoadConfigSuccessEventArgs"/> or <see cref="LoadConfigFailureEventArgs"/>.
/// </summary>
public sealed class ConfigComponent : FrameworkComponent
{
    private static ConfigManager Manager => FrameworkModules.Get<ConfigManager>();

    public int Count => Manager.Values.Count;

    public void ReadData(string configAssetName, int priority, object? userData)
    {
        AssetReader.Read(configAssetName, priority, userData,
            content => ParseData(content is byte[] bytes ? Encoding.UTF8.GetString(bytes) : content as string ?? string.Empty),
            LoadConfigSuccessEventArgs.Create,
            LoadConfigFailureEventArgs.Create);
    }

    /// <summary>Adds the entries of a configuration text; null when they were added, else the reason none were.</summary>
    public string? ParseData(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var read = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = text.TrimStart('\uFEFF').Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int tab = line.IndexOf('\t');
            if (tab <= 0) return $"Config line {i + 1} is not 'name<TAB>value'.";
            var name = line[..tab];
            if (Manager.Values.ContainsKey(name) || !read.TryAdd(name, line[(tab + 1)..]))
                return $"Config name '{name}' on line {i + 1} is already present.";
        }
        foreach (var (name, value) in read) Manager.Values.Add(name, value);
        return null;
    }

    public bool HasConfig(string name) => Manager.Values.ContainsKey(name);

    public bool AddConfig(string name, string value) => !string.IsNullOrEmpty(name) && Manager.Values.TryAdd(name, value ?? string.Empty);

    public bool RemoveConfig(string name) => Manager.Values.Remove(name);

    public void RemoveAllConfigs() => Manager.Values.Clear();

    public string GetString(string name, string defaultValue = "") => Manager.Values.GetValueOrDefault(name, defaultValue);

    public bool GetBool(string name, bool defaultValue = false) =>
        Manager.Values.TryGetValue(name, out var v) && bool.TryParse(v, out var b) ? b : defaultValue;

    public int GetInt(string name, int defaultValue = 0) =>
        Manager.Values.TryGetValue(name, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : defaultValue;

    public float GetFloat(string name, float defaultValue = 0f) =>
        Manager.Values.TryGetValue(name, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;
}

/// <summary>The configuration module: the values by name, dropped when the framework shuts down.</summary>
public sealed class ConfigManager : FrameworkModule
{
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

    public override void Update(float elapseSeconds, float realElapseSeconds) { }

    public override void Shutdown() => Values.Clear();
}
