using System.Buffers.Binary;
using System.Text;
using GameHall.Engine.Prefabs;

namespace GameHall.Engine;

/// <summary>
/// A bundle of assets and scenes in our own format, opened from a file (at an offset, for bundles packed inside a
/// larger file) or from bytes. Only the directory is read on opening; an entry's bytes are read when it is loaded.
/// Layout (little-endian; a string is a u16 byte count and UTF-8):
/// <code>
/// "GHAB" u16 format(1) i32 entryCount
/// entry × entryCount = string name, u8 kind (0 asset, 1 scene), i64 offset from the bundle's start, i32 length
/// then the entries' bytes
/// </code>
/// Every offset and length is checked against the bundle's size on opening, so a cut or forged bundle fails with
/// <see cref="InvalidDataException"/> before anything is read from it.
/// </summary>
public sealed class AssetBundle : Asset, IAssetSource, IDisposable
{
    public const ushort FormatVersion = 1;
    private const int MaxNameBytes = 4096;

    private readonly Dictionary<string, (bool IsScene, long Offset, int Length)> m_Entries;
    private readonly string? m_Path;
    private readonly long m_BaseOffset;
    private readonly byte[]? m_Bytes;
    private readonly List<Asset> m_Loaded = new();

    private AssetBundle(string name, Dictionary<string, (bool, long, int)> entries, string? path, long baseOffset, byte[]? bytes) : base(name)
    {
        m_Entries = entries;
        m_Path = path;
        m_BaseOffset = baseOffset;
        m_Bytes = bytes;
    }

    public static ReadOnlySpan<byte> Magic => "GHAB"u8;

