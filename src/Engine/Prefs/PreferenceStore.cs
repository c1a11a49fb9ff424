using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

namespace GameHall.Engine;

/// <summary>
/// The player-preference store: small typed values (int, float, string) by key, persisted as one JSON file
/// in the persistent data folder. Values live in memory; <see cref="Save"/> writes them, and the frame runner
/// saves changes at the end of a frame (<see cref="SaveIfDue"/>). A key holds one value of one kind; reading
/// it as another kind gives the default. The file is read on first use, so a store nobody touches reads and
/// moves nothing. String values of the keys that <see cref="SecretKeys"/> names are encrypted in the file.
/// Reached as <see cref="World.Prefs"/>.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>Longest key, in UTF-16 units.</summary>
    public const int MaxKeyLength = 1024;

    /// <summary>Longest string value, in UTF-16 units; the store is for settings, not documents.</summary>
    public const int MaxValueLength = 1 << 20;

    /// <summary>Most UTF-16 units of keys and strings together, so the file always stays readable.</summary>
    public const long MaxTotalLength = 16L << 20;

    /// <summary>Larger files are not read (the most the limits above can write, with every character escaped, is below it).</summary>
    public const long MaxFileBytes = 128L << 20;

    /// <summary>Least time between two saves of <see cref="SaveIfDue"/>: changes in a burst are written together.</summary>
    public const double SaveInterval = 1.0;

    private const string SecretType = "secret";

    private readonly Dictionary<string, Entry> m_Entries = new(StringComparer.Ordinal);
    private readonly PreferenceSealer m_Sealer;
    private bool m_Loaded;
    private bool m_IsDirty;
    private long m_TotalLength;
    private double m_LastSaveTime = double.NegativeInfinity;
    private bool m_LastSaveFailed;

    // An unreadable file that could not be kept aside: saving over it would lose it for good.
    private string? m_SaveBlockedReason;

    /// <summary>Makes a store over a file; the file is read on first use, and a missing file is an empty store.</summary>
    public PreferenceStore(string filePath)
    {
        FilePath = filePath ?? throw new ArgumentNullException(nameof(filePath));
        m_Sealer = new PreferenceSealer(Path.GetDirectoryName(Path.GetFullPath(filePath)) ?? ".");
    }

    /// <summary>
    /// Which keys hold secrets (passwords, tokens): their string values are written encrypted, and a value
    /// found in the clear is rewritten encrypted by the next save. Process-wide; the host sets it once.
    /// </summary>
    public static Func<string, bool>? SecretKeys { get; set; }

    public string FilePath { get; }

    /// <summary>The file of the key that encrypts secret values.</summary>
    public string KeyFilePath => m_Sealer.KeyPath;

    /// <summary>Whether there are changes that <see cref="Save"/> has not written yet.</summary>
    public bool IsDirty => m_IsDirty;

    public int Count => Loaded.Count;
    public IEnumerable<string> Keys => Loaded.Keys;

    public bool HasKey(string key) => Loaded.ContainsKey(CheckKey(key));

    public int GetInt(string key, int defaultValue = 0) =>
        Loaded.TryGetValue(CheckKey(key), out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Loaded.TryGetValue(CheckKey(key), out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Loaded.TryGetValue(CheckKey(key), out var e) && e.Kind == Kind.String ? e.String! : defaultValue;

    /// <summary>Stores an integer. A key the store can not hold is refused with an <see cref="ArgumentException"/>.</summary>
    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));

    /// <summary>Stores a float. A key the store can not hold is refused with an <see cref="ArgumentException"/>.</summary>
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>
    /// Stores a string. A key or value the store can not hold (longer than its limit, an unpaired surrogate,
    /// the store full) is refused with an <see cref="ArgumentException"/> and the old value stays.
    /// </summary>
    public void SetString(string key, string value)
    {
        value ??= string.Empty;
        string? problem = StringProblem(value, MaxValueLength);
        if (problem != null) throw new ArgumentException($"Player preference '{Printable(key)}' can not be stored: the value {problem}.", nameof(value));
        Put(key, new Entry(Kind.String, 0, 0, value));
    }

    public void DeleteKey(string key)
    {
        if (Loaded.Remove(CheckKey(key), out var old))
        {
            m_TotalLength -= Length(key, old);
            m_IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (Loaded.Count == 0) return;
        m_Entries.Clear();
        m_TotalLength = 0;
        m_IsDirty = true;
    }

    /// <summary>
    /// Saves when there are changes and the last save was at least <see cref="SaveInterval"/> ago
    /// (<paramref name="now"/> in seconds of any steady clock). The frame runner calls it at the end of every
    /// frame, so a change is on disk within about a second even if the process is killed later.
    /// </summary>
    public void SaveIfDue(double now)
    {
        if (!m_IsDirty || now - m_LastSaveTime < SaveInterval) return;
        m_LastSaveTime = now;
        Save();
    }

    /// <summary>
    /// Writes every value to a temporary file beside the store, flushes it to disk and then moves it over
    /// the store, so a crash at any moment leaves either the old file or the new one, never half of one.
    /// Returns false (and logs) when the write fails; the values stay in memory, the old file stays whole and
    /// the temporary file is removed.
    /// </summary>
    public bool Save()
    {
        var entries = Loaded;
        if (m_SaveBlockedReason != null)
        {
            if (!m_LastSaveFailed) EngineLog.LogError($"Player preferences are not saved to '{FilePath}': {m_SaveBlockedReason}");
            m_LastSaveFailed = true;
            return false;
        }
        var temp = FilePath + ".tmp";
        bool tempMade = false;
        try
        {
            byte[] bytes = Serialize(entries);
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) PrivateFiles.EnsurePrivateFolder(dir);
            // A leftover of a crashed save goes first; CreateNew then never writes through a planted link.
            if (PrivateFiles.IsRegularFile(temp)) File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFiles.FileMode;
            using (var stream = new FileStream(temp, options))
            {
                tempMade = true;
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            tempMade = false;
            m_IsDirty = false;
            m_LastSaveFailed = false;
            return true;
        }
        catch (Exception e)
        {
            // Logged once while saves keep failing (a full disk would otherwise log every second).
            if (!m_LastSaveFailed) EngineLog.LogError($"Player preferences could not be saved to '{FilePath}': {e.Message}");
            m_LastSaveFailed = true;
            if (tempMade)
            {
                try { File.Delete(temp); } catch (Exception) { /* the original error is the one worth reporting */ }
            }
            return false;
        }
    }

    private byte[] Serialize(Dictionary<string, Entry> entries)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            Write(writer, entries);
        }
        return buffer.WrittenSpan.ToArray();
    }

    private void Write(Utf8JsonWriter writer, Dictionary<string, Entry> entries)
    {
        var secret = SecretKeys;
        writer.WriteStartObject();
        foreach (var (key, e) in entries)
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
                    if (secret != null && secret(key))
                    {
                        writer.WriteString("type", SecretType);
                        writer.WriteString("value", m_Sealer.Seal(key, e.String!));
                    }
                    else
                    {
                        writer.WriteString("type", "string");
                        writer.WriteString("value", e.String);
                    }
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }

    private Dictionary<string, Entry> Loaded
    {
        get
        {
            if (!m_Loaded)
            {
                m_Loaded = true;
                Load();
            }
            return m_Entries;
        }
    }

    /// <summary>
    /// Reads the file. A missing file is an empty store. Only a regular file is read. A file that can not be
    /// read or parsed is logged, kept aside under a new name and the store starts empty; single entries that
    /// can not be read are skipped with a log line, and the file is kept aside too, since the next save would
    /// lose them. A secret found in the clear is rewritten encrypted by the next save.
    /// </summary>
    private void Load()
    {
        m_Entries.Clear();
        m_TotalLength = 0;
        if (!PrivateFiles.Exists(FilePath)) return;
        byte[] bytes;
        try
        {
            if (!PrivateFiles.IsRegularFile(FilePath)) throw new IOException("it is not a regular file");
            long length = new FileInfo(FilePath).Length;
            if (length > MaxFileBytes) throw new IOException($"it is {length} bytes long, more than the {MaxFileBytes} the store reads");
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Unreadable(e.Message);
            return;
        }

        int skipped = 0;
        bool clearSecrets = false;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            ReadEntries(doc.RootElement, ref skipped, ref clearSecrets);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            m_Entries.Clear();
            m_TotalLength = 0;
            if (!ReadWholeEntriesBefore(bytes, e.Message)) Unreadable(e.Message);
            return;
        }
        if (skipped > 0)
        {
            // The entries read stay; the file goes aside whole, and they are written again soon.
            var aside = KeepAside();
            if (aside.Kept) EngineLog.LogError($"Player preferences in '{FilePath}' had {skipped} unreadable entries; the file is kept as '{aside.Path}'.");
            else BlockSaves($"{skipped} unreadable entries", aside.Error);
            m_IsDirty = true;
        }
        if (clearSecrets) m_IsDirty = true;
    }

    private void ReadEntries(JsonElement root, ref int skipped, ref bool clearSecrets)
    {
        var secret = SecretKeys;
        foreach (var property in root.EnumerateObject())
        {
            string? name = ReadName(property);
            if (name == null)
            {
                EngineLog.LogError($"A player preference in '{FilePath}' has a key the store can not hold and was skipped.");
                skipped++;
                continue;
            }
            if (!TryRead(name, property.Value, out var entry, out var why))
            {
                EngineLog.LogError($"Player preference '{Printable(name)}' in '{FilePath}' is malformed and was skipped{why}.");
                skipped++;
                continue;
            }
            if (m_Entries.Remove(name, out var before)) m_TotalLength -= Length(name, before);
            if (m_TotalLength + Length(name, entry) > MaxTotalLength)
            {
                EngineLog.LogError($"Player preference '{Printable(name)}' in '{FilePath}' does not fit in the store and was skipped.");
                skipped++;
                continue;
            }
            m_Entries[name] = entry;
            m_TotalLength += Length(name, entry);
            if (entry.Kind == Kind.String && !entry.WasSealed && secret != null && secret(name))
            {
                EngineLog.LogWarning($"Player preference '{Printable(name)}' was stored in the clear; it is stored encrypted from now on.");
                clearSecrets = true;
            }
        }
    }

    /// <summary>
    /// A file cut short (a crash or a full disk while something else wrote it) or broken part way: the entries
    /// that stand whole before the break are read, the file is kept aside, and they are written again soon.
    /// False when nothing before the break could be read.
    /// </summary>
    private bool ReadWholeEntriesBefore(byte[] bytes, string reason)
    {
        int first = -1, end = -1;
        try
        {
            // Not the final block: data that ends inside a token stops the reader instead of failing it.
            var reader = new Utf8JsonReader(bytes, isFinalBlock: false, state: default);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                int start = (int)reader.TokenStartIndex;
                // On a property name this skips its whole value, or answers false when the value is cut off.
                if (!reader.TrySkip()) break;
                if (first < 0) first = start;
                end = (int)reader.BytesConsumed;
            }
        }
        catch (JsonException)
        {
            // The break itself; what stood whole before it is kept below.
        }
        if (first < 0) return false;
        int skipped = 0;
        bool clearSecrets = false;
        try
        {
            var whole = new byte[end - first + 2];
            whole[0] = (byte)'{';
            bytes.AsSpan(first, end - first).CopyTo(whole.AsSpan(1));
            whole[^1] = (byte)'}';
            using var doc = JsonDocument.Parse(whole);
            ReadEntries(doc.RootElement, ref skipped, ref clearSecrets);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            m_Entries.Clear();
            m_TotalLength = 0;
            return false;
        }
        if (m_Entries.Count == 0) return false;
        var aside = KeepAside();
        if (aside.Kept)
            EngineLog.LogError($"Player preferences in '{FilePath}' are broken part way ({reason}); the {m_Entries.Count} whole entries before the break are kept, the file is kept as '{aside.Path}'.");
        else BlockSaves(reason, aside.Error);
        m_IsDirty = true;
        return true;
    }

    /// <summary>The whole file is unusable: start empty, keep the file aside, and say which happened.</summary>
    private void Unreadable(string reason)
    {
        m_Entries.Clear();
        m_TotalLength = 0;
        var aside = KeepAside();
        if (aside.Kept)
        {
            EngineLog.LogError($"Player preferences in '{FilePath}' could not be read ({reason}); starting empty, the file is kept as '{aside.Path}'.");
        }
        else
        {
            BlockSaves(reason, aside.Error);
        }
    }

    private void BlockSaves(string reason, string error)
    {
        m_SaveBlockedReason = $"the unreadable file ({reason}) could not be kept aside ({error}) and stays in place";
        EngineLog.LogError($"Player preferences in '{FilePath}' could not be read ({reason}) and could not be kept aside ({error}); " +
                           "the file is left in place and this session's preferences will not be saved over it.");
    }

    /// <summary>
    /// Moves the file to a new name beside it ("prefs.json.corrupt-TIME", a number added when that is taken).
    /// A rename within the folder needs no space, so a full disk can not cut the kept copy short, and an
    /// earlier kept file is never overwritten.
    /// </summary>
    private (bool Kept, string Path, string Error) KeepAside()
    {
        string stem = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string error = "no free name";
        for (int n = 1; n <= 100; n++)
        {
            string candidate = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (PrivateFiles.Exists(candidate)) continue;
            try
            {
                if (Directory.Exists(FilePath) && !PrivateFiles.IsRegularFile(FilePath)) Directory.Move(FilePath, candidate);
                else File.Move(FilePath, candidate, overwrite: false);
                return (true, candidate, string.Empty);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                if (PrivateFiles.Exists(candidate) && PrivateFiles.Exists(FilePath)) continue;
                break;
            }
        }
        return (false, string.Empty, error);
    }

    private static string? ReadName(JsonProperty property)
    {
        string name;
        try { name = property.Name; }
        catch (InvalidOperationException) { return null; }
        return StringProblem(name, MaxKeyLength) == null ? name : null;
    }

    private bool TryRead(string name, JsonElement element, out Entry entry, out string why)
    {
        entry = default;
        why = string.Empty;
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
                if (!TryGetString(value, out var text)) return false;
                entry = new Entry(Kind.String, 0, 0, text);
                return true;
            case SecretType when value.ValueKind == JsonValueKind.String:
                if (!TryGetString(value, out var sealedText)) return false;
                var opened = m_Sealer.Open(name, sealedText, out var reason);
                if (opened == null || StringProblem(opened, MaxValueLength) != null)
                {
                    why = " (" + (opened == null ? reason : "the value can not be held") + ")";
                    return false;
                }
                entry = new Entry(Kind.String, 0, 0, opened, WasSealed: true);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A JSON string as text, or false when it holds what the store can not (an unpaired surrogate, too long).</summary>
    private static bool TryGetString(JsonElement value, out string text)
    {
        try { text = value.GetString()!; }
        catch (InvalidOperationException)
        {
            text = string.Empty;
            return false;
        }
        return StringProblem(text, MaxValueLength) == null;
    }

    private void Put(string key, Entry entry)
    {
        CheckKey(key);
        string? problem = StringProblem(key, MaxKeyLength);
        if (problem != null) throw new ArgumentException($"Player preference '{Printable(key)}' can not be stored: the key {problem}.", nameof(key));
        var entries = Loaded;
        long old = entries.TryGetValue(key, out var before) ? Length(key, before) : 0;
        long total = m_TotalLength - old + Length(key, entry);
        if (total > MaxTotalLength)
        {
            throw new ArgumentException($"Player preference '{Printable(key)}' can not be stored: the store would hold {total} characters, more than its {MaxTotalLength}.", nameof(key));
        }
        entries[key] = entry;
        m_TotalLength = total;
        m_IsDirty = true;
    }

    /// <summary>Why the store can not hold a key or string, or null when it can.</summary>
    private static string? StringProblem(string text, int maxLength)
    {
        if (text.Length > maxLength) return $"is {text.Length} characters long, more than the {maxLength} the store holds";
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            return $"holds an unpaired surrogate at {i}";
        }
        return null;
    }

    /// <summary>A key as it may appear in a log line: unpaired surrogates shown as escapes, long keys cut.</summary>
    private static string Printable(string? key)
    {
        if (key == null) return string.Empty;
        var b = new System.Text.StringBuilder();
        for (int i = 0; i < key.Length && b.Length < 80; i++)
        {
            char c = key[i];
            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1])) { b.Append(c).Append(key[++i]); continue; }
            if (char.IsSurrogate(c) || char.IsControl(c)) b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        if (b.Length >= 80) b.Append("...");
        return b.ToString();
    }

    private static long Length(string key, Entry entry) => key.Length + (entry.String?.Length ?? 0);

    private static string CheckKey(string key) => key ?? throw new ArgumentNullException(nameof(key));

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String, bool WasSealed = false);
}
