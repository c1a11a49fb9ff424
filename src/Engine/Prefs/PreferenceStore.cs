using System.Globalization;
using System.Text.Json;

namespace GameHall.Engine;

/// <summary>
/// The player-preference store: small typed values (int, float, string) by key, persisted as one JSON file
/// in the persistent data folder. Values live in memory; <see cref="Save"/> writes them. A key holds one
/// value of one kind; reading it as another kind gives the default. Reached as <see cref="World.Prefs"/>.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, Entry> m_Entries = new(StringComparer.Ordinal);

    /// <summary>Makes a store over a file and loads it; a missing file is an empty store.</summary>
    public PreferenceStore(string filePath)
    {
        FilePath = filePath ?? throw new ArgumentNullException(nameof(filePath));
        Load();
    }

    public string FilePath { get; }

    /// <summary>Whether there are changes that <see cref="Save"/> has not written yet.</summary>
    public bool IsDirty { get; private set; }

    public int Count => m_Entries.Count;
    public IEnumerable<string> Keys => m_Entries.Keys;

    public bool HasKey(string key) => m_Entries.ContainsKey(CheckKey(key));

    public int GetInt(string key, int defaultValue = 0) =>
        m_Entries.TryGetValue(CheckKey(key), out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        m_Entries.TryGetValue(CheckKey(key), out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        m_Entries.TryGetValue(CheckKey(key), out var e) && e.Kind == Kind.String ? e.String! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0, value ?? string.Empty));

    public void DeleteKey(string key)
    {
        if (m_Entries.Remove(CheckKey(key))) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (m_Entries.Count == 0) return;
        m_Entries.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// Writes every value to a temporary file beside the store, flushes it to disk and then moves it over
    /// the store, so a crash at any moment leaves either the old file or the new one, never half of one.
    /// Returns false (and logs) when the write fails; the values stay in memory and the old file stays.
    /// </summary>
    public bool Save()
    {
        var temp = FilePath + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    Write(writer);
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"Player preferences could not be saved to '{FilePath}': {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* the original error is the one worth reporting */ }
            return false;
        }
    }

    private void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (var (key, e) in m_Entries)
        {
            writer.WriteStartObject(key);
            switch (e.Kind)
            {
                case Kind.Int:
                    writer.WriteString("type", "int");
                    writer.WriteNumber("value", e.Int);
                    break;
                case Kind.Float:
                    writer.WriteString("type", "float");
                    // JSON has no NaN or infinity; those go as text so they survive the trip.
                    if (float.IsFinite(e.Float)) writer.WriteNumber("value", e.Float);
                    else writer.WriteString("value", e.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    writer.WriteString("type", "string");
                    writer.WriteString("value", e.String);
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Reads the file. A missing file is an empty store. A file that can not be read or parsed is logged,
    /// kept aside as "prefs.json.corrupt" so nothing is lost for good, and the store starts empty.
    /// Single entries of an unknown shape are skipped with a log line.
    /// </summary>
    private void Load()
    {
        m_Entries.Clear();
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (TryRead(property.Value, out var entry)) m_Entries[property.Name] = entry;
                else EngineLog.LogError($"Player preference '{property.Name}' in '{FilePath}' is malformed and was skipped.");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            m_Entries.Clear();
            var aside = FilePath + ".corrupt";
            EngineLog.LogError($"Player preferences in '{FilePath}' could not be read ({e.Message}); starting empty, the file is kept as '{aside}'.");
            try { File.Copy(FilePath, aside, overwrite: true); } catch (Exception) { /* best effort */ }
        }
    }

    private static bool TryRead(JsonElement element, out Entry entry)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !element.TryGetProperty("value", out var value))
        {
            return false;
        }
        switch (type.GetString())
        {
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i):
                entry = new Entry(Kind.Int, i, 0, null);
                return true;
            case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case "float" when value.ValueKind == JsonValueKind.String
                              && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float g):
                entry = new Entry(Kind.Float, 0, g, null);
                return true;
            case "string" when value.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.String, 0, 0, value.GetString());
                return true;
            default:
                return false;
        }
    }

    private void Put(string key, Entry entry)
    {
        m_Entries[CheckKey(key)] = entry;
        IsDirty = true;
    }

    private static string CheckKey(string key) => key ?? throw new ArgumentNullException(nameof(key));

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);
}
