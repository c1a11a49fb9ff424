using GameHall.Engine;
using GameHall.Engine.Prefabs;

namespace GameHall.Framework;

/// <summary>
/// Editor resource mode: assets are the files of a content folder, addressed by their path below it
/// (an optional address prefix such as "Assets/GameResources/" is dropped first). ".txt", ".json", ".xml",
/// ".lua" and ".bytes" files load as <see cref="TextAsset"/>, ".prefab" files (prefab JSON) as <see cref="Prefab"/>,
/// ".scene" files (scene JSON) as <see cref="SceneAsset"/>,
/// ".wav", ".ogg", ".mp3" and ".flac" as decoded <see cref="AudioClip"/>s, other files as raw bytes unless an
/// importer for their extension is added. Names that would leave the content
/// folder are refused. A prefab's own asset references (sprites, fonts) are read from the same folder.
/// </summary>
public sealed class EditorAssetLoader : IAssetLoader, IAssetSource
{
    private readonly Dictionary<string, (Type Type, Func<string, byte[], object> Import)> m_Importers = new(StringComparer.OrdinalIgnoreCase);

    public EditorAssetLoader(string contentRoot, string? addressPrefix = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentRoot);
        ContentRoot = Path.GetFullPath(contentRoot);
        AddressPrefix = addressPrefix;
        AddImporter(PrefabExtension, typeof(Prefab), (name, bytes) => new Prefab(name, PrefabJson.Parse(new TextAsset(name, bytes).Text, name), this));
        AddImporter(SceneExtension, typeof(SceneAsset), SceneAsset.Parse);
        foreach (var soundType in AudioClipDecoder.FileTypes)
            AddImporter(soundType, typeof(AudioClip), (name, bytes) => AudioClipDecoder.Decode(name, soundType, bytes));
    }

    public const string PrefabExtension = ".prefab";
    public const string SceneExtension = ".scene";

    public string ContentRoot { get; }
    public string? AddressPrefix { get; }

    public static readonly IReadOnlySet<string> TextExtensions =
        new HashSet<string>(StringComparer.OrdinalIgnoreCase) { ".txt", ".json", ".xml", ".lua", ".bytes" };

    /// <summary>Makes files with this extension load as <paramref name="assetType"/> through <paramref name="import"/>(name, bytes).</summary>
    public void AddImporter(string extension, Type assetType, Func<string, byte[], object> import)
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        m_Importers[extension.StartsWith('.') ? extension : "." + extension] = (assetType, import);
    }

    public AssetLoadOperation Load(string assetName, Type? assetType) => new FileLoad(this, assetName, assetType);

    public bool HasAsset(string assetName) => ResolvePath(assetName, out var path, out _) && File.Exists(path);

    public void Release(object asset) { }

    public void Shutdown() { }

    /// <summary>The file an asset name stands for; false with a reason when the name is not a path inside the content folder.</summary>
    public bool ResolvePath(string assetName, out string path, out string error)
    {
        path = string.Empty;
        error = string.Empty;
        var relative = assetName;
        if (!string.IsNullOrEmpty(AddressPrefix) && relative.StartsWith(AddressPrefix, StringComparison.Ordinal))
            relative = relative[AddressPrefix.Length..];
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative) || relative.Contains('\0'))
        {
            error = $"Asset name '{assetName}' is not a relative path.";
            return false;
        }
        var full = Path.GetFullPath(Path.Combine(ContentRoot, relative));
        var root = ContentRoot.EndsWith(Path.DirectorySeparatorChar) ? ContentRoot : ContentRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            error = $"Asset name '{assetName}' points outside the content folder.";
            return false;
        }
        path = full;
        return true;
    }

    /// <summary>Reads an asset at once, for what a prefab refers to; null (and a logged error) when it can not be had.</summary>
    T? IAssetSource.Load<T>(string name) where T : class
    {
        if (!ResolvePath(name, out var path, out var error) || !File.Exists(path))
        {
            EngineLog.LogError(error.Length > 0 ? error : $"Asset '{name}' does not exist: there is no file '{path}'.");
            return null;
        }
        try
        {
            var asset = Convert(name, path, File.ReadAllBytes(path), typeof(T), out error);
            if (asset == null) EngineLog.LogError(error);
            return asset as T;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PrefabFormatException)
        {
            EngineLog.LogError($"Asset '{name}' could not be read from '{path}': {e.Message}");
            return null;
        }
    }

    private object? Convert(string assetName, string path, byte[] bytes, Type? wanted, out string error)
    {
        error = string.Empty;
        var extension = Path.GetExtension(path);
        if (wanted == typeof(byte[])) return bytes;
        if (m_Importers.TryGetValue(extension, out var importer) && (wanted == null || wanted.IsAssignableFrom(importer.Type)))
            return importer.Import(assetName, bytes);
        bool text = TextExtensions.Contains(extension);
        if (wanted == null) return text ? new TextAsset(assetName, bytes) : bytes;
        if (text && wanted.IsAssignableFrom(typeof(TextAsset))) return new TextAsset(assetName, bytes);
        error = $"Asset '{assetName}' can not be loaded as {wanted.Name} in editor resource mode.";
        return null;
    }

    private sealed class FileLoad : AssetLoadOperation
    {
        private readonly EditorAssetLoader m_Loader;

        public FileLoad(EditorAssetLoader loader, string assetName, Type? assetType) : base(assetName, assetType) => m_Loader = loader;

        public override void Poll()
        {
            if (!m_Loader.ResolvePath(AssetName, out var path, out var error))
            {
                Fail(LoadResourceStatus.NotExist, error);
                return;
            }
            if (!File.Exists(path))
            {
                Fail(LoadResourceStatus.NotExist, $"Asset '{AssetName}' does not exist: there is no file '{path}'.");
                return;
            }
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(LoadResourceStatus.AssetError, $"Asset '{AssetName}' could not be read from '{path}': {e.Message}");
                return;
            }
            object? asset;
            try { asset = m_Loader.Convert(AssetName, path, bytes, AssetType, out error); }
            catch (Exception e)
            {
                Fail(LoadResourceStatus.AssetError, $"Asset '{AssetName}' could not be imported: {e.Message}");
                return;
            }
            if (asset == null) Fail(LoadResourceStatus.TypeError, error);
            else Succeed(asset);
        }
    }
}
