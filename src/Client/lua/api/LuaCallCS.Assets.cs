using GameHall.Engine;
using GameHall.Framework;
using GameHall.Lua;
using GameHall.Lua.Binding;

namespace Game;

/// <summary>
/// Assets loaded for scripts. Every delivered asset is kept by name until the script unloads it, so a second load of
/// the same name is answered from the cache at once; deliveries go to "LoadAssetSuccess" of the scripts' asset manager.
/// </summary>
public static partial class LuaCallCS
{
    public const string AssetManagerLuaName = "Manager.LuaAssetManager";
    public const string AssetManagerClassName = "LuaAssetManager";

    /// <summary>Every asset the scripts loaded and have not unloaded, by asset name.</summary>
    public static readonly Dictionary<string, object> LoadedAssets = new(StringComparer.Ordinal);

    private static LuaTable? m_AssetManagerLuaTable;

    private static readonly LoadAssetCallbacks s_LoadAssetCallbacks = new(
        static (assetName, asset, duration, userData) => LoadAssetSuccess(assetName, asset, duration, userData));

    /// <summary>The asset kinds a script may ask for by name; nil or "" loads whatever the asset is.</summary>
    private static Type? AssetTypeOf(string? type) => type switch
    {
        null or "" => null,
        nameof(TextAsset) => typeof(TextAsset),
        nameof(Texture) => typeof(Texture),
        nameof(Sprite) => typeof(Sprite),
        nameof(Prefab) => typeof(Prefab),
        nameof(AudioClip) => typeof(AudioClip),
        nameof(GameHall.Engine.Text.Font) => typeof(GameHall.Engine.Text.Font),
        _ => throw new ArgumentException($"'{type}' is not an asset type (TextAsset, Texture, Sprite, Prefab, AudioClip, Font)"),
    };

    [LuaExport] private static void LoadAssetImpl(string asset_name, string? type, object? userData, int priority)
    {
        if (string.IsNullOrEmpty(asset_name)) throw new ArgumentException("LoadAsset needs an asset name");
        var assetType = AssetTypeOf(type);
        if (LoadedAssets.TryGetValue(asset_name, out var cached))
        {
            Log.Error("LoadedAssets.ContainsKey(asset_name):{0}", cached);
            LoadAssetSuccess(asset_name, cached, 0f, userData);
            return;
        }
        var resource = GameEntry.Resource ?? throw new InvalidOperationException("the resource module is not running");
        resource.LoadAsset(asset_name, assetType, priority, s_LoadAssetCallbacks, userData);
    }

    /// <summary>Keeps the asset and hands it to the scripts' asset manager with the caller's user data.</summary>
    [LuaExport] private static void LoadAssetSuccessImpl(string assetName, object? asset, float duration, object? userData)
    {
        if (asset == null) return;
        if (m_AssetManagerLuaTable == null || m_AssetManagerLuaTable.IsDisposed)
            m_AssetManagerLuaTable = GameEntry.Lua?.GetClassLuaTable(AssetManagerLuaName, AssetManagerClassName);
        LoadedAssets[assetName] = asset;
        if (GameEntry.Lua == null) Log.Error("LuaTable is invalid.");
        else GameEntry.Lua.CallLuaFunction(m_AssetManagerLuaTable, "LoadAssetSuccess", assetName, asset, userData);
    }

    [LuaExport] private static void LoadAssetFailureImpl(string? assetName, int status, string? errorMessage, object? userData) =>
        Log.Error("LoadAssetFailure assetName:{0},LoadResourceStatus:{1},errorMessage:{2}", assetName, (LoadResourceStatus)status, errorMessage);

    [LuaExport] private static void UnloadAssetImpl(string? asset_name)
    {
        if (string.IsNullOrEmpty(asset_name) || !LoadedAssets.Remove(asset_name, out var asset)) return;
        GameEntry.Resource?.UnloadAsset(asset);
    }
}