    /// <summary>Opens the bundle that starts at <paramref name="offset"/> in the file.</summary>
    public static AssetBundle LoadFromFile(string path, long offset = 0)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        if (offset < 0 || offset > stream.Length) throw new InvalidDataException($"offset {offset} is outside '{path}'");
        long size = stream.Length - offset;
        stream.Position = offset;
        var head = new byte[(int)Math.Min(size, 10)];
        stream.ReadExactly(head);
        int count = CheckHead(head, size);
        // The directory is at most count entries of name + 15 bytes; read it all at once.
        long directoryMax = Math.Min(size - 10, (long)count * (2 + MaxNameBytes + 13));
        var directory = new byte[directoryMax];
        stream.ReadExactly(directory);
        return new AssetBundle(path, ReadDirectory(directory, count, size), path, offset, null);
    }

    /// <summary>Opens a bundle held in memory (the bytes are kept, not copied).</summary>
    public static AssetBundle LoadFromMemory(byte[] bytes, string name = "(memory)")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int count = CheckHead(bytes.AsSpan(0, Math.Min(bytes.Length, 10)), bytes.Length);
        return new AssetBundle(name, ReadDirectory(bytes.AsSpan(10), count, bytes.Length), null, 0, bytes);
    }

    /// <summary>Opens a bundle file on a worker thread; poll <see cref="AssetBundleRequest.IsDone"/>.</summary>
    public static AssetBundleRequest LoadFromFileAsync(string path, long offset = 0) => new(() => LoadFromFile(path, offset));

    public static AssetBundleRequest LoadFromMemoryAsync(byte[] bytes) => new(() => LoadFromMemory(bytes));

    private static int CheckHead(ReadOnlySpan<byte> head, long size)
    {
        if (head.Length < 10 || !head[..4].SequenceEqual(Magic)) throw new InvalidDataException("not an asset bundle (bad magic)");
        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(head[4..]);
        if (format != FormatVersion) throw new InvalidDataException($"asset bundle format {format} is not {FormatVersion}");
        int count = BinaryPrimitives.ReadInt32LittleEndian(head[6..]);
        if (count < 0 || (long)count * 15 > size - 10) throw new InvalidDataException($"asset bundle entry count {count} does not fit its {size} bytes");
        return count;
    }

    private static Dictionary<string, (bool, long, int)> ReadDirectory(ReadOnlySpan<byte> d, int count, long size)
    {
        var entries = new Dictionary<string, (bool, long, int)>(count, StringComparer.Ordinal);
        var utf8 = new UTF8Encoding(false, true);
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            if (at + 2 > d.Length) throw new InvalidDataException($"asset bundle directory cut off at entry {i}");
            int n = BinaryPrimitives.ReadUInt16LittleEndian(d[at..]);
            if (n > MaxNameBytes || at + 2 + n + 13 > d.Length) throw new InvalidDataException($"asset bundle directory cut off at entry {i}");
            string name;
            try { name = utf8.GetString(d.Slice(at + 2, n)); }
            catch (DecoderFallbackException) { throw new InvalidDataException($"asset bundle entry {i} has a name that is not UTF-8"); }
            at += 2 + n;
            byte kind = d[at];
            long offset = BinaryPrimitives.ReadInt64LittleEndian(d[(at + 1)..]);
            int length = BinaryPrimitives.ReadInt32LittleEndian(d[(at + 9)..]);
            at += 13;
            if (kind > 1 || length < 0 || offset < 10 || offset > size || length > size - offset)
                throw new InvalidDataException($"asset bundle entry '{name}' lies outside the bundle");
            if (!entries.TryAdd(name, (kind == 1, offset, length))) throw new InvalidDataException($"asset bundle lists '{name}' twice");
        }
        return entries;
    }

    public bool Contains(string name) => m_Entries.ContainsKey(name);

    public string[] GetAllAssetNames() => m_Entries.Where(e => !e.Value.IsScene).Select(e => e.Key).ToArray();

    public string[] GetAllScenePaths() => m_Entries.Where(e => e.Value.IsScene).Select(e => e.Key).ToArray();

    /// <summary>The entry's bytes as stored; throws <see cref="KeyNotFoundException"/> for a name the bundle lacks.</summary>
    public byte[] ReadBytes(string name)
    {
        if (IsUnloaded) throw new ObjectDisposedException(Name);
        if (!m_Entries.TryGetValue(name, out var e)) throw new KeyNotFoundException($"asset bundle '{Name}' has no '{name}'");
        if (m_Bytes != null) return m_Bytes.AsSpan((int)e.Offset, e.Length).ToArray();
        using var stream = new FileStream(m_Path!, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        if (m_BaseOffset + e.Offset + e.Length > stream.Length) throw new InvalidDataException($"asset bundle '{Name}' was cut short on disk");
        stream.Position = m_BaseOffset + e.Offset;
        var bytes = new byte[e.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Loads an asset: ".prefab" entries as <see cref="Prefab"/> (their references resolve inside this bundle), sound
    /// files (".wav", ".ogg", ".mp3", ".flac") as decoded <see cref="AudioClip"/>s, as the editor loader imports them, text
    /// files as <see cref="TextAsset"/>, everything else as <see cref="TextAsset"/> too unless raw bytes are asked for
    /// with <c>typeof(byte[])</c>. Null for a name the bundle lacks or a type the entry can not be; a sound that does not
    /// decode is an <see cref="InvalidDataException"/>.
    /// </summary>
    public object? LoadAsset(string name, Type? type = null)
    {
        if (!m_Entries.TryGetValue(name, out var e) || e.IsScene) return null;
        byte[] bytes = ReadBytes(name);
        if (type == typeof(byte[])) return bytes;
        Asset asset;
        string extension = Path.GetExtension(name);
        if (name.EndsWith(".prefab", StringComparison.OrdinalIgnoreCase) && (type == null || type.IsAssignableFrom(typeof(Prefab))))
            asset = new Prefab(name, PrefabJson.Parse(new TextAsset(name, bytes).Text, name), this);
        else if (AudioClipDecoder.FileTypes.Contains(extension) && (type == null || type.IsAssignableFrom(typeof(AudioClip))))
            asset = AudioClipDecoder.Decode(name, extension, bytes);
        else if (type == null || type.IsAssignableFrom(typeof(TextAsset)))
            asset = new TextAsset(name, bytes);
        else
            return null;
        lock (m_Loaded) m_Loaded.Add(asset);
        return asset;
    }

    /// <summary>Loads an asset on a worker thread; poll the request.</summary>
    public AssetLoadRequest LoadAssetAsync(string name, Type? type = null) => new(() => LoadAsset(name, type));

    T? IAssetSource.Load<T>(string name) where T : class
    {
        try { return LoadAsset(name, typeof(T)) as T; }
        catch (Exception e) when (e is IOException or InvalidDataException or PrefabFormatException)
        {
            EngineLog.LogError($"Asset '{name}' could not be read from bundle '{Name}': {e.Message}");
            return null;
        }
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are unloaded too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (unloadAllLoadedObjects)
        {
            Asset[] loaded;
            lock (m_Loaded)
            {
                loaded = m_Loaded.ToArray();
                m_Loaded.Clear();
            }
            foreach (var a in loaded) a.Unload();
        }
        Unload();
    }

    public void Dispose() => Unload(false);
}

/// <summary>Engine work on a worker thread whose result the owner polls each frame.</summary>
public abstract class AsyncEngineOperation<T> where T : class
{
    private readonly Task<T?> m_Task;

    protected AsyncEngineOperation(Func<T?> work) => m_Task = Task.Run(work);

    public bool IsDone => m_Task.IsCompleted;

    /// <summary>0 while running, 1 when done (file reads give no finer figure).</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The result once done; null while running or when the work failed.</summary>
    public T? Result => m_Task.IsCompletedSuccessfully ? m_Task.Result : null;

    /// <summary>Why the work failed, once done; null on success.</summary>
    public string? Error => m_Task.IsFaulted ? m_Task.Exception!.InnerException?.Message : null;
}

public sealed class AssetBundleRequest : AsyncEngineOperation<AssetBundle>
{
    internal AssetBundleRequest(Func<AssetBundle?> work) : base(work) { }
}

public sealed class AssetLoadRequest : AsyncEngineOperation<object>
{
    internal AssetLoadRequest(Func<object?> work) : base(work) { }
}
